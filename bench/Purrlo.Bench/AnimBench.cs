/*
 * Measures the same set of animations twice, first inside whole engine frames and then by calling
 * each animation's step directly, so the two printed lines separate the animation cost from the
 * rest of a frame. Both timed runs follow 500 unmeasured steps, which take the first-call costs
 * out of the figures. The second run continues from the state the first one left. Only the direct
 * run decides the exit code; the engine figure is for information.
 */
using System.Diagnostics;
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Game;

namespace Purrlo.Bench;

/// <summary>50 flip-book animations for 10,000 fixed steps: bytes allocated per step (target 0) and time per step.</summary>
public sealed class AnimBench : IBench
{
    public string Name => "anim";
    public string Description => "50 MyAniImage animations, 10,000 fixed steps: bytes allocated per step";

    private const int Animations = 50;
    private const int Steps = 10_000;
    private const float StepLength = 0.02f;

    /// <summary>
    /// Turns pass count and current frame into one running number, so progress across loops can be
    /// subtracted: with 48 frames, loop 2 at frame 5 gives 101. The cast comes first so that the
    /// product is computed as a long.
    /// </summary>
    private static long FramesShown(MyAniImage a) => (long)a.loopCount * a.totalFrames() + a.nCurFrame;

    public int Run(string[] args)
    {
        // The process id keeps runs going on at the same time out of each other's folder.
        var data = Path.Combine(Path.GetTempPath(), "purrlo-bench-anim-" + Environment.ProcessId);
        try
        {
            using var engine = new EngineRuntime(new EngineOptions { DataDirectory = data, LogToConsole = false, LogToFile = false });
            var canvas = new Node("Canvas");
            canvas.AddComponent<Canvas>();
            var texture = new Texture2D(64, 64, null, "bench");
            var anis = new List<MyAniImage>();
            for (int i = 0; i < Animations; i++)
            {
                var frames = new Sprite?[48];
                for (int f = 0; f < frames.Length; f++)
                    frames[f] = Sprite.Create(texture, new Rect(0, 0, 32 + f % 8, 32), new Vector2(0.5f, 0.5f), 100, $"sleep{i}_{f}");
                var ani = new Node("ani" + i, canvas).AddComponent<MyAniImage>();
                ani.allFrames = frames;
                ani.bLoop = true; // endless: no pass-count log lines
                // Ten speeds, 0.5 to 2.75, repeat over the animations (i = 13 gives 1.25), so they
                // do not all change frame on the same step.
                ani.fSpeedScale = 0.5f + (i % 10) * 0.25f;
                // A sub-loop that is scanned every frame but never armed, so it reports without logging.
                ani.subLoop = [new MyAniImage.SubLoopInfo("breath", 10, 20, 1, 3)];
                ani.checkSubLoopCallBack = static _ => { };
                ani.onAniOver = static _ => { };
                anis.Add(ani);
            }

            // Through the engine: one frame of one fixed step each (includes the engine's own per-frame work).
            for (int s = 0; s < 500; s++) engine.Step(StepLength);
            // This counter covers the current thread only, so allocations made by other threads
            // are not in the figure.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int s = 0; s < Steps; s++) engine.Step(StepLength);
            sw.Stop();
            long engineBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            double engineUs = sw.Elapsed.TotalMilliseconds * 1000 / Steps;

            // The animation step alone, as the fixed step runs it.
            for (int s = 0; s < 500; s++) foreach (var a in anis) a.step(StepLength);
            // Summed before the byte counter is read, because LINQ allocates and would spoil a
            // target of zero.
            long framesBefore = anis.Sum(FramesShown);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int s = 0; s < Steps; s++) foreach (var a in anis) a.step(StepLength);
            sw.Stop();
            long aniBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            double aniUs = sw.Elapsed.TotalMilliseconds * 1000 / Steps;

            long shown = anis.Sum(FramesShown) - framesBefore;
            Console.WriteLine($"animations: {Animations}, fixed steps: {Steps}, frames advanced in the timed step-only run: {shown}");
            Console.WriteLine($"animation step:        {aniBytes / (double)Steps:0.###} bytes/step ({aniBytes} bytes), {aniUs:0.00} us/step");
            Console.WriteLine($"engine frame + step:   {engineBytes / (double)Steps:0.###} bytes/step ({engineBytes} bytes), {engineUs:0.00} us/step");
            // A single allocated byte in the direct run makes the bench fail; the times have no
            // limit.
            return aniBytes == 0 ? 0 : 1;
        }
        finally
        {
            // The engine is already disposed here, since its using scope ends with the try block.
            // A leftover folder does not change the result.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
