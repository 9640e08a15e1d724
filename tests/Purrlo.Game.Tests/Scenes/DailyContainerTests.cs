/*
 * Plays the container panels of the home room from click to redraw. OpenAsync opens the room on a
 * profile that the test may change beforehand, Frames lets the engine run so that panels and lists
 * catch up, and clicks go to the real rows. A pour or a replacement sends one useItem request; the
 * test then plays the server by handing an answer to Home.onUseItemRsp or a cat message to
 * Home.onOneCatMsg. The dots follow what these messages put into the profile's items.
 */
using Purrlo.Engine;
using Purrlo.Game.Tests.Model;
using static Purrlo.Game.Tests.Scenes.HomeRoomFixture;

namespace Purrlo.Game.Tests.Scenes;

/// <summary>The three container panels: dots, warning, the list and its tabs, pouring and replacing.</summary>
public class DailyContainerTests
{
    /// <summary>
    /// Counts the dots that show the full picture. Comparing by reference works because loading the
    /// same path gives the same sprite object.
    /// </summary>
    private static int Full(MyDailyItemMgr p)
    {
        var full = Resources.LoadSprite(MyDailyItemMgr.strDotFull);
        return p.lstCircls.Count(c => ReferenceEquals(c.Sprite, full));
    }

    [Fact]
    public async Task The_panels_show_their_fill_and_an_empty_container_shows_the_warning()
    {
        await using var f = await OpenAsync();
        f.Frames(2);
        var bowl = f.Home.myBowl!;
        Assert.True(bowl.Node.ActiveSelf);
        // One dot for each place in the bowl, four here, of which the single unit held fills one.
        Assert.Equal(4, bowl.lstCircls.Count);
        Assert.Equal(4, bowl.circleParent!.ChildCount);
        Assert.Equal(1, Full(bowl));
        Assert.False(bowl.imgWarning!.Node.ActiveSelf);
        Assert.True(f.Home.myDrinker!.imgWarning!.Node.ActiveSelf);
        // The litter box picture follows its litter.
        Assert.Same(Resources.LoadSprite("demo/4主页/主页放置小猫砂盆+膨润土"), f.Home.myLitterBox!.imgIcon!.Sprite);
    }

    [Fact]
    public async Task Without_all_three_containers_no_panel_shows()
    {
        // Only the drinker is taken away, yet the bowl and the litter box panels hide as well: the
        // three show together or not at all.
        await using var f = await OpenAsync(p => p.allMyItems.RemoveAll(i => i.strMyItemID == "m-drinker"));
        f.Frames(2);
        Assert.False(f.Home.myBowl!.Node.ActiveSelf);
        Assert.False(f.Home.myLitterBox!.Node.ActiveSelf);
        Assert.False(f.Home.myDrinker!.Node.ActiveSelf);
    }

    /// <summary>
    /// Relations to the small bowl in use: food can be poured in, water and the drinker have
    /// nothing to do with it, m-bowl is the very container on show, and another bowl could take its
    /// place.
    /// </summary>
    public static TheoryData<string, MyDailyItemMgr.eCanFillType> Relations => new()
    {
        { "m-food", MyDailyItemMgr.eCanFillType.eSubItem },
        { "m-canfood", MyDailyItemMgr.eCanFillType.eSubItem },
        { "m-water", MyDailyItemMgr.eCanFillType.eNotFit },
        { "m-drinker", MyDailyItemMgr.eCanFillType.eNotFit },
        { "m-bowl", MyDailyItemMgr.eCanFillType.eSameContainerObj },
        { "m-bigbowl", MyDailyItemMgr.eCanFillType.eSameTypeContainer },
    };

    [Theory]
    [MemberData(nameof(Relations))]
    public async Task Items_relate_to_the_bowl_as_the_table_says(string myItemId, MyDailyItemMgr.eCanFillType expected)
    {
        // The larger bowl is added for this test, to have a second container of the same sub type.
        await using var f = await OpenAsync(p => p.AddItem(Msg.MyItem("m-bigbowl", BigBowl, 1, false, new Msg.Fill(6, "eFood"))));
        Assert.Equal(expected, f.Home.myBowl!.canItemFillOrReplace(f.Profile.getItemByMyItemID(myItemId)!));
    }

