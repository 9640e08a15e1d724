/*
 * Times two independent halves of the login path, each catching its own expected failures so that
 * the other still runs. ColdStart spawns the built game as a child process and watches its output
 * for the line about the first login frame. LoginToHome starts a server in this process, lets
 * NewPlayer create a player, then repeats ReturningLogin with the same device id and data folder.
 * The headless games go through static state, so they must run one after another. Targets are only
 * printed; the exit code tells whether both halves could be measured.
 */
using System.Diagnostics;
using Purrlo.Engine;
using Purrlo.Engine.Headless;
using Purrlo.Game;
using Purrlo.Server;

namespace Purrlo.Bench;

/// <summary>
/// Two figures of the login path:
/// 1. cold start of the desktop app (the Release build of src/Purrlo.Desktop, under its own Xvfb when there is no
///    display) to the first drawn frame of the login scene, for a first run (empty data folder) and a second run;
/// 2. headless, with the local server embedded in the process: from pressing login to the first frame of the home
///    scene, for a returning player whose cat's pictures are already downloaded.
/// Targets: under 1.5 s and under 1 s.
/// </summary>
public sealed class LoginBench : IBench
{
    public string Name => "login";
    public string Description => "desktop cold start to the login scene's first frame; headless login to home for a returning player";

    public int Run(string[] args)
    {
        // A missing, unreadable or non-positive count falls back to 7, so "0" also means seven
        // runs.
        int runs = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 7;
        int rc = 0;
        try { ColdStart(runs); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or FileNotFoundException or TimeoutException)
        {
            Console.Error.WriteLine($"login: cold start not measured: {e.Message}");
            rc = 1;
        }
        try { LoginToHome(runs).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            Console.Error.WriteLine($"login: login to home not measured: {e.Message}");
            rc = 1;
        }
        return rc;
    }

    // ---------------- cold start ----------------

