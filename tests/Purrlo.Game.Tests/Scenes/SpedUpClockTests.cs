using Purrlo.Engine;

namespace Purrlo.Game.Tests.Scenes;

/// <summary>
/// A game server whose clock runs faster than real time stamps task and check-in times on that clock: the
/// client judges "today" by the same clock (the desktop follows its embedded server's when it is sped up).
/// </summary>
public class SpedUpClockTests
{
    /// <summary>The real clock plus an offset: a sped-up game clock that has already run into another day.</summary>
    sealed class AheadClock(TimeSpan ahead) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + ahead;
    }

    /// <summary>From now to 01:00 local time, <paramref name="days"/> days on: at 300 times real time the game
    /// day then lasts almost five real minutes, longer than the test.</summary>
    static TimeSpan aheadTo1Am(int days)
    {
        var local = DateTimeOffset.Now;
        var target = local.Date.AddDays(days).AddHours(1);
        var targetUtc = new DateTimeOffset(target, TimeZoneInfo.Local.GetUtcOffset(target));
        return targetUtc - DateTimeOffset.UtcNow;
    }

    public static TheoryData<double, int, bool, string, bool> Cases => new()
    {
        // scale, game days ahead of the device's date, the client follows the server's clock,
        // the done task's button, the check-in shows as done
        { 300, 2, true, OneDailyTaskUI.strClaim, true },
        // The same server judged on the device's own date: the done task looks like another day's (a check-in
        // dated after the device's today still shows as done).
        { 300, 2, false, OneDailyTaskUI.strToDo, true },
        // A real-time server and the device's own clock, as always.
        { 1, 0, false, OneDailyTaskUI.strClaim, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_done_task_and_the_check_in_count_as_today_on_the_clock_the_client_follows(
        double scale, int daysAhead, bool follow, string taskButton, bool checkInDone)
    {
        HomeScene.bWellcomeDone = true;
        HomeScene.nShowCheckIn = 1;
        HomeScene.nShowRanaway = 1;
        await using var rig = await SceneRig.OnlineAsync(seedStore: HomeOnlineTests.SeedPlayer, configure: o =>
        {
            o.TimeScale = scale;
            if (daysAhead > 0) o.Clock = new AheadClock(aheadTo1Am(daysAhead));
        });
        var server = rig.Server!;
        Assert.Equal(scale, server.TimeScale);
        if (follow) WallClock.Follow(server.GameClock, TimeZoneInfo.Local);
        else WallClock.Set(DateTimeOffset.UtcNow, TimeZoneInfo.Local);

        rig.Login();
        rig.Pump(() => rig.Active == "HomeScene" && SceneRig.InScene<HomeScene>().Count == 1, "home", 30000);
        rig.Host.RunFrames(70);
        var home = SceneRig.One<HomeScene>();
        var p = PlayerProfile.getInst();

        // Food poured: the add-food task is done (on the server's clock).
        HomeOnlineTests.Pour(rig, home.myBowl!, "i_food");
        rig.Pump(() => p.getTask(OneDailyTaskUI.eDailyTaskType.eAddFood) is { State: 1 }, "the add-food task done");
        var info = MyCatInfo.ShowCatInfo()!;
        rig.Host.RunFrames(3);
        var row = SceneRig.InScene<OneDailyTaskUI>().Single(r => r.task.Type == "eAddFood");
        Assert.Equal(taskButton, row.btn!.Node.GetComponentInChildren<Label>(true)!.Text);
        Assert.Equal(OneDailyTaskUI.strToDo, SceneRig.InScene<OneDailyTaskUI>().Single(r => r.task.Type == "eCatTouch").btn!.Node.GetComponentInChildren<Label>(true)!.Text);
        Node.Destroy(info.Node);
        rig.Host.RunFrame();

        // The check-in: checked in (now, or earlier today), the button shows it.
        MySceneManager.LoadPrefabToMainCanvas(CheckIn.strPrefabPath);
        rig.Host.RunFrame();
        var panel = CheckIn.getInst()!;
        if (panel.btnCheckIn!.Interactable && p.checkInState is not { IsTodayDone: true })
        {
            rig.Click(panel.btnCheckIn.Node);
            rig.Pump(() => p.checkInState is { IsTodayDone: true } && SceneRig.InScene<BlockAll>().Count == 0, "the check-in");
            rig.Host.RunFrame();
        }
        Assert.True(p.checkInState is { IsTodayDone: true });
        Assert.Equal(!checkInDone, CheckIn.getInst()!.btnCheckIn!.Interactable);
    }
}