    [Fact]
    public async Task The_list_has_two_tabs_and_always_ends_with_the_plus_row()
    {
        await using var f = await OpenAsync(p => p.AddItem(Msg.MyItem("m-bigbowl", BigBowl, 1, false, new Msg.Fill(6, "eFood"))));
        f.Frames(2);
        var bowl = f.Home.myBowl!;
        // The drinker's list is opened first, so that opening the bowl's list can be seen to fold
        // it.
        f.Home.myDrinker!.onMainItemIconClick();
        bowl.onMainItemIconClick();
        f.Frames();
        Assert.True(bowl.isListOpen());
        Assert.False(f.Home.myDrinker.isListOpen());
        var rows = bowl.fillItemsParent!.Children;
        Assert.Equal(["MyItemUI", "MyItemUI", "PlusMyItem"], rows.Select(r => r.Name));
        Assert.Equal(["m-food", "m-canfood"], rows.Take(2).Select(r => r.GetComponent<MyItemUI>()!.item!.strMyItemID));

        bowl.containerItemTab!.IsOn = true;
        f.Frames();
        rows = bowl.fillItemsParent.Children;
        Assert.Equal(["m-bowl", "m-bigbowl"], rows.Take(2).Select(r => r.GetComponent<MyItemUI>()!.item!.strMyItemID));
        // The container already in use is greyed, while the one that could replace it is not.
        Assert.True(rows[0].GetComponent<MyItemUI>()!.isGray());
        Assert.False(rows[1].GetComponent<MyItemUI>()!.isGray());
        Assert.Equal("PlusMyItem", rows[^1].Name);

        // The drinker has no consumable left: only the "+" row.
        f.Profile.getItemByMyItemID("m-water")!.nCount = 0;
        f.Home.myDrinker.onMainItemIconClick();
        f.Frames();
        Assert.Equal(["PlusMyItem"], f.Home.myDrinker.fillItemsParent!.Children.Select(r => r.Name));
        Assert.False(bowl.isListOpen());

        // A tap on the room folds every list.
        f.Home.onBkImgClick();
        Assert.False(f.Home.myDrinker.isListOpen());
    }

    /// <summary>
    /// Opens the panel's list, turns to the tab that holds the wanted item and returns its row. The
    /// item must be in the profile and have a row, otherwise this throws.
    /// </summary>
    private static MyItemUI Row(HomeRoomFixture f, MyDailyItemMgr panel, string myItemId)
    {
        panel.onMainItemIconClick();
        f.Frames();
        // The panel may still be on the tab an earlier call left it on, so it is switched only
        // when that tab does not suit the item.
        if (panel.containerItemTab!.IsOn != (f.Profile.getItemByMyItemID(myItemId)!.isContainer))
        {
            (f.Profile.getItemByMyItemID(myItemId)!.isContainer ? panel.containerItemTab : panel.fillItemTab!).IsOn = true;
            f.Frames();
        }
        // The last row is the plus row, which has no item of its own, hence the null checks while
        // searching.
        return panel.fillItemsParent!.Children.Select(r => r.GetComponent<MyItemUI>()).First(r => r?.item?.strMyItemID == myItemId)!;
    }

