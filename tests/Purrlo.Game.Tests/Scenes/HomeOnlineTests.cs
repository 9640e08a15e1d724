using Purrlo.Engine;
using Purrlo.Server;
using Purrlo.Server.Game;
using Purrlo.Server.Store;

namespace Purrlo.Game.Tests.Scenes;

/// <summary>The home room against the real local server over loopback: pouring, a play, the cat's call.</summary>
public class HomeOnlineTests
{
    /// <summary>A returning player with a named cat, the three containers (bowl and drinker empty) and supplies.</summary>
    internal static Task SeedPlayer(string dir, string device) => SeedPlayer(dir, device, homeTutorial: 1);

    /// <summary>The same player; with <paramref name="homeTutorial"/> 0 the home tutorial is still to come, and
    /// <paramref name="filled"/> fills the three containers; <paramref name="awayHours"/> is how long ago the
    /// server last lived the cat's time (its next login catches that time up).</summary>
    internal static async Task SeedPlayer(string dir, string device, int homeTutorial, bool filled = false, int awayHours = 0, int love = 10, int level = 1)
    {
        Directory.CreateDirectory(dir);
        using var store = new GameStore(Path.Combine(dir, GameServer.StoreFileName));
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var state = new PlayerState
        {
            Player = new Player
            {
                Id = "p_home_" + device, DeviceId = device, CreatedMs = now - 86_400_000L, Gold = 300, Love = love, CurLoveLevel = level, OnceMaxLoveLevel = level,
                FirstCatTutorial = true, ParkTutorial = 1, ShopTutorial = 1, HomeTutorial = homeTutorial, FeedCatTutorial = 1, CheckInDays = 1, CheckInLastMs = now,
            },
            Cat = new Purrlo.Server.Game.Cat
            {
                CatId = "c_home", OfferId = "n_home", MyCatId = "mc_home", Name = "豆豆", Gender = "eMale", BirthdayMs = now - 90 * 86_400_000L,
                TypeName = "橘猫", TypeId = 1, Weight = new(6, 0), Length = new(0.4f, 0), Happy = new(100, 0), Healthy = new(100, 0), AdoptMs = now - 86_400_000L,
            },
        };
        foreach (var (id, basic, count, inUse, cap, type) in new[]
        {
            ("i_bowl", "bi_xiaofanpen", 1, true, 3, "eFood"), ("i_drinker", "bi_xiaoshuipen", 1, true, 3, "eWater"),
            ("i_box", "bi_xiaomaoshapen", 1, true, 3, "eLitter"), ("i_food", "bi_jiroumaoliang", 5, false, 0, ""),
            ("i_water", "bi_baikaishui", 5, false, 0, ""), ("i_litter", "bi_pengruntumaosha", 5, false, 0, ""),
        })
        {
            var fill = !filled || cap == 0 ? [] : Enumerable.Repeat(type switch { "eFood" => "bi_jiroumaoliang", "eWater" => "bi_baikaishui", _ => "bi_pengruntumaosha" }, cap).ToList();
            state.Items.Add(new OwnedItem { Id = id, BasicItemId = basic, Count = count, BuyMs = now, InUse = inUse, FillCapacity = cap, FillType = type, FillItems = fill });
        }
        if (awayHours > 0) state.Life.Meters = new CatMeters { Activity = "idle", LastTickMs = now - awayHours * 3_600_000L };
        await store.SaveAsync(state);
    }

    private static int Full(MyDailyItemMgr p)
    {
        var full = Purrlo.Engine.Resources.LoadSprite(MyDailyItemMgr.strDotFull);
        return p.lstCircls.Count(c => ReferenceEquals(c.Sprite, full));
    }

    internal static void Pour(SceneRig rig, MyDailyItemMgr panel, string myItemId)
    {
        panel.onMainItemIconClick();
        rig.Host.RunFrame();
        var row = panel.fillItemsParent!.Children.Select(r => r.GetComponent<MyItemUI>()).First(r => r?.item?.strMyItemID == myItemId)!;
        var home = SceneRig.One<HomeScene>();
        rig.Click(row.Node);
        Assert.True(home.bWaitForNet);
        rig.Pump(() => !home.bWaitForNet && SceneRig.InScene<BlockAll>().Count == 0, "the use-item answer and the end of the pouring");
    }

