/*
 * Plays the shop, park and home tutorials in scenes without a window and checks which step is
 * shown, where things are drawn and what is left behind at the end. The shop and park classes
 * start an offline rig whose setup callback fills the player profile, then act through clicks,
 * drags and frames, while the wire class connects to a scripted server and reads the events that
 * arrive. A tutorial flag in ttState is 0 while its tutorial is still due and 1 once it has ended.
 * The profile and the shop's item list are reached statically, so a test sets what it needs before
 * the scene opens and disposes its rig before starting another.
 */
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Game.Tests.Connection;
using Purrlo.Game.Tests.Model;

namespace Purrlo.Game.Tests.Scenes;

public class ShopTutorialTests
{
    /// <summary>
    /// Gives a shop item a fixed price of 10 gold and the code under which the tutorial recognises
    /// goods. A limit of 0 means that no purchase limit is set.
    /// </summary>
    private static ShopItem offer(string code, string name, BasicItem.eItemMainType main, BasicItem.eItemSubType sub, int limit = 0)
    {
        var o = ShopSceneTests.offer(code, name, main, sub, gold: 10, limit: limit);
        o.strCodeName = code;
        return o;
    }

    /// <summary>
    /// Five daily goods, of which the tutorial asks for four (the big bowl is the odd one out),
    /// then two cat foods and water. The instances are shared by the tests, which lets them check
    /// identity as well as names. The order here is not the order of the shop list, which sorts by
    /// name.
    /// </summary>
    private static readonly ShopItem[] Catalogue =
    [
        offer("xiaofanpen", "小饭盆", BasicItem.eItemMainType.eDaily, BasicItem.eItemSubType.eBowl, 1),
        offer("xiaoshuipen", "小水盆", BasicItem.eItemMainType.eDaily, BasicItem.eItemSubType.eDrinker, 1),
        offer("xiaomaoshapen", "小猫砂盆", BasicItem.eItemMainType.eDaily, BasicItem.eItemSubType.eLitterBox, 1),
        offer("pengruntumaosha", "膨润土猫砂", BasicItem.eItemMainType.eDaily, BasicItem.eItemSubType.eLitter),
        offer("dafanpen", "大饭盆", BasicItem.eItemMainType.eDaily, BasicItem.eItemSubType.eBowl, 1),
        offer("tunnayumaoliang", "金枪鱼猫粮", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eFood),
        offer("jiroumaoliang", "鸡肉猫粮", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eFood),
        offer("baikaishui", "白开水", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eWater),
    ];

    /// <summary>
    /// Single throws on an unknown or repeated code, so the codes in the catalogue have to stay
    /// unique.
    /// </summary>
    private static ShopItem byCode(string code) => Catalogue.Single(c => c.strCodeName == code);

    /// <summary>
    /// Builds a holding that matches its catalogue entry. The limit is copied because a container
    /// counts as done only when the held count reaches it: one "xiaofanpen" has count 1 of limit 1
    /// and is done, while "pengruntumaosha" has limit 0 and no fill info and is done as soon as
    /// some is held.
    /// </summary>
    private static MyItem owned(string code, int count)
    {
        var o = byCode(code);
        var m = ShopSceneTests.owned(o, count);
        m.strCodeName = code;
        m.nLimitCount = o.nLimitCount;
        if (o.eSubType is BasicItem.eItemSubType.eBowl or BasicItem.eItemSubType.eDrinker or BasicItem.eItemSubType.eLitterBox)
            m.fillInfo = new FillInfo();
        return m;
    }

    /// <summary>
    /// Opens the shop offline with the tutorial still due and the given goods already held. The
    /// item list is static, so it is cleared before the catalogue goes in; otherwise entries from
    /// an earlier test would remain. The 500 gold is far above the price of 10, so gold does not
    /// limit any step.
    /// </summary>
    internal static SceneRig shop(params (string code, int count)[] own) => SceneRig.Offline(MySceneManager.eScenes.eShop, p =>
    {
        ShopScene.allShopItems.Clear();
        ShopScene.allShopItems.AddRange(Catalogue);
        p.myCat = new MyCat(Msg.MyCat("mc1", new Msg.Cat("cat-1")));
        p.nGoldCoin = 500;
        p.ttState.shop = 0;
        foreach (var (code, count) in own) p.allMyItems.Add(owned(code, count));
    });

    /// <summary>
    /// Null once the tutorial has ended. SingleOrDefault throws if two are in the scene, so each
    /// lookup also checks that it was opened only once.
    /// </summary>
    private static ShopTutorial? tutorial() => SceneRig.InScene<ShopTutorial>().SingleOrDefault();