    [Fact]
    public async Task Pouring_food_plays_the_animation_sends_the_request_and_the_answer_fills_the_dots()
    {
        await using var f = await OpenAsync();
        f.Frames(2);
        var bowl = f.Home.myBowl!;
        var row = Row(f, bowl, "m-food");
        f.Rig.Click(row.Node);
        f.Frames();
        var req = f.LastUseItem();
        // A pour uses one unit of the food and names the bowl as the target with a count of 0; a
        // replacement sends 1 there.
        Assert.Equal(("m-food", 1, "m-bowl", 0), (req.UsedMyItemID, req.UseCount, req.RelatedMyItemID, req.RelatedCount));
        Assert.True(f.Home.bWaitForNet);
        Assert.True(f.Home.aniFood!.Node.ActiveSelf);
        Assert.False(f.Home.aniCanFood!.Node.ActiveSelf);
        Assert.Single(SceneRig.InScene<BlockAll>());

        // The animation ends before the answer: it waits on its last frame, the blocker stays.
        f.Rig.Host.RunSeconds(3f);
        Assert.True(f.Home.aniFood.Node.ActiveSelf);
        Assert.Single(SceneRig.InScene<BlockAll>());

        // The answer carries final values, not changes: 4 units of food left, two units in the
        // bowl, and love at 13.
        f.Home.onUseItemRsp(null!, UseItemRsp(("m-food", 4, null, false), ("m-bowl", 1, new Msg.Fill(4, "eFood", "bi_jiroumaoliang", "bi_jiroumaoliang"), true), love: 13), []);
        f.Frames(3);
        Assert.False(f.Home.bWaitForNet);
        Assert.False(f.Home.aniFood.Node.ActiveSelf);
        // The blocker needs both the end of the animation and the answer before it goes. Here the
        // answer was the later of the two.
        Assert.Empty(SceneRig.InScene<BlockAll>());
        Assert.Equal(2, Full(bowl));
        Assert.Equal(13, f.Profile.nLove);
        // The tip shows the love gained, 3, and not the new total of 13.
        Assert.Equal("3", SceneRig.One<TipPlusV>().txt!.Text);
        // The row taken before the request is still the one on show; its count was updated in
        // place.
        Assert.Equal("4", row.txtCount!.Text);
    }

    [Fact]
    public async Task Canned_food_uses_its_own_animation_and_a_used_up_row_goes_away()
    {
        await using var f = await OpenAsync();
        f.Frames(2);
        var row = Row(f, f.Home.myBowl!, "m-canfood");
        f.Rig.Click(row.Node);
        f.Frames();
        Assert.True(f.Home.aniCanFood!.Node.ActiveSelf);
        // A count of 0 means the can is used up, so its row has to go. This answer arrives while
        // the animation is still running, the opposite order to the pouring test.
        f.Home.onUseItemRsp(null!, UseItemRsp(("m-canfood", 0, null, false), ("m-bowl", 1, new Msg.Fill(4, "eFood", "x", "y"), true), love: 10), []);
        f.Frames(2);
        Assert.True(row.IsDestroyed || row.Node.IsDestroyed);
        // The animation was still showing: its end closes the blocker.
        Assert.Single(SceneRig.InScene<BlockAll>());
        f.Rig.Host.RunSeconds(3f);
        Assert.Empty(SceneRig.InScene<BlockAll>());
        Assert.False(f.Home.aniCanFood.Node.ActiveSelf);
    }

