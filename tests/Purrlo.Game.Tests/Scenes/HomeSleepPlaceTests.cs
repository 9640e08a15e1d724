using System.Numerics;
using System.Text.Json;
using StbImageSharp;

namespace Purrlo.Game.Tests.Scenes;

public class HomeSleepPlaceTests
{
    /// <summary>The drawn part of a picture (alpha at least 1/2), as a rectangle in its pixels (top-left origin);
    /// a region stored trimmed counts from its frame's corner, <paramref name="ox"/>, <paramref name="oy"/> away.</summary>
    static (int l, int t, int r, int b) Opaque(ImageResult img, int x0, int y0, int w, int h, (int l, int t, int r, int b)? acc = null, int ox = 0, int oy = 0)
    {
        var (l, t, r, b) = acc ?? (int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (img.Data[(y * img.Width + x) * 4 + 3] >= 128)
                {
                    int fx = x - x0 + ox, fy = y - y0 + oy;
                    l = Math.Min(l, fx); r = Math.Max(r, fx + 1); t = Math.Min(t, fy); b = Math.Max(b, fy + 1);
                }
        return (l, t, r, b);
    }

    static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    /// <summary>A picture's drawn part in room units around its centre at (x, y), the room's y pointing up.</summary>
    static (float l, float b, float r, float t) InRoom((int l, int t, int r, int b) o, int w, int h, float x, float y, float scale) =>
        (x + (o.l - w / 2f) * scale, y - (o.b - h / 2f) * scale, x + (o.r - w / 2f) * scale, y - (o.t - h / 2f) * scale);

    /// <summary>
    /// Wherever the cat sleeps, what it is drawn of (every frame of the sleeping cat on its cushion) clears the drawn
    /// part of every piece of furniture and every toy: it lies beside them, never half over or under one.
    /// </summary>
    [Fact]
    public void no_sleep_place_puts_the_cat_over_a_piece_of_furniture_or_a_toy()
    {
        var atlasDir = Path.Combine(SceneRig.ArtDir, "Remote", "atlases");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(atlasDir, "cat1_daily_half.atlas.json")));
        var sheet = Load(Path.Combine(atlasDir, doc.RootElement.GetProperty("image").GetString()!));
        (int l, int t, int r, int b)? cat = null;
        int cw = 0, ch = 0;
        foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
        {
            if (!s.GetProperty("name").GetString()!.StartsWith("sleep_", StringComparison.Ordinal)) continue;
            int w = s.GetProperty("w").GetInt32(), h = s.GetProperty("h").GetInt32();
            bool trimmed = s.TryGetProperty("fw", out var fw);
            cw = trimmed ? fw.GetInt32() : w;
            ch = trimmed ? s.GetProperty("fh").GetInt32() : h;
            cat = Opaque(sheet, s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(), w, h, cat,
                trimmed ? s.GetProperty("ox").GetInt32() : 0, trimmed ? s.GetProperty("oy").GetInt32() : 0);
        }
        Assert.NotNull(cat);

        var pieces = HomeSceneLayout.objects.Select(o => (o.sprite, o.x, o.y)).Concat(HomeSceneLayout.toys.Select(t => (t.sprite, t.x, t.y))).ToArray();
        Assert.Equal(13, pieces.Length);
        var overlaps = new List<string>();
        foreach (var place in HomeSceneLayout.sleepPlaces)
        {
            var c = InRoom(cat.Value, cw, ch, place.X, place.Y, HomeSceneLayout.fCatScale);
            foreach (var (sprite, x, y) in pieces)
            {
                var img = Load(Path.Combine(SceneRig.ArtDir, "Resources", sprite + ".png"));
                var p = InRoom(Opaque(img, 0, 0, img.Width, img.Height), img.Width, img.Height, x, y, 1);
                if (c.l < p.r && p.l < c.r && c.b < p.t && p.b < c.t)
                    overlaps.Add($"the cat sleeping at {place} ({c.l:0}..{c.r:0} x {c.b:0}..{c.t:0}) covers {sprite} ({p.l:0}..{p.r:0} x {p.b:0}..{p.t:0})");
            }
        }
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps));
    }
}