    [Fact]
    public async Task A_player_pours_food_and_water_asks_for_a_play_and_calls_the_cat()
    {
        HomeScene.bWellcomeDone = true;
        HomeScene.nShowCheckIn = 0;
        HomeScene.nShowRanaway = 0;
        await using var rig = await SceneRig.OnlineAsync(seedStore: SeedPlayer);
        rig.Login();
        rig.Pump(() => rig.Active == "HomeScene" && SceneRig.InScene<HomeScene>().Count == 1, "home", 30000);
        rig.Host.RunFrames(70);
        var home = SceneRig.One<HomeScene>();
        var p = PlayerProfile.getInst();
        Assert.True(home.myBowl!.Node.ActiveSelf);
        Assert.Equal(0, Full(home.myBowl));
        Assert.True(home.myBowl.imgWarning!.Node.ActiveSelf);

        Pour(rig, home.myBowl, "i_food");
        Assert.Equal(1, Full(home.myBowl));
        Assert.False(home.myBowl.imgWarning.Node.ActiveSelf);
        Assert.Equal(4, p.getItemByMyItemID("i_food")!.nCount);

        Pour(rig, home.myDrinker!, "i_water");
        Assert.Equal(1, Full(home.myDrinker!));
        Assert.Equal(4, p.getItemByMyItemID("i_water")!.nCount);
        Assert.DoesNotContain(rig.LogTexts, l => l.Contains("Sprite not found"));

        // A room object while the cat sleeps: the server answers with the play.
        rig.Pump(() => home.isCatSleeping(), "the cat asleep");
        home.reqCatRndPlay("guoli");
        rig.Pump(() => home.aniCatGuoLi!.Node.ActiveSelf && SceneRig.InScene<BlockAll>().Count == 0, "the pot play");

        // The cat's call: the server opens the interaction overlay; leaving it tells the server it is over.
        home.setCatSleep();
        home.rnd = new Purrlo.Game.Tests.Anim.ScriptedRandom().Ints(20);
        home.onCatAniSleepClick();
        rig.Pump(() => SceneRig.InScene<WaitInteractive>().Count == 1 && SceneRig.InScene<BlockAll>().Count == 0, "the interaction overlay");
        Assert.Null(home.showingCatAni());
        SceneRig.One<WaitInteractive>().onClickEmpty();
        rig.Host.RunFrames(2);
        Assert.Empty(SceneRig.InScene<WaitInteractive>());
        Assert.True(home.isCatSleeping());
    }