    /// <summary>The names of the rows the tutorial shows copies of (and whether the food tab copy is up).</summary>
    private static string pointedAt()
    {
        // Whatever hangs under the tutorial and is not in lstInterItems is taken for a copy. Names
        // are joined with commas, so comparing with one name also proves that just one copy is up,
        // and no copy gives an empty string.
        var t = tutorial()!;
        var rows = t.Node.Children.Where(c => !t.lstInterItems.Contains(c)).ToList();
        return string.Join(",", rows.Select(r => r.GetComponent<ShopItemUI>()?.item?.strName ?? (r.GetComponent<Toggle>() != null ? "tab" : r.Name)));
    }

    /// <summary>Buys what the copy points at: the dialog's answer, as the shop scene hands it on.</summary>
    private static void buy(SceneRig rig, string code, int count = 1)
    {
        // The profile has to change before nextStep runs, because the tutorial skips goods that
        // are already held. Goods held before get a higher count instead of a second entry. No
        // gold is taken and no dialog is involved.
        var p = PlayerProfile.getInst();
        var mine = p.getItemByBasicItemID(code);
        if (mine != null) mine.nCount += count;
        else p.allMyItems.Add(owned(code, count));
        foreach (var t in SceneRig.InScene<IShopTutorial>()) t.nextStep(true);
        rig.Host.RunFrame();
    }

    /// <summary>The skip button is drawn above the row's copy and does not cover it.</summary>
    private static void skipClearOfTheCopy(ShopTutorial t)
    {
        // Brings the rectangles up to date without running a frame, so the check sees the present
        // step and does not advance it.
        Ui.ForceLayout();
        var copy = t.Node.Children.Last(c => c.GetComponent<ShopItemUI>() != null);
        var skip = t.transSkip!;
        // Later siblings are drawn over earlier ones, so a higher index means the button lies on
        // top.
        Assert.True(t.Node.Children.ToList().IndexOf(skip) > t.Node.Children.ToList().IndexOf(copy), "the skip button under the copy");
        var c = copy.ScreenRect;
        var k = skip.ScreenRect;
        // Two rectangles overlap only if they do so on both axes. The comparisons are strict, so a
        // button that just touches the copy's edge passes.
        Assert.False(c.X < k.XMax && k.X < c.XMax && c.Y < k.YMax && k.Y < c.YMax, "the skip button " + k + " over the copy " + c);
        Assert.True(k.Y >= 0 && k.YMax <= UiKit.ScreenSize.Y, "the skip button on the screen: " + k);
    }

