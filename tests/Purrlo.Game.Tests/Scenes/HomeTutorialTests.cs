using System.Numerics;
using System.Text.RegularExpressions;
using Purrlo.Engine;
using Purrlo.Server;
using Purrlo.Server.Store;
using Step = Purrlo.Game.HomeTutorial.eTutStep;

namespace Purrlo.Game.Tests.Scenes;

/// <summary>The home tutorial over the real room, against the real local server: the pours it leads to are real.</summary>
public class HomeTutorialTests
{
    private static async Task<SceneRig> home(bool filled = false)
    {
        HomeScene.bWellcomeDone = true;
        HomeScene.nShowCheckIn = 0;
        HomeScene.nShowRanaway = 0;
        var rig = await SceneRig.OnlineAsync(seedStore: (dir, device) => HomeOnlineTests.SeedPlayer(dir, device, homeTutorial: 0, filled));
        rig.Login();
        rig.Pump(() => rig.Active == "HomeScene" && SceneRig.InScene<HomeTutorial>().Count == 1, "home and its tutorial", 30000);
        rig.Host.RunFrames(5);
        return rig;
    }

    /// <summary>The temporary copies on the tutorial (not its own parts).</summary>
    private static List<Node> copies(HomeTutorial t) => t.Node.Children.Where(c => !t.lstInterItems.Contains(c) && c.ActiveSelf).ToList();

    private static string plain(string rich) => Regex.Replace(rich, "<[^>]+>", "");

    private static void swipeLeft(SceneRig rig) => rig.Host.Drag(new Vector2(800, 1000), new Vector2(300, 1000), steps: 6);

    /// <summary>Taps the container copy, then the row copy it leads to, and waits for the answer and the animation.</summary>
    private static void pour(SceneRig rig, HomeTutorial t, MyDailyItemMgr panel, string hand, string rowHand, Step next)
    {
        // The swipes may have left the container off screen: the room brings it back before the copy shows.
        rig.Pump(() => copies(t).Count == 1, "the copy of " + panel.Node.Name);
        var icon = Assert.Single(copies(t));
        Assert.Equal(panel.imgIcon!.Node.Name, icon.Name);
        Ui.ForceLayout();
        Assert.InRange(icon.ScreenRect.X, 0, UiKit.ScreenSize.X - icon.ScreenRect.Width);
        Assert.Equal(hand, t.handText!.Text);
        Assert.Equal(HomeTutorial.fPointAlpha, t.fLayerAlphaNow(), 3);
        rig.Click(icon);
        rig.Host.RunFrames(2);
        // The copy opened the real list; the hand now points at the first row's copy.
        Assert.True(panel.isListOpen());
        var rowCopy = Assert.Single(copies(t));
        var row = rowCopy.GetComponent<MyItemUI>()!;
        Assert.Equal(rowHand, t.handText.Text);
        var p = PlayerProfile.getInst();
        int before = p.getItemByMyItemID(row.item!.strMyItemID)!.nCount;
        rig.Click(rowCopy);
        Assert.False(panel.isListOpen());
        Assert.Equal(0f, t.fLayerAlphaNow());
        rig.Pump(() => t.eCurStep == next || t.IsDestroyed, "the pour's answer and the next step " + next);
        Assert.Equal(before - 1, p.getItemByMyItemID(row.item.strMyItemID)!.nCount);
        Assert.Equal(1, panel.myContainerItem!.fillInfo!.curItemCount);
    }

