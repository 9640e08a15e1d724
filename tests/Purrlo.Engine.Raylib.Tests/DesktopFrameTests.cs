using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Purrlo.Engine.Raylib.Text;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Purrlo.Engine.Raylib.Tests;

/// <summary>
/// The desktop host in a real window on a private Xvfb (raylib draws with Mesa's software renderer there). One
/// window per process is all raylib allows, so every case runs in this one test, on one host. It runs alone:
/// pointing raylib at the private display changes the process environment, which no other test may be reading
/// or forking with at that moment.
/// </summary>
[Collection(nameof(DesktopFrameTests))]
public sealed class DesktopFrameTests
{
    [DesktopFrameFact]
    public void A_full_size_screen_of_text_at_every_preload_size_settles_and_steady_frames_allocate_nothing()
    {
        using var x = PrivateDisplay.Start();
        string data = Directory.CreateTempSubdirectory("purrlo-frame-test").FullName;
        try
        {
            using var host = DesktopHost.Start(new DesktopHostOptions { DataDirectory = data, Window = (1080, 1920) });
            host.Runtime.Scenes.Register("Text", BuildScene);
            host.Runtime.Scenes.LoadSceneAsync("Text");
            host.SetTargetFps(0);
            var clock = Stopwatch.StartNew();
            while ((host.Frames < 60 || host.Font.Cache.IsPrefetching) && clock.Elapsed.TotalSeconds < 120) host.StepFrame(1 / 60f);
            for (int i = 0; i < 60; i++) host.StepFrame(1 / 60f);

            var cache = host.Font.Cache;
            var pages = host.Font.Pages;
            // Start-up prefetched the common set at every preload size; the screen's own text came on demand.
            Assert.True(cache.GlyphCount > 3000, $"only {cache.GlyphCount} glyphs in the cache");
            int recycled = pages.Recycled, onDemand = cache.OnDemandCount, reraster = cache.RerasterisedCount;

            const int frames = 120;
            var allocated = new List<(int Frame, long Bytes)>();
            long total0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.StepFrame(1 / 60f);
                long b = GC.GetAllocatedBytesForCurrentThread() - before;
                if (b != 0) allocated.Add((i, b));
            }
            long total = GC.GetAllocatedBytesForCurrentThread() - total0;

            Assert.True(total == 0, $"{total} bytes allocated in {frames} steady frames: " + string.Join(", ", allocated.Take(10).Select(a => $"frame {a.Frame}: {a.Bytes} B")));
            Assert.Equal(recycled, pages.Recycled);
            Assert.Equal(onDemand, cache.OnDemandCount);
            Assert.Equal(reraster, cache.RerasterisedCount);

            // Of the two large pictures only the one drawn at a fifth of its size carries mipmaps.
            Assert.Equal(2, host.Renderer.UploadedTextures);
            Assert.Equal(1, host.Renderer.MipmappedTextures);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Columns of labels at nine sizes, 1,800 different characters of the common set, a tiled image, and two large
    /// pictures: one drawn at its size, one shrunk to a fifth.
    /// </summary>
    static void BuildScene(Scene scene)
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        var bg = new Node("Background", canvas) { Size = new Vector2(1080, 1920) };
        bg.AddComponent<Image>().Color = Color.FromHtml("#fff4e6");
        var tex = new Texture2D(64, 64, null, "tile");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel(x, y, new Color(0.9f, 0.5f, 0.3f, (x + y) % 7 == 0 ? 1 : 0.3f));
        var sprite = Sprite.FromTexture(tex);
        foreach (var (name, side) in new[] { ("Full", 600f), ("Shrunk", 120f) })
        {
            var big = new Texture2D(600, 600, null, name);
            for (int y = 0; y < 600; y++)
                for (int x = 0; x < 600; x++)
                    big.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? Color.White : Color.Black);
            var pic = new Node(name, canvas) { Size = new Vector2(side, side), LocalPosition = new Vector3(side > 200 ? 200 : -300, -600, 0) };
            pic.AddComponent<Image>().Sprite = Sprite.FromTexture(big);
        }
        var chars = CommonCharset.All.Where(c => c >= 0x4E00).Take(1800).ToArray();
        int[] sizes = [24, 28, 32, 36, 40, 48, 56, 64, 72];
        int next = 0;
        for (int row = 0; row < 40; row++)
        {
            int size = sizes[row % sizes.Length];
            var text = new string(Enumerable.Range(0, 45).Select(i => (char)chars[next++ % chars.Length]).ToArray());
            var label = new Node($"Row{row}", canvas) { Size = new Vector2(1080, 48), LocalPosition = new Vector3(0, 940 - row * 47, 0) };
            var l = label.AddComponent<Label>();
            l.Text = text;
            l.FontSize = size;
            l.Color = Color.Black;
            var img = new Node($"Icon{row}", canvas) { Size = new Vector2(40, 40), LocalPosition = new Vector3(-500, 940 - row * 47, 0) };
            img.AddComponent<Image>().Sprite = sprite;
        }
    }

    /// <summary>A private Xvfb whose display this process (and raylib's native code) uses until disposed.</summary>
    sealed class PrivateDisplay : IDisposable
    {
        readonly Process _xvfb;
        readonly string? _old;

        PrivateDisplay(Process xvfb, string? old) { _xvfb = xvfb; _old = old; }

        public static PrivateDisplay Start()
        {
            var psi = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x2048x24", "-nolisten", "tcp"])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start (scripts/test.sh installs it)");
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(line)) { p.Kill(); throw new InvalidOperationException("Xvfb reported no display"); }
            var old = Environment.GetEnvironmentVariable("DISPLAY");
            Set("DISPLAY", ":" + line.Trim());
            // ALSA's null device: the host starts silent instead of opening a sink.
            var conf = Path.Combine(Path.GetTempPath(), $"purrlo-frame-test-{Environment.ProcessId}.conf");
            File.WriteAllText(conf, "pcm.!default { type null }\n");
            Set("ALSA_CONFIG_PATH", conf);
            return new PrivateDisplay(p, old);
        }

        public void Dispose()
        {
            try { _xvfb.Kill(); _xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
            _xvfb.Dispose();
            Set("DISPLAY", _old);
        }

        // raylib's window code reads the process environment, which .NET's own copy does not reach.
        [DllImport("libc", EntryPoint = "setenv")] static extern int SetEnv(string name, string value, int overwrite);
        [DllImport("libc", EntryPoint = "unsetenv")] static extern int UnsetEnv(string name);

        static void Set(string name, string? value)
        {
            Environment.SetEnvironmentVariable(name, value);
            if (value is null) UnsetEnv(name); else SetEnv(name, value, 1);
        }
    }
}

[CollectionDefinition(nameof(DesktopFrameTests), DisableParallelization = true)]
public sealed class DesktopFrameCollection;

/// <summary>
/// Runs only when PURRLO_DESKTOP_FRAME_TEST=1: a raylib window inside the test host has crashed the host now and
/// then (about one run in four, cause not yet found), which would abort the whole suite. The same figures come
/// from `bench -- desktop-scenes`, which runs the window in a process of its own.
/// </summary>
public sealed class DesktopFrameFactAttribute : FactAttribute
{
    public DesktopFrameFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("PURRLO_DESKTOP_FRAME_TEST") != "1")
            Skip = "set PURRLO_DESKTOP_FRAME_TEST=1 to run the desktop frame test (its window can crash the test host)";
    }
}