    /// <summary>
    /// Plays the whole tour in order: four daily supplies, the food tab, the food, then the scroll
    /// hint. Each purchase moves it one step on, and the end is seen by the tutorial being gone and
    /// its flag being 1.
    /// </summary>
    [Fact]
    public async Task A_new_player_is_led_through_the_containers_the_food_tab_the_food_and_the_scroll_hint()
    {
        await using var rig = shop();
        rig.Host.RunFrames(3);
        var t = tutorial();
        Assert.NotNull(t);
        // The shop list's own order (by name) of the four basic daily supplies, the big bowl left out.
        var daily = SceneRig.One<ShopScene>().allEntries().Select(e => e.item!).Where(i => ShopTutorial.strContainerCodes.Contains(i.strCodeName)).ToList();
        // Guards the loop below: if the codes matched nothing, it would run zero times and prove
        // nothing.
        Assert.Equal(4, daily.Count);
        foreach (var item in daily)
        {
            Assert.Equal(item.strName, pointedAt());
            Assert.True(t!.transHand!.ActiveSelf);
            skipClearOfTheCopy(t);
            // A tap on the copy opens the real purchase dialog, without its close button.
            var copy = t.Node.Children.Last(c => c.GetComponent<ShopItemUI>() != null);
            rig.Click(copy.FindDeep("imgBk")!);
            rig.Host.RunFrame();
            var dlg = SceneRig.One<BuyItemDlg>();
            // The dialog must hold the catalogue's own instance, which shows that the copied row
            // still leads to the real goods.
            Assert.Same(item, dlg.item);
            Assert.False(dlg.btnClose!.Node.ActiveSelf);
            // Since buy() goes past the dialog, nothing here would close it, and it would still
            // lie over the next copy when that is tapped.
            Node.Destroy(dlg.Node);
            buy(rig, item.strCodeName);
        }
        Assert.Equal("tab", pointedAt());
        var tabCopy = t!.Node.Children.Single(c => c.GetComponent<Toggle>() != null);
        // The tap lands on the copy, yet the checks below look at the shop's real tab and its
        // current category, so the copy has to pass the tap on.
        rig.Click(tabCopy);
        rig.Host.RunFrames(2);
        var shopScene = SceneRig.One<ShopScene>();
        Assert.True(shopScene.eatableTab!.IsOn);
        Assert.Equal(BasicItem.eItemMainType.eEatable, shopScene.curMainType);
        var food = shopScene.allEntries().Select(e => e.item!).Where(i => ShopTutorial.strFoodCodes.Contains(i.strCodeName)).ToList();
        foreach (var item in food)
        {
            Assert.Equal(item.strName, pointedAt());
            skipClearOfTheCopy(t);
            buy(rig, item.strCodeName);
        }
        Assert.True(t.transScrollTip!.ActiveSelf);
        // At 1 the tutorial is waiting for the player to scroll; it rises to 2 or more once a
        // movement has counted.
        Assert.Equal(1, t.nWaitScroll);

        // Exactly ten pixels up and down does not count; more does, and the list runs to its end by itself.
        var at = new Vector2(540, 900);
        rig.Host.TouchDown(0, at);
        rig.Host.RunFrame();
        // Both moves are measured from the starting point, so the finger is 10 pixels away here
        // and 40 pixels away after the next move, not 50.
        rig.Host.TouchMove(0, at + new Vector2(0, 10));
        rig.Host.RunFrame();
        Assert.Equal(1, t.nWaitScroll);
        rig.Host.TouchMove(0, at + new Vector2(0, 40));
        rig.Host.RunFrame();
        rig.Host.TouchUp(0);
        rig.Host.RunFrame();
        Assert.True(t.nWaitScroll >= 2);
        // Leaves time for the list to run to its end and for the tutorial to remove itself
        // afterwards.
        rig.Host.RunFrames(15);
        Assert.Null(tutorial());
        Assert.Equal(1, PlayerProfile.getInst().ttState.shop);
    }

    /// <summary>
    /// Strict comparisons let neighbours share an edge: a box ending at x 100 and one starting at x
    /// 100 do not overlap, because 100 &lt; 100 is false.
    /// </summary>
    private static bool overlap((float x, float y, float xMax, float yMax) a, (float x, float y, float xMax, float yMax) b) =>
        a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>
    /// Turns a node's rectangle into the tuple form that overlap() takes, so whole nodes and
    /// hand-clipped areas can be compared alike.
    /// </summary>
    private static (float x, float y, float xMax, float yMax) box(Node n)
    {
        var r = n.ScreenRect;
        return (r.X, r.Y, r.XMax, r.YMax);
    }

    /// <summary>
    /// The skip button covers none of the list's texts where they are drawn (inside the list's view), no copy, the
    /// hand or the scroll hint, nor the top bar and the tabs; it stays on the screen.
    /// </summary>
    private static void skipCoversNothing(ShopTutorial t, string when)
    {
        Ui.ForceLayout();
        var shopScene = SceneRig.One<ShopScene>();
        var k = box(t.transSkip!);
        var screen = UiKit.ScreenSize;
        Assert.True(k.x >= 0 && k.y >= 0 && k.xMax <= screen.X && k.yMax <= screen.Y, when + ": the skip button off the screen " + k);
        var view = box(shopScene.scrollRect!.Node);
        Assert.False(overlap(k, view), when + ": the skip button " + k + " over the list " + view);
        int texts = 0;
        foreach (var label in shopScene.shopItemsParent!.GetComponentsInChildren<Label>(false))
        {
            if (string.IsNullOrEmpty(label.Text)) continue;
            var r = box(label.Node);
            if (!overlap(r, view)) continue; // scrolled out of the view: not drawn
            // Cuts the label down to its visible part. A label from y 80 to 130 in a view that
            // starts at y 100 is judged as 100 to 130, so the hidden rest cannot cause a false
            // alarm.
            var drawn = (MathF.Max(r.x, view.x), MathF.Max(r.y, view.y), MathF.Min(r.xMax, view.xMax), MathF.Min(r.yMax, view.yMax));
            texts++;
            Assert.False(overlap(k, drawn), when + ": the skip button over \"" + label.Text + "\"");
        }
        // An empty or hidden list would pass the loop above without a single check, so at least
        // five visible texts are required.
        Assert.True(texts > 4, when + ": the list's texts in view: " + texts);
        // Looks at the active children other than the button itself. Of the nodes in lstInterItems
        // only the hand and the scroll hint count; the remaining ones may lie under the button.
        foreach (var c in t.Node.Children.Where(c => c != t.transSkip && c.ActiveSelf && (!t.lstInterItems.Contains(c) || c == t.transHand || c == t.transScrollTip)))
            Assert.False(overlap(k, box(c)), when + ": the skip button over " + c.Name);
        foreach (var bar in new[] { "topBar", "tabs" })
            Assert.False(overlap(k, box(shopScene.Node.FindDeep(bar)!)), when + ": the skip button over " + bar);
        // The button must be the last child, for example index 4 of 5, so that nothing of the
        // tutorial is drawn over it. The message lists the children in order and marks destroyed
        // ones with (x).
        Assert.True(t.Node.Children.Count - 1 == t.transSkip!.SiblingIndex, when + ": the skip button under " + string.Join(",", t.Node.Children.Select(c => c.Name + (c.IsDestroyed ? "(x)" : ""))));
    }

