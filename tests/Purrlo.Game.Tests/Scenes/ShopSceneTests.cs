/*
 * Tests the shop scene: which tab opens, how offers are grouped, priced and greyed, what the buy
 * dialog allows, and how a server answer changes the player's profile. ShopSceneTests runs
 * offline: shop() fills the catalogue and the profile, openDialog taps an entry, sends counts
 * requests in the log, and answer hands a reply built by BuyRsp straight to the scene's callback.
 * ShopWireTests covers the same purchase over a socket with a scripted server and borrows offer
 * and BuyRsp. The catalogue, the profile and BuyItemDlg.lastBuyT are reached statically, so each
 * test has to set the values it depends on before it acts.
 */
using Google.FlatBuffers;
using Purrlo.Engine;
using Purrlo.Game.Tests.Connection;
using Purrlo.Game.Tests.Model;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Game.Tests.Scenes;

public class ShopSceneTests
{
    // The headless wall clock starts at 2025-03-01 02:00 UTC.
    private static readonly long Now = new DateTimeOffset(2025, 3, 1, 2, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>
    /// The shop id ("s-" plus the id) differs from the basic item id on purpose: requests name the
    /// first, owned items are matched by the second. With the defaults an offer costs 20, has no
    /// discount or unlock level, and its limit of 0 means that no limit applies.
    /// </summary>
    internal static ShopItem offer(string id, string name, BasicItem.eItemMainType main, BasicItem.eItemSubType sub, int gold = 20,
        int limit = 0, int unlock = 0, int defaultBuy = 1, float discount = 0, long start = 0, long end = 0, bool soldOut = false) => new()
    {
        strShopItemID = "s-" + id, strBasicItemID = id, strName = name, eMainType = main, eSubType = sub, nGoldValue = gold,
        nLimitCount = limit, nUnlockLevel = unlock, nDefaultBuyCount = defaultBuy, fDiscount = discount, tDisStart = start, tDisEnd = end,
        bSoldOut = soldOut, strIconImgName = "xiaofanpen",
    };

    /// <summary>
    /// Shares the basic item id with its offer, which is how the shop finds out how many the player
    /// already has.
    /// </summary>
    internal static MyItem owned(ShopItem o, int count, bool inUse = false) => new()
    {
        strMyItemID = "my-" + o.strBasicItemID, strBasicItemID = o.strBasicItemID, strName = o.strName, eMainType = o.eMainType,
        eSubType = o.eSubType, nCount = count, bInUse = inUse,
    };

    private static MyCat cat() => new(Msg.MyCat("mc1", new Msg.Cat("cat-1")));

    /// <summary>The six basic supplies, so that the shop opens on the eatable tab.</summary>
    private static readonly ShopItem[] Basics =
    [
        offer("bowl", "小饭盆", BasicItem.eItemMainType.eDaily, BasicItem.eItemSubType.eBowl, limit: 1),
        offer("drinker", "小水盆", BasicItem.eItemMainType.eDaily, BasicItem.eItemSubType.eDrinker, limit: 1),
        offer("box", "小猫砂盆", BasicItem.eItemMainType.eDaily, BasicItem.eItemSubType.eLitterBox, limit: 1),
        offer("litter", "豆腐猫砂", BasicItem.eItemMainType.eDaily, BasicItem.eItemSubType.eLitter),
        offer("food", "鸡肉猫粮", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eFood),
        offer("water", "矿泉水", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eWater),
    ];

    /// <summary>
    /// Builds an offline shop with 500 gold, love level 1 and the tutorial marked as seen. The
    /// basics are owned even if the catalogue lacks them, so the shop opens on the eatable tab;
    /// that is why single test offers are mostly declared as food, whatever their name. setUp runs
    /// last and can override any of this.
    /// </summary>
    private static SceneRig shop(IEnumerable<ShopItem> catalogue, Action<PlayerProfile>? setUp = null, bool ownBasics = true)
    {
        var list = catalogue.ToList();
        return SceneRig.Offline(MySceneManager.eScenes.eShop, p =>
        {
            ShopScene.allShopItems.Clear();
            ShopScene.allShopItems.AddRange(list);
            p.myCat = cat();
            p.nGoldCoin = 500;
            p.nOnceMaxLoveLevel = 1;
            p.ttState.shop = 1;
            if (ownBasics) foreach (var b in Basics) p.allMyItems.Add(owned(b, 1));
            setUp?.Invoke(p);
        });
    }

    /// <summary>
    /// Looks only among the entries of the open tab, and Single fails the test if the name is
    /// missing or appears twice.
    /// </summary>
    private static ShopItemUI entry(string name) => SceneRig.One<ShopScene>().allEntries().Single(e => e.item?.strName == name);

    /// <summary>
    /// The buy dialog is itself a MsgBox, so it is left out to keep only the messages shown to the
    /// player.
    /// </summary>
    private static List<string> boxTexts() => SceneRig.InScene<MsgBox>().Where(b => b is not BuyItemDlg).Select(b => b.strMsg).ToList();

    [Fact]
    public async Task The_shop_opens_on_the_daily_tab_while_a_basic_supply_is_missing()
    {
        // The first rig is disposed before the second is built, as both fill the same static
        // catalogue.
        await using (var rig = shop(Basics, ownBasics: false))
        {
            var ctrl = SceneRig.One<ShopScene>();
            Assert.Equal(BasicItem.eItemMainType.eDaily, ctrl.curMainType);
            Assert.True(ctrl.dailyTab!.IsOn);
            // The expected names are sorted with the current culture too, because the order of
            // Chinese names depends on it and a fixed list could fail on another machine.
            Assert.Equal(new[] { "小水盆", "小猫砂盆", "小饭盆", "豆腐猫砂" }.Order(StringComparer.CurrentCulture), ctrl.allEntries().Select(e => e.item!.strName));
        }
        await using (var rig = shop(Basics))
        {
            Assert.Equal(BasicItem.eItemMainType.eEatable, SceneRig.One<ShopScene>().curMainType);
        }
    }

    [Fact]
    public async Task The_eatable_tab_groups_food_water_and_snacks_sorted_by_name_and_a_tab_switch_rebuilds_once()
    {
        // Besides the two snacks, "odd" is eatable but has a bowl's subtype, so it fits none of
        // the groups, and the toy belongs to another tab.
        var cat = new List<ShopItem>(Basics)
        {
            offer("s2", "小鱼干", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eSnacks),
            offer("s1", "猫条", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eSnacks),
            offer("odd", "怪东西", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eBowl),
            offer("toy", "逗猫棒", BasicItem.eItemMainType.eToy, BasicItem.eItemSubType.eUnknown),
        };
        await using var rig = shop(cat);
        var ctrl = SceneRig.One<ShopScene>();
        var headers = ctrl.shopItemsParent!.GetComponentsInChildren<ShopTypeSpace>().Select(h => h.txt!.Text).ToList();
        Assert.Equal(["猫粮", "饮水", "零食"], headers);
        // Header, group, header, group...: the snack group holds its two in name order, the odd eatable is not shown.
        var kids = ctrl.shopItemsParent!.Children;
        // Three headers and three groups alternate, which makes 6 children and puts the snack
        // group at index 5.
        Assert.Equal(6, kids.Count);
        var snacks = kids[5].GetComponentsInChildren<ShopItemUI>().Select(e => e.item!.strName).ToList();
        Assert.Equal(new[] { "小鱼干", "猫条" }.Order(StringComparer.CurrentCulture), snacks);
        Assert.DoesNotContain(ctrl.allEntries(), e => e.item!.strName == "怪东西");
        Assert.Contains(rig.LogTexts, l => l == "小鱼干\titemSubType:eSnacks");

        var first = ctrl.shopItemsParent.Children[0];
        ctrl.onItemTabChange(ctrl.eatableTab!);
        Assert.Same(first, ctrl.shopItemsParent.Children[0]);   // the same tab again: nothing rebuilt

        rig.Click(ctrl.toyTab!.Node);
        rig.Host.RunFrame();
        Assert.Equal(BasicItem.eItemMainType.eToy, ctrl.curMainType);
        Assert.Equal(["逗猫棒"], ctrl.allEntries().Select(e => e.item!.strName));
    }

    [Fact]
    public async Task Only_snacks_give_a_single_header()
    {
        // The player owns the basics, so the eatable tab opens although the catalogue offers just
        // one snack. Kinds without offers must not leave an empty header behind.
        await using var rig = shop([offer("s1", "猫条", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eSnacks)]);
        var ctrl = SceneRig.One<ShopScene>();
        Assert.Equal(["零食"], ctrl.shopItemsParent!.GetComponentsInChildren<ShopTypeSpace>().Select(h => h.txt!.Text));
    }

    // The discount counts from its start (inclusive) to its end (exclusive); the clock moves on a few frames
    // between setting up and looking, so the cases just inside an edge leave a second of room.
    public static TheoryData<long, string, bool> DiscountEdges => new()
    {
        { -1000, "100", false },
        { 0, "80", true },
        { 3_600_000 - 1000, "80", true },
        { 3_600_000, "100", false },
    };

    [Theory, MemberData(nameof(DiscountEdges))]
    public async Task The_price_shown_follows_the_discount_window(long nowFromStart, string price, bool struck)
    {
        // Places the window around the fixed clock: -1000 makes it start a second from now, 0
        // exactly now, 3,599,000 leaves one second of the hour, and 3,600,000 has just ended.
        // Inside the window 100 × 0.8 gives 80, and the label reads 8折, eight tenths of the price.
        long start = Now - nowFromStart;
        var o = offer("food", "鸡肉猫粮", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eFood, gold: 100,
            discount: 0.8f, start: start, end: start + 3_600_000);
        await using var rig = shop([o]);
        var e = entry("鸡肉猫粮");
        Assert.Equal(price, e.txtPrice!.Text);
        Assert.Equal(struck, e.txtOldPrice!.Node.ActiveSelf);
        Assert.Equal(struck, e.objDiscount!.ActiveSelf);
        if (struck) Assert.Equal("8折", e.txtDiscount!.Text);

        // The window runs out while the shop is open: the entry follows.
        WallClock.Shift(TimeSpan.FromHours(2));
        // Two hours are past the end in every case: the latest window starts one second after the
        // set time and lasts an hour. One frame is enough for the full price to return.
        rig.Host.RunFrame();
        Assert.Equal("100", e.txtPrice.Text);
    }

    /// <summary>
    /// Each refusing row breaks one condition only: 10 gold against a price of 20, level 1 against
    /// 3, or sold out. The third row meets the unlock level exactly, 3 against 3, and can be
    /// bought.
    /// </summary>
    public static TheoryData<int, int, int, int, bool, string> Refusals => new()
    {
        // gold, price, love level, unlock, sold out → reason
        { 10, 20, 1, 0, false, "猫抓币不足" },
        { 500, 20, 1, 3, false, "爱心等级不足\n您的爱心等级：1\n道具购买解锁等级：3" },
        { 500, 20, 3, 3, false, "" },
        { 500, 20, 1, 0, true, ShopItemUI.strSoldOutMsg },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task An_offer_that_cannot_be_bought_is_grey_and_a_tap_tells_why(int gold, int price, int level, int unlock, bool soldOut, string reason)
    {
        var o = offer("toy", "逗猫棒", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eFood, gold: price, unlock: unlock, soldOut: soldOut);
        await using var rig = shop([o], p => { p.nGoldCoin = gold; p.nOnceMaxLoveLevel = level; });
        var e = entry("逗猫棒");
        Assert.Equal(reason.Length == 0, e.isClickAble());
        // A refused offer is drawn at 0.4 opacity, compared to three decimals because the colour
        // is stored as a float.
        Assert.Equal(reason.Length == 0 ? 1f : 0.4f, e.imgPriceBk!.Color.a, 3);
        // The entry takes the tap even when grey: it opens either the dialog or one box with the
        // reason, not both.
        rig.Click(e.Node.Find("imgBk")!);
        rig.Host.RunFrame();
        if (reason.Length == 0)
        {
            Assert.Single(SceneRig.InScene<BuyItemDlg>());
            Assert.Empty(boxTexts());
        }
        else
        {
            Assert.Empty(SceneRig.InScene<BuyItemDlg>());
            Assert.Equal([reason], boxTexts());
        }
        if (unlock > level) Assert.Equal("爱心等级3解锁", e.txtInfo!.Text);
    }

    [Fact]
    public async Task Greying_follows_the_gold_and_the_owned_count_frame_by_frame()
    {
        // The price is 80 and the player starts with 500, so the offer is open at first; 79 is
        // then one coin short.
        var o = offer("bowl2", "大饭盆", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eFood, gold: 80, limit: 2);
        await using var rig = shop([o]);
        var e = entry("大饭盆");
        Assert.True(e.isClickAble());
        Assert.False(e.imgMyItemCountBk!.Node.ActiveSelf);
        PlayerProfile.getInst().nGoldCoin = 79;
        rig.Host.RunFrame();
        Assert.False(e.isClickAble());
        // The gold is restored first, so that owning 2 of a limit of 2 is the only thing left to
        // refuse the offer.
        PlayerProfile.getInst().nGoldCoin = 500;
        PlayerProfile.getInst().allMyItems.Add(owned(o, 2));
        rig.Host.RunFrame();
        Assert.False(e.isClickAble());
        Assert.Equal("已达到最大拥有数量限制", e.checkSetClickAble());
    }

    /// <summary>
    /// Needs an entry that can be bought, since a refused one shows a message and One would find no
    /// dialog.
    /// </summary>
    private static BuyItemDlg openDialog(SceneRig rig, string name)
    {
        rig.Click(entry(name).Node.Find("imgBk")!);
        rig.Host.RunFrame();
        return SceneRig.One<BuyItemDlg>();
    }

    [Fact]
    public async Task The_add_button_clamps_to_what_the_limit_still_allows()
    {
        // With a limit of 3 and 2 owned, 3 - 2 = 1 may still be bought. Adding one more would make
        // 2, so the box appears and the count stays at 1.
        var o = offer("toy", "猫抓板", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eFood, limit: 3);
        await using var rig = shop([o], p => p.allMyItems.Add(owned(o, 2)));
        var dlg = openDialog(rig, "猫抓板");
        Assert.Equal("1", dlg.inputCount!.Text);
        Assert.Equal("20", dlg.txtTotalGoldPrice!.Text);
        dlg.onBtnAddCount();
        rig.Host.RunFrame();
        Assert.Equal(["该道具限制拥有总量 3\n您目前最多只能购买 1"], boxTexts());
        Assert.Equal("1", dlg.inputCount.Text);
    }

    [Fact]
    public async Task Owning_more_than_a_lowered_limit_refuses_any_purchase()
    {
        var o = offer("toy", "猫抓板", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eFood, limit: 5);
        await using var rig = shop([o], p => p.allMyItems.Add(owned(o, 4)));
        var dlg = openDialog(rig, "猫抓板");
        // The catalogue holds this same object, so the open dialog sees the new limit. 3 - 4 is
        // below zero, which gives the message that nothing more can be bought instead of a
        // negative number.
        o.nLimitCount = 3;   // the server lowered it while the dialog was open
        dlg.onBtnBuy();
        rig.Host.RunFrame();
        Assert.Equal(["该道具限制拥有总量 3\n您暂时无法购买更多"], boxTexts());
        Assert.Equal(0, sends(rig));
    }

    [Fact]
    public async Task Count_buttons_step_by_the_default_buy_count()
    {
        // Steps are 5 at a price of 3: the count goes from 5 to 10, for a total of 30. From 6 a
        // step down gives 1, and a further one would give -4 but is held at 1.
        var o = offer("litter", "豆腐砂", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eFood, gold: 3, defaultBuy: 5);
        await using var rig = shop([o]);
        var dlg = openDialog(rig, "豆腐砂");
        Assert.Equal("5", dlg.inputCount!.Text);
        dlg.onBtnAddCount();
        Assert.Equal("10", dlg.inputCount.Text);
        Assert.Equal("30", dlg.txtTotalGoldPrice!.Text);
        dlg.inputCount.Text = "6";
        dlg.onBtnDecCount();
        Assert.Equal("1", dlg.inputCount.Text);
        dlg.onBtnDecCount();
        Assert.Equal("1", dlg.inputCount.Text);
        // Spaces around the number are ignored, and text that is no number counts as 0. Buying 0
        // does nothing: no request and no message.
        dlg.inputCount.Text = " 12 ";
        Assert.Equal(12, dlg.getCount());
        dlg.inputCount.Text = "abc";
        Assert.Equal(0, dlg.getCount());
        dlg.onBtnBuy();
        rig.Host.RunFrame();
        Assert.Equal(0, sends(rig));
        Assert.Empty(boxTexts());
    }

    [Fact]
    public async Task Buying_checks_gold_then_spacing()
    {
        var o = offer("food", "鸡肉猫粮", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eFood, gold: 100);
        await using var rig = shop([o], p => p.nGoldCoin = 150);
        // The time of the last purchase is static and outlives a test, so it is cleared to keep an
        // earlier purchase from triggering the spacing rule.
        BuyItemDlg.lastBuyT = 0;
        var dlg = openDialog(rig, "鸡肉猫粮");
        // 2 × 100 is more than the 150 gold. The purchase right after this one is sent, so a
        // refusal for gold does not start the waiting time.
        dlg.inputCount!.Text = "2";
        dlg.onBtnBuy();
        rig.Host.RunFrame();
        Assert.Single(SceneRig.InScene<NotEnoughGold>());
        Assert.Equal(0, sends(rig));

        // Offline, a request that goes out is logged as not sent (there is no connection to send on).
        dlg.inputCount.Text = "1";
        dlg.onBtnBuy();
        rig.Host.RunFrame();
        Assert.Equal(1, sends(rig));
        // 0.2 seconds after a sent request is too soon and gives the message; another 0.5 seconds
        // is enough. The dialog remains open offline because no answer arrives to close it.
        rig.Host.AdvanceRealtime(0.2);
        dlg.onBtnBuy();
        rig.Host.RunFrame();
        Assert.Contains(BuyItemDlg.strTooFastBuyMsg, boxTexts());
        Assert.Equal(1, sends(rig));
        rig.Host.AdvanceRealtime(0.5);
        dlg.onBtnBuy();
        rig.Host.RunFrame();
        Assert.Equal(2, sends(rig));
    }

    /// <summary>
    /// Counts over the whole life of the rig, so a test that buys repeatedly compares running
    /// totals (1, 1, 2) and not single steps.
    /// </summary>
    internal static int sends(SceneRig rig) => rig.LogTexts.Count(l => l == "No connection: request not sent");

    /// <summary>
    /// The item is written before the answer itself, since FlatBuffers does not allow nested
    /// objects while a table is being built. It must use the builder passed in, as offsets are
    /// valid only there. Without an item the default offset leaves the field out, as in a refusal.
    /// </summary>
    internal static byte[] BuyRsp(bool ok, int goldLeft, Func<FlatBufferBuilder, Offset<MSG_MyItem>>? item = null, string error = "")
    {
        var b = Wire.NewBuilder();
        var it = item?.Invoke(b) ?? default;
        var root = S2C_MSG_BuyItemRsp.CreateS2C_MSG_BuyItemRsp(b, b.CreateString("s"), 1, goldLeft, ok, b.CreateString(error), it);
        return Wire.Finish(b, root);
    }

    /// <summary>
    /// Calls the handler registered for buyItemRsp directly, with no network between, so the effect
    /// is there when the call returns. The shop scene must be open.
    /// </summary>
    private static void answer(byte[] rsp) =>
        SceneRig.One<ShopScene>().msgCallBacks!["buyItemRsp"](null!, new SocketPacket([rsp], ""), []);

    [Fact]
    public async Task A_purchase_answer_merges_into_the_owned_record_and_refreshes_the_list()
    {
        var food = Basics[4];
        await using var rig = shop(Basics, p => p.allMyItems.Single(i => i.strBasicItemID == "food").nCount = 2);
        var dlg = openDialog(rig, "鸡肉猫粮");
        // No request is sent in this test, so the blocker that normally covers the screen while
        // waiting is put up by hand to check that the answer removes it.
        MySceneManager.ShowBlockAllOnMainCanvas(null);
        var item = new Msg.Item("food", SubType: "eFood", MainType: "eEatable", Name: "鸡肉猫粮");
        answer(BuyRsp(true, 480, b => Msg.MyItem(b, "my-food", item, count: 7)));
        rig.Host.RunFrame();
        var p = PlayerProfile.getInst();
        Assert.Equal(480, p.nGoldCoin);
        // The player had 2 and the answer says 7: the result is 7, not 9, because the answer
        // carries the new total. Assert.Single also makes sure that the existing record was
        // updated and no second one added.
        Assert.Equal(7, Assert.Single(p.allMyItems, i => i.strBasicItemID == "food").nCount);
        Assert.Empty(SceneRig.InScene<BuyItemDlg>());
        Assert.Empty(SceneRig.InScene<BlockAll>());
        Assert.Equal("已有7", entry(food.strName).txtMyItemCount!.Text);
        Assert.Contains(SceneRig.InScene<Label>(), l => l.Node.Tag == PlayerProfile.GoldLabelTag && l.Text == "480");
    }

    [Fact]
    public async Task A_container_bought_when_none_is_in_use_is_the_one_the_room_uses()
    {
        await using var rig = shop(Basics, ownBasics: false);
        Assert.Null(PlayerProfile.getInst().getMainInUseContainer(BasicItem.eItemSubType.eBowl));
        openDialog(rig, "小饭盆");
        var bowl = new Msg.Item("bowl", SubType: "eBowl", MainType: "eDaily", Name: "小饭盆");
        // The answer itself marks the bowl as in use; with no basics owned there is no other bowl
        // it could be confused with.
        answer(BuyRsp(true, 470, b => Msg.MyItem(b, "my-bowl", bowl, inUse: true, fill: new Msg.Fill(3, "eFood"))));
        rig.Host.RunFrame();
        var used = PlayerProfile.getInst().getMainInUseContainer(BasicItem.eItemSubType.eBowl);
        Assert.NotNull(used);
        Assert.Equal("my-bowl", used!.strMyItemID);
        // Its limit of one is reached: the entry greys.
        Assert.False(entry("小饭盆").isClickAble());
    }

    [Fact]
    public async Task A_refused_purchase_takes_the_gold_from_the_answer_and_keeps_the_dialog()
    {
        await using var rig = shop(Basics);
        openDialog(rig, "鸡肉猫粮");
        // A refusal still carries the gold as the server knows it, so 321 replaces the 500 set up.
        // The player sees the general message, the server's own text goes to the log only, and the
        // dialog stays for another try.
        answer(BuyRsp(false, 321, error: "limit reached"));
        rig.Host.RunFrame();
        Assert.Equal(321, PlayerProfile.getInst().nGoldCoin);
        Assert.Equal([ShopScene.strDataErrorMsg], boxTexts());
        Assert.Single(SceneRig.InScene<BuyItemDlg>());
        Assert.Contains("limit reached", rig.LogTexts);
    }

    [Fact]
    public async Task A_new_player_meets_the_tutorial_slot_and_the_home_button_goes_home()
    {
        // Undoes the tutorial mark set by shop(), so the guide is created. The way home has to
        // work while it is showing.
        await using var rig = shop(Basics, p => p.ttState.shop = 0);
        rig.Host.RunFrames(3);
        Assert.NotNull(rig.Find("ShopTutorial"));
        rig.Click(rig.Find("btnBack"));
        rig.Pump(() => rig.Active == SceneRegistry.sceneName(MySceneManager.eScenes.eHome), "home");
        Assert.Null(ShopScene.getInst());
    }
}

/// <summary>The shop against a scripted Socket.IO server: what goes out and what comes back.</summary>
public sealed class ShopWireTests : IDisposable
{
    private readonly NetSceneRig rig = new();
    private readonly NodeSocketIoServer server = new();

    [Fact]
    public void A_purchase_goes_out_as_buyItem_and_its_answer_comes_back_into_the_shop()
    {
        // The scene must be registered before Switch asks for it.
        SceneRegistry.Register(MySceneManager.eScenes.eShop, _ => ShopSceneLayout.Build());
        rig.ConnectFromLogin(server.Uri);
        var p = PlayerProfile.getInst();
        p.myCat = new MyCat(Msg.MyCat("mc1", new Msg.Cat("cat-1")));
        p.nGoldCoin = 200;
        p.ttState.shop = 1;
        ShopScene.allShopItems.Clear();
        // The default buy count of 2 is left untouched in the dialog, so the request must ask for
        // 2.
        ShopScene.allShopItems.Add(ShopSceneTests.offer("toy", "猫爪板", BasicItem.eItemMainType.eToy, BasicItem.eItemSubType.eUnknown, gold: 30, defaultBuy: 2));
        rig.Switch(MySceneManager.eScenes.eShop);
        var ctrl = rig.Controller<ShopScene>();
        rig.Host.Click(ctrl.toyTab!.Node);
        rig.Host.RunFrame();
        rig.Host.Click(ctrl.allEntries().Single().Node.Find("imgBk")!);
        rig.Host.RunFrame();
        // Cleared before the click, because a purchase made by an earlier test could hold this one
        // back as too fast.
        BuyItemDlg.lastBuyT = 0;
        var dlg = SceneManager.ActiveScene.FindComponents<BuyItemDlg>(false).Single();
        rig.Host.Click(dlg.btnBuy!.Node);

        // Authentication events from the login can be queued ahead of the purchase and are passed
        // over, so the first other event must be buyItem.
        var (ev, args) = server.NextReceived();
        while (ev == "authentication") (ev, args) = server.NextReceived();
        Assert.Equal("buyItem", ev);
        // The scripted server reports binary arguments as base64 text under "$bin", which is
        // decoded before the message is read.
        var req = Msg.Read<C2S_MSG_BuyItem>(Convert.FromBase64String(args[0].GetProperty("$bin").GetString()!));
        Assert.Equal("s-toy", req.StrShopItemID);
        Assert.Equal(2, req.BuyCount);
        // The screen stays blocked from the request until its answer, which keeps the player from
        // acting in between.
        Assert.Equal(1, rig.Blockers());

        var item = new Msg.Item("toy", MainType: "eToy", Name: "猫爪板");
        // 200 gold less 2 × 30 leaves 140, sent as the remaining gold.
        server.Emit("buyItemRsp", NodeSocketIoServer.Bin(ShopSceneTests.BuyRsp(true, 140, b => Msg.MyItem(b, "my-toy", item, count: 2))));
        // The answer crosses a real socket, so frames are run until the item is in the profile;
        // the checks after it rely on the same answer having been handled.
        rig.Pump(() => PlayerProfile.getInst().getItemByBasicItemID("toy") != null, what: "the bought item");
        Assert.Equal(140, p.nGoldCoin);
        Assert.Equal(0, rig.Blockers());
        Assert.Empty(SceneManager.ActiveScene.FindComponents<BuyItemDlg>(false));
        Assert.Equal("已有2", ctrl.allEntries().Single().txtMyItemCount!.Text);
    }

    /// <summary>
    /// The client goes first, while the server it is connected to is still running.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        server.Dispose();
    }
}
