using SkiaSharp;

namespace Purrlo.Art.Tests;

[Collection("bake")]
public sealed class FrameEdgeTests(BakeFixture fx)
{
    /// <summary>
    /// A drawing that reaches a frame's side is cut off with a straight edge wherever it is shown: no frame of the
    /// interaction scenes' cats (feeding, petting, grooming, the overlay's waiting cat and the play with the yarn
    /// ball) is solid along its left, right or top side, and the sleeping cat's cushion not along its foot.
    /// </summary>
    [Fact]
    public void The_interaction_cats_and_the_sleeping_cat_are_not_cut_off_at_their_frame_sides_top_or_foot()
    {
        var prefixes = fx.Manifest.Atlases.Where(a => a.Kind is "feed" or "touch" or "carding").SelectMany(a => a.Animations)
            .Concat(fx.Manifest.Atlas("daily").Animations.Where(a => a.Name is "sleep" or "waitTouch" or "playMXQ"))
            .Select(a => a.Prefix).ToArray();
        Assert.Equal(17, prefixes.Length);
        var cut = new List<string>();
        foreach (var json in Directory.GetFiles(fx.Remote("atlases"), "*.atlas.json"))
        {
            var atlas = BakeFixture.Json(json);
            using var bmp = SKBitmap.Decode(Path.Combine(Path.GetDirectoryName(json)!, atlas.GetProperty("image").GetString()!)).Copy(SKColorType.Rgba8888);
            var seen = new HashSet<(int, int)>();
            foreach (var s in atlas.GetProperty("sprites").EnumerateArray())
            {
                string name = s.GetProperty("name").GetString()!;
                int x = s.GetProperty("x").GetInt32(), y = s.GetProperty("y").GetInt32();
                int w = s.GetProperty("w").GetInt32(), h = s.GetProperty("h").GetInt32();
                if (!prefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal)) || !seen.Add((x, y))) continue;
                int Solid(int x0, int y0, int dx, int dy, int n)
                {
                    int k = 0;
                    for (int i = 0; i < n; i++) if (bmp.GetPixel(x + x0 + dx * i, y + y0 + dy * i).Alpha >= 128) k++;
                    return k;
                }
                // A few touching pixels (a tail tip, a whisker) pass; a cut shape spans many.
                int left = Solid(0, 0, 0, 1, h), right = Solid(w - 1, 0, 0, 1, h), top = Solid(0, 0, 1, 0, w);
                int foot = name.StartsWith("sleep_", StringComparison.Ordinal) ? Solid(0, h - 1, 1, 0, w) : 0;
                if (left > 6 || right > 6 || top > 6 || foot > w / 3)
                    cut.Add($"{Path.GetFileName(json)} {name} left {left} right {right} top {top} foot {foot}");
            }
        }
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }
}
