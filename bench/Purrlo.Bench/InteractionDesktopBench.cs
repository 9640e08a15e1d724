/*
 * Boots the game on the desktop host in a temporary data folder, loads the grooming scene and
 * measures frame rate and allocations there. The local function step drives each frame with
 * elapsed wall-clock time; it sends no touches until the scene variable is set, so the first sixty
 * steps only give the load time to finish. The capped rate is taken first, then the cap is lifted
 * for the uncapped rate and the byte counts. Once the art is found, only the capped rate decides
 * the exit code.
 */
using System.Diagnostics;
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Engine.Raylib;
using Purrlo.Game;

namespace Purrlo.Bench;

/// <summary>
/// Frames per second of the desktop host drawing the grooming scene while a finger combs the cat (hearts and hair
/// balls flying). Runs under the current display, or its own Xvfb when there is none.
/// </summary>
public sealed class InteractionDesktopBench : IBench
{
    public string Name => "interactions-desktop";
    public string Description => "desktop frames per second of the grooming scene with hair balls flying (Xvfb when no display)";

    public int Run(string[] args) => Xvfb.RunWithDisplay("interactions-desktop", measure);

    /// <summary>
    /// Climbs from the program's own folder until one directory holds both Purrlo.slnx and
    /// artifacts/art; a parent with just one of them is passed over, and null means the drive root
    /// was reached.
    /// </summary>
    private static string? findArt()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "artifacts", "art");
            if (File.Exists(Path.Combine(d.FullName, "Purrlo.slnx")) && Directory.Exists(p)) return p;
        }
        return null;
    }

    private static int measure()
    {
        var art = findArt();
        if (art == null) { Console.Error.WriteLine("interactions-desktop: bake the art first"); return 1; }
        string data = Directory.CreateTempSubdirectory("purrlo-bench-groom").FullName;
        try
        {
            using var host = DesktopHost.Start(new DesktopHostOptions { DataDirectory = data, ResourcesRoot = art });
            PurrloGame.Init();
            MySceneManager.afterCaptureScreenHook = null;
            InteractionDevView.fillSamplePlayer(1);
            // Only requests the load: it needs frames to progress, and Single() further down
            // throws unless exactly one grooming scene is found.
            host.Runtime.Scenes.LoadSceneAsync(SceneRegistry.sceneName(MySceneManager.eScenes.eCatCarding));
            var clock = Stopwatch.StartNew();
            double last = 0;
            int frame = 0;
            CatCardingScene? scene = null;
            Vector2 area = default;
            void step()
            {
                double now = clock.Elapsed.TotalSeconds;
                if (scene != null)
                {
                    // A finger combing back and forth over the cat's back, 12 px a frame.
                    var p = area + new Vector2(MathF.Abs(frame % 100 - 50) * 12 - 300, 0);
                    // Frame 0 presses and later frames move the same finger. The offset runs from
                    // +300 at frame 0 to -300 at frame 50 and is back at +288 by frame 99.
                    host.Runtime.Input.Inject(new InputEvent(frame == 0 ? InputEventKind.TouchDown : InputEventKind.TouchMove, 0, p));
                    // Repeated each frame because a loop that becomes active later still has its
                    // own end.
                    foreach (var s in scene.catAni!.subLoop) if (s.bActive) s.bInfiniteLoop = true;
                    if (frame % 120 == 0) for (int k = 0; k < scene.lstRnd.Count; k++) scene.lstRnd[k] = 1f;
                    frame++;
                }
                // The floor of 0.1 ms keeps the time step above zero; there is no ceiling, so a
                // slow frame passes on its full duration.
                host.StepFrame((float)Math.Max(1e-4, now - last));
                last = now;
            }
            for (int i = 0; i < 60; i++) step();
            scene = host.Runtime.Scenes.ActiveScene.FindComponents<CatCardingScene>(false).Single();
            area = scene.transTouch!.ScreenCenter;
            // No asset host here: the cat's frames get a drawn texture as the atlas binding would give them.
            var tex = new Texture2D(272, 256, null, "bench-cat");
            // Paints an opaque disc of radius 90 around (136, 100): the corner (0, 0) lies about
            // 169 away and stays transparent.
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 272; x++)
                    tex.SetPixel(x, y, Vector2.Distance(new(x, y), new(136, 100)) < 90 ? new Color(0.96f, 0.62f, 0.3f, 1) : new Color(0, 0, 0, 0));
            var ani = scene.catAni!;
            for (int f = 0; f < ani.allFrames.Length; f++)
                ani.allFrames[f] = Sprite.Create(tex, new Rect(0, 0, 272, 256), new Vector2(0.5f, 0.5f), 100, ani.allFrames[f]?.Name ?? "carding_" + f);
            // Lets the effects' pools fill before anything is timed.
            for (int i = 0; i < 240; i++) step();

            double Rate(int frames)
            {
                double start = clock.Elapsed.TotalSeconds;
                for (int i = 0; i < frames; i++) step();
                return frames / (clock.Elapsed.TotalSeconds - start);
            }
            // Must come before SetTargetFps(0), which removes the limit this figure is about.
            double capped = Rate(300);
            host.SetTargetFps(0);
            using var probe = AllocProbe.FromEnvironment();
            int frames = probe != null ? 6000 : 600;
            // The counter covers this thread only, so allocations made by other threads are not in
            // the figures.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            int allocating = 0;
            long largest = 0;
            double start = clock.Elapsed.TotalSeconds;
            for (int i = 0; i < frames; i++)
            {
                long f0 = GC.GetAllocatedBytesForCurrentThread();
                step();
                long fa = GC.GetAllocatedBytesForCurrentThread() - f0;
                if (fa > 0) { allocating++; largest = Math.Max(largest, fa); }
            }
            double uncapped = frames / (clock.Elapsed.TotalSeconds - start);
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - b0) / frames;
            probe?.Dispose();
            probe?.Print();
            Console.WriteLine($"grooming scene: capped at 60: {capped:F1} fps, uncapped: {uncapped:F1} fps, {perFrame} B allocated/frame uncapped ({allocating} of {frames} frames allocated, largest {largest} B); " +
                              $"hair balls made {scene.nNewBallCount} (pool {scene.transBallParent!.ChildCount}), hearts flying {scene.touchHearEffect!.heartCount()}");
            // 55 leaves some room under the cap of 60 for timing noise.
            return capped >= 55 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
