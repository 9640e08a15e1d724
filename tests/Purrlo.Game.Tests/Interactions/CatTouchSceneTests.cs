using System.Numerics;
using Purrlo.Engine;
using Purrlo.Game.Tests.Anim;
using Purrlo.Game.Tests.Model;
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Interactions;

public sealed class CatTouchSceneTests : IDisposable
{
    private readonly InteractionRig rig = new();
    public void Dispose() => rig.Dispose();

    private CatTouchScene open(Action<PlayerProfile>? setUp = null)
    {
        var p = rig.SetUpPlayer();
        setUp?.Invoke(p);
        var s = rig.Open<CatTouchScene>(eScenes.eCatTouch);
        rig.Sent();
        return s;
    }

    private static Vector2 at(Node zone) => InteractionRig.ScreenOf(zone);

    private static bool shown(MyAniImage? a) => a != null && a.Node.ActiveSelf;

    [Fact]
    public void The_feet_pull_back_and_the_cat_waits_again_as_often_as_they_are_touched()
    {
        var s = open();
        for (int i = 0; i < 2; i++)
        {
            rig.Host.Tap(at(s.transTouchBottom!));
            Assert.True(shown(s.aniCatReject));
            Assert.False(shown(s.aniCatWait));
            Assert.True(rig.Host.RunUntil(() => shown(s.aniCatWait), 200));
            Assert.False(shown(s.aniCatReject));
        }
    }

    [Fact]
    public void Each_head_zone_turns_the_head_its_way()
    {
        var s = open();
        var cases = new (Node zone, MyAniImage head)[] { (s.transTouchLeft!, s.aniCatHeadLeft!), (s.transTouchRight!, s.aniCatHeadRight!), (s.transTouchTop!, s.aniCatHeadUp!) };
        foreach (var (zone, head) in cases)
        {
            // Back to waiting for the next zone.
            foreach (var a in cases) a.head.Node.SetActive(false);
            s.aniCatTurnOver!.Node.SetActive(false);
            s.aniCatWait!.Node.SetActive(true);
            rig.Host.Tap(at(zone));
            Assert.True(shown(head), zone.Name);
            Assert.False(shown(s.aniCatWait));
        }
    }

    [Fact]
    public void A_point_in_two_zones_goes_to_the_one_the_draw_picks()
    {
        var s = open();
        // Make the top zone cover the left one's centre: the draw order decides.
        s.transTouchTop!.Position = s.transTouchLeft!.Position;
        s.rnd = new ScriptedRandom().Ints(2, 0);
        rig.Host.Tap(at(s.transTouchLeft));
        Assert.True(shown(s.aniCatHeadUp));
        Assert.False(shown(s.aniCatHeadLeft));
    }

    [Fact]
    public void Rubbing_the_head_is_reported_with_a_chance_of_1_then_0_7_then_0_49_and_the_cat_rolls_over()
    {
        var s = open();
        var left = at(s.transTouchLeft!);
        // Every chance draw answers 0.5: it beats 1 and 0.7 but not 0.49.
        var draws = new ScriptedRandom().Floats(Enumerable.Repeat(0.5f, 40).ToArray());
        s.aniCatHeadLeft!.rnd = draws;
        rig.Host.TouchDown(0, left);
        rig.Host.RunSeconds(1.2f);
        // Inside the rubbing run: hearts fly from the finger, and the words of delight show.
        Assert.True(s.touchHearEffect!.heartCount() > 0);
        Assert.True(s.touchTxtEffect!.Node.ActiveSelf);
        Assert.True(rig.Host.RunUntil(() => shown(s.aniCatTurnOver), 1200));
        var sub = s.aniCatHeadLeft.subLoop[0];
        Assert.Equal(0.49f, sub.fCurAddLoopRnd, 3);
        var sent = rig.SentNames();
        Assert.Equal(2, sent.Count(e => e == "touchCatOk"));
        rig.Host.TouchUp(0);
        rig.Host.RunFrames(2);
    }