    [Fact]
    public async Task The_level_up_notice_of_a_pour_stays_open_through_the_next_tap_on_the_same_supply()
    {
        HomeScene.bWellcomeDone = true;
        HomeScene.nShowCheckIn = 1;
        HomeScene.nShowRanaway = 1;
        // One love short of level 1: the next pour of water raises it.
        await using var rig = await SceneRig.OnlineAsync(seedStore: (dir, device) => SeedPlayer(dir, device, homeTutorial: 1, love: 9, level: 0));
        rig.Login();
        rig.Pump(() => rig.Active == "HomeScene" && SceneRig.InScene<HomeScene>().Count == 1, "home", 30000);
        rig.Host.RunFrames(70);
        var home = SceneRig.One<HomeScene>();
        var p = PlayerProfile.getInst();
        // The room on its containers' page, the drinker's list open.
        home.mainBKImg!.moveFirstPage();
        rig.Pump(() => !home.mainBKImg.isMoving(), "the room at the containers");
        var panel = home.myDrinker!;
        panel.onMainItemIconClick();
        rig.Host.RunFrame();
        var row = panel.fillItemsParent!.Children.Select(r => r.GetComponent<MyItemUI>()).First(r => r?.item?.strMyItemID == "i_water")!;
        Ui.ForceLayout();
        var at = row.Node.ScreenCenter;
        rig.TapAt(at);
        rig.Pump(() => SceneRig.InScene<MsgBox>().Any(b => b.Node.Name == "LoveLevelUpgrade"), "the level-up notice");
        Assert.Equal(1, p.nOnceMaxLoveLevel);
        Assert.Equal(4, p.getItemByMyItemID("i_water")!.nCount);
        var notice = SceneRig.InScene<MsgBox>().Single(b => b.Node.Name == "LoveLevelUpgrade");
        Assert.Contains("抚摸", notice.txtMsg!.Text, StringComparison.Ordinal);

        // The player taps the water again at once: the notice's OK lies over the row and takes the tap, and the
        // notice stays.
        rig.Host.RunFrames(2);
        Ui.ForceLayout();
        Assert.True(Ui.RaycastTop(at)?.Node is { } hit && (hit == notice.btnOk!.Node || hit.IsChildOf(notice.btnOk.Node)),
            "the notice's OK over the row: " + Ui.RaycastTop(at)?.Node?.Name + " at " + at + " ok " + notice.btnOk!.Node.ScreenRect);
        rig.TapAt(at);
        rig.Host.RunFrames(3);
        Assert.False(notice.IsDestroyed);
        Assert.Equal(4, p.getItemByMyItemID("i_water")!.nCount);

        // Read, it closes with its OK; the row pours again.
        rig.Host.RunSeconds(HomeScene.fLoveLevelUpgradeTapGuard);
        rig.Click(notice.btnOk!.Node);
        rig.Host.RunFrames(2);
        Assert.True(notice.IsDestroyed);
        rig.Pump(() => !home.bWaitForNet && SceneRig.InScene<BlockAll>().Count == 0, "the end of the first pour");
        if (!panel.isListOpen()) panel.onMainItemIconClick();
        rig.Host.RunFrame();
        Ui.ForceLayout();
        rig.TapAt(row.Node.ScreenCenter);
        rig.Pump(() => p.getItemByMyItemID("i_water")!.nCount == 3 && !home.bWaitForNet, "the second pour");
    }

    [Fact]
    public async Task Warnings_caught_up_at_login_light_the_mail_badge_until_the_message_centre_shows_them()
    {
        HomeScene.bWellcomeDone = true;
        HomeScene.nShowCheckIn = 0;
        HomeScene.nShowRanaway = 0;
        // Half a day away with an empty bowl and drinker: the login lives through it and logs warnings.
        await using var rig = await SceneRig.OnlineAsync(seedStore: (dir, device) => SeedPlayer(dir, device, homeTutorial: 1, awayHours: 12));
        rig.Login();
        rig.Pump(() => rig.Active == "HomeScene" && SceneRig.InScene<HomeScene>().Count == 1, "home", 30000);
        rig.Host.RunFrames(5);
        var p = PlayerProfile.getInst();
        Assert.Contains(p.allCatMsg, m => m.MsgType == "catWarning");
        var home = SceneRig.One<HomeScene>();
        Assert.True(home.transNewEmailIcon!.ActiveInHierarchy);

        // The mail button opens the message centre; back home the badge is out.
        rig.Click(home.transNewEmailIcon.Parent!);
        rig.Pump(() => rig.Active == "MsgCenterScene" && SceneRig.InScene<CatMsgList>().Count == 1, "the message centre", 30000);
        rig.Host.RunFrames(2);
        Assert.Contains(SceneRig.One<CatMsgList>().lines(), l => l.msg.MsgType == "catWarning");
        SceneRig.One<MsgCenterScene>().onBtnExit();
        rig.Pump(() => rig.Active == "HomeScene" && SceneRig.InScene<HomeScene>().Count == 1, "home again", 30000);
        rig.Host.RunFrames(2);
        Assert.False(SceneRig.One<HomeScene>().transNewEmailIcon!.ActiveSelf);
        Assert.False(p.hasUnreadCatMsg());
    }
}
