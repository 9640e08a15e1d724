/*
 * Plays each cat interaction against a live local server and checks that the client's profile ends
 * up with what the server granted. A test seeds a player and logs in through homeWithSeededPlayer,
 * enters the scene with open, feeds touches to the host, then pumps frames until a condition on
 * the profile or the scene holds. Answers arrive while frames run, so nothing may be asserted
 * about them before a pump. The profile is a singleton that changes with each answer, so love,
 * gold and ball counts are noted before the action they are compared with.
 */
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Game.Tests.Scenes;
using Purrlo.Server.Game;
using Purrlo.Server.Store;
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Interactions;

/// <summary>
/// Each interaction against the real local server: a player with a named cat at love level 3, a snack and a brush,
/// stored before the first login; the request goes out, the love the server grants comes back and shows.
/// </summary>
public sealed class InteractionServerTests
{
    /// <summary>
    /// Writes the player straight into the server's store file, then logs in and returns once home
    /// is up. The ids carry the rig's DeviceId, tying player and cat to this rig's device. The
    /// using block closes the store before Login, so the login meets a finished save.
    /// </summary>
    private static async Task<SceneRig> homeWithSeededPlayer()
    {
        var rig = await SceneRig.OnlineAsync();
        using (var store = new GameStore(Path.Combine(rig.Root, "server", Purrlo.Server.GameServer.StoreFileName)))
        {
            // One clock reading serves all the dates: with 86,400,000 ms to a day, the cat is born
            // 60 days ago and adopted one day ago.
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var state = new PlayerState
            {
                Player = new Player
                {
                    Id = "p_" + rig.DeviceId, DeviceId = rig.DeviceId, Nickname = "测试", Gold = 300, Love = 120, CurLoveLevel = 3,
                    OnceMaxLoveLevel = 3, FirstCatTutorial = true, ParkTutorial = 1, ShopTutorial = 1, HomeTutorial = 1, FeedCatTutorial = 1,
                    HairBalls = 10,
                },
                Cat = new Cat
                {
                    CatId = "cat1", OfferId = "o_seed", MyCatId = "mc_" + rig.DeviceId, Name = "团子", TypeId = 1, TypeName = "橘猫", Gender = "eFemale",
                    BirthdayMs = now - 86_400_000L * 60, AdoptMs = now - 86_400_000L, Weight = new Growth(4, 0), Length = new Growth(40, 0),
                    Happy = new Growth(60, 0), Healthy = new Growth(80, 0),
                },
            };
            // Three snacks, so that one feeding must leave two.
            state.Items.Add(new OwnedItem { Id = "i_snack", BasicItemId = "bi_xiaoyugan", Count = 3, BuyMs = now });
            // LifeTime 30 is the starting point of the grooming test, which waits for it to fall
            // below 30.
            state.Items.Add(new OwnedItem { Id = "i_brush", BasicItemId = "bi_shumaoshua", Count = 1, BuyMs = now, LifeTime = 30 });
            await store.SaveAsync(state);
        }
        rig.Login();
        rig.Pump(() => rig.Active == "HomeScene" && SceneRig.InScene<HomeScene>().Count == 1, "home", 30000);
        return rig;
    }

    /// <summary>
    /// Requests a scene and pumps until its name is active and a component of type T has started,
    /// so a test does not touch fields that the scene's start has yet to set up.
    /// </summary>
    private static T open<T>(SceneRig rig, eScenes v) where T : MyNetSceneBase
    {
        rig.Host.RunFrames(5);
        MySceneManager.Inst.loadScene(v);
        rig.Pump(() => rig.Active == SceneRegistry.sceneName(v) && SceneRig.InScene<T>().Any(c => c.HasStarted), SceneRegistry.sceneName(v));
        rig.Host.RunFrames(70); // past the switch picture
        return SceneRig.One<T>();
    }

