using System.Numerics;
using Purrlo.EndToEnd.Tests.Harness;
using Purrlo.Engine;
using Purrlo.Engine.Headless;
using Purrlo.Game;

namespace Purrlo.EndToEnd.Tests;

/// <summary>
/// A new player's whole first run against the real local server, led by the tutorials: the park (its tips, a
/// swipe, the adoption), naming, the shop guide and its purchases, home, the check-in and its task's reward,
/// the home guide and its three pours. Then a day of care earns the love the interactions need: the containers
/// filled, a petting from the task list, half a day in which the cat eats, drinks and writes its messages, the
/// containers filled again, a second petting when the cat calls; at love level 2 the brush and a snack from the
/// shop, a grooming and a feeding. The mail is read, the diary opened; then the same device logs in again and
/// meets no tutorial. Any error line fails it.
/// </summary>
public class TutorialJourneyTests
{
    sealed class AlwaysCatch : IGameRandom
    {
        public int Range(int minInclusive, int maxExclusive) => minInclusive;
        public float Range(float min, float max) => min;
    }

    /// <summary>A fixed draw: integers at <paramref name="at"/> (clamped into range), floats at a share of the range.</summary>
    sealed class FixedDraw(int at, float share = 0) : IGameRandom
    {
        public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : Math.Clamp(at, minInclusive, maxExclusive - 1);
        public float Range(float min, float max) => min + (max - min) * share;
    }

    /// <summary>The real clock plus an offset: the server's game time, which the test lets pass by hours.</summary>
    sealed class MovableClock(TimeSpan offset) : TimeProvider
    {
        TimeSpan _offset = offset;
        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + _offset;
        public void Advance(TimeSpan by) => _offset += by;
    }

    static void noErrors(GameHarness game) =>
        Assert.True(!game.Host.LogLines.Any(l => l.IsError), "error lines:\n" + string.Join("\n", game.Host.LogLines.Where(l => l.IsError).Select(l => l.Text)));

    static void swipe(GameHarness game, Vector2 from, Vector2 to) => game.Host.Drag(from, to, steps: 8);

    static void tapOpaque(GameHarness game, Node n)
    {
        Ui.ForceLayout();
        var r = n.ScreenRect;
        for (int iy = 1; iy < 12; iy++)
            for (int ix = 1; ix < 12; ix++)
            {
                var p = new Vector2(r.X + r.Width * ix / 12f, r.Y + r.Height * iy / 12f);
                if (ReferenceEquals(Ui.RaycastTop(p)?.Node, n)) { game.TapAt(p); game.RunFrame(); return; }
            }
        Assert.Fail("no opaque point on " + n.Name + " at " + r + "; on its centre: " + Ui.RaycastTop(n.ScreenCenter)?.Node?.Name);
    }