    /// <summary>
    /// Adds eight fillers to the five daily goods, which makes 13 rows and a list taller than its
    /// view. Their names differ in the last character, and their codes are not among those the
    /// tutorial asks for, so the steps stay the same.
    /// </summary>
    private static readonly ShopItem[] LongDailyList =
    [
        .. Catalogue,
        .. Enumerable.Range(0, 8).Select(i => offer("filler" + i, "猫窝" + (char)('甲' + i), BasicItem.eItemMainType.eDaily, BasicItem.eItemSubType.eNest)),
    ];

    /// <summary>
    /// Checks the button's place first at three scroll positions and then on each step, because
    /// both the list and the tutorial's copies move while the button has to stay clear of them.
    /// </summary>
    [Fact]
    public async Task The_skip_button_covers_no_row_text_copy_or_bar_on_any_step_and_wherever_the_list_is_scrolled()
    {
        await using var rig = SceneRig.Offline(MySceneManager.eScenes.eShop, p =>
        {
            ShopScene.allShopItems.Clear();
            ShopScene.allShopItems.AddRange(LongDailyList);
            p.myCat = new MyCat(Msg.MyCat("mc1", new Msg.Cat("cat-1")));
            p.nGoldCoin = 500;
            p.ttState.shop = 0;
        });
        rig.Host.RunFrames(3);
        var t = tutorial()!;
        var shopScene = SceneRig.One<ShopScene>();
        var sv = shopScene.scrollRect!;
        // Measured while the tutorial is up, so this is the list's height without the strip kept
        // free for the skip button. The last check expects the list to grow by that strip.
        float fullHeight = sv.Node.Size.Y;
        // Without a list that really scrolls, the three positions below would all show the same
        // picture.
        Assert.True(sv.Content!.Size.Y > fullHeight, "a list longer than its view");
        // 1 is the top of the list, 0 its end.
        foreach (float at in new[] { 1f, 0.5f, 0f })
        {
            sv.VerticalNormalizedPosition = at;
            rig.Host.RunFrame();
            skipCoversNothing(t, "scrolled to " + at);
        }
        sv.VerticalNormalizedPosition = 1;
        // Every step: the four supplies (each scrolled into view), the food tab, the food and the scroll hint.
        var daily = shopScene.allEntries().Select(e => e.item!).Where(i => ShopTutorial.strContainerCodes.Contains(i.strCodeName)).ToList();
        foreach (var item in daily)
        {
            Assert.Equal(item.strName, pointedAt());
            skipCoversNothing(t, item.strName);
            buy(rig, item.strCodeName);
        }
        skipCoversNothing(t, "the food tab");
        rig.Click(t.Node.Children.Single(c => c.GetComponent<Toggle>() != null));
        rig.Host.RunFrames(2);
        // Buying the tuna food and the water is enough to reach the scroll hint; the chicken food
        // is never bought.
        foreach (var code in new[] { "tunnayumaoliang", "baikaishui" })
        {
            skipCoversNothing(t, code);
            buy(rig, code);
        }
        Assert.True(t.transScrollTip!.ActiveSelf);
        skipCoversNothing(t, "the scroll hint");
        // The list gives its strip back when the tutorial ends.
        t.onBtnSkip();
        rig.Host.RunFrame();
        Assert.Null(tutorial());
        Assert.Equal(fullHeight + ShopTutorial.fSkipStrip, sv.Node.Size.Y, 1);
    }