    static void ColdStart(int runs)
    {
        string root = RepoRoot();
        string dll = Path.Combine(root, "src", "Purrlo.Desktop", "bin", "Release", "net10.0", "purrlo.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("build the desktop app first: dotnet build src/Purrlo.Desktop -c Release", dll);
        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string work = Directory.CreateTempSubdirectory("purrlo-login-bench").FullName;
        try
        {
            // With a display already set, xvfb stays null and the finally block leaves that
            // display alone.
            if (string.IsNullOrEmpty(display))
            {
                xvfb = Xvfb.Start(out display);
                Console.WriteLine($"started Xvfb on {display} (pid {xvfb.Id})");
            }
            // Routes the child's default sound device to ALSA's null plugin, so that startup does
            // not depend on a sound card.
            File.WriteAllText(Path.Combine(work, "asound.conf"), "pcm.!default { type null }\n");
            var first = new List<double>();
            var second = new List<double>();
            var inProcess = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                // Each round gets a folder name not used before and starts the game on it twice,
                // which is what makes the first start a first run and the second a return.
                string data = Path.Combine(work, "data" + i);
                first.Add(StartOnce(dll, data, display!, work, inProcess));
                second.Add(StartOnce(dll, data, display!, work, null));
            }
            Console.WriteLine($"cold start to the login scene's first frame ({runs} runs, wall clock from spawning the process):");
            Console.WriteLine($"  first run (empty data folder): {Stats(first)}");
            Console.WriteLine($"  second run (same data folder): {Stats(second)}");
            Console.WriteLine($"  first run, as the game measures it from its own process start: {Stats(inProcess)}");
            Console.WriteLine($"  target 1500 ms: second run median {Median(second):F0} ms = {Median(second) / 1500:P0} of it");
        }
        finally
        {
            if (xvfb is not null)
            {
                try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
                xvfb.Dispose();
            }
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>Starts the game once; milliseconds from the spawn to its line about the login scene's first frame.</summary>
    static double StartOnce(string dll, string data, string display, string work, List<double>? inProcess)
    {
        // The frame limit makes the game quit by itself after the line being waited for.
        var psi = new ProcessStartInfo("dotnet", [dll, "--data-dir", data, "--window", "540x960", "--exit-after-frames", "20"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display;
        psi.Environment["ALSA_CONFIG_PATH"] = Path.Combine(work, "asound.conf");
        // Started before the spawn, so process creation and runtime startup count as part of the
        // cold start.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        double found = -1;
        // Output arrives on another thread; the handler stores the time before setting this event,
        // so the value is there once Wait returns.
        var done = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            int at = e.Data.IndexOf("First LoginScene frame drawn ", StringComparison.Ordinal);
            // Only the first matching line counts; found stays at -1 until then.
            if (at < 0 || found >= 0) return;
            found = sw.Elapsed.TotalMilliseconds;
            var rest = e.Data[(at + "First LoginScene frame drawn ".Length)..];
            // The game's own figure is the first word after the marker: "drawn 812 ms" would add
            // 812. The list is null for second runs, which are not reported this way.
            if (inProcess != null && double.TryParse(rest.Split(' ')[0], out double ms)) lock (inProcess) inProcess.Add(ms);
            done.Set();
        };
        // Standard error has to be drained even though it is ignored, because a full pipe would
        // block the game.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!done.Wait(TimeSpan.FromSeconds(60))) { try { p.Kill(true); } catch (InvalidOperationException) { } throw new TimeoutException("the game drew no login frame within 60 s"); }
        // The time is already known here, so a game that is slow to quit is killed without
        // spoiling the result.
        if (!p.WaitForExit(30000)) { try { p.Kill(true); } catch (InvalidOperationException) { } }
        return found;
    }


    // ---------------- login to home ----------------

    static async Task LoginToHome(int runs)
    {
        string work = Directory.CreateTempSubdirectory("purrlo-login-bench-home").FullName;
        string? art = ArtDir();
        if (art == null) throw new InvalidOperationException("bake the art first (artifacts/art): the home scene needs the cat's atlases");
        // Port 0 lets the system pick a free port; BaseUri then carries the real one.
        var server = await GameServer.StartAsync(new ServerOptions
        {
            Port = 0, DataDir = Path.Combine(work, "server"), AssetsDir = Path.Combine(art, "Remote"),
            LogProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance,
        });
        try
        {
            var uri = new Uri(server.BaseUri, "/socket.io/");
            string device = "bench-returning-player";
            string data = Path.Combine(work, "client");
            // The first visit adopts and names a cat and downloads its pictures.
            NewPlayer(uri, device, data, art);
            var times = new List<double>();
            // One extra login is made and dropped: 7 runs mean eight logins and seven times.
            for (int i = 0; i < runs + 1; i++)
            {
                double ms = ReturningLogin(uri, device, data, art);
                if (i > 0) times.Add(ms); // the first one warms the code paths up
            }
            Console.WriteLine($"headless, embedded server: login pressed to the home scene's first frame, returning player ({runs} runs):");
            Console.WriteLine($"  {Stats(times)}");
            Console.WriteLine($"  target 1000 ms: median {Median(times):F0} ms = {Median(times) / 1000:P0} of it");
        }
        finally
        {
            // The server is stopped before its data folder is deleted from under it.
            await server.StopAsync();
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Starts a game in this process and leaves it on the login scene; the caller must dispose the
    /// host. The configuration is unloaded and the client settings are replaced before Init, so the
    /// new game does not begin with the previous one's server address. The two frames let the scene
    /// appear, as callers look up LoginScene straight away.
    /// </summary>
    static HeadlessHost NewGame(Uri uri, string device, string data, string art)
    {
        var host = new HeadlessHost(new HeadlessOptions { DataDirectory = data, DeviceId = device, ResourcesRoot = art });
        GameConfig.unload();
        ClientSettings.Current = new ClientSettings { serverUri = uri.AbsoluteUri };
        PurrloGame.Init();
        GameConfig.getInst().bUserPrivate = true;
        SceneManager.LoadSceneAsync(SceneRegistry.sceneName(MySceneManager.eScenes.eLogin));
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Plays through the first visit by calling the buttons' handlers directly. Each Pump waits for
    /// the state that the next handler needs, so the order cannot change.
    /// </summary>
    static void NewPlayer(Uri uri, string device, string data, string art)
    {
        using var host = NewGame(uri, device, data, art);
        try
        {
            Node.FindComponent<LoginScene>()!.onBtnShowLogin();
            // The scene alone is not enough: First below throws unless some cat already has its
            // info.
            Pump(host, () => Node.FindComponent<ParkScene>() is { } ps && ps.allCats.Any(c => c.normalCatInfo != null), 20);
            var park = Node.FindComponent<ParkScene>()!;
            park.curNormalCat = park.allCats.First(c => c.normalCatInfo != null).normalCatInfo;
            park.onGetCat();
            Pump(host, () => Node.FindComponent<FirstCatScene>() != null && !EngineRuntime.Current.Scenes.IsLoading, 20);
            var fc = Node.FindComponent<FirstCatScene>()!;
            fc.strCatName = "小白";
            fc.onBtnDone();
            Pump(host, () => Node.FindComponent<HomeScene>() != null && !EngineRuntime.Current.Scenes.IsLoading, 60);
        }
        finally
        {
            // Runs before the using declaration disposes the host, so the socket manager is
            // cleaned up while the engine still exists.
            MySceneManager.Inst.CleanUpSocketMgr();
        }
    }

    static double ReturningLogin(Uri uri, string device, string data, string art)
    {
        using var host = NewGame(uri, device, data, art);
        try
        {
            // The clock starts after NewGame, which keeps booting the game out of the login
            // figure.
            var sw = Stopwatch.StartNew();
            Node.FindComponent<LoginScene>()!.onBtnShowLogin();
            // The first frame of home: the scene is active and one frame has run after its load.
            Pump(host, () => Node.FindComponent<HomeScene>() != null && !EngineRuntime.Current.Scenes.IsLoading, 30);
            host.RunFrame(1 / 60f);
            return sw.Elapsed.TotalMilliseconds;
        }
        finally
        {
            MySceneManager.Inst.CleanUpSocketMgr();
        }
    }

    /// <summary>Frames as fast as they come, each as long as the real time it took (the engine clock follows the wall clock).</summary>
    static void Pump(HeadlessHost host, Func<bool> cond, double limitSeconds)
    {
        // The condition is tested before each frame, so one that already holds costs no frame. The
        // limit is checked between frames only, and a single long frame can overshoot it.
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (!cond())
        {
            if (sw.Elapsed.TotalSeconds > limitSeconds) throw new TimeoutException("gave up after " + limitSeconds + " s in " + EngineRuntime.Current.Scenes.ActiveScene.Name);
            // Gives the embedded server's threads a chance to run, since this loop would otherwise
            // keep its core busy.
            Thread.Yield();
            double now = sw.Elapsed.TotalSeconds;
            // Steps stay between 0.1 and 50 ms: after a 200 ms hitch the game advances by just 50
            // ms.
            host.RunFrame((float)Math.Clamp(now - last, 1e-4, 0.05));
            last = now;
        }
    }

    // ---------------- helpers ----------------

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Purrlo.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    static string? ArtDir()
    {
        // The catalogue is what counts as baked art here, because the server is given the Remote
        // folder to serve; a folder without it yields null.
        string art = Path.Combine(RepoRoot(), "artifacts", "art");
        return File.Exists(Path.Combine(art, "Remote", "catalog.json")) ? art : null;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's list as it was. 3, 1, 2 gives 2; 1, 2, 3, 4 gives 2.5; an
    /// empty list gives NaN.
    /// </summary>
    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// The empty case is handled first because Min and Max throw on an empty list.
    /// </summary>
    static string Stats(List<double> v) =>
        v.Count == 0 ? "no runs" : $"median {Median(v):F0} ms, min {v.Min():F0} ms, max {v.Max():F0} ms";
}
