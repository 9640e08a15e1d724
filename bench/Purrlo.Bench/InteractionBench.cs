using System.Diagnostics;
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Engine.Headless;
using Purrlo.Game;

namespace Purrlo.Bench;

/// <summary>
/// The petting and grooming scenes on the headless host with the baked art, a finger rubbing the cat's cheek
/// (hearts bursting) or combing its back (hearts and hair balls flying to the counter): time and bytes allocated
/// per frame once the effects' pools are warm. Targets: under 1 ms a frame, 0 bytes a steady frame.
/// </summary>
public sealed class InteractionBench : IBench
{
    public string Name => "interactions";
    public string Description => "petting and grooming scenes with hearts and hair balls flying: time and bytes per frame";

    private const int Warm = 600, Frames = 6000;

    public int Run(string[] args)
    {
        var art = findArt();
        if (art == null)
        {
            Console.Error.WriteLine("interactions: bake the art first (artifacts/art)");
            return 1;
        }
        int rc = 0;
        rc |= measure(art, MySceneManager.eScenes.eCatTouch);
        rc |= measure(art, MySceneManager.eScenes.eCatCarding);
        return rc;
    }

    private static string? findArt()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "artifacts", "art");
            if (File.Exists(Path.Combine(d.FullName, "Purrlo.slnx")) && Directory.Exists(p)) return p;
        }
        return null;
    }

    private static int measure(string art, MySceneManager.eScenes scene)
    {
        var data = Directory.CreateTempSubdirectory("purrlo-bench-interact").FullName;
        try
        {
            // The log's lines go to its file as in the game; they are kept in memory (as for tests) only to be grouped here.
            bool groupLog = Environment.GetEnvironmentVariable("PURRLO_BENCH_LOG") == "1";
            using var host = new HeadlessHost(new HeadlessOptions { DataDirectory = data, ResourcesRoot = art, LogToMemory = groupLog });
            PurrloGame.Init();
            // No asset host here: the scene's own frames stay the authored placeholders; the work is the same.
            MySceneManager.afterCaptureScreenHook = null;
            InteractionDevView.fillSamplePlayer(1);
            PlayerProfile.getInst().ttState.feedCat = 1;
            SceneManager.LoadSceneAsync(SceneRegistry.sceneName(scene));
            host.RunFrames(3);
            host.Renderer.Record = false;
            // Frames with a texture, as after the atlas binding (the placeholders have none and log it).
            var texture = new Texture2D(256, 256, null, "bench-atlas");
            foreach (var root in SceneManager.ActiveScene.RootNodes)
                foreach (var a in root.GetComponentsInChildren<MyAniImage>(true))
                    for (int f = 0; f < a.allFrames.Length; f++)
                        a.allFrames[f] = Sprite.Create(texture, new Rect(0, 0, a.Node.Size.X > 0 ? Math.Min(256, a.Node.Size.X) : 64, 200), new Vector2(0.5f, 0.5f), 100, a.allFrames[f]?.Name ?? "f" + f);

            Func<int, Vector2> finger;
            Action<int> keepGoing;
            Func<string> effects;
            if (scene == MySceneManager.eScenes.eCatTouch)
            {
                var c = SceneManager.ActiveScene.FindComponents<CatTouchScene>(false).Single();
                var left = c.transTouchLeft!.ScreenCenter;
                finger = i => left + new Vector2(i % 2 == 0 ? 2 : -2, 0);
                // The rubbing run never ends while the bench holds the cheek.
                keepGoing = _ => { foreach (var s in c.aniCatHeadLeft!.subLoop) if (s.bActive) s.bInfiniteLoop = true; };
                effects = () => $"hearts flying {c.touchHearEffect!.heartCount()} (pool {c.touchHearEffect.Node.ChildCount})";
            }
            else
            {
                var c = SceneManager.ActiveScene.FindComponents<CatCardingScene>(false).Single();
                var area = c.transTouch!.ScreenCenter;
                // Back and forth over the cat's back, 12 px a frame.
                finger = i => area + new Vector2(MathF.Abs(i % 100 - 50) * 12 - 300, 0);
                keepGoing = i =>
                {
                    foreach (var s in c.catAni!.subLoop) if (s.bActive) s.bInfiniteLoop = true;
                    // Fresh hair everywhere now and then, so balls keep coming off.
                    if (i % 120 == 0) for (int k = 0; k < c.lstRnd.Count; k++) c.lstRnd[k] = 1f;
                };
                effects = () => $"hair balls made {c.nNewBallCount} (pool {c.transBallParent!.ChildCount}), hearts flying {c.touchHearEffect!.heartCount()} (pool {c.touchHearEffect.Node.ChildCount})";
            }

            host.TouchDown(0, finger(0));
            host.RunFrame();
            for (int i = 1; i <= Warm; i++) { keepGoing(i); host.TouchMove(0, finger(i)); host.RunFrame(); }

            int logBefore = host.Log.Memory.Count;
            using var probe = AllocProbe.FromEnvironment();
            int frames = probe != null ? Frames * 20 : Frames;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            int zeroFrames = 0;
            long worst = 0;
            var sw = Stopwatch.StartNew();
            for (int i = Warm + 1; i <= Warm + frames; i++)
            {
                long f0 = GC.GetAllocatedBytesForCurrentThread();
                keepGoing(i);
                host.TouchMove(0, finger(i));
                host.RunFrame();
                long df = GC.GetAllocatedBytesForCurrentThread() - f0;
                if (df == 0) zeroFrames++;
                worst = Math.Max(worst, df);
            }
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            Console.WriteLine($"{SceneRegistry.sceneName(scene)}: {ms:0.000} ms/frame, {bytes / (double)frames:0.#} bytes/frame on average, " +
                              $"{zeroFrames}/{frames} frames allocate nothing, worst frame {worst} bytes; {effects()}" + (groupLog ? " (log lines kept in memory)" : ""));
            AllocProbe.PrintLog(host.Log.Memory, logBefore);
            probe?.Print();
            return ms < 1.0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