    /// <summary>
    /// Waits for two effects of one answer, raised love in the profile and a love tip on screen,
    /// then checks that both speak of the same amount. loveBefore must be read before the touch
    /// that earns the love.
    /// </summary>
    private static void waitForLoveTip(SceneRig rig, int loveBefore)
    {
        bool tipSeen = false;
        rig.Pump(() =>
        {
            // Latched with |=, so the tip and the raised love need not first appear in the same
            // frame.
            tipSeen |= SceneRig.InScene<TipPlusV>().Count > 0;
            return PlayerProfile.getInst().nLove > loveBefore && tipSeen;
        }, "the love the server granted, shown (love " + loveBefore + "; boxes: " + string.Join(" | ", SceneRig.InScene<MsgBox>().Select(b => b.strMsg)) + ")");
        var tip = SceneRig.InScene<TipPlusV>()[0];
        // The tip shows the gain and not the total: love going from 120 to 125 needs a tip of 5.
        Assert.Equal(PlayerProfile.getInst().nLove - loveBefore, tip.nPlusV);
    }

    [Fact]
    public async Task Feeding_a_snack_brings_love_from_the_server()
    {
        await using var rig = await homeWithSeededPlayer();
        var s = open<FeedCatScene>(rig, eScenes.eFeedCat);
        int love = PlayerProfile.getInst().nLove;
        var c = InteractionRig.ScreenOf(s.rectTouch!);
        // A two-finger pinch: the fingers land 300 apart around the centre and close to 280. The
        // frame run between down and move lets the scene see the start position before the change.
        rig.Host.TouchDown(0, c - new Vector2(150, 0));
        rig.Host.TouchDown(1, c + new Vector2(150, 0));
        rig.Host.RunFrame();
        rig.Host.TouchMove(0, c - new Vector2(140, 0));
        rig.Host.TouchMove(1, c + new Vector2(140, 0));
        rig.Host.RunFrame();
        rig.Host.TouchUp(0);
        rig.Host.TouchUp(1);
        // The food animation starts on release, before any answer has been waited for; love and
        // the snack count follow later.
        Assert.True(s.foodAni!.IsRunning());
        waitForLoveTip(rig, love);
        Assert.Equal(2, PlayerProfile.getInst().getItemByMyItemID("i_snack")!.nCount);
    }

    /// <summary>
    /// The finger goes down on the cheek and stays still, and is lifted only after the tip, so
    /// holding alone has to earn the love.
    /// </summary>
    [Fact]
    public async Task Petting_brings_love_from_the_server()
    {
        await using var rig = await homeWithSeededPlayer();
        var s = open<CatTouchScene>(rig, eScenes.eCatTouch);
        int love = PlayerProfile.getInst().nLove;
        rig.Host.TouchDown(0, InteractionRig.ScreenOf(s.transTouchLeft!));
        waitForLoveTip(rig, love);
        rig.Host.TouchUp(0);
    }

    /// <summary>
    /// Covers three results of one visit: love while combing, wear of the brush, and the new balls
    /// added to the home count after leaving.
    /// </summary>
    [Fact]
    public async Task Grooming_wears_the_tool_brings_love_and_the_balls_count_at_home()
    {
        await using var rig = await homeWithSeededPlayer();
        var s = open<CatCardingScene>(rig, eScenes.eCatCarding);
        int love = PlayerProfile.getInst().nLove;
        var c = InteractionRig.ScreenOf(s.transTouch!);
        rig.Host.TouchDown(0, c);
        rig.Host.RunFrame();
        int i = 0;
        rig.Pump(() =>
        {
            // A zigzag over the back: the offset runs from +300 at step 0 to -300 at step 25 and
            // is back at +300 at step 50, so the finger moves on each check of the condition.
            rig.Host.TouchMove(0, c + new Vector2(MathF.Abs(i++ % 50 - 25) * 24 - 300, 0));
            return PlayerProfile.getInst().nLove > love && SceneRig.InScene<TipPlusV>().Count > 0;
        }, "grooming love");
        rig.Host.TouchUp(0);
        // The server answered the tool's use with its new life.
        var brush = PlayerProfile.getInst().getItemByMyItemID("i_brush")!;
        // Wear shows either as a life below the seeded 30 or, for a tool that is used up, as a
        // count of 0.
        rig.Pump(() => brush.nLifeTime < 30 || brush.nCount == 0, "the tool's life");
        // Both numbers are taken before the exit, because the profile's count takes in the visit's
        // balls on the way home.
        long balls = PlayerProfile.getInst().catHairBallCount;
        int made = s.nNewBallCount;
        s.onBtnExit();
        // Being home is not enough: the blocker must be gone too before the count is compared.
        rig.Pump(() => rig.Active == "HomeScene" && SceneRig.InScene<BlockAll>().Count == 0, "home, answered");
        Assert.Equal(balls + made, PlayerProfile.getInst().catHairBallCount);
    }

