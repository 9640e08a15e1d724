/*
 * Tests the small visual effects: paging a wide picture, pulsing, shaking, rotating hint texts,
 * floating tips, speech bubbles and drifting clouds. Each test builds its nodes in a fresh
 * AnimRig, sets the component's public fields, and advances time by frames of known length.
 * Positions, scales and node states are then compared with values worked out from those lengths.
 * Effects with random behaviour get a ScriptedRandom, which supplies the draws and records the
 * ranges asked for, so tests can check both the outcome and the requests behind it.
 */
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Game;

namespace Purrlo.Game.Tests.Anim;

public class MoveHImageTests
{
    /// <summary>
    /// Ties a view to its rig and counts the stop callbacks, so tests can tell one arrival from
    /// repeated reports.
    /// </summary>
    private sealed class Room
    {
        public required AnimRig Rig;
        public required MoveHImage View;
        public int Stops;
        public float X => View.Node.LocalPosition.X;

        /// <summary>Finger 0 goes down, moves by dx in one frame and lifts; then the view is left to settle.</summary>
        public void Swipe(float dx)
        {
            // Each touch change gets a frame of its own, so the view sees press, movement and lift
            // separately. The 3 px of vertical drift keeps the swipe from being perfectly level.
            var at = new Vector2(540, 900);
            Rig.Host.TouchDown(0, at);
            Rig.FixedSteps();
            Rig.Host.TouchMove(0, at + new Vector2(dx, 3));
            Rig.FixedSteps();
            Rig.Host.TouchUp(0);
            Rig.FixedSteps();
            Settle();
        }

        public void Settle()
        {
            // The limit of 500 steps makes a view that never arrives fail the assertion instead of
            // hanging the test. At 40 px a step, the longest move of 2160 px takes 54.
            for (int i = 0; i < 500 && View.isMoving(); i++) Rig.FixedSteps();
            Assert.False(View.isMoving());
        }
    }

    /// <summary>
    /// The default width is three screens of 1080, giving pages at x 0, -1080 and -2160.
    /// </summary>
    private static Room MakeRoom(AnimRig rig, float width = 3240)
    {
        var node = new Node("mainBKImg", rig.Canvas) { Size = new Vector2(width, 1920) };
        var view = node.AddComponent<MoveHImage>();
        var room = new Room { Rig = rig, View = view };
        // Set before the start frame, so that a stop reported during start-up would be counted
        // too.
        view.stopMoveCallBack = _ => room.Stops++;
        rig.StartOnly();
        return room;
    }

    /// <summary>
    /// A swipe to the left pages forward and lowers x. One that goes beyond either end, or stays
    /// under 10 px, moves nothing and reports no stop, so the count can be lower than the number of
    /// swipes.
    /// </summary>
    public static TheoryData<string, float[], float[], int> SwipeCases => new()
    {
        // name, swipes (horizontal movement in one frame), x after each, stop reports in all
        { "two pages on, then the end", [-20, -20, -20], [-1080, -2160, -2160], 2 },
        { "back from the first page does nothing", [20], [0], 0 },
        { "on and back", [-15, 15], [-1080, 0], 2 },
        { "9 pixels do not page", [-9, 9], [0, 0], 0 },
        { "10 pixels page", [-10], [-1080], 1 },
    };

    [Theory]
    [MemberData(nameof(SwipeCases))]
    public void Swipes_page_one_screen_width(string name, float[] swipes, float[] xs, int stops)
    {
        using var rig = new AnimRig();
        var room = MakeRoom(rig);
        // The lower limit is the screen width minus the picture width: 1080 - 3240.
        Assert.Equal(-2160, room.View.nMinX);
        Assert.Equal(0, room.View.nMaxX);
        Assert.Equal(1f, room.View.fScreenFactor);
        for (int i = 0; i < swipes.Length; i++)
        {
            room.Swipe(swipes[i]);
            Assert.True(xs[i] == room.X, $"{name}: swipe {i} ended at {room.X}");
        }
        Assert.Equal(stops, room.Stops);
        Assert.Equal(room.X == 0, room.View.isAtFirstPage());
        Assert.Equal(room.X == -2160, room.View.isAtLastPage());
    }

    [Fact]
    public void A_page_takes_screen_width_over_2000_pixels_per_second()
    {
        using var rig = new AnimRig();
        var room = MakeRoom(rig);
        room.View.moveNexPage();
        Assert.Equal(-1080, room.View.destX);
        room.View.moveNexPage(); // ignored while moving
        Assert.Equal(-1080, room.View.destX);
        int steps = 0;
        // Counts the steps up to the first stop report, so the page speed is checked through the
        // callback rather than by position alone.
        while (room.Stops == 0) { rig.FixedSteps(); steps++; }
        Assert.Equal(27, steps); // 1080 / (2000 × 0.02)
        Assert.Equal(-1080, room.X);
        Assert.Null(room.View.destX);
        Assert.Equal(1, room.Stops);
        // Extra steps after arrival check that standing still does not report again.
        rig.FixedSteps(5);
        Assert.Equal(1, room.Stops);
    }