    /// <summary>
    /// Uses two rigs one after the other. Each sits in its own block so that the first is disposed
    /// before the second fills the same profile and item list again.
    /// </summary>
    [Fact]
    public async Task What_the_player_already_owns_is_skipped()
    {
        // Bowl and drinker owned: the litter box comes first, then the litter.
        await using (var rig = shop(("xiaofanpen", 1), ("xiaoshuipen", 1)))
        {
            rig.Host.RunFrames(3);
            Assert.Equal("小猫砂盆", pointedAt());
            buy(rig, "xiaomaoshapen");
            Assert.Equal("膨润土猫砂", pointedAt());
        }
        // Everything owned: straight to the food tab; owning the food too, straight on to the scroll hint.
        await using (var rig = shop(("xiaofanpen", 1), ("xiaoshuipen", 1), ("xiaomaoshapen", 1), ("pengruntumaosha", 3), ("baikaishui", 2), ("tunnayumaoliang", 1)))
        {
            rig.Host.RunFrames(3);
            Assert.Equal("tab", pointedAt());
            // lstSrcItems holds the real nodes behind the copies. With the tab as its only entry,
            // none of the supplies already held was queued.
            Assert.Equal(["tab"], tutorial()!.lstSrcItems.Select(n => n.GetComponent<Toggle>() != null ? "tab" : n.Name));
            rig.Click(tutorial()!.Node.Children.Single(c => c.GetComponent<Toggle>() != null));
            rig.Host.RunFrames(2);
            // Both food needs are met by what is held, so no food row is shown and the tutorial
            // already waits for the scroll.
            Assert.Equal(1, tutorial()!.nWaitScroll);
        }
    }

    /// <summary>
    /// A container is satisfied when it has a limit above zero and the held count reaches it; other
    /// goods are satisfied when at least one is held.
    /// </summary>
    public static TheoryData<bool, int, int, bool> Satisfied => new()
    {
        // container?, limit, owned count, satisfied
        { true, 1, 1, true },
        { true, 2, 1, false },   // one of two allowed containers is not enough
        { true, 2, 2, true },
        { true, 0, 3, false },   // a container without a limit is never "full"
        { false, 0, 1, true },
        { false, 0, 0, false },
    };

    /// <summary>
    /// Calls the rule directly on a single row, so each case depends only on the row's item and the
    /// matching holding in the profile.
    /// </summary>
    [Theory]
    [MemberData(nameof(Satisfied))]
    public async Task An_entry_is_satisfied_by_a_full_container_or_any_other_item_held(bool container, int limit, int count, bool expected)
    {
        // A flag of 1 keeps the tutorial from opening, and the emptied list leaves the row made
        // below as the one under test.
        await using var rig = SceneRig.Offline(MySceneManager.eScenes.eShop, p => { p.ttState.shop = 1; ShopScene.allShopItems.Clear(); });
        var item = offer("x", "某物", BasicItem.eItemMainType.eDaily, container ? BasicItem.eItemSubType.eBowl : BasicItem.eItemSubType.eLitter, limit);
        var mine = ShopSceneTests.owned(item, count);
        // The limit is set on the holding as well as on the shop item, so both sides agree in each
        // case.
        mine.nLimitCount = limit;
        if (container) mine.fillInfo = new FillInfo();
        PlayerProfile.getInst().allMyItems.Add(mine);
        var row = new Node("row").AddComponent<ShopItemUI>();
        row.item = item;
        Assert.Equal(expected, ShopTutorial.isSatisfied(row));
    }

    /// <summary>
    /// The button normally sits in a corner at the bottom, where a row this low would meet it. The
    /// test shows one row twice, at y 120 and at y 900, to see the button move away and come back.
    /// </summary>
    [Fact]
    public async Task A_row_at_the_bottom_of_the_list_keeps_the_skip_button_above_and_clear_of_it()
    {
        await using var rig = shop();
        rig.Host.RunFrames(3);
        var t = tutorial()!;
        // Placed beside the tutorial instead of inside the shop list, so that no list layout moves
        // it and the test can choose its height on the screen.
        var low = new Node("low", t.Node.Parent) { Size = new Vector2(900, 200) };
        low.AddComponent<ShopItemUI>().item = byCode("dafanpen");
        low.Position = new Vector3(540, 120, 0);
        t.showObj(low);
        skipClearOfTheCopy(t);
        // A row higher up leaves the skip button in its corner.
        low.Position = new Vector3(540, 900, 0);
        t.showObj(low);
        skipClearOfTheCopy(t);
        Ui.ForceLayout();
        Assert.True(t.transSkip!.ScreenRect.Y < 100, "the skip button back in its corner: " + t.transSkip.ScreenRect);
    }