    /// <summary>
    /// A long grooming visit sheds far more balls than it has enjoyment reports; the count the player watched at
    /// home is the one the server keeps (asked back through the exchange: balls left plus the gold paid for the rest).
    /// </summary>
    [Fact]
    public async Task A_long_grooming_visit_keeps_on_the_server_every_ball_the_counter_showed()
    {
        await using var rig = await homeWithSeededPlayer();
        var s = open<CatCardingScene>(rig, eScenes.eCatCarding);
        // Fixed seeds for the scene and for the cat's animation make their random draws repeat
        // from run to run.
        s.rnd = new GameRandom(11);
        s.catAni!.rnd = new GameRandom(11);
        var c = InteractionRig.ScreenOf(s.transTouch!);
        rig.Host.TouchDown(0, c);
        rig.Host.RunFrame();
        int i = 0;
        // Well past 6 enjoyment reports of 8 balls, the old cap of a visit.
        rig.Pump(() =>
        {
            rig.Host.TouchMove(0, c + new Vector2(MathF.Abs(i++ % 50 - 25) * 24 - 300, 0));
            // Stops at 61 balls or when the visit ends by itself; the assertion after the release
            // tells the two apart. 6 reports of 8 balls would make only 48.
            return s.nNewBallCount > 60 || s.bOver;
        }, "hair balls", 60000);
        rig.Host.TouchUp(0);
        int made = s.nNewBallCount;
        Assert.True(made > 60, "balls shed: " + made);
        s.onBtnExit();
        rig.Pump(() => rig.Active == "HomeScene" && SceneRig.InScene<BlockAll>().Count == 0, "home, answered");
        var p = PlayerProfile.getInst();
        long shown = p.catHairBallCount;
        // The seeded player owned 10 hair balls before the visit.
        Assert.Equal(10 + made, shown);

        int gold = p.nGoldCoin, rate = p.globalParm?.CatHairBallEx1Gold ?? 0;
        // A missing globalParm turns into rate 0, which would make the remainder below divide by
        // zero.
        Assert.True(rate > 0);
        HairBallExchange.ShowDlg();
        rig.Host.RunFrames(2);
        HairBallExchange.current!.onBtnExchange();
        rig.Pump(() => HairBallExchange.current == null && p.nGoldCoin > gold, "the exchange answer");
        // The rate is balls per gold coin. With 73 balls shown and a rate of 10, the exchange pays
        // 7 gold and leaves 3: 3 + 7 * 10 = 73. A server holding fewer balls than the screen
        // showed would break this sum.
        Assert.Equal(shown, p.catHairBallCount + (long)(p.nGoldCoin - gold) * rate);
        Assert.Equal(shown % rate, p.catHairBallCount);
    }

    /// <summary>
    /// Leaves without a single touch, so the exit has to be answered even when the visit earned
    /// nothing.
    /// </summary>
    [Fact]
    public async Task Play_ends_with_the_exit_and_the_server_closes_the_blocker()
    {
        await using var rig = await homeWithSeededPlayer();
        var s = open<CatPlayScene>(rig, eScenes.eCatPlay);
        s.onBtnExit();
        rig.Pump(() => rig.Active == "HomeScene" && SceneRig.InScene<BlockAll>().Count == 0, "home");
    }
}
