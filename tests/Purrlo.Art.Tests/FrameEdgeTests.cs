using Purrlo.Art.Drawing;
using SkiaSharp;

namespace Purrlo.Art.Tests;

[Collection("bake")]
public sealed class FrameEdgeTests(BakeFixture fx)
{
    /// <summary>
    /// A drawing that reaches a frame's side is cut off with a straight edge wherever it is shown: no frame of the
    /// interaction scenes' cats (feeding, petting, grooming, the overlay's waiting cat) nor of the home room's cat
    /// (sleeping, eating, every play) is solid along its left, right or top side, and the sleeping cat's cushion
    /// not along its foot.
    /// </summary>
    [Fact]
    public void The_interaction_and_home_room_cats_are_not_cut_off_at_their_frame_sides_top_or_foot()
    {
        var prefixes = fx.Manifest.Atlases.Where(a => a.Kind is "feed" or "touch" or "carding" or "daily").SelectMany(a => a.Animations)
            .Select(a => a.Prefix).ToArray();
        Assert.Equal(32, prefixes.Length);
        var cut = new List<string>();
        foreach (var json in Directory.GetFiles(fx.Remote("atlases"), "*.atlas.json"))
        {
            var atlas = BakeFixture.Json(json);
            using var bmp = SKBitmap.Decode(Path.Combine(Path.GetDirectoryName(json)!, atlas.GetProperty("image").GetString()!)).Copy(SKColorType.Rgba8888);
            var seen = new HashSet<(int, int)>();
            foreach (var s in atlas.GetProperty("sprites").EnumerateArray())
            {
                var p = BakeFixture.Place(s);
                if (!prefixes.Any(prefix => p.Name.StartsWith(prefix, StringComparison.Ordinal)) || !seen.Add((p.X, p.Y))) continue;
                // The atlas stores the drawn part only: the sides are the whole frame's, as the game draws it.
                using var frame = BakeFixture.Frame(bmp, p);
                if (Cut(frame, 0, 0, p.FrameW, p.FrameH, p.Name) is { } why) cut.Add($"{Path.GetFileName(json)} {p.Name} {why}");
            }
        }
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }

    /// <summary>
    /// The cat types differ in coat, not in outline, but every type's home-room frames are checked all the same:
    /// drawn straight from the rig at their frame size (the bake above covers one type only).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Every_cat_types_home_room_frames_fit_inside_their_frames(int catType)
    {
        var coat = Coat.For(catType);
        var cut = new List<string>();
        foreach (var a in fx.Manifest.Atlas("daily").Animations)
        {
            using var bmp = new SKBitmap(a.Width, a.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var c = new SKCanvas(bmp);
            for (int i = 0; i < a.Frames; i++)
            {
                c.Clear(SKColors.Transparent);
                c.Save();
                CatAtlases.DrawFrame(c, coat, a, i);
                c.Restore();
                c.Flush();
                if (Cut(bmp, 0, 0, a.Width, a.Height, a.FrameName(i)) is { } why) cut.Add($"cat{catType} {a.FrameName(i)} {why}");
            }
        }
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }

    /// <summary>Why the frame at (x, y, w, h) looks cut, or null when nothing solid runs along its sides.</summary>
    static string? Cut(SKBitmap bmp, int x, int y, int w, int h, string name)
    {
        int Solid(int x0, int y0, int dx, int dy, int n)
        {
            int k = 0;
            for (int i = 0; i < n; i++) if (bmp.GetPixel(x + x0 + dx * i, y + y0 + dy * i).Alpha >= 128) k++;
            return k;
        }
        // A few touching pixels (a tail tip, a whisker) pass; a cut shape spans many.
        int left = Solid(0, 0, 0, 1, h), right = Solid(w - 1, 0, 0, 1, h), top = Solid(0, 0, 1, 0, w);
        int foot = name.StartsWith("sleep_", StringComparison.Ordinal) ? Solid(0, h - 1, 1, 0, w) : 0;
        return left > 6 || right > 6 || top > 6 || foot > w / 3 ? $"left {left} right {right} top {top} foot {foot}" : null;
    }
}