    /// <summary>
    /// The hand keeps 260 pixels from the row and changes sides: for a row at 300 it goes above, to
    /// 300 + 260 = 560, and is turned by 180 degrees; for a row at 900 it goes below, to 900 - 260
    /// = 640, upright.
    /// </summary>
    [Fact]
    public async Task A_row_low_on_the_screen_gets_the_hand_above_it_turned()
    {
        await using var rig = shop();
        rig.Host.RunFrames(3);
        var t = tutorial()!;
        var low = new Node("low", t.Node.Parent) { Size = new Vector2(900, 200) };
        low.AddComponent<ShopItemUI>().item = byCode("dafanpen");
        low.Position = new Vector3(540, 300, 0);
        t.showObj(low);
        Assert.Equal(560, t.transHand!.Position.Y, 1);
        Assert.Equal(180, t.handImg!.Node.LocalRotation);
        low.Position = new Vector3(540, 900, 0);
        t.showObj(low);
        Assert.Equal(640, t.transHand.Position.Y, 1);
        Assert.Equal(0, t.handImg.Node.LocalRotation);
    }

    [Fact]
    public async Task A_second_tap_on_the_food_tab_copy_while_the_food_loads_adds_nothing()
    {
        // With all four supplies held, the tutorial starts at the food tab copy.
        await using var rig = shop(("xiaofanpen", 1), ("xiaoshuipen", 1), ("xiaomaoshapen", 1), ("pengruntumaosha", 3));
        rig.Host.RunFrames(3);
        var t = tutorial()!;
        var copy = t.Node.Children.Single(c => c.GetComponent<Toggle>() != null).GetComponent<Toggle>()!;
        // Switching the copy on is the first tap and the direct call after it the second. No frame
        // runs in between, so the second arrives while the food rows are still to come.
        copy.IsOn = true;
        t.onEatAbleTabClick(copy);
        rig.Host.RunFrames(2);
        // If the second tap were handled like the first, the food rows would be added again and
        // the count would be above 3.
        Assert.Equal(3, t.lstSrcItems.Count);
        Assert.Equal("金枪鱼猫粮", pointedAt()); // the food group comes before the water
    }
}

