using Purrlo.Engine;

namespace Purrlo.Game.Tests.Scenes;

/// <summary>The cat information panel and the check-in panel against the real game server on loopback.</summary>
public class HomePanelsOnlineTests
{
    /// <summary>A new player with a named cat, in the home room.</summary>
    private static void toHome(SceneRig rig)
    {
        // The server keeps the system's time; the headless clock starts at a fixed date unless told.
        WallClock.Set(DateTimeOffset.UtcNow, TimeZoneInfo.Local);
        var fc = FirstPathTests.adopt(rig);
        FirstPathTests.waitPage(rig, fc, 0);
        fc.inputCatName!.Focus();
        rig.Host.TypeText("小橘子");
        rig.Host.RunFrame();
        rig.TapAt(FirstPathTests.Empty);
        FirstPathTests.waitPage(rig, fc, 1);
        rig.TapAt(FirstPathTests.Empty);
        FirstPathTests.waitPage(rig, fc, 2);
        rig.TapAt(FirstPathTests.Empty);
        rig.Click(rig.Find("btnDone"));
        rig.Pump(() => rig.Active == "HomeScene" && SceneRig.InScene<HomeScene>().Count == 1, "home", 30000);
        rig.Host.RunFrames(70);
        // Whatever the room opens by itself on a first visit is closed: these tests open their own panels.
        foreach (var c in SceneRig.InScene<CheckIn>()) Node.Destroy(c.Node);
        // A new player has no supplies yet: the must-buy notice would cover the room.
        HomeRoomFixture.NoticesDone(PlayerProfile.getInst());
        foreach (var m in SceneRig.InScene<MustBuyItemMsgBox>()) Node.Destroy(m.Node);
        rig.Host.RunFrame();
    }

    private static List<string> boxes() => SceneRig.InScene<MsgBox>().Where(b => !b.IsDestroyed).Select(b => b.strMsg).ToList();

    private static void answer(SceneRig rig, bool ok)
    {
        var box = SceneRig.InScene<MsgBox>().Last(b => !b.IsDestroyed);
        rig.Click((ok ? box.btnOk : box.btnCancel)!.Node);
        rig.Host.RunFrame();
    }

    private static void rename(SceneRig rig, MyCatInfo info, string name)
    {
        rig.Click(info.btnChangeName!.Node);
        rig.Host.RunFrame();
        info.inputNewName!.Focus();
        rig.Host.TypeText(name);
        rig.Host.RunFrame();
        rig.Click(info.btnOk!.Node);
        rig.Host.RunFrame();
    }

    [Fact]
    public async Task Renaming_free_then_for_gold_and_a_name_the_server_refuses()
    {
        await using var rig = await SceneRig.OnlineAsync();
        toHome(rig);
        var p = PlayerProfile.getInst();
        int gold0 = p.nGoldCoin;
        rig.Click(rig.Find("btnProfile"));
        rig.Host.RunFrames(2);
        var info = SceneRig.One<MyCatInfo>();
        Assert.Equal("小橘子", info.txtName!.Text);
        Assert.Equal(p.myCat!.strType, info.txtType!.Text);

        // The free rename.
        rename(rig, info, "团子");
        Assert.Equal(["只有一次免费改名机会，是否确定改名 团子 ？"], boxes());
        answer(rig, true);
        rig.Pump(() => p.myCat!.strName == "团子" && SceneRig.InScene<BlockAll>().Count == 0, "the free rename");
        Assert.Equal("团子", info.txtName.Text);
        Assert.Equal(1, p.myCat!.nChangeNameCount);
        Assert.Equal(gold0, p.nGoldCoin);
        Assert.False(info.bRenaming);

        // A name the server refuses: its reason, the old name, the gold as the server says.
        rename(rig, info, "笨蛋混蛋");
        Assert.Equal(["本次改名需要花费50猫爪币\n确定要改名为笨蛋混蛋吗？"], boxes());
        answer(rig, true);
        rig.Pump(() => boxes().Count == 1 && SceneRig.InScene<BlockAll>().Count == 0, "the refusal");
        Assert.Equal(["名字包含敏感词汇，麻烦换个名字吧"], boxes());
        Assert.Equal("团子", p.myCat!.strName);
        Assert.Equal(gold0, p.nGoldCoin);
        Assert.True(info.bRenaming);
        answer(rig, true);
        rig.Click(info.btnCancel!.Node);
        rig.Host.RunFrame();

        // A rename for gold.
        rename(rig, info, "大团子");
        answer(rig, true);
        rig.Pump(() => p.myCat!.strName == "大团子" && SceneRig.InScene<BlockAll>().Count == 0, "the paid rename");
        Assert.Equal(gold0 - 50, p.nGoldCoin);
        Assert.Equal((gold0 - 50).ToString(), Node.FindWithTag(PlayerProfile.GoldLabelTag)!.GetComponent<Label>()!.Text);
        Assert.Equal("大团子", SceneRig.One<HomeScene>().txtCatName!.Text);

        // The server keeps it: the next login shows the new name.
        await using var again = await SceneRig.OnlineAsync(rig.DeviceId, rig);
        again.Login();
        again.Pump(() => again.Active == "HomeScene", "home again", 30000);
        Assert.Equal("大团子", PlayerProfile.getInst().myCat!.strName);
        Assert.Equal(2, PlayerProfile.getInst().myCat!.nChangeNameCount);
    }