    /// <summary>
    /// Values beyond the ends are pulled to 0 or -2160, while -1500 stays as it is: a target need
    /// not lie on a page boundary.
    /// </summary>
    [Theory]
    [InlineData(500, 0)]
    [InlineData(-5000, -2160)]
    [InlineData(-1500, -1500)]
    public void Targets_are_clamped(int target, int expected)
    {
        using var rig = new AnimRig();
        var room = MakeRoom(rig);
        room.View.setDestX(target);
        Assert.Equal(expected, room.View.destX);
        room.Settle();
        Assert.Equal(expected, room.X);
        // Holds for the target 500 as well: it is clamped to 0, where the view already stands, and
        // one stop is still reported.
        Assert.Equal(1, room.Stops);
    }

    [Fact]
    public void Skipped_touch_and_page_moves()
    {
        using var rig = new AnimRig();
        var room = MakeRoom(rig);
        // Blocks swipes alone; the page methods below still work with the flag set.
        room.View.bSkipTouch = true;
        room.Swipe(-50);
        Assert.Equal(0, room.X);
        room.View.moveLastPage();
        room.Settle();
        Assert.True(room.View.isAtLastPage());
        room.View.movePrePage();
        room.Settle();
        Assert.Equal(-1080, room.X);
        room.View.moveFirstPage();
        room.Settle();
        Assert.True(room.View.isAtFirstPage());
        // One report per call, even for moveLastPage, which crosses two pages in a single move.
        Assert.Equal(3, room.Stops);
        Assert.False(room.View.checkKeyDown());
    }
}

public class ScaleFlashTests
{
    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.5f)]
    public void Pulses_three_times_whenever_shown(float destZoom)
    {
        using var rig = new AnimRig();
        var node = new Node("txtWarning", rig.Canvas) { LocalScale = new Vector3(2, 2, 1) };
        // Hidden before the component is added, so fDestZoom is in place by the time the node is
        // first shown.
        node.SetActive(false);
        var flash = node.AddComponent<ScaleFlash>();
        flash.fDestZoom = destZoom;

        // The second round shows that hiding and showing starts the pulses afresh, with the base
        // scale of 2 still intact.
        for (int round = 0; round < 2; round++)
        {
            node.SetActive(true);
            Assert.Equal(new Vector3(2, 2, 1), node.LocalScale);
            var zooms = new List<float>();
            // The 40 frames last 2 s. Three pulses take 1.5 s, or 30 frames, and the remaining ten
            // must rest at zoom 1.
            for (int i = 0; i < 40; i++)
            {
                rig.Frames(1, 0.05f);
                zooms.Add(flash.fCurZoom);
                Assert.Equal(new Vector3(2 * flash.fCurZoom, 2 * flash.fCurZoom, 1), node.LocalScale);
            }
            // 0.5 s per pulse: 1 → far end in 5 frames, back in 5.
            int farEnds = zooms.Count(z => MathF.Abs(z - destZoom) < 0.001f);
            // Just one frame per pulse lands on the far end, so counting those frames counts the
            // pulses.
            Assert.Equal(3, farEnds);
            Assert.All(zooms, z => Assert.InRange(z, MathF.Min(1, destZoom) - 1e-4f, MathF.Max(1, destZoom) + 1e-4f));
            Assert.Equal(3, flash.nCurLoop);
            Assert.All(zooms.Skip(30), z => Assert.Equal(1f, z, 4));
            if (destZoom < 1) Assert.True(zooms[0] < 1);
            else Assert.True(zooms[0] > 1);
            node.SetActive(false);
        }
    }
}

