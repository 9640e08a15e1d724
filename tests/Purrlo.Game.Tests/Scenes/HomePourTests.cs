using System.Numerics;
using Purrlo.Engine;
using Purrlo.Game.Tests.Model;
using static Purrlo.Game.Tests.Scenes.HomeRoomFixture;

namespace Purrlo.Game.Tests.Scenes;

/// <summary>
/// The player's pours in the room land on the container in use: its frames hold only the tool, so they must
/// start on the opening of whichever container stands there, small or big, and follow it when it is replaced.
/// </summary>
public class HomePourTests
{
    private static readonly Msg.Item BigDrinker = new("bi_dashuipen", "eDrinker", "eDaily", Name: "大水盆", Code: "dashuipen");
    private static readonly Msg.Item BigLitterBox = new("bi_damaoshapen", "eLitterBox", "eDaily", Name: "大猫砂盆", Code: "damaoshapen");

    public static TheoryData<string, string?, string, string, string> Pours => new()
    {
        // panel, the big container that replaces the small one first (none: the small one), what is poured, the animation, the picture
        { "myBowl", null, "m-food", "aniFood", "demo/4主页/主页放置小饭碗" },
        { "myBowl", null, "m-canfood", "aniCanFood", "demo/4主页/主页放置小饭碗" },
        { "myBowl", "bi_dafanpen", "m-food", "aniFood", "demo/4主页/碗1" },
        { "myDrinker", null, "m-water", "aniWater", "demo/4主页/主页放置小水碗" },
        { "myDrinker", "bi_dashuipen", "m-water", "aniWater", "demo/4主页/碗2" },
        { "myLitterBox", null, "m-litter", "aniCleanShit", "demo/4主页/主页放置小猫砂盆+膨润土" },
        { "myLitterBox", "bi_damaoshapen", "m-litter", "aniCleanShit", "demo/4主页/主页放置大猫砂盆+膨润土" },
    };

    [Theory, MemberData(nameof(Pours))]
    public async Task A_pour_starts_on_the_opening_of_the_container_in_use(string panelField, string? bigId, string pouredId, string aniField, string picture)
    {
        string? bigMyId = bigId == null ? null : "m-big-" + bigId;
        await using var f = await OpenAsync(p =>
        {
            BasicItem.onAllBasicItemsMsg(Msg.AllBasicItems(SmallBowl, BigBowl, Drinker, BigDrinker, LitterBox, BigLitterBox, Food, CanFood, Water, Litter));
            if (bigId == null) return;
            var basic = new[] { BigBowl, BigDrinker, BigLitterBox }.Single(i => i.Id == bigId);
            p.AddItem(Msg.MyItem(bigMyId!, basic, 1, false, new Msg.Fill(6, basic.SubType switch
            {
                "eBowl" => "eFood",
                "eDrinker" => "eWater",
                _ => "eLitter",
            })));
        });
        f.Frames(2);
        var panel = panelField switch { "myBowl" => f.Home.myBowl!, "myDrinker" => f.Home.myDrinker!, _ => f.Home.myLitterBox! };
        if (bigMyId != null)
        {
            // The big one takes the small one's place (its contents move over), as the server answers a replacement.
            var small = panel.myContainerItem!;
            var fill = new Msg.Fill(6, small.fillInfo!.fillType.ToString(), "bi_pengruntumaosha");
            f.Home.onUseItemRsp(null!, UseItemRsp((bigMyId, 1, fill, true), (small.strMyItemID, 1, new Msg.Fill(3, small.fillInfo.fillType.ToString()), false), love: 10), []);
            f.Frames(2);
            Assert.Equal(bigMyId, panel.myContainerItem!.strMyItemID);
        }
        var icon = panel.imgIcon!;
        Assert.Same(Resources.LoadSprite(DailyContainerTests.Shown(picture, panel)), icon.Sprite);

        var ani = (MyAniImage)typeof(HomeScene).GetField(aniField)!.GetValue(f.Home)!;
        f.Home.PreFillItem(f.Profile.getItemByMyItemID(pouredId)!, panel);
        f.Frames();
        Assert.True(ani.Node.ActiveSelf);

        // The frame's bottom centre is where the pour lands: on the contents, in the middle of the picture.
        var rect = ani.Node.ScreenRect;
        var landing = new Vector2(rect.Center.X, rect.Y);
        var box = icon.Node.ScreenRect;
        Assert.InRange(landing.X, box.Center.X - 1, box.Center.X + 1);
        Assert.InRange(landing.Y, box.Center.Y - 8, box.Center.Y);
    }
}
