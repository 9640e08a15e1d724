/*
 * Drives the feeding scene with simulated fingers and checks the path from squeeze to departure:
 * the squeeze starts the pouch animation, the snack pours, the cat eats, the server is told and
 * the scene goes home. Refusal at the gate, idling and a server push are the other endings. The
 * open and pinch helpers share the set-up and the gesture. Reading the sent events also empties
 * them, so a check sees just what came after the last read.
 */
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Game.Tests.Model;
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Interactions;

public sealed class FeedCatSceneTests : IDisposable
{
    private readonly InteractionRig rig = new();
    public void Dispose() => rig.Dispose();

    /// <summary>
    /// setUp changes the profile before the scene loads, so the scene starts from it. The Sent call
    /// drops what opening the scene sent, and centre is the middle of the touch area in screen
    /// coordinates.
    /// </summary>
    private (FeedCatScene scene, Vector2 centre) open(Action<PlayerProfile>? setUp = null)
    {
        var p = rig.SetUpPlayer();
        setUp?.Invoke(p);
        var s = rig.Open<FeedCatScene>(eScenes.eFeedCat);
        rig.Sent();
        return (s, InteractionRig.ScreenOf(s.rectTouch!));
    }

    /// <summary>Two fingers down, then one frame in which they move by the given x amounts.</summary>
    private void pinch(Vector2 centre, float leftDx, float rightDx, bool swapIds = false)
    {
        // With swapIds the left finger gets id 1 and the right one id 0, so the result must not
        // depend on which id is on which side.
        int l = swapIds ? 1 : 0, r = swapIds ? 0 : 1;
        var a = centre - new Vector2(150, 0);
        var b = centre + new Vector2(150, 0);
        rig.Host.TouchDown(l, a);
        rig.Host.TouchDown(r, b);
        // Both touches begin in this frame; the two moves then share the next one, so the scene
        // sees both shifts together.
        rig.Host.RunFrame();
        rig.Host.TouchMove(l, a + new Vector2(leftDx, 0));
        rig.Host.TouchMove(r, b + new Vector2(rightDx, 0));
        rig.Host.RunFrame();
        rig.Host.TouchUp(l);
        rig.Host.TouchUp(r);
        rig.Host.RunFrames(2);
    }

    /// <summary>
    /// The numbers are the x shifts of the left and right finger. 4 and -4 close the gap and
    /// succeed, while a 3 on either side fails because the limit itself is excluded. -4 and 4
    /// spread the fingers, and 4 and 4 slide them the same way.
    /// </summary>
    [Theory]
    [InlineData(4, -4, false, true)]
    [InlineData(3, -4, false, false)]
    [InlineData(4, -3, false, false)]
    [InlineData(-4, 4, false, false)]
    [InlineData(4, 4, false, false)]
    [InlineData(4, -4, true, true)]
    public void The_squeeze_needs_both_fingers_moving_towards_each_other_by_more_than_3_px(float leftDx, float rightDx, bool swapIds, bool succeeds)
    {
        var (s, c) = open();
        pinch(c, leftDx, rightDx, swapIds);
        Assert.Equal(succeeds, s.foodAni!.IsRunning());
        Assert.Equal(!succeeds, s.bNeverTouch);
        var sent = rig.SentNames();
        Assert.Equal(succeeds, sent.Contains("tutorial"));
    }

    [Fact]
    public void A_stationary_second_finger_or_a_finger_outside_the_area_is_no_squeeze()
    {
        var (s, c) = open();
        var a = c - new Vector2(150, 0);
        rig.Host.TouchDown(0, a);
        rig.Host.TouchDown(1, c + new Vector2(150, 0));
        rig.Host.RunFrame();
        rig.Host.TouchMove(0, a + new Vector2(6, 0));
        rig.Host.RunFrame();
        Assert.False(s.foodAni!.IsRunning());
        rig.Host.TouchUp(0);
        rig.Host.TouchUp(1);
        rig.Host.RunFrames(2);

        // Both fingers start 2000 px away from the centre and close in by 5 px each, which would
        // be enough inside the area, so the place alone must rule the squeeze out.
        var far = c + new Vector2(0, 2000);
        rig.Host.TouchDown(0, far);
        rig.Host.TouchDown(1, far + new Vector2(300, 0));
        rig.Host.RunFrame();
        rig.Host.TouchMove(0, far + new Vector2(5, 0));
        rig.Host.TouchMove(1, far + new Vector2(295, 0));
        rig.Host.RunFrame();
        Assert.False(s.foodAni.IsRunning());
    }