    /// <summary>The server stored the flag, and the room entered again has no tutorial.</summary>
    private static void comeBack(SceneRig rig)
    {
        using (var store = new GameStore(Path.Combine(rig.Root, "server", GameServer.StoreFileName)))
            rig.Pump(() => store.LoadByDevice(rig.DeviceId)?.Player.HomeTutorial == 1, "the flag stored by the server");
        MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome);
        rig.Pump(() => rig.Active == "HomeScene" && SceneRig.InScene<HomeScene>().Count == 1, "home again", 30000);
        rig.Host.RunFrames(30);
        Assert.Empty(SceneRig.InScene<HomeTutorial>());
    }

    private static Rect rectOf(Node n)
    {
        Ui.ForceLayout();
        return n.ScreenRect;
    }

    private static void apart(Rect a, Rect b, string what) =>
        Assert.False(a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax, a + " overlaps " + what + " at " + b);

    [Fact]
    public async Task A_new_player_swipes_fills_the_three_containers_meets_the_sleeping_cat_the_curtain_and_the_menu()
    {
        await using var rig = await home();
        var t = SceneRig.One<HomeTutorial>();
        var room = SceneRig.One<HomeScene>();
        Assert.Equal(Step.eMoveBk, t.eCurStep);
        Assert.True(t.transTip!.ActiveSelf);
        Assert.True(room.mainBKImg!.bSkipTouch);

        // A swipe to the right does not count; two to the left do.
        rig.Host.Drag(new Vector2(300, 1000), new Vector2(800, 1000), steps: 6);
        rig.Host.RunFrames(3);
        Assert.Equal(0, t.nBkImgMoveCount);
        swipeLeft(rig);
        rig.Pump(() => !room.mainBKImg.isMoving(), "the room at rest");
        Assert.True(t.nBkImgMoveCount >= 1);
        if (t.eCurStep == Step.eMoveBk) swipeLeft(rig);
        rig.Pump(() => t.eCurStep != Step.eMoveBk, "the end of the swipes");

        Assert.Equal(Step.eClickBowlIcon, t.eCurStep);
        Assert.False(t.transTip.ActiveSelf);
        pour(rig, t, room.myBowl!, "点击饭盆", "点击食物", Step.eClickDrinkerIcon);
        pour(rig, t, room.myDrinker!, "点击水盆", "点击水", Step.eClickLitterBox);
        pour(rig, t, room.myLitterBox!, "点击猫砂盆", "点击猫砂", Step.eClickSleepCat);

        // The sleeping cat: its copy takes the tap, the real one is hidden meanwhile.
        rig.Pump(() => copies(t).Any(c => c.GetComponent<MyAniImage>() != null), "the sleeping cat's copy");
        Assert.False(room.aniCatSleep!.Node.ActiveSelf);
        Assert.Equal("点击猫咪", t.handText!.Text);
        Assert.Contains("睡觉的时候", t.tipText!.Text);
        rig.Click(copies(t).Single());
        Assert.Equal(Step.eClickWaitCat, t.eCurStep);
        var overlay = SceneRig.One<WaitInteractive>();
        Assert.Contains("你目前的爱心不足，暂时无法操作", plain(t.tipText.Text));
        Assert.True(t.Node.SiblingIndex > overlay.Node.SiblingIndex);
        // Laid out clear of what it talks about: the tip between the overlay's buttons and the menu bar, in two
        // lines broken after the first clause; the skip button off the overlay's title.
        Assert.EndsWith("操作，", plain(t.tipText.Text).Split('\n')[0]);
        var tip = rectOf(t.transTip);
        foreach (var b in new[] { "btnFood", "btnPlay", "btnCarding", "btnTouch" }) apart(tip, rectOf(overlay.Node.FindDeep(b)!), b);
        apart(tip, rectOf(room.homeMainBtn!.Node.FindDeep("btnsParent")!), "the menu bar");
        apart(rectOf(t.transSkip!), rectOf(overlay.Node.FindDeep("txtTitle")!.Parent!), "the overlay's title");
        // The overlay does not time out under the tutorial.
        rig.Host.AdvanceRealtime(HomeScene.fWaitInteractiveTimeout + 5);
        rig.Host.RunFrames(3);
        Assert.Single(SceneRig.InScene<WaitInteractive>());

        // Any touch: the overlay closes, the room goes back to its first page, the curtain is pointed at.
        rig.Host.Tap(new Vector2(540, 300));
        rig.Pump(() => t.eCurStep == Step.eWaitClickChuangLian, "the curtain step");
        Assert.Empty(SceneRig.InScene<WaitInteractive>());
        Assert.True(room.isCatSleeping());
        Assert.Equal(HomeTutorial.fNoticeAlpha, t.fLayerAlphaNow(), 3);
        Assert.Equal("点击物品", t.handText.Text);
        var curtain = copies(t).Single();
        Assert.Equal("imgChuangLian", curtain.Name);
        apart(rectOf(t.transSkip!), rectOf(curtain), "the curtain");
        rig.ClickOpaque(curtain);
        Assert.Equal(Step.eAfterPlayChuangLian, t.eCurStep);
        Assert.True(room.aniCatChuangLian!.Node.ActiveSelf);
        rig.Pump(() => t.eCurStep == Step.eClickMainMenu, "the end of the curtain play", 40000);

        // The menu: the real one hidden, its copy's main button pointed at, then the sub-buttons shown.
        Assert.False(room.homeMainBtn!.Node.ActiveSelf);
        Assert.Equal("点击按钮", t.handText.Text);
        Assert.False(t.transSubBtns!.ActiveSelf);
        rig.Click(t.transMainBtn!);
        Assert.Equal(Step.eShowMenu, t.eCurStep);
        Assert.True(t.transSubBtns.ActiveSelf);
        Assert.Equal("引导结束，点击屏幕继续游戏", plain(t.tipText.Text));

        rig.Host.Tap(new Vector2(540, 1500));
        rig.Host.RunFrames(2);
        Assert.Empty(SceneRig.InScene<HomeTutorial>());
        Assert.True(room.homeMainBtn.Node.ActiveSelf);
        Assert.False(room.mainBKImg.bSkipTouch);
        Assert.Equal(1, PlayerProfile.getInst().ttState.home);
        Assert.DoesNotContain(rig.LogTexts, l => l.Contains("Sprite not found"));

        comeBack(rig);
    }

    [Fact]
    public async Task Filled_containers_are_passed_over_and_a_skip_mid_way_ends_it_for_good()
    {
        await using var rig = await home(filled: true);
        var t = SceneRig.One<HomeTutorial>();
        var room = SceneRig.One<HomeScene>();
        swipeLeft(rig);
        rig.Pump(() => !room.mainBKImg!.isMoving(), "the room at rest");
        swipeLeft(rig);
        rig.Pump(() => copies(t).Any(c => c.GetComponent<MyAniImage>() != null), "straight to the sleeping cat");
        Assert.Equal(Step.eClickSleepCat, t.eCurStep);

        rig.Click(t.transSkip!);
        t.onBtnSkip(); // a second end changes nothing
        rig.Host.RunFrames(2);
        Assert.Empty(SceneRig.InScene<HomeTutorial>());
        Assert.True(room.aniCatSleep!.Node.ActiveSelf);
        Assert.True(room.homeMainBtn!.Node.ActiveSelf);
        Assert.False(room.mainBKImg!.bSkipTouch);
        Assert.Equal(1, PlayerProfile.getInst().ttState.home);

        comeBack(rig);
    }
}
