using System.Diagnostics;
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Engine.Headless;
using Purrlo.Protocol;
using Purrlo.Server;
using PurrloMsg;

namespace Purrlo.Game.Tests.Scenes;

/// <summary>
/// A headless game on the baked art with, when asked, the real game server on loopback. The login is a small
/// stand-in controller that authenticates with the device id and fills the profile from the login events,
/// then hands over to the next scene as a login does.
/// </summary>
public sealed class SceneRig : IAsyncDisposable
{
    public static readonly string ArtDir = findArt();

    public string Root { get; }
    public HeadlessHost Host { get; private set; } = null!;
    public GameServer? Server { get; private set; }
    public string DeviceId { get; }

    private SceneRig(string? deviceId, string? root)
    {
        Root = root ?? Path.Combine(Path.GetTempPath(), "purrlo-scenes-" + Guid.NewGuid().ToString("N"));
        DeviceId = deviceId ?? "dev-" + Guid.NewGuid().ToString("N")[..12];
        Directory.CreateDirectory(Root);
    }

    private static string findArt()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Purrlo.slnx"))) return Path.Combine(d.FullName, "artifacts", "art");
        }
        return Path.Combine(AppContext.BaseDirectory, "art");
    }

    /// <summary>A game without a server, started on <paramref name="scene"/> once the profile is set up.</summary>
    public static SceneRig Offline(MySceneManager.eScenes scene, Action<PlayerProfile> setUp, Vector2? screen = null)
    {
        var rig = new SceneRig(null, null);
        rig.startHost(screen);
        setUp(PlayerProfile.ResetNewInst());
        SceneManager.LoadSceneAsync(SceneRegistry.sceneName(scene));
        rig.Host.RunFrames(2);
        Assert.Equal(SceneRegistry.sceneName(scene), SceneManager.ActiveScene.Name);
        return rig;
    }

    /// <summary>
    /// A game and the real server; call <see cref="Login"/> to start playing. <paramref name="seedStore"/> may write
    /// players into the server's data folder before the server starts.
    /// </summary>
    public static async Task<SceneRig> OnlineAsync(string? deviceId = null, SceneRig? sameServerAs = null, Func<string, string, Task>? seedStore = null,
        Action<ServerOptions>? configure = null)
    {
        var rig = new SceneRig(deviceId, sameServerAs?.Root);
        Assert.True(File.Exists(Path.Combine(ArtDir, "Remote", "catalog.json")), "the art must be baked first: " + ArtDir);
        if (seedStore != null && sameServerAs == null) await seedStore(Path.Combine(rig.Root, "server"), rig.DeviceId);
        var options = new ServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(rig.Root, "server"),
            AssetsDir = Path.Combine(ArtDir, "Remote"),
        };
        configure?.Invoke(options);
        rig.Server = sameServerAs?.Server ?? await GameServer.StartAsync(options);
        rig._ownsServer = sameServerAs == null;
        rig.startHost(null);
        AssetSettings.RemoteCatalogUrl = new Uri(rig.Server.BaseUri, "/assets/").AbsoluteUri;
        RigLogin.serverUri = new Uri(rig.Server.BaseUri, "/socket.io/");
        return rig;
    }

    private bool _ownsServer;

    private void startHost(Vector2? screen)
    {
        var data = Path.Combine(Root, "client-" + DeviceId + "-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(data);
        Host = new HeadlessHost(new HeadlessOptions
        {
            DataDirectory = data,
            ResourcesRoot = ArtDir,
            DeviceId = DeviceId,
            ScreenSize = screen ?? new Vector2(1080, 1920),
        });
        MySceneManager.afterCaptureScreenHook = null;
        PurrloGame.Init();
        // A stand-in for the login scene: the real one is exercised by the end-to-end tests.
        SceneRegistry.Register(MySceneManager.eScenes.eLogin, _ => UiKit.Canvas().AddComponent<RigLogin>());
    }

    /// <summary>Loads the stand-in login scene, which connects and logs in at once.</summary>
    public void Login()
    {
        SceneManager.LoadSceneAsync(SceneRegistry.sceneName(MySceneManager.eScenes.eLogin));
        Host.RunFrames(2);
    }

    private System.Net.Sockets.TcpListener? _silent;

    /// <summary>
    /// A connection that is being opened to a peer that accepts and never answers: requests go out (the
    /// blocker comes up) and no answer ever comes back.
    /// </summary>
    public void UnansweredConnection()
    {
        _silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        _silent.Start();
        int port = ((System.Net.IPEndPoint)_silent.LocalEndpoint).Port;
        MySceneManager.Inst.InitSocketMgr(new Uri($"http://127.0.0.1:{port}/socket.io/"), null, true).Open();
    }

    public string Active => SceneManager.ActiveScene.Name;

    public IReadOnlyList<string> LogTexts => Log.Memory.Lines.Select(l => l.Text).ToList();

    public static List<T> InScene<T>() where T : class => SceneManager.ActiveScene.FindComponents<T>(false);

    public static T One<T>() where T : class => Assert.Single(InScene<T>());

    /// <summary>Runs frames until the condition holds, giving the server and the downloads real time between frames.</summary>
    public void Pump(Func<bool> condition, string what, int timeoutMs = 20000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.ElapsedMilliseconds < timeoutMs, "timed out waiting for " + what + "; scene " + Active + "\n" + string.Join("\n", LogTexts.TakeLast(20)));
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Taps a point of the screen (press and release over two frames).</summary>
    public void TapAt(Vector2 p) => Host.Tap(p);

    public void Click(Node n) => Host.Click(n);

    /// <summary>Taps a node where its own picture takes the tap (pictures with transparent parts).</summary>
    public void ClickOpaque(Node n)
    {
        Ui.ForceLayout();
        var r = n.ScreenRect;
        for (int iy = 1; iy < 12; iy++)
        {
            for (int ix = 1; ix < 12; ix++)
            {
                var p = new Vector2(r.X + r.Width * ix / 12f, r.Y + r.Height * iy / 12f);
                if (ReferenceEquals(Ui.RaycastTop(p)?.Node, n))
                {
                    Host.Tap(p);
                    return;
                }
            }
        }
        Assert.Fail("no opaque point on " + n.Name);
    }

    public Node Find(string name) => SceneManager.ActiveScene.RootNodes.Select(r => r.Name == name ? r : r.FindDeep(name)).First(n => n != null)!;

    public async ValueTask DisposeAsync()
    {
        MySceneManager.Inst.CleanUpSocketMgr();
        _silent?.Stop();
        MySceneManager.afterCaptureScreenHook = null;
        AssetSettings.RemoteCatalogUrl = null;
        Host.Dispose();
        if (_ownsServer && Server != null)
        {
            await Server.StopAsync();
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The rig's login: connect, authenticate, fill the profile, hand over like the login scene does.</summary>
public sealed class RigLogin : MyNetSceneBase
{
    public static Uri? serverUri;
    public static string password = "*918270*";

    protected override bool regMsgCallBacksOnStart => false;

    protected override void Start()
    {
        PlayerProfile.ResetNewInst();
        base.Start();
        msgCallBacks = new Dictionary<string, SocketEventHandler>(StringComparer.Ordinal)
        {
            ["allBasicItems"] = (s, p, a) => { if (Wire.TryReadFirstAttachment(p.Attachments, out S2C_MSG_AllBasicItems m)) BasicItem.onAllBasicItemsMsg(m); },
            ["allShopItems"] = (s, p, a) => { if (Wire.TryReadFirstAttachment(p.Attachments, out S2C_MSG_AllShopItems m)) ShopScene.onShopItemsMsg(m); },
            ["allLoveLevel"] = (s, p, a) => { if (Wire.TryReadFirstAttachment(p.Attachments, out S2C_MSG_AllLoveLevels m)) PlayerProfile.getInst().allLoveLevels = m; },
            ["allPlayerActions"] = (s, p, a) => { if (Wire.TryReadFirstAttachment(p.Attachments, out S2C_MSG_AllPlayerActions m)) PlayerProfile.getInst().allPlayerActions = m; },
            ["allCureItems"] = (s, p, a) => { if (Wire.TryReadFirstAttachment(p.Attachments, out S2C_MSG_AllCureItems m)) HospitalScene.onAllCureItemsMsg(m); },
            ["playerInfo"] = (s, p, a) => { if (Wire.TryReadFirstAttachment(p.Attachments, out S2C_MSG_PlayerInfo m)) PlayerProfile.getInst().setValue(m); },
            ["loginOk"] = (s, p, a) => { UnRegAllCallBacks(); afterLoginLoadNexScene(); },
        };
        InitNetMgr(serverUri!);
        RegAllMsgCallBack(null, false);
        StartConnect2Server();
    }

    public override byte[]? getAuthMsgBuf() => Requests.Login(Storage.DeviceId, password);
}
