/*
 * Times single frames of a generated UI scene on the headless host and counts the bytes each one
 * allocates. Run creates the host, calls BuildScene to fill it, runs frames until the code is
 * warm, and only then measures. Spin and Pulse are attached to some of the images, so that a frame
 * also has behaviour updates to run and changed nodes to handle. Results are gathered per frame
 * and printed once the loop is over.
 */
using System.Diagnostics;
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Engine.Headless;

namespace Purrlo.Bench;

/// <summary>Per-frame cost of the engine on the headless host: a scene of 2,000 nodes (images and labels
/// in layout groups, a share of them with per-frame and fixed-step behaviours).</summary>
public sealed class EngineBench : IBench
{
    public string Name => "engine";
    public string Description => "2,000-node UI scene: ms per frame (update + layout + draw walk) and bytes allocated per steady frame";

    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// Scaled by the frame's delta, so the turn is 30 per second at any frame rate.
        /// </summary>
        protected override void Update() => Node.LocalRotation += 30 * Time.DeltaTime;
    }

    private sealed class Pulse : Behaviour
    {
        private float _t;
        protected override void FixedUpdate()
        {
            _t += Time.FixedDeltaTime;
            var img = GetComponent<Image>();
            // The sine is mapped to 0..1, so alpha stays in range: it starts near 0.5 and swings
            // between 0 and 1.
            if (img != null) img.Color = new Color(1, 1, 1, 0.5f + 0.5f * MathF.Sin(_t));
        }
    }

    /// <summary>
    /// Builds the scene and returns the number of nodes made, with the canvas and the list
    /// included.
    /// </summary>
    internal static int BuildScene()
    {
        int count = 0;
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        count++;
        var list = new Node("list", canvas) { Size = new Vector2(1000, 100), Pivot = new Vector2(0.5f, 1) };
        var v = list.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 4;
        v.ChildControlWidth = true;
        v.ChildForceExpandHeight = false;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        count++;
        var tex = new Texture2D(8, 8);
        var sprite = Sprite.FromTexture(tex, "cell");
        int row = 0;
        // A full row adds 9 nodes (itself, 4 images, 4 labels), so 222 rows on top of the first
        // two nodes give exactly 2,000. The checks inside the row keep that limit if the make-up
        // of a row changes.
        while (count < 2000)
        {
            var r = new Node($"row{row}", list) { Size = new Vector2(1000, 40) };
            var h = r.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = 2;
            h.ChildAlignment = TextAnchor.MiddleLeft;
            count++;
            for (int i = 0; i < 4 && count < 2000; i++)
            {
                var img = new Node($"img{i}", r) { Size = new Vector2(40, 40) };
                img.AddComponent<Image>().Sprite = sprite;
                // One row in four gets a Spin and another one in four a Pulse, which comes to 56
                // of each over 222 rows.
                if (i == 0 && row % 4 == 0) img.AddComponent<Spin>();
                if (i == 1 && row % 4 == 1) img.AddComponent<Pulse>();
                count++;
                if (count >= 2000) break;
                var lab = new Node($"txt{i}", r) { Size = new Vector2(200, 40) };
                var l = lab.AddComponent<Label>();
                l.FontSize = 24;
                // Even items use colour markup and Chinese text, odd ones plain Latin text, so
                // both kinds of label are laid out.
                l.Text = i % 2 == 0 ? $"第{row}行 <color=#f99d32>{i * 100}</color> 金币" : $"Row {row} item {i}";
                lab.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
                count++;
            }
            row++;
        }
        return count;
    }

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        host.Renderer.Record = false;
        int nodes = BuildScene();
        // Warm up to steady state: tiered compilation promotes the frame's methods only after they have run for
        // a while (and on-stack replacement swaps long loops later still), so 120 frames measured the JIT too.
        var warm = Stopwatch.StartNew();
        // Both conditions must be met: at 0.5 ms a frame, 2,000 frames take 1 s, so the loop goes
        // on until 3 s.
        for (int i = 0; i < 2000 || warm.Elapsed.TotalSeconds < 3; i++) host.RunFrame();

        var times = new double[frames];
        long allocated = 0;
        int allocatingFrames = 0;
        var sw = new Stopwatch();
        // Clears the garbage of the warm-up, so that its collection is less likely to fall inside
        // a timed frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (int i = 0; i < frames; i++)
        {
            // The counter covers this thread only; what other threads allocate is not included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.RunFrame();
            sw.Stop();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += used;
            if (used > 0) allocatingFrames++;
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Median, 95th percentile and maximum are read by position, so the array must be sorted
        // first: indexes 1000, 1900 and 1999 for 2,000 frames.
        Array.Sort(times);
        double mean = times.Average();
        Console.WriteLine($"nodes: {nodes}, behaviours: {host.Engine.BehaviourCount}, frames measured: {frames}");
        Console.WriteLine($"ms per frame: mean {mean:0.000}, median {times[frames / 2]:0.000}, p95 {times[(int)(frames * 0.95)]:0.000}, max {times[^1]:0.000}");
        Console.WriteLine($"bytes allocated per steady frame: {(double)allocated / frames:0.0} (frames that allocated: {allocatingFrames})");
        // The time target is judged on the mean, the allocation target on the total, so a single
        // allocating frame misses it.
        Console.WriteLine($"targets: < 1 ms per frame -> {(mean < 1 ? "met" : "NOT met")}; 0 bytes per frame -> {(allocated == 0 ? "met" : "NOT met")}");
        return 0;
    }
}
