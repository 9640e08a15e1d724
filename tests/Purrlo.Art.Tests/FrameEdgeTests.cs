using SkiaSharp;

namespace Purrlo.Art.Tests;

[Collection("bake")]
public sealed class FrameEdgeTests(BakeFixture fx)
{
    /// <summary>A drawing that reaches a frame's side is cut off with a straight edge wherever it is shown.</summary>
    [Fact]
    public void The_sleeping_cat_and_its_cushion_are_not_cut_off_at_the_frame_sides_or_foot()
    {
        var cut = new List<string>();
        foreach (var json in Directory.GetFiles(fx.Remote("atlases"), "*.atlas.json"))
        {
            var atlas = BakeFixture.Json(json);
            using var bmp = SKBitmap.Decode(Path.Combine(Path.GetDirectoryName(json)!, atlas.GetProperty("image").GetString()!)).Copy(SKColorType.Rgba8888);
            var seen = new HashSet<(int, int)>();
            foreach (var s in atlas.GetProperty("sprites").EnumerateArray())
            {
                int x = s.GetProperty("x").GetInt32(), y = s.GetProperty("y").GetInt32();
                int w = s.GetProperty("w").GetInt32(), h = s.GetProperty("h").GetInt32();
                if (!s.GetProperty("name").GetString()!.StartsWith("sleep_") || !seen.Add((x, y))) continue;
                int Solid(int x0, int y0, int dx, int dy, int n)
                {
                    int k = 0;
                    for (int i = 0; i < n; i++) if (bmp.GetPixel(x + x0 + dx * i, y + y0 + dy * i).Alpha >= 128) k++;
                    return k;
                }
                // A few touching pixels (a tail tip, a whisker) pass; a cut shape spans many.
                int left = Solid(0, 0, 0, 1, h), right = Solid(w - 1, 0, 0, 1, h), foot = Solid(0, h - 1, 1, 0, w);
                if (left > 6 || right > 6 || foot > w / 3)
                    cut.Add($"{Path.GetFileName(json)} {s.GetProperty("name").GetString()} left {left} right {right} foot {foot}");
            }
        }
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }
}
