using System.Diagnostics;
using Purrlo.Engine;
using Purrlo.Engine.Raylib;
using Purrlo.Game;

namespace Purrlo.Bench;

/// <summary>
/// The real login and home scenes in the desktop host, at the default window (540 × 960 here) and at the full
/// 1080 × 1920: frames per second capped at 60 and uncapped, bytes allocated per steady frame on the drawing
/// thread, resident memory, and the glyph atlas's pages and reuse while the screen stays open. Runs in its own
/// Xvfb (a screen tall enough for the full size). Warm-up: frames until the glyph prefetch is done and a further
/// 300 frames, so start-up work is not measured. The home room's animations are bound to the cat's atlas as after a
/// login. Args: [scene …] [--window WxH] [--frames N] [--cat-atlases] [--no-cat-atlas].
/// </summary>
public sealed class ScenesBench : IBench
{
    public string Name => "desktop-scenes";
    public string Description => "fps, allocation per frame, RSS and glyph atlas reuse on the real login and home scenes";

    public int Run(string[] args)
    {
        var scenes = new List<string>();
        var windows = new List<(int, int)>();
        int frames = 600;
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) { scenes.Add(args[i]); continue; }
            if (args[i] == "--window" && i + 1 < args.Length)
            {
                var p = args[++i].Split('x');
                windows.Add((int.Parse(p[0]), int.Parse(p[1])));
            }
            else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
            else if (args[i] == "--cat-atlases") scenes.Add("HomeScene+cat");
            else if (args[i] == "--no-cat-atlas") scenes.Add("HomeScene-cat");
        }
        if (scenes.Count == 0) scenes = ["LoginScene", "HomeScene"];
        if (windows.Count == 0) windows = [(540, 960), (1080, 1920)];

        // One process per measurement: a host per process, and RSS that belongs to that scene alone.
        if (Environment.GetEnvironmentVariable("PURRLO_BENCH_CHILD") is { } child)
        {
            var p = child.Split(' ');
            var wh = p[1].Split('x');
            return Measure(p[0], (int.Parse(wh[0]), int.Parse(wh[1])), frames);
        }

        var xvfb = StartXvfb(out string display);
        try
        {
            foreach (var (w, h) in windows)
                foreach (var scene in scenes)
                {
                    var psi = new ProcessStartInfo(Environment.ProcessPath!, [typeof(Program).Assembly.Location, Name, "--frames", frames.ToString()])
                    {
                        UseShellExecute = false,
                    };
                    if (!Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.RemoveAt(0);
                    psi.Environment["DISPLAY"] = display;
                    psi.Environment["PURRLO_BENCH_CHILD"] = $"{scene} {w}x{h}";
                    using var proc = Process.Start(psi)!;
                    proc.WaitForExit();
                    if (proc.ExitCode != 0) Console.WriteLine($"{scene} {w}x{h}: exit code {proc.ExitCode}");
                }
            return 0;
        }
        finally
        {
            try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
            xvfb.Dispose();
        }
    }

    static Process StartXvfb(out string display)
    {
        var psi = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x2048x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        display = ":" + (p.StandardOutput.ReadLine() ?? "").Trim();
        return p;
    }

    static int Measure(string scene, (int W, int H) window, int frames)
    {
        string data = Directory.CreateTempSubdirectory("purrlo-bench").FullName;
        string? art = FindArt();
        try
        {
            // No server: the scenes draw what they show before any answer (the login screen, the home room).
            ClientSettings.Current = new ClientSettings { serverUri = "http://127.0.0.1:9/socket.io/" };
            using var host = DesktopHost.Start(new DesktopHostOptions { DataDirectory = data, Window = window, ResourcesRoot = art });
            var clock = Stopwatch.StartNew();
            double last = 0;
            PurrloGame.Init();
            // "HomeScene+cat": the home room with the two cat atlases it draws from (daily and share) loaded, as after
            // a login (the scene itself binds them only then).
            bool withCat = scene.EndsWith("+cat", StringComparison.Ordinal);
            // "HomeScene-cat": the room before any cat atlas was loaded; its animations keep their placeholders
            // (and log each missing frame). Otherwise the room's animations and the welcome cat are bound to the
            // cat's main atlas in the profile, as after a login.
            bool noCat = scene.EndsWith("-cat", StringComparison.Ordinal);
            string label = scene;
            if (withCat || noCat) scene = scene[..^4];
            if (scene == "HomeScene" && !noCat && art != null)
            {
                var png = Path.Combine(art, "Remote", "atlases", "cat1_daily_half.png");
                PlayerProfile.getInst().myCatMainSpriteAtlasCache = SpriteAtlas.Load(png, Path.ChangeExtension(png, ".atlas.json"));
            }
            host.Runtime.Scenes.LoadSceneAsync(scene);
            if (withCat && art != null)
            {
                Step(2);
                var root = host.Runtime.Scenes.ActiveScene.RootNodes.First();
                foreach (var png in new[] { "cat1_daily_half.png", "cat1_share.png" }.Select(f => Path.Combine(art, "Remote", "atlases", f)))
                {
                    var main = PlayerProfile.getInst().myCatMainSpriteAtlasCache;
                    var atlas = main != null && png.EndsWith("daily_half.png", StringComparison.Ordinal) ? main : SpriteAtlas.Load(png, Path.ChangeExtension(png, ".atlas.json"));
                    var node = new Node("bench-" + atlas.Name, root) { Size = new System.Numerics.Vector2(200, 200) };
                    node.AddComponent<Image>().Sprite = atlas.GetSprite(atlas.SpriteNames.First());
                }
            }
            void Step(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    double now = clock.Elapsed.TotalSeconds;
                    host.StepFrame((float)Math.Max(1e-4, now - last));
                    last = now;
                }
            }
            host.SetTargetFps(0);
            Step(60);
            while (host.Font.Cache.IsPrefetching && clock.Elapsed.TotalSeconds < 60) Step(10);
            Step(300);

            var pages = host.Font.Pages;
            int onDemand0 = host.Font.Cache.OnDemandCount;
            int recycled0 = pages.Recycled;
            int reraster0 = host.Font.Cache.RerasterisedCount;
            int gen2 = GC.CollectionCount(2);
            using var probe = AllocProbe.FromEnvironment();
            // The desktop keeps no log lines in memory: they are read back from its file.
            int log0 = LogFileLines(host).Length;
            var times = new double[frames];
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            double start = clock.Elapsed.TotalSeconds, prev = start;
            int allocating = 0;
            long largest = 0;
            for (int i = 0; i < frames; i++)
            {
                long fb = GC.GetAllocatedBytesForCurrentThread();
                Step(1);
                long fa = GC.GetAllocatedBytesForCurrentThread() - fb;
                if (fa > 0) { allocating++; largest = Math.Max(largest, fa); }
                double now = clock.Elapsed.TotalSeconds;
                times[i] = now - prev;
                prev = now;
            }
            double uncapped = frames / (clock.Elapsed.TotalSeconds - start);
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / frames;
            probe?.Dispose();
            AllocProbe.PrintLog(LogFileLines(host), log0);
            probe?.Print();
            Array.Sort(times);

            host.SetTargetFps(60);
            Step(30);
            double cs = clock.Elapsed.TotalSeconds;
            Step(180);
            double capped = 180 / (clock.Elapsed.TotalSeconds - cs);

            Console.WriteLine($"{label,-13} {window.W}x{window.H}: uncapped {uncapped,6:F1} fps (median {times[frames / 2] * 1000:F2} ms, p95 {times[(int)(frames * 0.95)] * 1000:F2} ms), "
                + $"capped {capped:F1} fps, {perFrame} B allocated/frame ({allocating} frames allocated, largest {largest} B), gen-2 GCs {GC.CollectionCount(2) - gen2}, RSS {Rss() / 1024} MB (managed heap {GC.GetGCMemoryInfo().HeapSizeBytes >> 20} MB, committed {GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MB), "
                + $"glyph pages {pages.PageCount} (budget {pages.Budget}), pages reused {pages.Recycled - recycled0}, "
                + $"glyphs drawn on demand {host.Font.Cache.OnDemandCount - onDemand0}, re-rasterised {host.Font.Cache.RerasterisedCount - reraster0}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static string[] LogFileLines(DesktopHost host)
    {
        var path = host.Runtime.Log.FilePath;
        if (path == null || !File.Exists(path)) return [];
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(f);
        var lines = new List<string>();
        while (r.ReadLine() is { } l) lines.Add(l.Length > 26 ? l[26..] : l); // without the time stamp and kind
        return [.. lines];
    }

    static long Rss()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        return 0;
    }

    static string? FindArt()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var art = Path.Combine(d.FullName, "artifacts", "art");
            if (Directory.Exists(Path.Combine(art, "Resources"))) return art;
        }
        return null;
    }
}