/// <summary>The tutorials' flags against a scripted Socket.IO peer: what goes out, and how often.</summary>
public sealed class TutorialWireTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test has its own client and server and
    /// sees only its own events.
    /// </summary>
    private readonly NetSceneRig rig = new();
    private readonly NodeSocketIoServer server = new();

    /// <summary>
    /// Collects the arguments of each "tutorial" event until nothing has arrived for 1.5 seconds.
    /// Reading up to that silence is what reveals a flag sent twice, and it makes each call take at
    /// least that long. Other events are read and dropped; several arguments would be joined with
    /// "|".
    /// </summary>
    private List<string> tutorialsSent()
    {
        var seen = new List<string>();
        while (true)
        {
            try
            {
                var (ev, args) = server.NextReceived(TimeSpan.FromSeconds(1.5));
                if (ev == "tutorial") seen.Add(string.Join("|", args.EnumerateArray().Select(a => a.GetString())));
            }
            catch (TimeoutException) { return seen; }
        }
    }

    [Fact]
    public void Skipping_the_shop_tutorial_sends_its_flag_once_and_the_next_visit_has_none()
    {
        // The scene's layout has to be registered before the switch, which builds the scene from
        // it.
        SceneRegistry.Register(MySceneManager.eScenes.eShop, _ => ShopSceneLayout.Build());
        rig.ConnectFromLogin(server.Uri);
        var p = PlayerProfile.getInst();
        p.myCat = new MyCat(Msg.MyCat("mc1", new Msg.Cat("cat-1")));
        // Has to be 0 before the switch, because the flag decides whether the opening scene brings
        // the tutorial.
        p.ttState.shop = 0;
        ShopScene.allShopItems.Clear();
        rig.Switch(MySceneManager.eScenes.eShop);
        rig.Pump(() => SceneManager.ActiveScene.FindComponents<ShopTutorial>(false).Count == 1, what: "the tutorial");
        var t = SceneManager.ActiveScene.FindComponents<ShopTutorial>(false).Single();
        var skip = t.transSkip!;
        rig.Host.Click(skip);
        t.onBtnSkip(); // a second end (a late purchase answer) changes nothing
        rig.Host.RunFrame();
        Assert.Empty(SceneManager.ActiveScene.FindComponents<ShopTutorial>(false));
        Assert.Equal(1, p.ttState.shop);
        Assert.Equal(["shop"], tutorialsSent());

        // Leaves for home first so that the shop is opened afresh. The five frames after the
        // return give a tutorial time to appear, so that its absence means something.
        rig.Switch(MySceneManager.eScenes.eHome);
        rig.Switch(MySceneManager.eScenes.eShop);
        rig.Host.RunFrames(5);
        Assert.Empty(SceneManager.ActiveScene.FindComponents<ShopTutorial>(false));
    }

    /// <summary>
    /// The drag runs 600 pixels to the left while the first tip is still showing. Paging itself
    /// ends the tutorial, so the second tip is never needed.
    /// </summary>
    [Fact]
    public void The_park_tutorial_ends_when_the_park_first_pages_and_sends_its_flag_once()
    {
        SceneRegistry.Register(MySceneManager.eScenes.ePark, _ => ParkSceneLayout.Build());
        rig.ConnectFromLogin(server.Uri);
        var p = PlayerProfile.getInst();
        p.ttState.park = 0;
        rig.Switch(MySceneManager.eScenes.ePark);
        rig.Pump(() => SceneManager.ActiveScene.FindComponents<ParkTutorial>(false).Count == 1, what: "the tutorial");
        var t = SceneManager.ActiveScene.FindComponents<ParkTutorial>(false).Single();
        Assert.True(t.objTip1!.ActiveSelf);
        Assert.False(t.objTip2!.ActiveSelf);
        // Paging with the first tip still up ends the tutorial at once.
        rig.Host.Drag(new Vector2(900, 1100), new Vector2(300, 1100), steps: 6);
        rig.Host.RunFrames(3);
        Assert.Empty(SceneManager.ActiveScene.FindComponents<ParkTutorial>(false));
        Assert.Equal(1, p.ttState.park);
        Assert.Equal(["park"], tutorialsSent());
    }

    [Fact]
    public void Skipping_the_home_tutorial_sends_its_flag_once()
    {
        rig.ConnectFromLogin(server.Uri);
        var p = PlayerProfile.getInst();
        p.ttState.home = 0;
        // The home tutorial is put straight on the main canvas, without a switch to the home
        // scene.
        var t = MySceneManager.LoadPrefabToMainCanvas<HomeTutorial>(HomeScene.strHomeTutorialPath)!;
        rig.Host.RunFrames(2);
        rig.Host.Click(t.transSkip!);
        // A second end after the click; the single "home" event below shows that it sends nothing
        // more.
        t.onBtnSkip();
        rig.Host.RunFrame();
        Assert.Empty(SceneManager.ActiveScene.FindComponents<HomeTutorial>(false));
        Assert.Equal(1, p.ttState.home);
        Assert.Equal(["home"], tutorialsSent());
    }

    /// <summary>
    /// The client goes first, while the server it is connected to still exists.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        server.Dispose();
    }
}

public class ParkTutorialTests
{
    /// <summary>
    /// Goes the long way through both tips, then visits the park a second time to see that the
    /// stored flag keeps the tutorial away.
    /// </summary>
    [Fact]
    public async Task The_first_tip_leads_to_the_second_and_a_swipe_ends_it_and_the_next_visit_has_none()
    {
        await using var rig = SceneRig.Offline(MySceneManager.eScenes.ePark, p => p.ttState.park = 0);
        var t = SceneRig.One<ParkTutorial>();
        rig.Click(t.objTip1!.FindDeep("btnNext")!);
        Assert.False(t.objTip1.ActiveSelf);
        Assert.True(t.objTip2!.ActiveSelf);
        // A tap is no swipe: the tutorial stays.
        rig.TapAt(new Vector2(540, 500));
        rig.Host.RunFrames(3);
        Assert.Single(SceneRig.InScene<ParkTutorial>());
        rig.Host.Drag(new Vector2(900, 1100), new Vector2(300, 1100), steps: 6);
        rig.Host.RunFrames(2);
        Assert.Empty(SceneRig.InScene<ParkTutorial>());
        Assert.Equal(1, PlayerProfile.getInst().ttState.park);

        MySceneManager.Inst.loadScene(MySceneManager.eScenes.ePark);
        // Waits until the newly opened park has started. Without this, the empty result below
        // could merely mean that the scene was not there yet.
        rig.Pump(() => SceneRig.InScene<ParkScene>().Any(s => s.HasStarted), "park again");
        rig.Host.RunFrames(3);
        Assert.Empty(SceneRig.InScene<ParkTutorial>());
    }

