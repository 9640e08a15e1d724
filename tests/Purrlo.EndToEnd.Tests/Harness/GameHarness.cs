using System.Diagnostics;
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Engine.Headless;
using Purrlo.Game;

namespace Purrlo.EndToEnd.Tests.Harness;

/// <summary>
/// The whole game on the engine's headless host, talking to a real server over loopback: the game initialised
/// (every scene and template registered), the client settings pointed at the server, the login scene loaded.
/// Helpers tap nodes by name, type, answer message boxes and run frames until something shows.
///
/// Two ways to let time pass:
/// - <see cref="Pump"/> while waiting for the network: frames follow the wall clock (the engine's clock moves as
///   fast as real time does), so a slow machine cannot run the login time-out out early;
/// - <see cref="RunSeconds"/> for rules of the engine's clock (time-outs, animations): as fast as the test likes.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const string DefaultPassword = ClientSettings.DefaultClientPassword;

    /// <summary>How long a network wait may take before the test fails (generous: many suites share the machine).</summary>
    public static TimeSpan NetworkTimeout { get; set; } = TimeSpan.FromSeconds(20);

    public HeadlessHost Host { get; }
    public ClientSettings Settings { get; }
    public string DataDir { get; }
    readonly bool _ownsDataDir;

    /// <summary>
    /// A game for one device. <paramref name="serverUri"/> is the endpoint to log in to; <paramref name="dataDir"/>
    /// reuses a device's data folder (consent and settings survive), <paramref name="deviceId"/> fixes the device.
    /// </summary>
    public GameHarness(Uri serverUri, string? deviceId = null, string? dataDir = null, Action<ClientSettings>? configure = null,
        DateTimeOffset? wallClock = null, bool loadLogin = true)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "purrlo-e2e-client-" + Guid.NewGuid().ToString("N"));
        var options = new HeadlessOptions
        {
            DataDirectory = DataDir,
            ResourcesRoot = Repo.BakedArt,
            DeviceId = deviceId ?? "e2e" + Guid.NewGuid().ToString("N")[..20],
        };
        if (wallClock is { } wc) options.WallClock = wc;
        Host = new HeadlessHost(options);
        // Process-wide game state left by an earlier test.
        GameConfig.unload();
        LoginScene.strDevState = null;
        Settings = new ClientSettings { serverUri = serverUri.AbsoluteUri };
        configure?.Invoke(Settings);
        ClientSettings.Current = Settings;
        PurrloGame.Init();
        if (loadLogin)
        {
            SceneManager.LoadSceneAsync(SceneRegistry.sceneName(MySceneManager.eScenes.eLogin));
            Host.RunFrame();
            Host.RunFrame();
        }
    }

    public GameHarness(LocalServer server, string? deviceId = null, string? dataDir = null, Action<ClientSettings>? configure = null,
        DateTimeOffset? wallClock = null)
        : this(server.SocketIoUri, deviceId, dataDir, configure, wallClock)
    {
    }

    public string DeviceId => Storage.DeviceId;
    public EngineRuntime Engine => Host.Engine;
    public string ActiveSceneName => Engine.Scenes.ActiveScene.Name;
    public LoginScene? Login => Node.FindComponent<LoginScene>();
    public IEnumerable<string> LogTexts => Host.LogLines.Select(l => l.Text);

    // ---------------- finding ----------------

    /// <summary>The first active node of that name in the scene (or kept across loads); null when none.</summary>
    public Node? Find(string name) => Node.FindByName(name);

    public Node Get(string name) => Find(name) ?? throw new Xunit.Sdk.XunitException($"no active node '{name}' in {ActiveSceneName}");

    public T? FindComponent<T>() where T : class => Node.FindComponent<T>();

    /// <summary>Message boxes on screen, bottom first.</summary>
    public List<MsgBox> MsgBoxes => Node.FindComponents<MsgBox>().Where(b => b.Node.ActiveInHierarchy).ToList();

    /// <summary>The text of the topmost message box, or null.</summary>
    public string? TopMsgBoxText => MsgBoxes.LastOrDefault()?.strMsg;

    // ---------------- acting ----------------

    /// <summary>Taps the centre of the named active node (press and release over two frames).</summary>
    public void Tap(string name) => Host.Click(Get(name));

    public void Tap(Node node) => Host.Click(node);

    /// <summary>Taps at a screen point.</summary>
    public void TapAt(Vector2 screenPoint) => Host.Tap(screenPoint);

    /// <summary>Focuses the named text input by tapping it, then types the text.</summary>
    public void TypeInto(string inputName, string text)
    {
        Tap(inputName);
        Host.TypeText(text);
        Host.RunFrame();
    }

    /// <summary>Presses OK (or Cancel) of the topmost message box.</summary>
    public void AnswerTopMsgBox(bool ok = true)
    {
        // A box placed in this frame lays its buttons out when it starts.
        Host.RunFrame();
        var box = MsgBoxes.LastOrDefault() ?? throw new Xunit.Sdk.XunitException("no message box on screen");
        var btn = ok ? box.btnOk : box.btnCancel;
        if (btn == null) throw new Xunit.Sdk.XunitException($"the box '{box.strMsg}' has no {(ok ? "OK" : "Cancel")} button");
        Host.Click(btn.Node);
    }

    /// <summary>Ticks the consent box when it is not ticked yet.</summary>
    public void GiveConsent()
    {
        if (!GameConfig.getInst().bUserPrivate) Tap("btnCheckUserPrivate");
    }

    /// <summary>Consent (if needed) and the login button of the first panel.</summary>
    public void PressLogin()
    {
        GiveConsent();
        Tap("btnLogin");
    }

    // ---------------- time ----------------

    /// <summary>Runs frames paced by the wall clock until the condition holds; false after the time limit.</summary>
    public bool Pump(Func<bool> condition, TimeSpan? timeout = null)
    {
        var limit = timeout ?? NetworkTimeout;
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (true)
        {
            if (condition()) return true;
            if (sw.Elapsed > limit) return false;
            Thread.Sleep(2);
            double now = sw.Elapsed.TotalSeconds;
            float dt = (float)Math.Clamp(now - last, 0.001, 0.05);
            last = now;
            Host.RunFrame(dt);
        }
    }

    /// <summary>Pumps until the condition holds, or fails the test with what was on screen.</summary>
    public void PumpUntil(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        if (!Pump(condition, timeout))
            throw new Xunit.Sdk.XunitException($"timed out waiting for {what}; scene {ActiveSceneName}, box '{TopMsgBoxText}'\n" +
                string.Join("\n", LogTexts.TakeLast(25)));
    }

    public void WaitForLog(string text, TimeSpan? timeout = null) =>
        PumpUntil(() => LogTexts.Any(t => t.Contains(text, StringComparison.Ordinal)), $"log line '{text}'", timeout);

    /// <summary>Waits until the scene is loaded, has run its first frames and no switch is under way.</summary>
    public void WaitForScene(string sceneName, TimeSpan? timeout = null) =>
        PumpUntil(() => ActiveSceneName == sceneName && !Engine.Scenes.IsLoading, $"scene {sceneName}", timeout);

    public string WaitForMsgBox(TimeSpan? timeout = null)
    {
        PumpUntil(() => TopMsgBoxText != null, "a message box", timeout);
        Host.RunFrame();
        return TopMsgBoxText!;
    }

    /// <summary>Engine time, as fast as the test likes (no network can be waited for this way).</summary>
    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    public void RunFrames(int n) => Host.RunFrames(n);

    public void RunFrame() => Host.RunFrame();

    // ---------------- common journeys ----------------

    /// <summary>From the login scene to the first scene after login (whatever it is).</summary>
    public void LoginAndWaitForNextScene()
    {
        PressLogin();
        PumpUntil(() => LogTexts.Any(t => t.StartsWith("Loading Scene: ", StringComparison.Ordinal) && !t.EndsWith("LoginScene", StringComparison.Ordinal))
            || TopMsgBoxText != null, "the scene after login");
        if (TopMsgBoxText is { } text) throw new Xunit.Sdk.XunitException("login showed: " + text);
        PumpUntil(() => ActiveSceneName != SceneRegistry.sceneName(MySceneManager.eScenes.eLogin) && !Engine.Scenes.IsLoading, "the scene after login");
    }

    public void Dispose()
    {
        try
        {
            if (EngineRuntime.CurrentOrNull == Host.Engine) MySceneManager.Inst.CleanUpSocketMgr();
        }
        catch (Exception) { /* the engine may already be gone */ }
        Host.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
