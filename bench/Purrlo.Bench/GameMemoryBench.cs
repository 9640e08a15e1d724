using System.Diagnostics;

namespace Purrlo.Bench;

/// <summary>
/// Resident memory of the real game (the Release build of src/Purrlo.Desktop, its local server embedded) at the
/// login scene and in the home room of a player who has a cat (the room, its skies and the cat's daily atlas
/// loaded), in a window of the given size (default 540 × 960) on a private Xvfb, with no sound device. Each figure
/// is its own process, read a few seconds after the scene settled; resident memory is split into anonymous
/// memory (heaps, pictures: with software GL the GPU copies live here), mapped files (libraries: the software
/// renderer's LLVM alone is some 50 MB of it) and shared memory. Args: [--window WxH] [--settle SECONDS].
/// </summary>
public sealed class GameMemoryBench : IBench
{
    public string Name => "game-memory";
    public string Description => "RSS of the real game at login and in the home room with a cat (embedded server, software GL)";

    public int Run(string[] args)
    {
        string window = "540x960";
        double settle = 5;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--window") window = args[++i];
            else if (args[i] == "--settle") settle = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        }
        string dll = Path.Combine(ServicesSample.RepoRoot(), "src", "Purrlo.Desktop", "bin", "Release", "net10.0", "purrlo.dll");
        if (!File.Exists(dll)) { Console.Error.WriteLine($"game-memory: build the desktop app first ({dll})"); return 1; }
        string work = Directory.CreateTempSubdirectory("purrlo-game-memory").FullName;
        var xvfb = Xvfb.Start(out string display, "1280x2048x24"); // tall enough for a 1080 × 1920 window
        try
        {
            File.WriteAllText(Path.Combine(work, "asound.conf"), "pcm.!default { type null }\n");
            string seed = Path.Combine(work, "seed");
            HomeBench.Seed(seed, "bench-memory", 36, 3, runAway: false).GetAwaiter().GetResult();
            foreach (var (name, extra, ready) in new[]
                     {
                         ("login", Array.Empty<string>(), "First LoginScene frame drawn"),
                         ("home", new[] { "--login-state", "login" }, "pictures on the GPU"),
                     })
            {
                // A copy of the seeded store each: the first visit to the home room writes to it.
                string server = Path.Combine(work, name + "-server");
                CopyDir(seed, server);
                var m = Measure(dll, display, work, window, server, extra, ready, name == "home" ? "Loading Scene: HomeScene" : null, settle);
                Console.WriteLine($"{name,-6} {window}: RSS {m.Rss >> 10} MB (anonymous {m.Anon >> 10} MB, files {m.File >> 10} MB, shared {m.Shmem >> 10} MB), " +
                                  $"peak {m.Peak >> 10} MB; {m.Note}");
            }
            Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
            return 0;
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine($"game-memory: not measured: {e.Message}");
            return 1;
        }
        finally
        {
            try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
            xvfb.Dispose();
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    record Reading(long Rss, long Anon, long File, long Shmem, long Peak, string Note);

    static Reading Measure(string dll, string display, string work, string window, string serverDir, string[] extra,
        string ready, string? after, double settle)
    {
        var psi = new ProcessStartInfo("dotnet", [dll, "--data-dir", Path.Combine(serverDir, "..", Path.GetFileName(serverDir) + "-client"),
            "--window", window, "--server-data-dir", serverDir, "--device-id", "bench-memory", .. extra])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display;
        psi.Environment["ALSA_CONFIG_PATH"] = Path.Combine(work, "asound.conf");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        var done = new ManualResetEventSlim();
        bool armed = after == null;
        string note = "";
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (!armed && e.Data.Contains(after!, StringComparison.Ordinal)) armed = true;
            else if (armed && !done.IsSet && e.Data.Contains(ready, StringComparison.Ordinal)) { note = e.Data.Trim(); done.Set(); }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!done.Wait(TimeSpan.FromSeconds(90))) throw new TimeoutException($"no \"{ready}\" from the game within 90 s");
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            long Field(string text, string key) =>
                text.Split('\n').FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal)) is { } l
                    ? long.Parse(l[key.Length..].Trim().Split(' ')[0]) : 0;
            string status = File.ReadAllText($"/proc/{p.Id}/status");
            return new Reading(Field(status, "VmRSS:"), Field(status, "RssAnon:"), Field(status, "RssFile:"), Field(status, "RssShmem:"),
                Field(status, "VmHWM:"), note);
        }
        finally
        {
            try { p.Kill(true); p.WaitForExit(10000); } catch (InvalidOperationException) { }
        }
    }

    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