    [Fact]
    public async Task Refusals_are_boxes_and_send_nothing()
    {
        await using var f = await OpenAsync(p =>
        {
            // Three units in three places: the bowl is full, so pouring must be refused before any
            // animation or request starts.
            p.getItemByMyItemID("m-bowl")!.fillInfo = new FillInfo(Msg.FillInfo(new Msg.Fill(3, "eFood", "a", "b", "c")));
            p.AddItem(Msg.MyItem("m-bigbowl", BigBowl, 1, false, new Msg.Fill(2, "eFood")));
        });
        f.Frames(2);
        var bowl = f.Home.myBowl!;

        bowl.onMyDailyItemClick(Row(f, bowl, "m-food"));
        f.Frames();
        Assert.Equal("已经满了，无法继续添加", f.TopBoxText());
        Assert.False(f.Home.aniFood!.Node.ActiveSelf);

        bowl.onMyDailyItemClick(Row(f, bowl, "m-bowl"));
        f.Frames();
        Assert.Equal("一样的道具，无需替换", f.TopBoxText());

        // Holds 3, the big bowl has 2 free places.
        bowl.onMyDailyItemClick(Row(f, bowl, "m-bigbowl"));
        f.Frames();
        Assert.Equal("无法替换\n要替换的容器太小，目前容中的物品无法全部放入！", f.TopBoxText());
        Assert.DoesNotContain(f.Sent, s => s.Name == "useItem");

        // A stale row (its item no longer the profile's record) is ignored.
        var stale = Row(f, bowl, "m-food");
        // The earlier boxes are still open, so the test compares their number instead of expecting
        // none.
        int boxes = SceneRig.InScene<MsgBox>().Count;
        // Keeps both ids but is a new object. The click goes by object identity, so a row left
        // over from an older profile record can send nothing.
        stale.item = new MyItem { strBasicItemID = stale.item!.strBasicItemID, strMyItemID = "m-food", nCount = 1, eSubType = BasicItem.eItemSubType.eFood };
        bowl.onMyDailyItemClick(stale);
        f.Frames();
        Assert.Equal(boxes, SceneRig.InScene<MsgBox>().Count);
        Assert.DoesNotContain(f.Sent, s => s.Name == "useItem");
    }

    [Fact]
    public async Task A_new_bowl_that_fits_is_confirmed_sent_and_takes_over_the_panel()
    {
        await using var f = await OpenAsync(p =>
        {
            // Three of four places are taken here, and the larger bowl below has three of six
            // taken. Its three free places are just enough, so the replacement is offered instead
            // of refused.
            p.getItemByMyItemID("m-bowl")!.fillInfo = new FillInfo(Msg.FillInfo(new Msg.Fill(4, "eFood", "a", "b", "c")));
            p.AddItem(Msg.MyItem("m-bigbowl", BigBowl, 1, false, new Msg.Fill(6, "eFood", "a", "b", "c")));
        });
        f.Frames(2);
        var bowl = f.Home.myBowl!;
        bowl.onMyDailyItemClick(Row(f, bowl, "m-bigbowl"));
        f.Frames();
        Assert.Equal("是否用大饭盆替换小饭盆?", f.TopBoxText());
        f.Rig.Click(SceneRig.InScene<MsgBox>().Last().btnOk!.Node);
        f.Frames();
        var req = f.LastUseItem();
        // The new bowl is the item used and the old one the related item, with a count of 1 where
        // a pour sends 0.
        Assert.Equal(("m-bigbowl", 1, "m-bowl", 1), (req.UsedMyItemID, req.UseCount, req.RelatedMyItemID, req.RelatedCount));
        Assert.True(f.Home.bWaitForNet);

        // The answer swaps the flags: the larger bowl is now in use, the small one is not. That is
        // what makes the panel change its container.
        f.Home.onUseItemRsp(null!, UseItemRsp(("m-bigbowl", 1, new Msg.Fill(6, "eFood", "a", "b", "c", "d"), true), ("m-bowl", 1, new Msg.Fill(4, "eFood"), false), love: 10), []);
        f.Frames(2);
        Assert.Same(f.Profile.getItemByMyItemID("m-bigbowl"), bowl.myContainerItem);
        Assert.Equal(6, bowl.lstCircls.Count);
        // The dots are rebuilt for the new capacity; a count above 6 would mean that some of the
        // old four were left behind.
        Assert.Equal(6, bowl.circleParent!.ChildCount);
        // The full dots follow the units listed in the answer, four here, and not a sum made on
        // the client.
        Assert.Equal(4, Full(bowl));
        Assert.Same(Resources.LoadSprite("home/bowl_big_full"), bowl.imgIcon!.Sprite); // the big bowl, with the food moved over
        Assert.Empty(SceneRig.InScene<BlockAll>());
    }