public class ImgClickShakeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shakes_for_one_second_and_ignores_taps_meanwhile(bool secondTap)
    {
        using var rig = new AnimRig();
        var node = new Node("imgCat", rig.Canvas) { LocalPosition = new Vector3(100, 200, 0) };
        var shake = node.AddComponent<ImgClickShake>();
        // With each coordinate at 0.5, the first frame's offset is 0.02 × 700 × 0.5 = 7 on every
        // axis.
        shake.rnd = new ScriptedRandom().Floats(0.5f, 0.5f, 0.5f);
        rig.Frames(3, 0.02f);

        shake.onClick();
        float startedAt = shake.fStartT;
        rig.Frames(1, 0.02f);
        // frame time × 700 × a point in the unit sphere
        Assert.Equal(new Vector3(107, 207, 7), node.LocalPosition);
        rig.Frames(24, 0.02f);
        // Comes halfway, at 0.5 s. Had it restarted the shake, the node would still be moving at
        // the 1.02 s check below.
        if (secondTap) shake.onClick();
        Assert.Equal(startedAt, shake.fStartT);
        rig.Frames(23, 0.02f); // 0.96 s since the tap
        Assert.True(shake.IsShaking);
        rig.Frames(3, 0.02f);
        Assert.False(shake.IsShaking);
        // The node returns exactly to its old place, so offsets do not build up over repeated
        // shakes.
        Assert.Equal(new Vector3(100, 200, 0), node.LocalPosition);
        Assert.Equal(0f, shake.fStartT);
        Assert.Equal(0f, shake.fDeltaT);

        // A tap on the picture after the shake starts a new one.
        node.Size = new Vector2(100, 100);
        // The earlier shakes called onClick directly. This one goes through touch input, which
        // needs a sized image to hit.
        node.AddComponent<Image>();
        rig.Host.Tap(node.ScreenCenter);
        rig.Frames(1, 0.02f);
        Assert.True(shake.IsShaking);
    }
}

public class TouchTxtEffectTests
{
    [Fact]
    public void Each_text_is_shown_once_per_round()
    {
        using var rig = new AnimRig();
        var parent = new Node("tips", rig.Canvas);
        var texts = Enumerable.Range(0, 3).Select(i => new Node($"txt{i}", parent)).ToArray();
        var fx = parent.AddComponent<TouchTxtEffect>();
        fx.allTxtTrans = texts;
        // Round one picks 2 of {0,1,2}, 0 of {0,1}, then 1; round two picks 1, then 2 of {0,2}, then 0.
        var rnd = new ScriptedRandom().Ints(2, 0, 0, 1, 1, 0);
        fx.rnd = rnd;
        // The first text must be chosen in this start frame, because the loop below inspects the
        // nodes before running a timed frame.
        rig.StartOnly();

        var shownPerSecond = new List<int>();
        for (int second = 0; second < 6; second++)
        {
            int? shown = null;
            // Eight frames make exactly one second, as 0.125 has no rounding error in binary. The
            // same text must stay up through the whole second.
            for (int frame = 0; frame < 8; frame++) // 0.125 s frames
            {
                var active = texts.Where(t => t.ActiveSelf).ToArray();
                Assert.Single(active);
                int idx = Array.IndexOf(texts, active[0]);
                if (shown is null) shown = idx;
                else Assert.Equal(shown, idx);
                rig.Frames(1, 0.125f);
            }
            shownPerSecond.Add(shown!.Value);
        }
        Assert.Equal([2, 0, 1, 1, 2, 0], shownPerSecond);
        // The upper bound shrinks from 3 to 1 as shown texts leave the pool, then returns to 3 for
        // the next round. Six draws are compared because a third round may already have begun.
        Assert.Equal([(0, 3), (0, 2), (0, 1), (0, 3), (0, 2), (0, 1)], rnd.IntDraws.Take(6));
        // Pulses: one scale draw per 0.2 s.
        Assert.InRange(rnd.FloatDraws.Count, 28, 31);
        Assert.All(rnd.FloatDraws, d => Assert.Equal((0.7f, 1.4f), d));
    }

    [Fact]
    public void Without_texts_nothing_happens()
    {
        using var rig = new AnimRig();
        var fx = new Node("tips", rig.Canvas).AddComponent<TouchTxtEffect>();
        var rnd = new ScriptedRandom();
        fx.rnd = rnd;
        // Three seconds would be enough for several texts and pulses, so the empty draw list shows
        // that the effect stays idle.
        rig.Frames(30, 0.1f);
        Assert.Empty(rnd.FloatDraws);
        Assert.Empty(fx.lstAllRndIDs);
    }
}

public class TipAndBubbleTests
{
    [Fact]
    public void TipPlusV_glides_up_and_disappears()
    {
        using var rig = new AnimRig();
        var node = new Node("TipPlusLove", rig.Canvas);
        var label = new Node("txt", node).AddComponent<Label>();
        var tip = node.AddComponent<TipPlusV>();
        tip.txt = label;
        tip.nPlusV = 5;
        tip.vStartPos = new Vector3(540, 960, 0);
        tip.vEndPos = tip.vStartPos + new Vector3(0, 400, 0);
        tip.fSpeed = 0.8f;
        tip.fTotalT = 0.9f;

        rig.StartOnly();
        Assert.Equal("5", label.Text);
        Assert.Equal(new Vector3(540, 960, 0), node.Position);
        rig.Frames(1, 0.1f);
        // One frame covers 0.1 s × speed 0.8 = 0.08 of the 400 px path, which is 32 px.
        Assert.Equal(960 + 400 * 0.08f, node.Position.Y, 3);
        rig.Frames(7, 0.1f);
        Assert.False(node.IsDestroyed);
        // At 0.8 s the tip must be well on its way but not past its end at 1360. The ninth frame
        // then reaches fTotalT and removes it.
        Assert.InRange(node.Position.Y, 1060, 1360);
        rig.Frames(1, 0.1f);
        Assert.True(node.IsDestroyed);
    }

