/*
 * Plays two journeys of a new player through the client's scenes against a local server: one shops
 * for supplies, the other takes the cat to the vet. Both begin with nameAndGoHome, then load their
 * own scene and alternate clicks with Pump, which waits for a condition because the server's
 * answers do not arrive within the same frame. PlayerProfile.getInst() carries the gold, the items
 * and the cat throughout, so each paid step notes the gold beforehand and compares it afterwards.
 * Order matters: buy needs the shop open with its tutorial gone, and the hospital goes from
 * registration to examination to treatment.
 */
using Purrlo.Engine;
using Purrlo.Protocol;

namespace Purrlo.Game.Tests.Scenes;

/// <summary>A new player against the real local server: the shop on the first path home, and a visit to the vet.</summary>
public class ServicesJourneyTests
{
    /// <summary>
    /// Each waitPage must succeed before the next input, so that a tap is not spent on the page
    /// before. The name is typed on page 0, a tap on the empty area leads to pages 1 and 2, and
    /// btnDone ends the path at home.
    /// </summary>
    private static void nameAndGoHome(SceneRig rig)
    {
        var fc = FirstPathTests.adopt(rig);
        FirstPathTests.waitPage(rig, fc, 0);
        rig.Host.TypeText("团子");
        rig.Host.RunFrame();
        rig.TapAt(FirstPathTests.Empty);
        FirstPathTests.waitPage(rig, fc, 1);
        rig.TapAt(FirstPathTests.Empty);
        FirstPathTests.waitPage(rig, fc, 2);
        rig.Click(rig.Find("btnDone"));
        rig.Pump(() => rig.Active == "HomeScene" && SceneRig.InScene<HomeScene>().Count == 1, "home", 30000);
    }

    /// <summary>
    /// Buys through the dialog as a player would, then checks gold and owned count against what the
    /// dialog announced. Leaving count null keeps the number the dialog proposes.
    /// </summary>
    private static void buy(SceneRig rig, BasicItem.eItemSubType sub, int? count = null)
    {
        var shop = SceneRig.One<ShopScene>();
        // Only food and water are sought on the eatable tab; any other kind is expected on the
        // daily tab, so snacks and toys do not fit this helper.
        var tab = sub is BasicItem.eItemSubType.eFood or BasicItem.eItemSubType.eWater ? shop.eatableTab! : shop.dailyTab!;
        if (!tab.IsOn)
        {
            rig.Click(tab.Node);
            rig.Host.RunFrame();
        }
        // The cheapest offer of the kind the player may buy.
        var entry = shop.allEntries().Where(e => e.item!.eSubType == sub && e.isClickAble()).OrderBy(e => e.item!.getGoldPrice()).First();
        var p = PlayerProfile.getInst();
        int had = p.getItemByBasicItemID(entry.item!.strBasicItemID)?.nCount ?? 0;
        // Entries below the fold are brought into view first, as a player would scroll to them.
        shop.scrollRect!.VerticalNormalizedPosition = 1;
        Ui.ForceLayout();
        // Position 1 is the top of the list and 0 the bottom. Scrolling goes on until the entry's
        // lower edge is 20 above that of the view; the test for 0 ends the loop for entries at the
        // very bottom, which may never get that margin.
        while (entry.Node.ScreenRect.Y < shop.scrollRect.Node.ScreenRect.Y + 20 && shop.scrollRect.VerticalNormalizedPosition > 0)
        {
            rig.Host.Wheel(shop.scrollRect.Node.ScreenCenter, -2);
            rig.Host.RunSeconds(0.3f);
        }
        rig.Click(entry.Node.Find("imgBk")!);
        rig.Host.RunFrame();
        var dlg = SceneRig.One<BuyItemDlg>();
        if (count is { } c) dlg.inputCount!.Text = c.ToString();
        // Count, gold and total are read before the click, because the dialog closes once the
        // purchase succeeds and the gold changes with the answer.
        int n = dlg.getCount();
        int gold = p.nGoldCoin, total = dlg.getTotalPrice();
        // Purchases follow each other quickly here, and the dialog refuses one that comes too soon
        // after the last.
        rig.Host.AdvanceRealtime(1);
        rig.Click(dlg.btnBuy!.Node);
        rig.Pump(() => SceneRig.InScene<BuyItemDlg>().Count == 0 && SceneRig.InScene<BlockAll>().Count == 0, "the purchase of " + entry.item.strName);
        Assert.Equal(gold - total, p.nGoldCoin);
        Assert.Equal(had + n, p.getItemByBasicItemID(entry.item.strBasicItemID)!.nCount);
        Assert.DoesNotContain(SceneRig.InScene<MsgBox>(), b => b is not BuyItemDlg);
    }