    /// <summary>The picture a container's panel shows for <paramref name="picture"/>: a bowl or drinker that holds
    /// something shows its food or water.</summary>
    internal static string Shown(string picture, MyDailyItemMgr panel) =>
        panel.myContainerItem?.fillInfo is { curItemCount: > 0 } && MyDailyItemMgr.fullIconPath(picture) is { } full ? full : picture;

    public static TheoryData<string, string, string, string, int, string, string, string> WarningCycles => new()
    {
        // container, what is poured, fill type, the unit, capacity, the cat message that uses the unit up,
        // the picture while empty and while holding the unit
        { "m-bowl", "m-food", "eFood", "bi_jiroumaoliang", 4, "eat", "demo/4主页/主页放置小饭碗", "home/bowl_small_full" },
        { "m-drinker", "m-water", "eWater", "bi_baikaishui", 3, "drink", "demo/4主页/主页放置小水碗", "home/drinker_small_full" },
        { "m-litterbox", "m-litter", "eLitter", "bi_pengruntumaosha", 3, "shit", "demo/4主页/主页放置小猫砂盆+膨润土", "demo/4主页/主页放置小猫砂盆+膨润土" },
    };

    /// <summary>
    /// The sign follows what the container holds: on while it is empty, off once a pour's answer puts a unit in,
    /// on again when the cat's message reports the unit used up (a hungry cat eats the portion at once). A bowl and
    /// a drinker show their food or water exactly while they hold some; the litter box shows its litter throughout.
    /// </summary>
    [Theory, MemberData(nameof(WarningCycles))]
    public async Task The_warning_goes_when_a_container_is_filled_and_comes_back_when_it_empties(string containerId, string pouredId, string fillType, string unit, int cap, string used,
        string emptyPicture, string fullPicture)
    {
        // Starts with an empty container of the row's capacity, so the first assert sees the
        // warning before anything is poured.
        await using var f = await OpenAsync(p => p.getItemByMyItemID(containerId)!.fillInfo = new FillInfo(Msg.FillInfo(new Msg.Fill(cap, fillType))));
        f.Frames(2);
        // Single also checks that exactly one panel shows this container.
        var panel = f.Home.allPanels().Single(x => x.myContainerItem!.strMyItemID == containerId);
        var basic = f.Profile.getItemByMyItemID(containerId)!;
        // The cat message carries a whole item, so its description is copied from the held record
        // and nothing but the fill differs.
        var item = new Msg.Item(basic.strBasicItemID, basic.eSubType.ToString(), basic.eMainType.ToString(), Name: basic.strName, Code: basic.strCodeName);
        Assert.True(panel.imgWarning!.Node.ActiveSelf);

        // One unit is listed in the answer, which is enough to fill one dot and take the warning
        // away.
        f.Home.onUseItemRsp(null!, UseItemRsp((pouredId, 2, null, false), (containerId, 1, new Msg.Fill(cap, fillType, unit), true), love: 11), []);
        f.Frames();
        Assert.Equal(1, Full(panel));
        Assert.False(panel.imgWarning.Node.ActiveSelf);
        Assert.Same(Resources.LoadSprite(fullPicture), panel.imgIcon!.Sprite);

        var b = Purrlo.Protocol.Wire.NewBuilder();
        // The item and the text go into the builder before the message, which is created from the
        // values they return. This fill has the capacity but lists no unit, so it stands for an
        // emptied container.
        var info = Msg.MyItem(b, containerId, item, 1, true, new Msg.Fill(cap, fillType));
        var t = b.CreateString(used);
        var bytes = Purrlo.Protocol.Wire.Finish(b, PurrloMsg.MSG_CatMsg.CreateMSG_CatMsg(b, default, default, 5, 0, 0, 0, 0, false, default, t, default, info, false));
        f.Home.onOneCatMsg(null!, new SocketPacket([bytes], ""), []);
        f.Frames();
        Assert.Equal(0, Full(panel));
        Assert.True(panel.imgWarning.Node.ActiveSelf);
        if (containerId != "m-litterbox") Assert.Same(Resources.LoadSprite(emptyPicture), panel.imgIcon.Sprite);
    }