    /// <summary>
    /// Across, the bubble's centre stays within 100 to 980, half its width from each edge. Upwards
    /// the limits are 100 and 1820, which is its full height from the edge, not half.
    /// </summary>
    public static TheoryData<string, float, float, float, float> BubbleCases => new()
    {
        // name, x, y, expected x, expected y (bubble 200 × 100 on a 1080 × 1920 screen)
        { "10 px from the left edge", 10, 900, 100, 900 },
        { "past the right edge", 1075, 900, 980, 900 },
        { "below the bottom", 500, 50, 500, 100 },
        { "above the top", 500, 1900, 500, 1820 },
        { "inside", 500, 900, 500, 900 },
    };

    [Theory]
    [MemberData(nameof(BubbleCases))]
    public void Miao_is_kept_on_screen_and_gone_after_two_seconds(string name, float x, float y, float ex, float ey)
    {
        using var rig = new AnimRig();
        var node = new Node("Miao", rig.Canvas) { Size = new Vector2(200, 100) };
        var label = new Node("txt", node).AddComponent<Label>();
        node.Position = new Vector3(x, y, 0);
        var miao = node.AddComponent<Miao>();
        miao.strInfo = "喵～";
        rig.Frames(2, 0.25f);
        // The first check is at 0.5 s, so the correction must come early in the bubble's life and
        // not just before it goes.
        Assert.True(new Vector2(ex, ey) == new Vector2(node.Position.X, node.Position.Y), $"{name}: at {node.Position}");
        Assert.Equal("喵～", label.Text);
        rig.Frames(6, 0.25f); // 2.0 s after the start, counting the start frame
        Assert.False(node.IsDestroyed);
        // Reaches 2.5 s, clearly past the two-second life, so rounding at the limit cannot decide
        // the result.
        rig.Frames(2, 0.25f);
        Assert.True(node.IsDestroyed);
    }
}

public class MoveCloudTests
{
    /// <summary>
    /// In both rows the speed is four times the first draw, with its sign from the coin: 7 and coin
    /// 1 give 28, 5 and coin 0 give -20. A leftward cloud takes a fourth integer. The y position is
    /// 20 times the first real draw, so -20 gives -400.
    /// </summary>
    public static TheoryData<int[], float[], float, float, float> CloudCases => new()
    {
        // int draws (speed, k, coin[, k']), real draws (y, scale, alpha), expected x, y, speed
        { [7, 2, 1], [-20f, 0.8f, 0.6f], -270, -400, 28 },
        { [5, 0, 0, 2], [-40f, 1.3f, 1f], 920, -800, -20 },
    };

    [Theory]
    [MemberData(nameof(CloudCases))]
    public void Restarts_at_a_random_place(int[] ints, float[] reals, float x, float y, float speed)
    {
        using var rig = new AnimRig();
        var node = new Node("cloud", rig.Canvas);
        var img = node.AddComponent<Image>();
        var cloud = node.AddComponent<MoveCloud>();
        var rnd = new ScriptedRandom().Ints(ints).Floats(reals);
        cloud.rnd = rnd;
        rig.StartOnly();
        Assert.Equal(speed, cloud.fCurSpeed);
        Assert.Equal(new Vector3(x, y, 0), node.LocalPosition);
        Assert.Equal(new Vector3(reals[1], reals[1], 1), node.LocalScale);
        Assert.Equal(reals[2], img.Color.a);
        Assert.Equal((5, 10), rnd.IntDraws[0]);

        // Ten frames make one second, so the cloud should have moved by its speed in pixels.
        rig.Frames(10, 0.1f);
        Assert.Equal(x + speed * 1.0f, node.LocalPosition.X, 2);

        // Out of range: the next frame starts over with new draws.
        int draws = rnd.IntDraws.Count;
        // Puts the cloud beyond its right limit by hand instead of waiting for it to drift there.
        node.LocalPosition = new Vector3(1100, 0, 0);
        rig.Frames(1, 0.1f);
        Assert.True(rnd.IntDraws.Count > draws);
        // The row's scripted values belong to the first start, so the restart is checked by range
        // and not by an exact place.
        Assert.InRange(node.LocalPosition.X, cloud.nMinX, cloud.nMaxX);
    }
}