    /// <summary>
    /// The finger goes down and up on the same cat with a swipe in between, which looks like a tap
    /// if only the two ends are compared. The swipe must win.
    /// </summary>
    [Fact]
    public async Task A_swipe_that_starts_on_a_cat_pages_the_park_and_taps_no_cat()
    {
        await using var rig = SceneRig.Offline(MySceneManager.eScenes.ePark, p =>
        {
            p.ttState.park = 1;
            p.tempCats.Add(new NormalCat { m_strNormalCatID = "n1", nTypeID = 2 });
        });
        var ctrl = SceneRig.One<ParkScene>();
        // The cat added to the profile is the only figure that carries normalCatInfo.
        var figure = ctrl.allCats.Single(f => f.normalCatInfo != null);
        // A point where the figure's own picture takes the tap, as an offset from its centre.
        Ui.ForceLayout();
        var r = figure.Node.ScreenRect;
        // Tries 11 by 11 points at twelfths of the figure's rectangle, so a width of 120 is probed
        // at 10, 20 and so on up to 110, and takes the first where the figure itself is hit. It is
        // kept as an offset from the centre because the figure moves with the picture.
        var offset = Enumerable.Range(1, 11).SelectMany(iy => Enumerable.Range(1, 11).Select(ix => new Vector2(r.X + r.Width * ix / 12f, r.Y + r.Height * iy / 12f)))
            .First(p => ReferenceEquals(Ui.RaycastTop(p)?.Node, figure.Node)) - figure.Node.ScreenCenter;
        var from = figure.Node.ScreenCenter + offset;
        // Slow enough that the cat, riding on the picture, is under the finger again when it lifts.
        rig.Host.TouchDown(0, from);
        rig.Host.RunFrame(0.02f);
        rig.Host.TouchMove(0, from - new Vector2(40, 0));
        rig.Host.RunFrame(0.02f);
        rig.Host.RunFrame(0.02f);
        Assert.True(ctrl.imgParkSceneBk!.isMoving());
        rig.Host.RunFrames(10, 0.02f);
        Ui.ForceLayout();
        rig.Host.TouchMove(0, figure.Node.ScreenCenter + offset);
        rig.Host.RunFrame(0.02f);
        // Makes sure the lift happens on the cat. Over anything else, the missing click below
        // would prove nothing.
        Assert.Same(figure.Node, Ui.RaycastTop(figure.Node.ScreenCenter + offset)?.Node);
        rig.Host.TouchUp(0);
        rig.Host.RunFrame(0.02f);
        Assert.DoesNotContain("click cat n1", rig.LogTexts);
        Assert.Empty(SceneRig.InScene<ParkCatMsgBox>());
    }

    [Fact]
    public async Task The_park_is_three_screens_wide_with_cats_on_every_page_and_pages_to_its_end()
    {
        await using var rig = SceneRig.Offline(MySceneManager.eScenes.ePark, p => p.ttState.park = 1);
        var ctrl = SceneRig.One<ParkScene>();
        var view = ctrl.imgParkSceneBk!;
        // Three pages of 1080 pixels: to show the last one the picture moves left by two widths,
        // to -2160.
        Assert.Equal(-2 * 1080, view.nMinX);
        // Dividing by the page width and rounding down gives the page, so x 1500 is on page 1.
        // Each of the three pages must have at least one cat.
        var pages = ctrl.allCats.Select(c => (int)MathF.Floor((c.Node.Position.X) / 1080f)).Distinct().Order().ToArray();
        Assert.Equal([0, 1, 2], pages);
        // The first figure of each type is in view when the park opens.
        foreach (var type in new[] { 1, 2, 3, 4 })
            Assert.InRange(ctrl.allCats.First(c => c.catTypeID == type).Node.Position.X, 0, 1080);
        // Two swipes lead from the first page to the third; the extra one checks that the park
        // stays at its end. The 60 frames let each page settle before the next swipe.
        for (int i = 0; i < 3; i++)
        {
            rig.Host.Drag(new Vector2(900, 1100), new Vector2(300, 1100), steps: 6);
            rig.Host.RunFrames(60);
        }
        Assert.True(view.isAtLastPage());
        // The figures ride with the picture.
        Assert.InRange(ctrl.allCats.Last().Node.Position.X, 0, 1080);
        Assert.False(rig.Find("arrowRight").ActiveSelf);
        Assert.True(rig.Find("arrowLeft").ActiveSelf);
    }
}