    [Fact]
    public void Belly_strokes_purr_and_the_tired_cat_ends_the_visit()
    {
        var s = open();
        rig.Host.Tap(at(s.transTouchTop!));
        Assert.True(rig.Host.RunUntil(() => shown(s.aniCatTurnOver), 1200));
        rig.Host.TouchDown(0, at(s.transTurnBelly!));
        Assert.True(rig.Host.RunUntil(() => shown(s.aniCatAllDone), 3000));
        Assert.True(s.bOver);
        rig.Host.TouchUp(0);
        Assert.True(rig.Host.RunUntil(() => rig.BoxTexts().Contains("咪咪 累了，休息一会儿吧."), 600));
        // The all-done animation plays untouchable: the server's end is ignored then.
        rig.Push("catInteractiveOver");
        Assert.DoesNotContain(InteractionKit.strGameOverMsg, rig.BoxTexts());
        rig.Host.RunSeconds(2.2f);
        Assert.Contains("catInteractiveOver", rig.SentNames());
    }

    /// <summary>Scrubs left and right above the zones with strokes of the given frames, then jumps into the left zone.</summary>
    private void scrubThenLeftZone(CatTouchScene s, int framesPerStroke)
    {
        var left = at(s.transTouchLeft!);
        var p = left + new Vector2(0, 500);
        rig.Host.TouchDown(0, p);
        rig.Host.RunFrame();
        float dir = 1;
        for (int stroke = 0; stroke < 5; stroke++, dir = -dir)
        {
            for (int f = 0; f < framesPerStroke; f++)
            {
                p += new Vector2(dir * 12, 0);
                rig.Host.TouchMove(0, p);
                rig.Host.RunFrame();
            }
        }
        rig.Host.TouchMove(0, left);
        rig.Host.RunFrame();
    }

    [Fact]
    public void Hasty_back_and_forth_rubbing_makes_the_cat_angry_and_it_leaves()
    {
        var s = open();
        scrubThenLeftZone(s, 3); // 3 frames of 1/60 s: 50 ms strokes
        Assert.True(s.mtdc.isMessTouch());
        Assert.True(shown(s.aniCatAngryLeave));
        Assert.False(shown(s.aniCatHeadLeft));
        rig.Host.TouchUp(0);
        Assert.True(rig.Host.RunUntil(() => rig.BoxTexts().Contains("咪咪 生气了，下次在玩儿吧."), 600));
        rig.Host.RunSeconds(2.2f);
        Assert.Equal(["catInteractiveOver"], rig.SentNames());
    }

    [Fact]
    public void Slow_strokes_are_not_hasty_and_the_head_turns()
    {
        var s = open();
        scrubThenLeftZone(s, 9); // 150 ms strokes
        Assert.True(s.mtdc.nDirReversCount > 0);
        Assert.False(s.mtdc.isMessTouch());
        Assert.True(shown(s.aniCatHeadLeft));
        Assert.False(shown(s.aniCatAngryLeave));
    }

    /// <summary>
    /// Rubbing with the mouse in the half-size desktop window, as the window reports it: the button goes down on the
    /// cat's face between the head zones, the pointer may rest there a moment, then rubs left and right 6 window pixels
    /// a frame at 60 frames a second (a slow frame of 120 ms may come in), and slides into the left zone while still
    /// rubbing.
    /// </summary>
    private void rubWithTheMouse(CatTouchScene s, int holdFrames, int framesPerStroke, bool slowFrame)
    {
        var mouse = new DesktopMouse(rig.Host.Engine);
        var left = mouse.WindowOf(at(s.transTouchLeft!));
        var right = mouse.WindowOf(at(s.transTouchRight!));
        var p = (left + right) / 2 - new Vector2(framesPerStroke * 3, 0);
        mouse.Pointer = p;
        mouse.Press();
        rig.Host.RunFrame();
        rig.Host.RunFrames(holdFrames);
        float dir = 1;
        for (int stroke = 0; stroke < 8; stroke++, dir = -dir)
        {
            for (int f = 0; f < framesPerStroke; f++)
            {
                p += new Vector2(dir * 6, 0);
                mouse.Pointer = p;
                bool slow = slowFrame && stroke == 7 && f == framesPerStroke - 1;
                rig.Host.RunFrame(slow ? 0.12f : 1f / 60);
            }
        }
        // Into the left zone, on in the last stroke's direction (left).
        for (int f = 1; f <= 3; f++)
        {
            mouse.Pointer = Vector2.Lerp(p, left, f / 3f);
            rig.Host.RunFrame();
        }
        Assert.False(shown(s.aniCatWait));
    }

