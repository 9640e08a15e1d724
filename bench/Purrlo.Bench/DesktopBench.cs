/*
 * Builds a synthetic scene of tiles and labels, lets it settle, then times 300 frames under the
 * host's frame cap and 300 more with the cap lifted. Run hands Measure to Xvfb.RunWithDisplay;
 * Measure registers BuildScene under a name, loads it and drives the host itself through the local
 * function Frames. Frames and Rate read the same Stopwatch, so the deltas given to the host and
 * the printed times share one clock. The order matters: warm-up first, then the node count, then
 * the capped run before SetTargetFps(0).
 */
using System.Diagnostics;
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Engine.Raylib;

namespace Purrlo.Bench;

/// <summary>
/// Frames per second of the desktop host drawing 2,000 nodes (images and labels in grid and vertical layouts)
/// at its default window size. Runs under the current display, or starts its own Xvfb when there is none
/// (and stops it afterwards). Reports the rate held under the 60 fps cap and the uncapped rate.
/// </summary>
public sealed class DesktopBench : IBench
{
    public string Name => "desktop-fps";
    public string Description => "desktop host frames per second drawing 2,000 nodes (Xvfb when no display)";

    public int Run(string[] args) => Xvfb.RunWithDisplay("desktop-fps", Measure);

    static int Measure()
    {
        string data = Directory.CreateTempSubdirectory("purrlo-bench").FullName;
        try
        {
            using var host = DesktopHost.Start(new DesktopHostOptions { DataDirectory = data });
            host.Runtime.Scenes.Register("Bench", BuildScene);
            host.Runtime.Scenes.LoadSceneAsync("Bench");
            int nodes = 0;
            // Counts a node and all its descendants. BuildScene makes 2,043: canvas, background,
            // column, 40 rows, 1,000 cells and 1,000 labels.
            void Count(Node n) { nodes++; foreach (var c in n.Children) Count(c); }

            // Warm up: the scene loads, textures upload, the glyph atlases fill.
            var clock = Stopwatch.StartNew();
            double last = 0;
            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    double now = clock.Elapsed.TotalSeconds;
                    // The host gets the real time since the last step, but at least 0.1 ms, so a
                    // delta is never zero.
                    host.StepFrame((float)Math.Max(1e-4, now - last));
                    last = now;
                }
            }
            Frames(120);
            while (host.Font.Cache.IsPrefetching && clock.Elapsed.TotalSeconds < 20) Frames(10);
            foreach (var r in host.Runtime.Scenes.ActiveScene.RootNodes) Count(r);

            var (w, h) = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            Console.WriteLine($"window {w}x{h} (default size), {nodes} nodes, {host.Renderer.QuadsThisFrame} quads and text runs per frame");

            var frameTimes = new List<double>();
            double capped = Rate(host, 300, frameTimes, Frames, clock);
            frameTimes.Sort();
            // With 300 sorted samples this is index 285, which leaves 14 frames at or above it;
            // times 1000 turns seconds into milliseconds.
            double p95 = frameTimes[(int)(frameTimes.Count * 0.95)] * 1000;
            Console.WriteLine($"capped at 60: {capped:F1} fps (95th percentile frame {p95:F2} ms)");

            host.SetTargetFps(0);
            var free = new List<double>();
            double uncapped = Rate(host, 300, free, Frames, clock);
            free.Sort();
            Console.WriteLine($"uncapped:     {uncapped:F1} fps (median frame {free[free.Count / 2] * 1000:F2} ms)");
            // The verdict uses the capped rate only, and 59 leaves a little room for timing
            // jitter. A miss is printed but the exit code stays 0.
            Console.WriteLine(capped >= 59 ? "target met: 60 fps held" : "target missed: below 60 fps");
            return 0;
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before its data directory is
            // deleted.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Steps one frame at a time, adds each duration in seconds to times, and returns frames over
    /// total time: 300 frames in 5 s give 60.
    /// </summary>
    static double Rate(DesktopHost host, int frames, List<double> times, Action<int> step, Stopwatch clock)
    {
        double start = clock.Elapsed.TotalSeconds, prev = start;
        for (int i = 0; i < frames; i++)
        {
            step(1);
            double now = clock.Elapsed.TotalSeconds;
            times.Add(now - prev);
            prev = now;
        }
        return frames / (clock.Elapsed.TotalSeconds - start);
    }

    /// <summary>1,000 cells in a grid, each an image with a label: 2,000 drawn nodes, plus their containers.</summary>
    static void BuildScene(Scene scene)
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        var bg = new Node("Background", canvas) { Size = new Vector2(1080, 1920) };
        bg.AddComponent<Image>().Color = Color.FromHtml("#fff4e6");
        var column = new Node("Column", canvas) { Size = new Vector2(1080, 1920) };
        var v = column.AddComponent<VerticalLayoutGroup>();
        // Rows keep their own height: 40 of 48 fill the column's 1920.
        v.ChildControlHeight = false;
        v.ChildForceExpandHeight = false;
        var tex = new Texture2D(64, 64, null, "bench-tile");
        // Alpha is 1 within 30 pixels of the centre and 0 beyond, so the tile is a disc with
        // transparent corners.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel(x, y, new Color(0.95f, 0.6f + 0.3f * x / 64f, 0.4f + 0.4f * y / 64f, Vector2.Distance(new(x, y), new(32, 32)) < 30 ? 1 : 0));
        var sprite = Sprite.FromTexture(tex);
        string[] words = ["小猫", "喂食", "抚摸", "梳毛", "玩耍", "商店", "签到", "任务", "猫爪币", "爱心"];
        for (int row = 0; row < 40; row++)
        {
            var line = new Node($"Row{row}", column) { Size = new Vector2(1080, 48) };
            var grid = line.AddComponent<GridLayoutGroup>();
            // 25 cells of 43 take 1075 of the row's 1080, so they fit on one line.
            grid.CellSize = new Vector2(43, 48);
            for (int col = 0; col < 25; col++)
            {
                var cell = new Node($"Cell{col}", line) { Size = new Vector2(43, 48) };
                var img = cell.AddComponent<Image>();
                img.Sprite = sprite;
                var label = new Node("Label", cell) { Size = new Vector2(43, 20) };
                var l = label.AddComponent<Label>();
                // Row 3, column 9 gives 12 % 10 = 2, the third word.
                l.Text = words[(row + col) % words.Length];
                l.FontSize = 14;
                l.Alignment = TextAnchor.MiddleCenter;
                l.Color = Color.Black;
            }
        }
    }
}
