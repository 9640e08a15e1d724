using System.Numerics;
using Purrlo.Engine;
using Purrlo.Game.Tests.Model;
using static Purrlo.Game.Tests.Scenes.HomeRoomFixture;

namespace Purrlo.Game.Tests.Scenes;

/// <summary>
/// The cat eating, drinking or on the litter box, drawn from the real frames of its atlas, shows the container in
/// use (small or big) and no container of its own: the room's picture of that container stands in front of it.
/// </summary>
public class HomeCatAtContainerTests
{
    private static readonly Msg.Item BigDrinker = new("bi_dashuipen", "eDrinker", "eDaily", Name: "大水盆", Code: "dashuipen");
    private static readonly Msg.Item BigLitterBox = new("bi_damaoshapen", "eLitterBox", "eDaily", Name: "大猫砂盆", Code: "damaoshapen");

    /// <summary>The room with the cat's real frames and, when <paramref name="big"/>, the big containers in use instead of the small ones.</summary>
    private static Task<HomeRoomFixture> open(bool big) => OpenAsync(p =>
    {
        var dir = Path.Combine(SceneRig.ArtDir, "Remote", "atlases");
        p.myCatMainSpriteAtlasCache = SpriteAtlas.Load(Path.Combine(dir, "cat1_daily_half.png"), Path.Combine(dir, "cat1_daily_half.atlas.json"));
        if (!big) return;
        foreach (var id in new[] { "m-bowl", "m-drinker", "m-litterbox" }) p.getItemByMyItemID(id)!.bInUse = false;
        p.AddItem(Msg.MyItem("m-bigbowl", BigBowl, 1, true, new Msg.Fill(6, "eFood", "bi_jiroumaoliang")));
        p.AddItem(Msg.MyItem("m-bigdrinker", BigDrinker, 1, true, new Msg.Fill(6, "eWater", "bi_baikaishui")));
        p.AddItem(Msg.MyItem("m-biglitterbox", BigLitterBox, 1, true, new Msg.Fill(6, "eLitter", "bi_pengruntumaosha")));
    });

    /// <summary>The screen point of a frame point (u to the right, v up, both 0..1 of the frame).</summary>
    private static Vector2 onScreen(MyAniImage ani, float u, float v)
    {
        var r = ani.Node.LocalRect;
        return ani.Node.LocalToScreen(new Vector2(r.X + u * r.Width, r.Y + v * r.Height));
    }

    /// <summary>How opaque the container's picture is at a screen point (0 outside it).</summary>
    private static float pictureAlpha(Image icon, Vector2 screen)
    {
        var local = icon.Node.ScreenToLocal(screen);
        var r = icon.Node.LocalRect;
        if (!r.Contains(local)) return 0;
        return icon.Sprite!.AlphaAt((local.X - r.X) / r.Width, (local.Y - r.Y) / r.Height);
    }

