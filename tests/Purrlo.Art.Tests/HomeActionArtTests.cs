using SkiaSharp;

namespace Purrlo.Art.Tests;

/// <summary>
/// The player's pours in the home room and the containers they pour into. The room shows the container in use,
/// so a pour's frames must hold only the tool and what it pours, landing at the frame's bottom centre (where the
/// game puts the container's opening); a second container in the frames is drawn over or beside the real one.
/// </summary>
[Collection("bake")]
public sealed class HomeActionArtTests(BakeFixture fx)
{
    private const string Dir = "demo/4主页/";
    private static readonly string[] ContainerPictures =
    [
        "主页放置小水碗", "碗2", "主页放置小饭碗", "碗1",
        "主页放置小猫砂盆+膨润土", "主页放置小猫砂盆+豆腐砂", "主页放置大猫砂盆+膨润土", "主页放置大猫砂盆+豆腐砂",
    ];

    private const int FootRows = 40;

    private static bool Solid(SKBitmap b, int x, int y) => b.GetPixel(x, y).Alpha >= 128;

    private static SKBitmap Load(string path) => SKBitmap.Decode(path).Copy(SKColorType.Rgba8888);

    private static int SolidCount(SKBitmap b, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (Solid(b, x, y)) n++;
        return n;
    }

    [Fact]
    public void Pour_frames_hold_only_the_tool_land_at_their_bottom_centre_and_are_not_cut()
    {
        int smallest = ContainerPictures.Min(p =>
        {
            using var c = Load(fx.Resource(Dir + p + ".png"));
            return SolidCount(c, 0, 0, c.Width, c.Height);
        });
        var atlas = BakeFixture.Json(fx.Resource("anim/home_actions.atlas.json"));
        using var bmp = Load(fx.Resource("anim/home_actions.png"));
        var faults = new List<string>();
        var lands = new Dictionary<string, bool>();
        foreach (var s in atlas.GetProperty("sprites").EnumerateArray())
        {
            string name = s.GetProperty("name").GetString()!, anim = name[..name.LastIndexOf('_')];
            int x = s.GetProperty("x").GetInt32(), y = s.GetProperty("y").GetInt32();
            int w = s.GetProperty("w").GetInt32(), h = s.GetProperty("h").GetInt32();
            // A container stands on the frame's foot: its walls fill the lowest rows. A tool and its pour leave them
            // nearly empty.
            int foot = SolidCount(bmp, x, y + h - FootRows, w, FootRows);
            if (foot * 3 > smallest) faults.Add($"{name}: {foot} solid pixels in the lowest {FootRows} rows, a container's walls (the smallest container picture has {smallest} in all)");
            int left = SolidCount(bmp, x, y, 1, h), right = SolidCount(bmp, x + w - 1, y, 1, h), top = SolidCount(bmp, x, y, w, 1);
            if (left + right + top > 0) faults.Add($"{name}: cut at the frame's side or top (left {left}, right {right}, top {top})");
            bool landsHere = SolidCount(bmp, x + w / 2 - 16, y + h - 8, 32, 8) > 0;
            lands[anim] = lands.GetValueOrDefault(anim) || landsHere;
        }
        Assert.Equal(["canFood", "cleanShit", "food", "water"], lands.Keys.Order());
        foreach (var (anim, ok) in lands)
            if (!ok) faults.Add($"{anim}: no frame pours down to the bottom centre");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_container_picture_is_one_piece_with_nothing_floating_over_it(string picture)
    {
        using var b = Load(fx.Resource(Dir + picture + ".png"));
        var rows = Enumerable.Range(0, b.Height).Where(y => SolidCount(b, 0, y, b.Width, 1) > 0).ToArray();
        Assert.NotEmpty(rows);
        var gaps = Enumerable.Range(rows[0], rows[^1] - rows[0] + 1).Except(rows).ToArray();
        Assert.True(gaps.Length == 0, $"empty rows {string.Join(",", gaps)} between the top {rows[0]} and the foot {rows[^1]}");
    }

    public static TheoryData<string> Pictures() => new(ContainerPictures);
}