    static void home(GameHarness game)
    {
        MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome);
        game.WaitForScene("HomeScene", TimeSpan.FromSeconds(40));
        game.RunFrames(70);
    }

    /// <summary>The notices that showed up on the way (a love level's unlocks), read and closed.</summary>
    static readonly List<string> notices = [];

    static void closeNotices(GameHarness game)
    {
        game.RunFrames(3);
        for (int guard = 0; guard < 5 && game.MsgBoxes.Count > 0; guard++)
        {
            notices.Add(game.TopMsgBoxText ?? "");
            // A love level's notice lets its OK react only a moment after it opened.
            game.RunSeconds(HomeScene.fLoveLevelUpgradeTapGuard);
            game.AnswerTopMsgBox();
            game.RunFrames(3);
        }
    }

    static bool onScreen(Vector2 p) => p.X > 40 && p.X < 1040 && p.Y > 200 && p.Y < 1800;

    /// <summary>Swipes the room until the node's centre is on the screen.</summary>
    static void bringIntoView(GameHarness game, HomeScene room, Node n)
    {
        for (int i = 0; i < 6; i++)
        {
            Ui.ForceLayout();
            float x = n.ScreenCenter.X;
            if (onScreen(n.ScreenCenter)) return;
            if (x < 0) swipe(game, new Vector2(300, 1000), new Vector2(800, 1000));
            else swipe(game, new Vector2(800, 1000), new Vector2(300, 1000));
            game.PumpUntil(() => !room.mainBKImg!.isMoving(), "the room at rest");
            game.RunFrames(2);
        }
        Assert.Fail(n.Name + " stays off the screen at " + n.ScreenCenter);
    }

    /// <summary>Opens a container's list and pours from its first row until the container is full or the stock is out.</summary>
    static int fillUp(GameHarness game, HomeScene room, MyDailyItemMgr panel)
    {
        var p = PlayerProfile.getInst();
        bringIntoView(game, room, panel.imgIcon!.Node);
        tapOpaque(game, panel.imgIcon.Node);
        game.RunFrames(2);
        Assert.True(panel.isListOpen(), "the list of " + panel.Node.Name);
        int poured = 0;
        while (!panel.myContainerItem!.fillInfo!.isFull)
        {
            var row = panel.fillItemsParent!.GetComponentsInChildren<MyItemUI>(false).FirstOrDefault(r => r.item!.nCount > 0);
            if (row == null) break;
            var item = row.item!;
            int before = item.nCount, inside = panel.myContainerItem.fillInfo.curItemCount;
            tapOpaque(game, row.Node);
            game.PumpUntil(() => !room.bWaitForNet && game.FindComponent<BlockAll>() == null && p.getItemByMyItemID(item.strMyItemID)!.nCount == before - 1,
                "the pour into " + panel.Node.Name);
            closeNotices(game);
            Assert.Equal(inside + 1, panel.myContainerItem!.fillInfo!.curItemCount);
            poured++;
        }
        if (panel.isListOpen()) tapOpaque(game, panel.imgIcon.Node);
        game.RunFrames(2);
        return poured;
    }

    static OneDailyTaskUI taskRow(GameHarness game, string type)
    {
        game.RunFrames(5);
        var row = Node.FindComponents<OneDailyTaskUI>().FirstOrDefault(r => r.task.Type == type);
        Assert.NotNull(row);
        return row!;
    }

    static void tapTaskButton(GameHarness game, OneDailyTaskUI row)
    {
        Ui.ForceLayout();
        var hit = Ui.RaycastTop(row.btn!.Node.ScreenCenter)?.Node;
        Assert.True(hit != null && (hit == row.btn.Node || hit.IsChildOf(row.btn.Node)), "under the task button of " + row.task.Type + ": " + hit?.Name);
        game.Tap(row.btn.Node);
    }

    static T openScene<T>(GameHarness game, string scene) where T : Behaviour
    {
        game.WaitForScene(scene);
        game.PumpUntil(() => game.FindComponent<T>()?.HasStarted == true, scene + " started");
        game.RunFrames(70); // past the switch picture
        return game.FindComponent<T>()!;
    }

    static Vector2 centre(Node n)
    {
        Ui.ForceLayout();
        return n.ScreenCenter;
    }

    /// <summary>
    /// Rubs the cat's left cheek until it rolls over, then its belly until it is done (the cat's mood drawn so
    /// that it enjoys the cheek for long); then home, and the love the server granted counted in.
    /// </summary>
    static int pet(GameHarness game, CatTouchScene s)
    {
        var p = PlayerProfile.getInst();
        int love = p.nLove;
        // The cheek: enjoyed long enough for the visit's six strokes; the belly: briefly.
        s.aniCatHeadLeft!.rnd = new FixedDraw(0, 0.9f);
        s.aniCatTurnOver!.rnd = new FixedDraw(0);
        var left = centre(s.transTouchLeft!);
        game.Host.TouchDown(0, left);
        game.RunFrame();
        Assert.True(s.aniCatHeadLeft.Node.ActiveSelf, "the head turns to the left hand");
        // The animations run on the engine clock; a little real time each frame lets the server's answers in.
        Vector2? belly = null;
        for (int i = 0; i < 6000 && !s.IsDestroyed && !s.bOver; i++)
        {
            if (i % 4 == 0) Thread.Sleep(1);
            // Once it rolls over, the hand goes to its belly.
            if (belly == null && s.aniCatTurnOver!.Node.ActiveSelf)
            {
                belly = centre(s.transTurnBelly!);
                Assert.True(s.isPtOnCatBelly(new Vector3(belly.Value, 0)), "the belly at " + belly);
            }
            var at = belly ?? left;
            game.Host.TouchMove(0, at + new Vector2(i % 2, 0));
            game.RunFrame();
        }
        Assert.True(s.IsDestroyed || s.bOver, "the petting did not end; showing: " + string.Join(", ", new[] { s.aniCatWait, s.aniCatHeadLeft, s.aniCatHeadRight, s.aniCatHeadUp, s.aniCatTurnOver, s.aniCatAllDone, s.aniCatAngryLeave, s.aniCatReject }
            .Where(a => a != null && a.Node.ActiveSelf).Select(a => a!.Node.Name)) + "; boxes: " + string.Join(" | ", game.MsgBoxes.Select(b => b.strMsg)) + "; love " + p.nLove + "\n" + string.Join("\n", game.LogTexts.TakeLast(30)));
        game.Host.TouchUp(0);
        game.WaitForScene("HomeScene", TimeSpan.FromSeconds(40));
        game.PumpUntil(() => game.FindComponent<BlockAll>() == null, "the end of the visit");
        game.RunFrames(70);
        closeNotices(game);
        return p.nLove - love;
    }
    static List<Node> copies(HomeTutorial t) => t.Node.Children.Where(c => !t.lstInterItems.Contains(c) && c.ActiveSelf).ToList();

    /// <summary>Follows the home guide as a player would: swipes, the three pours, the cat, the curtain, the menu.</summary>
    /// <summary>Buys one offer of the item in its tab (the default count), through the purchase dialog.</summary>
    static void buy(GameHarness game, ShopScene shop, Toggle tab, string code)
    {
        var p = PlayerProfile.getInst();
        if (!tab.IsOn) game.Tap(tab.Node);
        game.RunFrames(5);
        var ui = Node.FindComponents<ShopItemUI>().FirstOrDefault(u => u.item?.strCodeName == code);
        Assert.NotNull(ui);
        int gold = p.nGoldCoin;
        tapOpaque(game, ui!.Node.FindDeep("imgBk")!);
        game.PumpUntil(() => game.FindComponent<BuyItemDlg>()?.HasStarted == true, "the purchase dialog of " + code);
        var dlg = game.FindComponent<BuyItemDlg>()!;
        BuyItemDlg.lastBuyT = -10;
        game.Tap(dlg.btnBuy!.Node);
        game.PumpUntil(() => game.FindComponent<BuyItemDlg>() == null && game.FindComponent<BlockAll>() == null, "the purchase of " + code);
        Assert.True(p.nGoldCoin < gold, "paid for " + code);
        Assert.Contains(p.allMyItems, i => i.strCodeName == code && i.nCount > 0);
        game.RunFrame();
    }

    static void homeTutorial(GameHarness game)
    {
        var t = game.FindComponent<HomeTutorial>();
        Assert.NotNull(t);
        var room = game.FindComponent<HomeScene>()!;
        for (int i = 0; i < 4 && t!.eCurStep == HomeTutorial.eTutStep.eMoveBk; i++)
        {
            swipe(game, new Vector2(800, 1000), new Vector2(300, 1000));
            game.PumpUntil(() => !room.mainBKImg!.isMoving(), "the room at rest");
            game.RunFrames(2);
        }
        var p = PlayerProfile.getInst();
        foreach (var (panel, next) in new[]
        {
            (room.myBowl!, HomeTutorial.eTutStep.eClickDrinkerIcon), (room.myDrinker!, HomeTutorial.eTutStep.eClickLitterBox),
            (room.myLitterBox!, HomeTutorial.eTutStep.eClickSleepCat),
        })
        {
            game.PumpUntil(() => copies(t!).Count == 1 && copies(t!)[0].Name == panel.imgIcon!.Node.Name, "the copy of " + panel.Node.Name);
            game.Tap(copies(t!)[0]);
            game.RunFrames(2);
            var row = copies(t!).Single();
            var item = row.GetComponent<MyItemUI>()!.item!;
            int before = item.nCount;
            game.Tap(row);
            game.PumpUntil(() => t!.eCurStep == next && game.FindComponent<BlockAll>() == null, "the pour into " + panel.Node.Name);
            Assert.Equal(before - 1, p.getItemByMyItemID(item.strMyItemID)!.nCount);
            Assert.Equal(1, panel.myContainerItem!.fillInfo!.curItemCount);
        }
        game.PumpUntil(() => copies(t!).Any(c => c.GetComponent<MyAniImage>() != null), "the sleeping cat's copy");
        game.Tap(copies(t!).Single());
        Assert.Equal(HomeTutorial.eTutStep.eClickWaitCat, t!.eCurStep);
        Assert.NotNull(game.FindComponent<WaitInteractive>());
        game.TapAt(new Vector2(540, 300));
        game.PumpUntil(() => t.eCurStep == HomeTutorial.eTutStep.eWaitClickChuangLian, "the curtain step");
        tapOpaque(game, copies(t).Single());
        game.PumpUntil(() => t.eCurStep == HomeTutorial.eTutStep.eClickMainMenu, "the end of the curtain play", TimeSpan.FromSeconds(40));
        game.Tap(t.transMainBtn!);
        Assert.Equal(HomeTutorial.eTutStep.eShowMenu, t.eCurStep);
        game.TapAt(new Vector2(540, 1500));
        game.RunFrames(2);
        Assert.Null(game.FindComponent<HomeTutorial>());
        Assert.True(room.homeMainBtn!.Node.ActiveSelf);
    }

    [Fact]
    public async Task A_new_player_is_guided_through_park_and_shop_plays_a_day_and_comes_back_without_tutorials()
    {
        // The day starts shortly after midnight, so that the hours the test lets pass stay within it; server and
        // client count days in the same zone, on clocks that agree.
        var zone = HeadlessHost.DefaultTimeZone;
        var now = DateTimeOffset.UtcNow;
        var local = TimeZoneInfo.ConvertTime(now, zone);
        var dayStart = new DateTimeOffset(local.Date.AddMinutes(10), zone.GetUtcOffset(local.Date));
        var clock = new MovableClock(dayStart - now);
        notices.Clear();
        await using var server = await LocalServer.StartAsync(o =>
        {
            o.Clock = clock;
            o.TimeZone = zone;
            o.TickInterval = TimeSpan.FromMilliseconds(300);
        });
        var started = System.Diagnostics.Stopwatch.StartNew();
        string deviceId, dataDir;
        using (var game = new GameHarness(server))
        {
            deviceId = game.DeviceId;
            dataDir = game.DataDir;
            game.Engine.WallClock.Set(clock.GetUtcNow(), zone);
            game.LoginAndWaitForNextScene();
            Assert.Equal("ParkScene", game.ActiveSceneName);
            game.RunFrames(70);
            var p = PlayerProfile.getInst();
            Assert.Equal(0, p.ttState.park);

            // The park guide: first tip, second tip, then the first swipe of the park ends it.
            var pt = game.FindComponent<ParkTutorial>()!;
            Assert.True(pt.objTip1!.ActiveSelf);
            game.Tap(pt.objTip1.FindDeep("btnNext")!);
            Assert.True(pt.objTip2!.ActiveSelf);
            var park = game.FindComponent<ParkScene>()!;
            swipe(game, new Vector2(900, 1150), new Vector2(300, 1150));
            game.PumpUntil(() => game.FindComponent<ParkTutorial>() == null, "the park tutorial's end");
            Assert.Equal(1, p.ttState.park);
            game.PumpUntil(() => !park.imgParkSceneBk!.isMoving(), "the park at rest");
            swipe(game, new Vector2(300, 1150), new Vector2(900, 1150));
            game.PumpUntil(() => park.imgParkSceneBk!.isAtFirstPage(), "the first page again");

            // Adopt the first offered cat and name it.
            park.rnd = new AlwaysCatch();
            tapOpaque(game, park.allCats.First(f => f.normalCatInfo != null).Node);
            Assert.Equal("MsgBoxGetCat", game.MsgBoxes.Single().Node.Name);
            game.AnswerTopMsgBox();
            game.WaitForScene("FirstCatScene");
            var fc = game.FindComponent<FirstCatScene>()!;
            fc.strCatName = "团子";
            fc.onBtnDone();
            game.WaitForScene("HomeScene", TimeSpan.FromSeconds(40));
            game.RunFrames(70);
            Assert.True(p.mustBuyItems());

            // The first visit of the day opens the check-in by itself; the player checks in and closes it.
            game.PumpUntil(() => game.FindComponent<CheckIn>() != null, "the check-in panel");
            game.RunFrames(2);
            var gold = p.nGoldCoin;
            game.Tap(game.FindComponent<CheckIn>()!.btnCheckIn!.Node);
            game.PumpUntil(() => p.nGoldCoin > gold && game.FindComponent<BlockAll>() == null, "the check-in reward");
            foreach (var ci in Node.FindComponents<CheckIn>()) ci.onBtnExit();

            // Then the box of what a cat needs leads to the shop, where the guide points at each thing to buy in
            // turn; the player buys what it points at.
            game.PumpUntil(() => game.FindComponent<MustBuyItemMsgBox>() != null, "the must-buy box");
            game.RunFrames(2);
            game.Tap(game.FindComponent<MustBuyItemMsgBox>()!.Node.FindDeep("btnOk")!);
            game.WaitForScene("ShopScene");
            game.PumpUntil(() => game.FindComponent<ShopTutorial>() != null, "the shop tutorial");
            game.RunFrames(70);
            var st = game.FindComponent<ShopTutorial>()!;
            var bought = new List<string>();
            for (int guard = 0; guard < 12 && st.nWaitScroll == 0 && !st.IsDestroyed; guard++)
            {
                var copy = st.Node.Children.LastOrDefault(c => !st.lstInterItems.Contains(c));
                Assert.NotNull(copy);
                if (copy!.GetComponent<Toggle>() != null)
                {
                    game.Tap(copy);
                    game.RunFrames(3);
                    continue;
                }
                var item = copy.GetComponent<ShopItemUI>()!.item!;
                game.Tap(copy.FindDeep("imgBk")!);
                game.PumpUntil(() => game.FindComponent<BuyItemDlg>()?.HasStarted == true, "the purchase dialog of " + item.strName);
                var dlg = game.FindComponent<BuyItemDlg>()!;
                Assert.False(dlg.btnClose!.Node.ActiveSelf);
                BuyItemDlg.lastBuyT = -10;
                game.Tap(dlg.btnBuy!.Node);
                game.PumpUntil(() => game.FindComponent<BuyItemDlg>() == null && game.FindComponent<BlockAll>() == null, "the purchase of " + item.strName);
                bought.Add(item.strCodeName);
                game.RunFrame();
            }
            // The four daily basics first (in the list's order), then the food and the water.
            Assert.Equal(new[] { "pengruntumaosha", "xiaofanpen", "xiaomaoshapen", "xiaoshuipen" }, bought.Take(4).Order(StringComparer.Ordinal).ToArray());
            Assert.Equal(new[] { "baikaishui", "tunnayumaoliang" }, bought.Skip(4).Order(StringComparer.Ordinal).ToArray());
            Assert.Equal(1, st.nWaitScroll);
            swipe(game, new Vector2(540, 700), new Vector2(540, 1100));
            game.PumpUntil(() => game.FindComponent<ShopTutorial>() == null, "the shop tutorial's end");
            Assert.Equal(1, p.ttState.shop);
            Assert.False(p.mustBuyItems());

            // Home with everything bought: the home guide, over the containers the server placed empty.
            home(game);
            homeTutorial(game);
            Assert.Equal(1, p.ttState.home);

            // Then claim the check-in task's reward from the cat's panel.
            gold = p.nGoldCoin;
            var info = MyCatInfo.ShowCatInfo()!;
            game.RunFrames(5);
            var row = Node.FindComponents<OneDailyTaskUI>().FirstOrDefault(r => r.task.Type == "eCheckin");
            Assert.NotNull(row);
            Assert.True(row!.task.State == 1, "check-in task state " + row.task.State + "; " + string.Join(" | ", game.LogTexts.TakeLast(15)));
            Ui.ForceLayout();
            var hit = Ui.RaycastTop(row.btn!.Node.ScreenCenter)?.Node;
            Assert.True(hit != null && (hit == row.btn.Node || hit.IsChildOf(row.btn.Node)), "under the task button: " + hit?.Name + " gold " + row.task.PlusGold + " at " + row.btn.Node.ScreenCenter);
            game.Tap(row.btn.Node);
            game.PumpUntil(() => p.nGoldCoin > gold && game.FindComponent<BlockAll>() == null, "the task's reward");
            Node.Destroy(info.Node);
            game.RunFrame();

            // A day of care. Love 5 from the guide's pours; the containers filled up bring it to 15: level 1, petting.
            var room = game.FindComponent<HomeScene>()!;
            Assert.Equal(5, p.nLove);
            foreach (var panel in new[] { room.myBowl!, room.myDrinker!, room.myLitterBox! }) Assert.Equal(2, fillUp(game, room, panel));
            Assert.Equal(15, p.nLove);
            Assert.Equal(1, p.nOnceMaxLoveLevel);
            Assert.Contains(notices, n => n.Contains("抚摸", StringComparison.Ordinal));

            // The petting task's row opens the petting scene; six strokes a visit count.
            game.Tap("namePlate");
            tapTaskButton(game, taskRow(game, "eCatTouch"));
            int firstPetting = pet(game, openScene<CatTouchScene>(game, "CatTouchScene"));
            Assert.Equal(12, firstPetting);
            room = game.FindComponent<HomeScene>()!;

            // Half a day passes: the cat eats, drinks and uses the litter box, and says so; it is in the mail.
            int msgs = p.allCatMsg.Count;
            clock.Advance(TimeSpan.FromHours(12));
            game.Engine.WallClock.Shift(TimeSpan.FromHours(12));
            game.PumpUntil(() => new[] { "eat", "drink", "shit" }.All(t => p.allCatMsg.Take(p.allCatMsg.Count - msgs).Any(m => m.MsgType == t)),
                "the cat's messages of half a day (" + string.Join(", ", p.allCatMsg.Select(m => m.MsgType)) + ")");
            game.RunFrames(30);
            home(game);
            room = game.FindComponent<HomeScene>()!;
            int love = p.nLove;
            int refilled = 0;
            foreach (var panel in new[] { room.myBowl!, room.myDrinker!, room.myLitterBox! }) refilled += fillUp(game, room, panel);
            Assert.True(refilled >= 3, "refilled " + refilled);
            Assert.True(p.nLove > love, "love for the refills");

            // The cat calls for attention when the player taps it asleep; the overlay's petting button opens the scene.
            Assert.True(room.isCatSleeping(), "the cat asleep in the room");
            bringIntoView(game, room, room.aniCatSleep!.Node);
            room.rnd = new FixedDraw(20);
            tapOpaque(game, room.aniCatSleep.Node);
            game.PumpUntil(() => game.FindComponent<WaitInteractive>() != null, "the cat's call");
            game.RunFrames(5);
            game.Tap("btnTouch");
            int secondPetting = pet(game, openScene<CatTouchScene>(game, "CatTouchScene"));
            Assert.Equal(8, secondPetting); // the day's petting love is 20
            Assert.True(p.nOnceMaxLoveLevel >= 2, "love " + p.nLove + " after the second petting");
            Assert.Contains(notices, n => n.Contains("梳毛", StringComparison.Ordinal));

            // Level 2: the brush and a snack from the shop.
            room = game.FindComponent<HomeScene>()!;
            game.Tap("btnShop");
            var shop = openScene<ShopScene>(game, "ShopScene");
            buy(game, shop, shop.otherTab!, "shumaoshua");
            buy(game, shop, shop.eatableTab!, "xiaoyugan");
            game.Tap("btnBack");
            game.WaitForScene("HomeScene", TimeSpan.FromSeconds(40));
            game.RunFrames(70);

            // Grooming from its task row: strokes across the cat until the love comes; the exit takes the hair balls home.
            love = p.nLove;
            game.Tap("namePlate");
            tapTaskButton(game, taskRow(game, "eCatCarding"));
            var groom = openScene<CatCardingScene>(game, "CatCardingScene");
            var c = centre(groom.transTouch!);
            game.Host.TouchDown(0, c);
            game.RunFrame();
            int stroke = 0;
            game.PumpUntil(() =>
            {
                game.Host.TouchMove(0, c + new Vector2(MathF.Abs(stroke++ % 50 - 25) * 24 - 300, 0));
                return p.nLove > love && game.FindComponent<TipPlusV>() != null;
            }, "grooming love");
            game.Host.TouchUp(0);
            game.RunFrame();
            var brush = p.allMyItems.Single(i => i.strCodeName == "shumaoshua");
            game.PumpUntil(() => brush.nLifeTime < 30, "the brush worn");
            game.Tap("btnExit");
            game.WaitForScene("HomeScene", TimeSpan.FromSeconds(40));
            game.PumpUntil(() => game.FindComponent<BlockAll>() == null, "the end of the grooming");
            game.RunFrames(70);
            Assert.True(p.catHairBallCount > 0, "hair balls from the grooming");

            // Feeding the snack from its task row: the pouch squeezed with two fingers; the cat eats and leaves full.
            love = p.nLove;
            var snack = p.allMyItems.Single(i => i.strCodeName == "xiaoyugan");
            int snacks = snack.nCount;
            game.Tap("namePlate");
            tapTaskButton(game, taskRow(game, "eFeedCat"));
            var feed = openScene<FeedCatScene>(game, "FeedCatScene");
            c = centre(feed.rectTouch!);
            game.Host.TouchDown(0, c - new Vector2(150, 0));
            game.Host.TouchDown(1, c + new Vector2(150, 0));
            game.RunFrame();
            game.Host.TouchMove(0, c - new Vector2(140, 0));
            game.Host.TouchMove(1, c + new Vector2(140, 0));
            game.RunFrame();
            game.Host.TouchUp(0);
            game.Host.TouchUp(1);
            game.RunFrame();
            Assert.True(feed.foodAni!.IsRunning(), "the pouch squeezed");
            game.WaitForScene("HomeScene", TimeSpan.FromSeconds(60));
            game.PumpUntil(() => game.FindComponent<BlockAll>() == null && p.nLove > love, "the snack's love");
            Assert.Equal(snacks - 1, snack.nCount);
            game.RunFrames(70);

            // The mail: the cat's messages, newest first; one is opened and read.
            game.Tap("btnEmail");
            var centreScene = openScene<MsgCenterScene>(game, "MsgCenterScene");
            var lines = centreScene.list!.lines();
            Assert.True(lines.Count >= 3, "mail lines " + lines.Count);
            var eat = lines[0];
            game.Tap(eat.Node);
            game.RunFrames(2);
            var detail = centreScene.list.msgDetail!;
            Assert.True(detail.Node.ActiveInHierarchy, "the message opened");
            Assert.Equal(eat.msg.MsgTitle, detail.txtTitle!.Text);
            Assert.StartsWith(eat.msg.MsgContent, detail.txtContent!.Text, StringComparison.Ordinal);
            Assert.Contains("团子", detail.txtContent.Text, StringComparison.Ordinal);
            Assert.Contains("\n体重:", detail.txtContent.Text, StringComparison.Ordinal);
            home(game);
            game.Tap("btnCatTime");
            game.WaitForScene("CatTimeScene");
            game.RunFrames(30);
            home(game);
            noErrors(game);
        }

        // The same device logs in again: straight home, the guides done on the server.
        using (var again = new GameHarness(server, deviceId, dataDir))
        {
            again.LoginAndWaitForNextScene();
            again.WaitForScene("HomeScene", TimeSpan.FromSeconds(40));
            again.RunFrames(70);
            var p = PlayerProfile.getInst();
            Assert.Equal(1, p.ttState.park);
            Assert.Equal(1, p.ttState.shop);
            Assert.Equal(1, p.ttState.home);
            Assert.Null(again.FindComponent<HomeTutorial>());
            Assert.Equal("团子", p.myCat!.strName);
            again.Tap("btnShop");
            again.WaitForScene("ShopScene");
            again.RunFrames(10);
            Assert.Null(again.FindComponent<ShopTutorial>());
            noErrors(again);
        }
        // About 40 s on an idle machine; the limit is for a loaded one.
        Assert.True(started.Elapsed < TimeSpan.FromMinutes(4), "the journey took " + started.Elapsed);
    }
}