    [Fact]
    public async Task Checking_in_stamps_the_first_day_and_its_task_can_then_be_claimed_once()
    {
        await using var rig = await SceneRig.OnlineAsync();
        toHome(rig);
        var p = PlayerProfile.getInst();
        int gold0 = p.nGoldCoin;

        MySceneManager.LoadPrefabToMainCanvas(CheckIn.strPrefabPath);
        rig.Host.RunFrame();
        var panel = CheckIn.getInst()!;
        var days = panel.transItemsParent!.Children.Select(c => c.GetComponent<CheckInItem>()!).ToList();
        Assert.Equal(7, days.Count);
        Assert.DoesNotContain(days, d => d.imgDone!.Node.ActiveSelf);
        Assert.True(panel.btnCheckIn!.Interactable);

        rig.Click(panel.btnCheckIn.Node);
        rig.Pump(() => !panel.btnCheckIn.Interactable && SceneRig.InScene<BlockAll>().Count == 0, "the check-in answer");
        days = panel.transItemsParent.Children.Select(c => c.GetComponent<CheckInItem>()!).ToList();
        Assert.Equal([true, false, false, false, false, false, false], days.Select(d => d.imgDone!.Node.ActiveSelf));
        Assert.Equal(gold0 + 10, p.nGoldCoin);
        Assert.Equal(10, Assert.Single(SceneRig.InScene<TipPlusV>()).nPlusV);
        rig.Click(rig.Find("btnClose"));
        rig.Host.RunSeconds(1f);

        // The check-in task is done: claim it from the cat information panel.
        rig.Pump(() => p.getTask(OneDailyTaskUI.eDailyTaskType.eCheckin) is { State: 1 }, "the check-in task done");
        rig.Click(rig.Find("btnProfile"));
        rig.Host.RunFrames(2);
        var row = SceneRig.InScene<OneDailyTaskUI>().Single(r => r.task.Type == "eCheckin");
        Assert.Equal("领取", row.btn!.Node.GetComponentInChildren<Label>()!.Text);
        rig.Click(row.btn.Node);
        rig.Pump(() => row.task.State == 2 && SceneRig.InScene<BlockAll>().Count == 0, "the claim");
        Assert.Equal("已领取", row.btn.Node.GetComponentInChildren<Label>()!.Text);
        Assert.False(row.btn.Interactable);
        Assert.Equal(gold0 + 20, p.nGoldCoin);
        Assert.Single(SceneRig.InScene<TipPlusV>());
        // A second tap does nothing: the button no longer reacts.
        rig.Click(row.btn.Node);
        rig.Host.RunSeconds(1f);
        Assert.Empty(SceneRig.InScene<BlockAll>());
        Assert.Equal(gold0 + 20, p.nGoldCoin);
    }
}