    [Fact]
    public async Task A_new_player_buys_the_three_containers_and_supplies_and_finds_them_at_home()
    {
        await using var rig = await SceneRig.OnlineAsync();
        nameAndGoHome(rig);
        var p = PlayerProfile.getInst();
        Assert.True(p.mustBuyItems());
        Assert.NotEmpty(ShopScene.allShopItems);

        // Loading is not immediate: the controller must also have started before its tabs and
        // entries can be used.
        MySceneManager.Inst.loadScene(MySceneManager.eScenes.eShop);
        rig.Pump(() => rig.Active == "ShopScene" && ShopScene.getInst()?.HasStarted == true, "the shop");
        rig.Host.RunFrames(70);   // past the switch picture
        var shop = SceneRig.One<ShopScene>();
        Assert.Equal(BasicItem.eItemMainType.eDaily, shop.curMainType);   // supplies are missing
        // A new player meets the shop tutorial; this journey buys in its own order, so it skips the guide.
        rig.Click(SceneRig.One<ShopTutorial>().transSkip!);
        Assert.Empty(SceneRig.InScene<ShopTutorial>());

        // These six kinds together turn mustBuyItems from true to false. The containers are bought
        // without a count, so the dialog's own number applies.
        buy(rig, BasicItem.eItemSubType.eBowl);
        buy(rig, BasicItem.eItemSubType.eDrinker);
        buy(rig, BasicItem.eItemSubType.eLitterBox);
        buy(rig, BasicItem.eItemSubType.eLitter, 2);
        buy(rig, BasicItem.eItemSubType.eFood, 3);
        buy(rig, BasicItem.eItemSubType.eWater, 3);
        Assert.False(p.mustBuyItems());

        // Each container was bought while none of its kind was in use: it is the one the room sets up.
        foreach (var t in new[] { BasicItem.eItemSubType.eBowl, BasicItem.eItemSubType.eDrinker, BasicItem.eItemSubType.eLitterBox })
        {
            var used = p.getMainInUseContainer(t);
            Assert.NotNull(used);
            Assert.True(used!.isContainer);
        }

        // The server holds the limit of one bowl even when the client's own check is passed by.
        var bowl = ShopScene.allShopItems.First(i => i.strBasicItemID == p.getMainInUseContainer(BasicItem.eItemSubType.eBowl)!.strBasicItemID);
        Assert.Equal(1, bowl.nLimitCount);
        int gold = p.nGoldCoin;
        // Sending the request directly skips the dialog and its limit check, so the refusal can
        // only come from the server. Gold and count must stay as they were.
        MyNetSceneBase.EmitMsg2Server("buyItem", Requests.BuyItem(bowl.strShopItemID, 1), true);
        rig.Pump(() => SceneRig.InScene<MsgBox>().Any(b => b.strMsg == ShopScene.strDataErrorMsg), "the refusal past the limit");
        Assert.Equal(gold, p.nGoldCoin);
        Assert.Equal(1, p.getItemByBasicItemID(bowl.strBasicItemID)!.nCount);
        // The next refusal shows the same message; a box left open here would satisfy that wait
        // before the server had answered.
        foreach (var b in SceneRig.InScene<MsgBox>()) Node.Destroy(b.Node);

        // A locked offer is refused by the server too.
        var locked = ShopScene.allShopItems.FirstOrDefault(i => i.nUnlockLevel > p.nOnceMaxLoveLevel);
        if (locked != null)
        {
            MyNetSceneBase.EmitMsg2Server("buyItem", Requests.BuyItem(locked.strShopItemID, 1), true);
            rig.Pump(() => SceneRig.InScene<MsgBox>().Any(b => b.strMsg == ShopScene.strDataErrorMsg), "the refusal of a locked offer");
            Assert.Null(p.getItemByBasicItemID(locked.strBasicItemID));
            foreach (var b in SceneRig.InScene<MsgBox>()) Node.Destroy(b.Node);
        }

        rig.Click(rig.Find("btnBack"));
        rig.Pump(() => rig.Active == "HomeScene" && SceneRig.InScene<HomeScene>().Count == 1, "home again", 30000);
        rig.Host.RunFrames(3);
        FirstPathTests.assertHome(rig);
        Assert.Equal(p.nGoldCoin.ToString(), Node.FindWithTag(PlayerProfile.GoldLabelTag)!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Waits for a box with exactly this text and confirms it. Callers build the text from the
    /// expected fee, so a wrong price on the box makes the wait fail.
    /// </summary>
    private static void okBox(SceneRig rig, string text)
    {
        rig.Pump(() => SceneRig.InScene<MsgBox>().Any(b => b.strMsg == text), "the box " + text);
        rig.Host.RunFrames(2);
        rig.Click(SceneRig.InScene<MsgBox>().Last(b => b.strMsg == text).btnOk!.Node);
        rig.Host.RunFrame();
    }

    [Fact]
    public async Task A_new_cat_is_registered_examined_and_treated_by_the_local_server()
    {
        await using var rig = await SceneRig.OnlineAsync();
        nameAndGoHome(rig);
        var p = PlayerProfile.getInst();
        Assert.Contains("挂号", HospitalScene.allCureDetails.Keys);
        MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHospital);
        rig.Pump(() => rig.Active == "HospitalScene" && SceneRig.InScene<HospitalScene>().Count == 1, "the hospital");
        rig.Host.RunFrames(70);
        var h = SceneRig.One<HospitalScene>();
        // The registration state is followed through the visit: -1 before registering, 0 once the
        // fee is paid, and 1 after a treatment that leaves something open.
        Assert.Equal(-1, p.myCat!.getGuahaoState());
        int gold = p.nGoldCoin;

        rig.Click(h.btnReg!.Node);
        okBox(rig, "挂号费：" + h.nRegCost);
        rig.Pump(() => h.btnCheck!.Interactable && SceneRig.InScene<BlockAll>().Count == 0, "registered");
        Assert.Equal(gold - h.nRegCost, p.nGoldCoin);
        Assert.Equal(0, p.myCat.getGuahaoState());

        rig.Host.AdvanceRealtime(1);
        rig.Click(h.btnCheck!.Node);
        okBox(rig, "体检费：" + h.nCheckCost);
        rig.Pump(() => SceneRig.InScene<HealthCheckResultDlgBox>().Count == 1 && SceneRig.InScene<BlockAll>().Count == 0, "the result");
        rig.Host.RunFrames(3);
        Assert.Equal(gold - h.nRegCost - h.nCheckCost, p.nGoldCoin);
        var dlg = SceneRig.One<HealthCheckResultDlgBox>();
        Assert.NotEqual("", dlg.allAdvice!.Text);
        var entries = dlg.entries();
        // Two entries are the minimum, since the steps below treat the first and expect the second
        // to stay untreated.
        Assert.True(entries.Count >= 2, "a new cat needs its vaccine and deworming");
        Assert.All(entries, e => Assert.True(e.toggle!.IsOn));

        // Treat the first item only: partly cured, the rest stays open.
        foreach (var e in entries.Skip(1))
        {
            // All entries start ticked, so a click on each one after the first leaves only the
            // first selected, and the price shown must equal its cost alone.
            rig.Click(e.Node);
            rig.Host.RunFrame();
        }
        int cost = entries[0].detail!.nCostGold;
        Assert.Equal(cost.ToString(), dlg.txtPrice!.Text);
        int before = p.nGoldCoin;
        rig.Click(dlg.btnOk!.Node);
        okBox(rig, HospitalScene.strPartCuredMsg);
        Assert.Equal(before - cost, p.nGoldCoin);
        var r = p.myCat.getLastIn24HHealthResult()!;
        // The stored result lists its details in the same order as the dialog's entries, so index
        // 0 is the treated one.
        Assert.True(r.listNeedCureDetails[0].bIsDone);
        Assert.False(r.listNeedCureDetails[1].bIsDone);
        Assert.Equal(1, p.myCat.getGuahaoState());
        Assert.True(h.btnCure!.Interactable);
        // With part of the treatment open, the player can come back to the cure but cannot start
        // another examination.
        Assert.False(h.btnCheck!.Interactable);
    }
}
