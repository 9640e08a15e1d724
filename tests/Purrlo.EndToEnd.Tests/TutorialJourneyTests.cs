using System.Numerics;
using Purrlo.EndToEnd.Tests.Harness;
using Purrlo.Engine;
using Purrlo.Game;

namespace Purrlo.EndToEnd.Tests;

/// <summary>
/// A new player's whole first run against the real local server, led by the tutorials: the park (its tips, a
/// swipe, the adoption), naming, the shop guide and its purchases, home, the check-in and its task's reward,
/// the mail and the diary; then the same device logs in again and meets no tutorial. Any error line fails it.
/// </summary>
public class TutorialJourneyTests
{
    sealed class AlwaysCatch : IGameRandom
    {
        public int Range(int minInclusive, int maxExclusive) => minInclusive;
        public float Range(float min, float max) => min;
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
        Assert.Fail("no opaque point on " + n.Name);
    }

    static void home(GameHarness game)
    {
        MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome);
        game.WaitForScene("HomeScene", TimeSpan.FromSeconds(40));
        game.RunFrames(70);
    }

    [Fact]
    public async Task A_new_player_is_guided_through_park_and_shop_plays_a_day_and_comes_back_without_tutorials()
    {
        await using var server = await LocalServer.StartAsync();
        string deviceId, dataDir;
        using (var game = new GameHarness(server))
        {
            deviceId = game.DeviceId;
            dataDir = game.DataDir;
            // The server keeps real time; the day's tasks are "today" only on a clock that agrees with it.
            game.Engine.WallClock.Set(DateTimeOffset.UtcNow);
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
            foreach (var c in Node.FindComponents<CheckIn>()) c.onBtnExit();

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

            // Home again: claim the check-in task's reward from the cat's panel.
            home(game);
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

            // The mail and the diary open from the room.
            game.Tap("btnEmail");
            game.WaitForScene("MsgCenterScene");
            game.RunFrames(30);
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
            Assert.Equal("团子", p.myCat!.strName);
            again.Tap("btnShop");
            again.WaitForScene("ShopScene");
            again.RunFrames(10);
            Assert.Null(again.FindComponent<ShopTutorial>());
            noErrors(again);
        }
    }
}