    [Fact]
    public async Task A_cat_message_that_changes_a_container_redraws_its_panel()
    {
        await using var f = await OpenAsync();
        f.Frames(2);
        var bowl = f.Home.myBowl!;
        // The record is emptied directly, and the message then reports the same empty fill. The
        // panel must be redrawn because the message names this container, even though its contents
        // no longer change.
        bowl.myContainerItem!.fillInfo = new FillInfo(Msg.FillInfo(new Msg.Fill(4, "eFood")));
        var b = Purrlo.Protocol.Wire.NewBuilder();
        var item = Msg.MyItem(b, "m-bowl", SmallBowl, 1, true, new Msg.Fill(4, "eFood"));
        var t = b.CreateString("eat");
        var bytes = Purrlo.Protocol.Wire.Finish(b, PurrloMsg.MSG_CatMsg.CreateMSG_CatMsg(b, default, default, 5, 0, 0, 0, 0, false, default, t, default, item, false));
        f.Home.onOneCatMsg(null!, new SocketPacket([bytes], ""), []);
        f.Frames();
        Assert.Equal(0, Full(bowl));
        Assert.True(bowl.imgWarning!.Node.ActiveSelf);
        // The text eat in the message also starts the eating animation.
        Assert.Same(f.Home.aniCatEat, f.Home.showingCatAni());
    }

    [Fact]
    public async Task The_gauge_fills_by_its_add_button_and_picks_its_button_sprite_by_the_fill()
    {
        await using var f = await OpenAsync();
        var n = UiKit.Box(MySceneManager.getMainCanvas(), "gauge", new System.Numerics.Vector2(300, 40));
        var g = n.AddComponent<FillState>();
        g.bkImg = UiKit.Rect(n, "bk", new System.Numerics.Vector2(300, 40), UiKit.Mist);
        g.frntImg = UiKit.Rect(n, "bar", new System.Numerics.Vector2(100, 40), UiKit.Peach);
        g.roundImg = UiKit.Rect(n, "marker", new System.Numerics.Vector2(40, 40), UiKit.White);
        g.btnAdd = UiKit.Button(n, "btnAdd", "+", new System.Numerics.Vector2(80, 80), UiKit.Mint);
        // Four pictures for the button, one for each quarter of the fill.
        g.imgsForBtn = Enumerable.Range(0, 4).Select(i => (Sprite?)Sprite.Placeholder("btn" + i)).ToArray();
        f.Frames();
        // The gauge starts at 0 of 3 when nothing has been set.
        Assert.Equal((0, 3), (g.nCurV, g.nMaxV));
        g.onBtnAdd();
        g.onBtnAdd();
        // 2 of 3: 66 / 25 = sprite 2; the bar covers two thirds of the background, the marker sits at +1/6.
        Assert.Equal("btn2", g.btnAdd.Node.GetComponent<Image>()!.Sprite!.Name);
        // Two thirds of the 300 wide background is 200, and the bar is 100 wide by itself, so it
        // is stretched by 2.
        Assert.Equal(2f, g.frntImg.Node.LocalScale.X, 3);
        // Measured from the middle of the background: 300 * (2/3 - 1/2) = 50.
        Assert.Equal(50f, g.roundImg.Node.LocalPosition.X, 3);
        g.onBtnAdd();
        // The gauge is already at 3 of 3, so this extra click must change nothing.
        g.onBtnAdd();
        Assert.Equal(3, g.nCurV);
        // A full gauge gives 100 / 25 = 4, one past the last of the four pictures, so the index is
        // held at 3.
        Assert.Equal("btn3", g.btnAdd.Node.GetComponent<Image>()!.Sprite!.Name);
        // A maximum of 0 must not lead to a division by zero; the gauge falls back to the first
        // picture.
        g.setValue(1, 0);
        Assert.Equal("btn0", g.btnAdd.Node.GetComponent<Image>()!.Sprite!.Name);
    }
}