    [Fact]
    public void The_first_squeeze_ends_the_hint_reports_the_tutorial_and_the_open_task()
    {
        var (s, c) = open(p =>
        {
            // SetUpPlayer sets this to 1; with 0 the hint shows and the food stays hidden until
            // the first squeeze.
            p.ttState.feedCat = 0;
            p.dailyTasks = [Msg.DailyTask(new Msg.Task("喂零食", Type: "eFeedCat", State: 0))];
        });
        Assert.True(s.transTutorial!.ActiveSelf);
        Assert.False(s.transFoodParent!.ActiveSelf);
        pinch(c, 5, -5);
        Assert.True(s.transTutorial == null || s.transTutorial.IsDestroyed);
        Assert.True(s.transFoodParent.ActiveSelf);
        Assert.Equal(1, rig.P.ttState.feedCat);
        var sent = rig.Sent();
        Assert.Equal(["tutorial", "feedCatTaskFinish"], sent.Select(x => x.Event));
        Assert.Equal("feedCat", sent[0].Args[0].GetString());
        Assert.Equal("喂零食", sent[1].Args[0].GetString());
    }

    [Fact]
    public void A_done_task_is_not_reported()
    {
        var (_, c) = open(p => p.dailyTasks = [Msg.DailyTask(new Msg.Task("喂零食", Type: "eFeedCat", State: 1))]);
        pinch(c, 5, -5);
        // The tutorial event goes out even though feedCat is already 1 here; just the task report
        // is left out.
        Assert.Equal(["tutorial"], rig.SentNames());
    }

    [Fact]
    public void The_snack_pours_the_cat_eats_it_the_server_hears_of_it_and_the_cat_leaves_full()
    {
        var (s, c) = open();
        pinch(c, 5, -5);
        // Drops the squeeze's own events, so that feedCatOk is the single one found once the cat
        // eats.
        rig.Sent();
        // Pouring: the snack grows with the pouch's frames.
        rig.Host.RunSeconds(0.8f);
        float grown = s.foodImg!.Node.LocalScale.X;
        Assert.InRange(grown, 0.2f, 0.9f);
        Assert.True(rig.Host.RunUntil(() => s.catAniEat!.Node.ActiveSelf, 600));
        var sent = rig.Sent();
        Assert.Equal("feedCatOk", Assert.Single(sent).Event);
        Assert.Equal("my-snack", sent[0].Args[0].GetString());
        rig.Host.RunSeconds(1f);
        Assert.True(s.foodImg.Node.LocalScale.X < 1f);
        Assert.True(rig.Host.RunUntil(() => rig.BoxTexts().Contains("咪咪 吃饱了，休息一会儿吧."), 1200));
        rig.Host.RunSeconds(2.2f);
        Assert.Equal("catInteractiveOver", Assert.Single(rig.SentNames()));
        rig.Pump(() => rig.SceneName == "HomeScene", "home");
    }

    [Fact]
    public void Twenty_idle_seconds_tire_the_cat_and_a_later_squeeze_is_ignored()
    {
        var (s, c) = open();
        rig.Host.RunSeconds(19.5f);
        Assert.Empty(rig.BoxTexts());
        // 19.5 s and 0.7 s make 20.2 s, so the two waits bracket the 20 s limit.
        rig.Host.RunSeconds(0.7f);
        Assert.Contains(InteractionKit.strTiredMsg, rig.BoxTexts());
        Assert.True(s.bOver);
        pinch(c, 5, -5);
        Assert.False(s.foodAni!.IsRunning());
        rig.Host.RunSeconds(2.2f);
        Assert.Equal(["catInteractiveOver"], rig.SentNames());
    }

    [Fact]
    public void The_server_ends_the_feeding()
    {
        open();
        rig.Push("catInteractiveOver");
        Assert.Contains("咪咪 吃饱了，休息一会儿吧.", rig.BoxTexts());
        rig.Host.RunSeconds(2.2f);
        Assert.Equal(["catInteractiveOver"], rig.SentNames());
        rig.Pump(() => rig.SceneName == "HomeScene", "home");
    }

    [Fact]
    public void Without_a_snack_the_gate_refuses_and_nothing_is_set_up()
    {
        rig.SetUpPlayer(snacks: 0);
        var s = rig.Open<FeedCatScene>(eScenes.eFeedCat);
        Assert.Contains("抱歉，您需要购买猫零食", rig.BoxTexts());
        Assert.Equal(["catInteractiveOver"], rig.SentNames());
        // Longer than the 20 s idle limit, so an idle timer started despite the refusal would show
        // its box here.
        rig.Host.RunSeconds(21f);
        Assert.DoesNotContain(InteractionKit.strTiredMsg, rig.BoxTexts());
    }
}
