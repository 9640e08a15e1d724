/*
 * Starts the desktop game and carries it from the command line to the exit code. Main merges the
 * options into the saved settings, starts the embedded server in the background unless another
 * server was named, and opens the host. It then waits for the server, because the server's address
 * must be in ClientSettings.Current before the game is initialised. When the frame loop ends, the
 * window placement is saved, the game's connection dropped and the server stopped, in that order.
 */
using System.Runtime.InteropServices;
using Purrlo.Engine;
using Purrlo.Engine.Raylib;
using Purrlo.Game;

namespace Purrlo.Desktop;

public static class Program
{
    /// <summary>
    /// Exit codes: 2 for bad arguments, 3 for no display, 4 for an unusable data folder or a
    /// missing file, 5 when the embedded server could not start. Help gives 0; otherwise the frame
    /// loop's own result is returned.
    /// </summary>
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"purrlo: {e.Message}");
            return 2;
        }
        if (options.Help) { Console.WriteLine(DesktopOptions.Usage); return 0; }

        string dataDir = Path.GetFullPath(options.DataDir ?? StorageSystem.DefaultDataDirectory());
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"purrlo: cannot use the data folder {dataDir}: {e.Message}");
            return 4;
        }
        // The log belongs to the host, which does not exist yet, so messages from loading the
        // settings wait here and are logged once it is up.
        var notes = new List<string>();
        var settings = ClientSettings.Load(dataDir, notes.Add);
        ApplyOptions(settings, options);
        string? assetsDir = options.AssetsDir ?? settings.assetsDir ?? DefaultAssetsDir();

        // The embedded server starts while the window and the font come up.
        Task<EmbeddedServer>? serverStart = null;
        if (options.Server is null)
        {
            string serverData = Path.GetFullPath(options.ServerDataDir ?? Path.Combine(dataDir, "server"));
            string? remote = assetsDir is null ? null : Path.Combine(assetsDir, "Remote");
            // Task.Run also moves the synchronous start of StartAsync, such as creating its
            // folder, off this thread. A failure stays in the task until someone waits for it.
            serverStart = Task.Run(() => EmbeddedServer.StartAsync(serverData, remote, settings.clientPassword, options.ServerRealName, options.ServerTimeScale));
        }

        DesktopHost host;
        try
        {
            // The remembered position is passed on if both coordinates are zero or more; a window
            // last at X = -5 gets its size back but no position.
            host = DesktopHost.Start(new DesktopHostOptions
            {
                DataDirectory = dataDir,
                DeviceId = options.DeviceId,
                ResourcesRoot = assetsDir,
                Window = options.Window,
                RememberedWindow = settings.window is { } w ? (w.Width, w.Height) : null,
                WindowPosition = settings.window is { X: >= 0, Y: >= 0 } p ? (p.X, p.Y) : null,
                Font = options.FontPath ?? settings.fontPath,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotFrame = options.ScreenshotFrame,
                ExitAfterFrames = options.ExitAfterFrames,
            });
        }
        catch (Exception e) when (e is DisplayUnavailableException or FileNotFoundException)
        {
            Console.Error.WriteLine(e is DisplayUnavailableException ? e.Message : $"purrlo: {e.Message}");
            // The server may be up or still starting by now, so it is stopped before the process
            // leaves.
            StopServer(serverStart);
            return e is DisplayUnavailableException ? 3 : 4;
        }

        EmbeddedServer? server = null;
        string? serverProblem = null;
        using (host)
        {
            foreach (var n in notes) host.Runtime.Log.Error(n);
            if (serverStart is not null)
            {
                // Blocks until the server is ready or has failed. GetResult rethrows the original
                // exception, not an AggregateException, which the type test for
                // StoreInUseException below relies on.
                try { server = serverStart.GetAwaiter().GetResult(); }
                catch (Exception e)
                {
                    host.Runtime.Log.Error("Embedded server failed to start: " + e.Message);
                    Console.Error.WriteLine($"purrlo: the local game server could not start: {e.Message}");
                    // The window stays up to tell the player why there is no game; its OK closes it.
                    serverProblem = e is Purrlo.Server.Store.StoreInUseException ? StartupNotice.strStoreInUse : StartupNotice.strServerFailed;
                }
            }
            if (server is not null)
            {
                // The server picks a free port, so its address is known only now.
                settings.serverUri = server.SocketIoUri.AbsoluteUri;
                // The pictures come from the server logged in to (the embedded one, or a developer's debug server).
                if (options.RemoteCatalog is null) settings.remoteCatalogUrl = null;
                host.Runtime.Log.Info($"Embedded server on {server.SocketIoUri} (log {server.LogPath})");
                if (server.SpedUpClock is { } clock)
                {
                    host.Runtime.WallClock.Follow(clock);
                    host.Runtime.Log.Info($"The game's clock follows the embedded server's, {options.ServerTimeScale:0.###} times real time");
                }
            }
            else if (serverProblem is null)
            {
                host.Runtime.Log.Info($"Game server {settings.getServerUri()}");
            }
            // Set after the server's address is filled in and before PurrloGame.Init, so the game
            // starts with the final settings.
            ClientSettings.Current = settings;
            LoginScene.strDevState = options.LoginState;

            // SIGTERM (a session ending, `kill`) and SIGINT end the frame loop like closing the window, so the
            // finally below still stops the embedded server; a second signal while that hangs ends the process.
            int signals = 0;
            // Runs on another thread, hence the Interlocked counter, which both signals share:
            // SIGINT after SIGTERM counts as the second. Cancel = true holds back the default
            // termination; the second call leaves it unset, so the process ends.
            void OnSignal(PosixSignalContext ctx)
            {
                if (Interlocked.Increment(ref signals) > 1) return;
                ctx.Cancel = true;
                Console.Error.WriteLine($"purrlo: {ctx.Signal} received, closing");
                host.RequestClose();
            }
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);

            PurrloGame.Init();
            // Subscribed before a scene is loaded and the loop runs, so the first login frame is
            // not missed.
            ReportFirstLoginFrame(host);
            if (serverProblem is not null)
            {
                // The notice is registered before the login scene is loaded. It gets RequestClose
                // as its callback, which ends the frame loop in the ordinary way.
                StartupNotice.showAfterSceneLoad(serverProblem, host.RequestClose);
                MySceneManager.Inst.loadScene(MySceneManager.eScenes.eLogin);
            }
            else if (options.Scene != null || options.ShowTemplate != null)
                DevShow.Start(options.Scene, options.ShowTemplate);
            else
                MySceneManager.Inst.loadScene(MySceneManager.eScenes.eLogin);
            int rc;
            try { rc = host.Run(); }
            finally
            {
                // Needs the live host for the window's placement, so it runs inside the using
                // block.
                RememberWindow(host, dataDir);
                // The game's connection goes first, so the server sees a client that left rather than one that vanished.
                MySceneManager.Inst.CleanUpSocketMgr();
                // server is null when another server is used or the start failed. The wait is
                // capped at five seconds so that a stuck server cannot hold up the exit for
                // longer.
                server?.StopAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
            }
            // A failed server start outweighs the loop's result, so scripts see 5 even if the
            // player closed the notice normally.
            return serverProblem is null ? rc : 5;
        }
    }

    /// <summary>Logs once how long after the process started the login scene's first frame was drawn (start-up benchmark).</summary>
    static void ReportFirstLoginFrame(DesktopHost host)
    {
        string login = SceneRegistry.sceneName(MySceneManager.eScenes.eLogin);
        void OnFrame(DesktopHost h)
        {
            // Frames of other scenes are skipped and the handler stays subscribed; at the first
            // login frame it removes itself, which keeps the log to one line.
            if (h.Runtime.Scenes.ActiveScene.Name != login) return;
            h.FrameDrawn -= OnFrame;
            double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            h.Runtime.Log.Info($"First {login} frame drawn {ms:F0} ms after the process started");
        }
        host.FrameDrawn += OnFrame;
    }

    /// <summary>The window's size and place go into the settings file (read afresh: this run's overrides stay out of it).</summary>
    static void RememberWindow(DesktopHost host, string dataDir)
    {
        var (x, y, w, h) = host.WindowPlacement;
        // Sizes below 180x320 are not stored, and the placement saved earlier stays: 170x400 is
        // dropped, 180x320 is kept.
        if (w < 180 || h < 320) return;
        var onDisk = ClientSettings.Load(dataDir, host.Runtime.Log.Error);
        onDisk.window = new WindowPlacement(x, y, w, h);
        onDisk.TrySave(dataDir, host.Runtime.Log.Error);
    }

    /// <summary>
    /// Changes just what was given on the command line. Developer devices are merged: an ID already
    /// in the settings gets the new URI, and the others remain.
    /// </summary>
    static void ApplyOptions(ClientSettings s, DesktopOptions o)
    {
        if (o.Server is not null) s.serverUri = o.Server;
        if (o.ClientPassword is not null) s.clientPassword = o.ClientPassword;
        if (o.RemoteCatalog is not null) s.remoteCatalogUrl = o.RemoteCatalog;
        foreach (var kv in o.DevDevices) s.devDevices[kv.Key] = kv.Value;
    }

    /// <summary>
    /// Waits for the start to finish before stopping, since there is no server object to stop until
    /// then. Exceptions are swallowed because the caller has already reported its error and chosen
    /// the exit code.
    /// </summary>
    static void StopServer(Task<EmbeddedServer>? start)
    {
        if (start is null) return;
        try { start.GetAwaiter().GetResult().StopAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult(); }
        catch (Exception) { /* it never came up */ }
    }

    /// <summary>The baked art: artifacts/art of the repository the executable was built in, else art/ beside it.</summary>
    static string? DefaultAssetsDir()
    {
        // Climbs from the executable's folder to the root. The first folder holding the solution
        // file decides: if its art is not baked, the result is null and art/ beside the executable
        // is not tried.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Purrlo.slnx")))
            {
                string art = Path.Combine(dir.FullName, "artifacts", "art");
                return Directory.Exists(art) ? art : null;
            }
        }
        string beside = Path.Combine(AppContext.BaseDirectory, "art");
        return Directory.Exists(beside) ? beside : null;
    }
}