    private static string picturePath(bool big) => big ? "demo/4主页/主页放置大猫砂盆+膨润土" : "demo/4主页/主页放置小猫砂盆+膨润土";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_cat_on_the_litter_box_sits_in_the_box_in_use_without_a_box_of_its_own(bool big)
    {
        await using var f = await open(big);
        f.Frames(2);
        var panel = f.Home.myLitterBox!;
        var icon = panel.imgIcon!;
        Assert.Same(Resources.LoadSprite(picturePath(big)), icon.Sprite);
        Assert.True(f.Home.isCatSleeping());
        Assert.True(panel.circleParent!.ActiveSelf);

        f.Home.onOneCatMsg(CatMsg("shit"));
        f.Frames(2);
        var ani = f.Home.aniCatShit!;
        Assert.Same(ani, f.Home.showingCatAni());
        Assert.False(ani.Sprite!.IsPlaceholder);

        // Only the part above the frames' own box is drawn, in every frame of the animation; the column near the
        // frame's left edge holds nothing but that box, just below the cut.
        Assert.Equal(ImageType.Filled, ani.Type);
        Assert.Equal(FillMethod.Vertical, ani.FillMethod);
        float cut = 1 - ani.FillAmount; // the cut as v, from the bottom
        Assert.InRange(cut, 0.3f, 0.6f);
        foreach (var frame in ani.allFrames)
        {
            Assert.NotNull(frame);
            for (float v = 0.999f; v > cut + 0.002f; v -= 0.01f) Assert.True(frame!.AlphaAt(0.08f, v) < 0.5f, $"{frame.Name} draws at v {v}");
            Assert.True(frame!.AlphaAt(0.08f, cut - 0.03f) >= 0.5f, frame.Name + " has its box below the cut");
        }

        // The cat stands centred on the picture, its cut hidden just behind the picture's top edge: the picture is
        // opaque just below the cut and clear a little above it.
        var middle = onScreen(ani, 0.5f, cut);
        Assert.InRange(middle.X, icon.Node.ScreenRect.Center.X - 1, icon.Node.ScreenRect.Center.X + 1);
        Assert.True(pictureAlpha(icon, middle - new Vector2(0, 2)) >= 0.5f, "the cut shows below the rim");
        Assert.True(pictureAlpha(icon, middle + new Vector2(0, 16)) < 0.5f, "the cat is sunk below the rim");

        // The dots, which stand where its head is, step aside while it sits there and come back when it leaves.
        Assert.False(panel.circleParent.ActiveSelf);
        f.Rig.Pump(() => !ani.Node.ActiveSelf, "the end of the litter box", 60000);
        Assert.True(f.Home.isCatSleeping());
        Assert.True(panel.circleParent.ActiveSelf);
        Assert.Equal(big ? 6 : 3, panel.lstCircls.Count);
    }

    public static TheoryData<string, bool> Meals => new()
    {
        { "eat", false }, { "eat", true }, { "drink", false }, { "drink", true },
    };

    [Theory, MemberData(nameof(Meals))]
    public async Task The_eating_or_drinking_cat_keeps_its_own_bowl_behind_the_one_in_use(string type, bool big)
    {
        await using var f = await open(big);
        f.Frames(2);
        var panel = type == "eat" ? f.Home.myBowl! : f.Home.myDrinker!;
        var icon = panel.imgIcon!;
        string picture = (type, big) switch
        {
            ("eat", false) => "demo/4主页/主页放置小饭碗",
            ("eat", true) => "demo/4主页/碗1",
            (_, false) => "demo/4主页/主页放置小水碗",
            _ => "demo/4主页/碗2",
        };
        Assert.Same(Resources.LoadSprite(DailyContainerTests.Shown(picture, panel)), icon.Sprite);

        f.Home.onOneCatMsg(CatMsg(type));
        f.Frames(2);
        var ani = type == "eat" ? f.Home.aniCatEat! : f.Home.aniCatDrink!;
        Assert.Same(ani, f.Home.showingCatAni());
        // The room's pictures are drawn in front of the cat.
        var daily = panel.Node.Parent!;
        Assert.Same(daily.Parent, ani.Node.Parent);
        Assert.True(ani.Node.SiblingIndex < daily.SiblingIndex);

        // The frames draw their bowl at their foot on the right, below the cat's chin; wherever they draw there, the
        // picture in use covers it.
        int drawn = 0;
        foreach (var frame in ani.allFrames)
        {
            for (float u = 0.70f; u < 1f; u += 0.02f)
                for (float v = 0.01f; v < 0.12f; v += 0.02f)
                {
                    if (frame!.AlphaAt(u, v) < 0.5f) continue;
                    drawn++;
                    Assert.True(pictureAlpha(icon, onScreen(ani, u, v)) >= 0.5f, $"{frame.Name} shows its own bowl at ({u:0.00}, {v:0.00})");
                }
        }
        Assert.True(drawn > ani.allFrames.Length * 10, "the frames draw a bowl there");
    }
}
