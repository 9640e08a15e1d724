using System.Diagnostics;
using System.Numerics;
using Purrlo.Engine.Raylib.Text;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Purrlo.Engine.Raylib.Tests;

/// <summary>
/// The desktop host in a real window on a private Xvfb (raylib draws with Mesa's software renderer there). One
/// window per process is all raylib allows, so every case runs in this one check, on one host. The window lives in a
/// process of its own (this assembly started as a program, see <see cref="Program"/>): its display is in its
/// environment from the start, nothing changes the test runner's environment, and a native crash fails this test
/// with its signal instead of ending the test run.
/// </summary>
public sealed class DesktopFrameTests
{
    /// <summary>Wall-clock limit for the window's process (a loaded machine draws slowly).</summary>
    static readonly TimeSpan ChildLimit = TimeSpan.FromMinutes(5);

    [Fact]
    public async Task A_full_size_screen_of_text_at_every_preload_size_settles_and_steady_frames_allocate_nothing()
    {
        using var x = PrivateXvfb.Start();
        string data = Directory.CreateTempSubdirectory("purrlo-frame-test").FullName;
        try
        {
            // ALSA's null device: the host starts silent instead of opening a sink.
            string alsa = Path.Combine(data, "alsa.conf");
            File.WriteAllText(alsa, "pcm.!default { type null }\n");
            var psi = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in new[] { typeof(DesktopFrameTests).Assembly.Location, Program.DesktopFrameCommand, Path.Combine(data, "host") })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = x.Display;
            psi.Environment["ALSA_CONFIG_PATH"] = alsa;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var child = Process.Start(psi) ?? throw new InvalidOperationException("the window's process did not start");
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(ChildLimit);
            try { await child.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync();
                Assert.Fail($"the window's process did not finish in {ChildLimit.TotalMinutes} minutes:\n{await stdout}\n{await stderr}");
            }
            Assert.True(child.ExitCode == 0, $"the window's process {Describe(child.ExitCode)}:\n{await stdout}\n{await stderr}");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static string Describe(int exitCode) => exitCode switch
    {
        > 128 and < 160 => $"was ended by signal {exitCode - 128}{(exitCode - 128 == 11 ? " (SIGSEGV: a native crash)" : "")}",
        _ => $"exited with code {exitCode}",
    };

    /// <summary>The dotnet host running these tests (the runner is itself started through it).</summary>
    static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>The check itself, in the window's process: throws (an assertion) when a figure is off.</summary>
    internal static void RunCheck(string data)
    {
        using var host = DesktopHost.Start(new DesktopHostOptions { DataDirectory = data, Window = (1080, 1920) });
        host.Runtime.Scenes.Register("Text", BuildScene);
        host.Runtime.Scenes.LoadSceneAsync("Text");
        host.SetTargetFps(0);
        var clock = Stopwatch.StartNew();
        while ((host.Frames < 60 || host.Font.Cache.IsPrefetching) && clock.Elapsed.TotalSeconds < 120) host.StepFrame(1 / 60f);
        for (int i = 0; i < 60; i++) host.StepFrame(1 / 60f);

        // A picture let go: its GPU copy is released by the renderer's sweep, which runs once in any 120 frames, so
        // inside the steady frames below (the first release of the run there allocates nothing either).
        Assert.Equal(3, host.Renderer.UploadedTextures);
        Node.Destroy(Node.FindByName("Dropped"));
        for (int i = 0; i < 3; i++) host.StepFrame(1 / 60f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(3, host.Renderer.UploadedTextures);

        var cache = host.Font.Cache;
        var pages = host.Font.Pages;
        // Start-up prefetched the common set at every preload size; the screen's own text came on demand.
        Assert.True(cache.GlyphCount > 3000, $"only {cache.GlyphCount} glyphs in the cache");
        int recycled = pages.Recycled, onDemand = cache.OnDemandCount, reraster = cache.RerasterisedCount;

        const int frames = 120;
        // Room for every frame's figure up front: the list must not allocate inside the measurement.
        var allocated = new List<(int Frame, long Bytes)>(frames);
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

        // The dropped picture is gone; of the other two only the one drawn at a fifth of its size carries mipmaps.
        Assert.Equal(2, host.Renderer.UploadedTextures);
        Assert.Equal(1, host.Renderer.MipmappedTextures);
        Console.WriteLine($"desktop frame: {cache.GlyphCount} glyphs on {pages.PageCount} pages, {host.Frames} frames, 0 B in {frames} steady frames");
    }

    /// <summary>
    /// Columns of labels at nine sizes, 1,800 different characters of the common set, a tiled image, and three large
    /// pictures: one drawn at its size, one shrunk to a fifth, and one that goes before the steady frames.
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
        foreach (var (name, side, left) in new[] { ("Full", 600f, 200f), ("Shrunk", 120f, -300f), ("Dropped", 400f, -250f) })
        {
            var big = new Texture2D(600, 600, null, name);
            for (int y = 0; y < 600; y++)
                for (int x = 0; x < 600; x++)
                    big.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? Color.White : Color.Black);
            var pic = new Node(name, canvas) { Size = new Vector2(side, side), LocalPosition = new Vector3(left, -600, 0) };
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
}