    public static TheoryData<string, int, int, bool, bool> MouseRubs => new()
    {
        // 67 ms strokes after the button was held still for 0.3 s: that pause is no part of the rubbing.
        { "held, then hasty", 18, 4, false, true },
        // 50 ms strokes with one slow frame at the end: the finger moved in it, so it is no pause.
        { "hasty, one slow frame", 0, 3, true, true },
        // 150 ms strokes after the same pause.
        { "held, then slow", 18, 9, false, false },
    };

    [Theory]
    [MemberData(nameof(MouseRubs))]
    public void Rubbing_with_the_mouse_in_a_half_size_window_is_hasty_by_the_strokes_alone(string what, int holdFrames, int framesPerStroke, bool slowFrame, bool angry)
    {
        var s = open();
        rubWithTheMouse(s, holdFrames, framesPerStroke, slowFrame);
        Assert.True(s.mtdc.nDirReversCount >= 7, what);
        Assert.Equal(angry, s.mtdc.isMessTouch());
        Assert.Equal(angry, shown(s.aniCatAngryLeave));
        Assert.Equal(!angry, shown(s.aniCatHeadLeft));
    }

    [Fact]
    public void A_pause_of_a_tenth_of_a_second_resets_the_detector()
    {
        var s = open();
        var p = at(s.transTouchLeft!) + new Vector2(0, 500);
        rig.Host.TouchDown(0, p);
        rig.Host.RunFrame();
        for (int i = 0; i < 6; i++)
        {
            p += new Vector2(i < 3 ? 12 : -12, 0);
            rig.Host.TouchMove(0, p);
            rig.Host.RunFrame();
        }
        Assert.Equal(1, s.mtdc.nDirReversCount);
        rig.Host.RunFrames(7); // still for 0.117 s
        Assert.Equal(0, s.mtdc.nDirReversCount);
        Assert.Empty(s.mtdc.oldTouchList);
        Assert.Contains("clear by logic", rig.Host.LogLines.Select(l => l.Text));
    }

    [Fact]
    public void Ten_idle_seconds_tire_the_cat_but_one_tap_anywhere_cancels_the_limit()
    {
        var s = open();
        rig.Host.RunSeconds(10.2f);
        Assert.Contains(InteractionKit.strTiredMsg, rig.BoxTexts());
        rig.Host.RunSeconds(2.2f);
        Assert.Equal(["catInteractiveOver"], rig.SentNames());

        rig.Pump(() => rig.SceneName == "HomeScene", "home");
        var again = rig.Open<CatTouchScene>(eScenes.eCatTouch);
        rig.Host.Tap(new Vector2(100, 1800));
        rig.Host.RunSeconds(11f);
        Assert.DoesNotContain(InteractionKit.strTiredMsg, rig.BoxTexts());
        Assert.False(again.bOver);
    }

    [Fact]
    public void The_server_ends_the_petting_once()
    {
        var s = open();
        rig.Push("catInteractiveOver");
        rig.Push("oneCatMsg", Connection.NodeSocketIoServer.Bin(catMsg("sleep")));
        Assert.Single(rig.BoxTexts(), InteractionKit.strGameOverMsg);
        Assert.Contains("CatTouch onCatInteractiveOver", rig.Host.LogLines.Select(l => l.Text));
        rig.Host.RunSeconds(2.2f);
        Assert.Equal(["catInteractiveOver"], rig.SentNames());
    }

    [Fact]
    public void The_petting_task_is_looked_at_no_more_than_every_two_seconds()
    {
        var s = open(p => p.dailyTasks = [Msg.DailyTask(new Msg.Task("摸摸", Type: "eCatTouch", State: 0))]);
        rig.Host.TouchDown(0, at(s.transTouchLeft!));
        rig.Host.RunSeconds(3.0f);
        var sent = rig.SentNames();
        Assert.InRange(sent.Count(e => e == "touchCatTaskFinish"), 1, 2);
        rig.Host.TouchUp(0);
        rig.Host.RunFrames(2);
    }

    private static byte[] catMsg(string type)
    {
        var b = Purrlo.Protocol.Wire.NewBuilder();
        var root = PurrloMsg.MSG_CatMsg.CreateMSG_CatMsg(b, b.CreateString("db1"), b.CreateString("cat3"), 1000, 0, 0, 0, 0, false,
            b.CreateString("t"), b.CreateString(type), b.CreateString("c"), default, false);
        return Purrlo.Protocol.Wire.Finish(b, root);
    }
}
