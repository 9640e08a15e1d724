/*
 * Plays MyAniImage animations on a simulated clock and checks how passes, frame timing, sub-loops,
 * stopping and sprite display behave. A test builds an AnimRig, adds an animation with its frame
 * count and loop bounds, then moves time on with FixedSteps and reads the frame index, log lines
 * and callbacks. Where sub-loops are used, StartOnly has to come before arming them with bEnabed,
 * because the start hook clears that flag. Random counts come from a ScriptedRandom, which also
 * records the bounds of each draw. A second, smaller class checks that touches reach the callbacks
 * of MyDynamicLoadImg.
 */
using Purrlo.Engine;
using Purrlo.Game;
using SubLoop = Purrlo.Game.MyAniImage.SubLoopInfo;

namespace Purrlo.Game.Tests.Anim;

public class MyAniImageTests
{
    // ----- passes and the over test -----

    public static TheoryData<string, bool, int, int, int, int[], int, int?> PassCases => new()
    {
        // name, bLoop, frames, min, max, scripted int draws, expected curMaxLoopCount, passes at over (null = never over)
        { "endless loop", true, 6, 0, 0, [], 0, null },
        { "two to four, draws 2", true, 6, 2, 4, [2], 2, 2 },
        { "two to four, draws 3", true, 6, 2, 4, [3], 3, 3 },
        { "zero to one is over at once", true, 6, 0, 1, [], 0, 0 },
        { "max below min is over at once", true, 6, 3, 1, [], 0, 0 },
        { "negative bounds become 0: endless", true, 6, -2, -1, [], 0, null },
        { "non-looping five frames", false, 5, 0, 0, [], 0, 1 },
        { "looping without frames", true, 0, 2, 4, [3], 3, 0 },
        { "non-looping without frames", false, 0, 0, 0, [], 0, 0 },
    };

    /// <summary>
    /// The pass count is drawn once at start from min up to but not including max, so 2 to 4 can
    /// give 2 or 3. A maximum of 0 means endless, whereas a drawn count of 0 with a positive
    /// maximum (0 to 1) is over before any pass is played. Without looping, one pass ends the
    /// animation.
    /// </summary>
    [Theory]
    [MemberData(nameof(PassCases))]
    public void Passes_decide_when_the_animation_is_over(string name, bool loop, int frames, int min, int max, int[] draws,
        int expectedCurMax, int? passesAtOver)
    {
        using var rig = new AnimRig();
        var rnd = new ScriptedRandom().Ints(draws);
        var ani = rig.AddAni(frames, loop, min, max, rnd);
        var overSteps = new List<int>();
        var shown = new List<int>();
        int step = 0;
        // The handler stores the value of step at the moment it runs, so a call made during
        // StartOnly would be recorded as 0 and fail the later check for step 1.
        ani.onAniOver = a => overSteps.Add(step);

        rig.StartOnly();
        Assert.Equal(expectedCurMax, ani.curMaxLoopCount);
        Assert.True(ani.minLoopCount >= 0 && ani.maxLoopCount >= 0, name);
        // With usable bounds there is exactly one draw, and it receives the bounds after negatives
        // have become 0. With max below min (3 to 1) the random source is not asked at all.
        if (ani.maxLoopCount >= ani.minLoopCount) Assert.Equal((ani.minLoopCount, ani.maxLoopCount), Assert.Single(rnd.IntDraws));
        else Assert.Empty(rnd.IntDraws);

        // The limit keeps endless cases finite: 600 steps of 0.02 s are 12 s, or about 288 frames,
        // which is some 48 passes of six frames and well above the 10 asked for below.
        while (overSteps.Count == 0 && step < 600)
        {
            step++;
            rig.FixedSteps();
            // Several steps pass per frame, so an index is stored only when it differs from the
            // last one. The list then reads as the order of frames rather than one entry per step.
            if (shown.Count == 0 || shown[^1] != ani.nCurFrame) shown.Add(ani.nCurFrame);
        }

        if (passesAtOver is null)
        {
            Assert.Empty(overSteps);
            Assert.False(ani.isLoopOver());
            Assert.True(ani.loopCount >= 10, $"{name}: {ani.loopCount} passes");
            Assert.DoesNotContain(rig.LogTexts, t => t.StartsWith("loop ", StringComparison.Ordinal));
            return;
        }

        Assert.Equal(passesAtOver, ani.loopCount);
        Assert.True(ani.isLoopOver());
        if (passesAtOver == 0)
        {
            // Being over is noticed in the first step, not during the start, and the index has not
            // moved from 0.
            Assert.Equal(1, overSteps[0]);
            Assert.Equal(0, ani.nCurFrame);
        }
        else
        {
            // The index stays past the end and the last frame stays on screen.
            Assert.Equal(frames, ani.nCurFrame);
            Assert.Same(ani.allFrames[frames - 1], ani.Sprite);
        }
        if (!loop && frames > 0) Assert.Equal(Enumerable.Range(0, frames + 1).ToArray(), shown.ToArray()); // 0..4 shown, then the index passes the end
        if (loop && expectedCurMax > 0)
        {
            var passLines = rig.LogTexts.Where(t => t.StartsWith("loop ", StringComparison.Ordinal)).ToArray();
            // The last pass writes no line: a count of 3 gives "loop 1/3" and "loop 2/3", and a
            // count of 2 gives just "loop 1/2".
            var expected = Enumerable.Range(1, expectedCurMax - 1).Select(i => $"loop {i}/{expectedCurMax}").ToArray();
            if (frames > 0) Assert.Equal(expected, passLines);
        }

        // Still running and over: the handler is called again at every fixed step, and nothing moves.
        int frameAtOver = ani.nCurFrame;
        // Five more steps on top of the one that ended the loop above make the six calls expected
        // next.
        rig.FixedSteps(5);
        Assert.Equal(6, overSteps.Count);
        Assert.Equal(frameAtOver, ani.nCurFrame);
    }

    /// <summary>
    /// Being over is reported again at each step while the animation runs, so a one-shot handler
    /// has to stop it itself. Five frames last about 0.21 s and 40 steps cover 0.8 s, which leaves
    /// plenty of steps in which a second call would show.
    /// </summary>
    [Fact]
    public void A_handler_that_stops_the_animation_is_called_once()
    {
        using var rig = new AnimRig();
        var ani = rig.AddAni(5);
        int calls = 0;
        ani.onAniOver = a => { calls++; a.stopRun(false); };
        rig.FixedSteps(40);
        Assert.Equal(1, calls);
        Assert.False(ani.IsRunning());
    }

    /// <summary>
    /// An animation without frames is over at once, so a single step is enough to fire the
    /// handlers. Added handlers run in the order they were attached, and a plain assignment drops
    /// them both.
    /// </summary>
    [Fact]
    public void Callbacks_can_be_set_or_added()
    {
        using var rig = new AnimRig();
        var ani = rig.AddAni(0);
        var calls = new List<string>();
        ani.onAniOver = _ => calls.Add("scene");
        ani.onAniOver += _ => calls.Add("tutorial");
        rig.FixedSteps();
        Assert.Equal(["scene", "tutorial"], calls);

        calls.Clear();
        ani.onAniOver = _ => calls.Add("replaced");
        rig.FixedSteps();
        Assert.Equal(["replaced"], calls);
    }

    // ----- timing -----

    public static TheoryData<float, int, int> TimingCases => new()
    {
        // speed, fixed steps of 0.02 s, frame index reached
        { 1f, 2, 0 },           // 0.04 s is not yet one 1/24 s interval
        { 1f, 3, 1 },
        { 1f, 5, 2 },           // the remainder of step 3 carries over
        { 1f, 24, 11 },
        { 0.5f, 4, 0 },
        { 0.5f, 5, 1 },
        { 2.1367521f, 1, 0 },   // interval 0.0195 s: 0.0005 s over it is within the 0.001 s margin
        { 2.1367521f, 2, 1 },
        { 4f, 10, 10 },         // 96 frames per second still advances only one frame per step
    };

    /// <summary>
    /// Time gathers up to the frame interval plus a 0.001 s margin, then one interval is taken off
    /// and the rest is kept. At speed 1, step 3 reaches 0.06 s, shows frame 1 and keeps about 0.018
    /// s, so step 5 has about 0.058 s and shows frame 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimingCases))]
    public void Frames_advance_by_the_interval_at_most_one_per_step(float speed, int steps, int expectedFrame)
    {
        using var rig = new AnimRig();
        var ani = rig.AddAni(48, loop: true);
        ani.fSpeedScale = speed;
        rig.FixedSteps(steps);
        Assert.Equal(expectedFrame, ani.nCurFrame);
        Assert.Same(ani.allFrames[expectedFrame], ani.Sprite);
        // The speed scale must leave the base interval alone; fSpace still reads 1/24 at every
        // speed tried here.
        Assert.Equal(1f / 24f, ani.fSpace);
    }

    /// <summary>
    /// A step of 0.1 s is worth more than two intervals, yet moves one frame. The unused time piles
    /// up in fT by about 0.0583 s a step, so it is about 0.233 s after the fourth.
    /// </summary>
    [Fact]
    public void Late_steps_advance_one_frame_and_carry_the_rest()
    {
        using var rig = new AnimRig();
        rig.Engine.Time.FixedDeltaTime = 0.1f;
        var ani = rig.AddAni(48, loop: true);
        for (int i = 1; i <= 4; i++)
        {
            rig.Host.RunFrame(0.1f);
            Assert.Equal(i, ani.nCurFrame);
            Assert.Equal(i * (0.1f - 1f / 24f), ani.fT, 4);
        }
    }

    /// <summary>
    /// Both rigs cover the same 2.4 s with different frame lengths. They have to agree because the
    /// animation moves in fixed steps of 0.02 s, not once per rendered frame.
    /// </summary>
    [Fact]
    public void Playback_does_not_depend_on_the_frame_rate()
    {
        using var fast = new AnimRig();
        using var slow = new AnimRig();
        var a = fast.AddAni(200, loop: true);
        var b = slow.AddAni(200, loop: true);
        fast.Frames(240, 0.01f); // 2.4 s at 100 frames per second
        slow.Frames(60, 0.04f);  // 2.4 s at 25 frames per second
        Assert.Equal(57, a.nCurFrame); // 120 steps: 2.4 s at 24 frames per second, less the 1 ms margin
        Assert.Equal(a.nCurFrame, b.nCurFrame);
    }

    // ----- sub-loops -----

    public static TheoryData<string, int[], string> SubLoopCases => new()
    {
        // a 3..6 sub-loop armed before the range is reached; * marks subLoopOverCallBack
        { "repeat count 2", [2], "1 2 3 4 5 3 4 5 3 4* 5 6 7 8" },
        { "repeat count 1", [1], "1 2 3 4 5 3 4* 5 6 7 8" },
        { "repeat count 0 starts again on the next frame inside", [0, 0], "1 2 3 4* 5 6* 7 8" },
        { "repeat count 0, then 1", [0, 1], "1 2 3 4* 5 3 4* 5 6 7 8" },
    };

    /// <summary>
    /// The end of the range is exclusive while repeating: after 5 comes 3 again, and 6 appears only
    /// once the sub-loop has let go. With a count of 2 the second return to 3 uses up the count,
    /// and the run is reported over on the next new frame, hence "4*". A count of 0 is over one
    /// frame after its start and, still armed, starts again with a new draw on the next frame
    /// inside the range.
    /// </summary>
    [Theory]
    [MemberData(nameof(SubLoopCases))]
    public void Sub_loop_rewinds_its_range(string name, int[] draws, string expected)
    {
        using var rig = new AnimRig();
        var rnd = new ScriptedRandom().Ints(draws); // the animation's own pass draw (0..0) takes nothing from the script
        var sub = new SubLoop("s", 3, 6, 0, 2);
        var ani = rig.AddAni(12, rnd: rnd, subLoops: sub);
        rig.StartOnly();
        Assert.Same(ani, sub.parentAni);
        // Arming has to follow the start, which resets this flag.
        sub.bEnabed = true;

        var trace = Trace(rig, ani, until: 8);
        Assert.Equal(expected, trace);
        // The first draw belongs to the animation and is skipped. Sub-loop bounds of 0 and 2 are
        // drawn as 0 to 3, so here the maximum can itself be drawn, unlike the animation's own
        // pass count.
        Assert.All(rnd.IntDraws.Skip(1), d => Assert.Equal((0, 3), d));
        // Each start of the sub-loop costs one draw, so the number of draws also proves how often
        // it started.
        Assert.Equal(draws.Length, rnd.IntDraws.Count - 1);
        Assert.False(sub.bActive, name);
    }

    /// <summary>
    /// One line announces the start with the drawn total, then each rewind adds a line with its
    /// number. A count of 2 therefore gives three lines.
    /// </summary>
    [Fact]
    public void Sub_loop_log_lines()
    {
        using var rig = new AnimRig();
        var sub = new SubLoop("rub", 3, 6, 0, 2);
        var ani = rig.AddAni(12, rnd: new ScriptedRandom().Ints(2), subLoops: sub);
        rig.StartOnly();
        sub.bEnabed = true;
        Trace(rig, ani, until: 8);
        var lines = rig.LogTexts.Where(t => t.Contains("sub loop", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["start sub loop rub total loopCount=2", "sub loop rub  1/2", "sub loop rub  2/2"], lines);
    }

    /// <summary>
    /// With bInfiniteLoop set, the drawn count of 1 does not end the run. It goes on until
    /// stopInfinite is called, and then leaves the range in the same way as a counted sub-loop.
    /// </summary>
    [Fact]
    public void Endless_sub_loop_repeats_until_the_scene_lets_go()
    {
        using var rig = new AnimRig();
        var sub = new SubLoop("belly", 3, 6, 1, 1);
        var ani = rig.AddAni(12, subLoops: sub);
        rig.StartOnly();
        sub.bEnabed = true;
        sub.bInfiniteLoop = true;
        // The sub-loop can be started by hand while the animation is still at frame 0; frames 0 to
        // 2 play normally first.
        Assert.True(sub.startLoop());

        var seen = new HashSet<int>();
        // 300 steps are 6 s, or about 144 frames. After the lead-in that makes more than 40 rounds
        // of three frames, so the test for more than 20 has room to spare.
        for (int i = 0; i < 300; i++) { rig.FixedSteps(); seen.Add(ani.nCurFrame); }
        Assert.Equal([0, 1, 2, 3, 4, 5], seen.Order().ToArray()); // the end frame 6 never shows
        Assert.True(sub.nCurLoopCount > 20);

        while (ani.nCurFrame != 4) rig.FixedSteps();
        // This fills the repeat counter up to its maximum instead of cutting the run short, so the
        // sub-loop ends through its usual check on the next new frame.
        sub.stopInfinite(true);
        Assert.Equal(sub.nLoopMaxCount, sub.nCurLoopCount);
        // The run ends on the next new frame; then playback goes through the end frame.
        Assert.Equal("5* 6 7 8", Trace(rig, ani, until: 8));
        Assert.False(sub.bActive);
    }

    /// <summary>
    /// Starting is refused unless bEnabed is set after the start hook. The automatic start also
    /// needs a frame inside 3 to 6 and a sub-loop that is not active yet, so frame 2 fails and a
    /// second try at frame 4 fails too.
    /// </summary>
    [Fact]
    public void Start_loop_needs_an_armed_sub_loop()
    {
        using var rig = new AnimRig();
        var sub = new SubLoop("s", 3, 6, 1, 1) { bEnabed = true, bInfiniteLoop = true };
        rig.AddAni(12, subLoops: sub);
        rig.StartOnly();
        // The start hook clears what was authored.
        Assert.False(sub.bEnabed);
        Assert.False(sub.bInfiniteLoop);
        Assert.False(sub.startLoop());
        Assert.False(sub.autoStartLoopByFrame(4));
        sub.bEnabed = true;
        Assert.False(sub.autoStartLoopByFrame(2));
        Assert.True(sub.autoStartLoopByFrame(4));
        Assert.False(sub.autoStartLoopByFrame(4)); // already active
    }

    /// <summary>
    /// Sub-loops are examined in list order and an active one ends the search. A plays 3 4 5, goes
    /// back to 3 and finishes at the second 4; in that same step B is reported and started. At 5 A
    /// is reported again but does not restart, and B, with a count of 0, is over.
    /// </summary>
    [Fact]
    public void Overlapping_sub_loops_the_first_active_one_hides_the_rest()
    {
        using var rig = new AnimRig();
        var a = new SubLoop("A", 3, 6, 1, 1);
        var b = new SubLoop("B", 4, 8, 0, 0);
        var ani = rig.AddAni(12, subLoops: [a, b]);
        rig.StartOnly();
        a.bEnabed = true;
        b.bEnabed = true;

        var checks = new List<string>();
        var overs = new List<string>();
        ani.checkSubLoopCallBack = s => checks.Add(s.strName);
        ani.subLoopOverCallBack = s => overs.Add(s.strName);
        var tokens = new List<string>();
        int last = ani.nCurFrame;
        for (int i = 0; i < 200 && tokens.Count < 8; i++)
        {
            rig.FixedSteps();
            // Steps that bring neither a new frame nor a callback are left out, so each token
            // joins one frame with the callbacks raised in its step.
            if (ani.nCurFrame == last && checks.Count == 0 && overs.Count == 0) continue;
            last = ani.nCurFrame;
            tokens.Add($"{ani.nCurFrame}:{string.Concat(checks)}{(overs.Count > 0 ? "!" + string.Concat(overs) : "")}");
            checks.Clear();
            overs.Clear();
        }
        // While A repeats, frames 4 and 5 lie in B's range too, yet B is neither reported nor started.
        Assert.Equal(["1:", "2:", "3:A", "4:A", "5:A", "3:A", "4:AB!A", "5:AB!B"], tokens);
        var starts = rig.LogTexts.Where(t => t.StartsWith("start sub loop", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["start sub loop A total loopCount=1", "start sub loop B total loopCount=0"], starts);
    }

    /// <summary>
    /// A finished sub-loop keeps its non-zero nLoopMaxCount, which blocks another start even when
    /// bEnabed is set again. With bAutoClearSubLoopedInfo the end of a pass puts the count back to
    /// 0 and disarms it, so the scene can arm it anew.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finished_sub_loop_runs_again_only_after_a_clear(bool autoClear)
    {
        using var rig = new AnimRig();
        var sub = new SubLoop("s", 1, 3, 1, 1);
        var ani = rig.AddAni(6, loop: true, subLoops: sub);
        ani.bAutoClearSubLoopedInfo = autoClear;
        rig.StartOnly();
        sub.bEnabed = true;
        while (ani.loopCount < 1) rig.FixedSteps();
        Assert.False(sub.bActive);
        Assert.Equal(!autoClear, sub.bEnabed);
        Assert.Equal(autoClear ? 0 : 1, sub.nLoopMaxCount);

        // The scene arms it again for the next pass.
        sub.bEnabed = true;
        while (ani.loopCount < 2) rig.FixedSteps();
        int started = rig.LogTexts.Count(t => t.StartsWith("start sub loop s", StringComparison.Ordinal));
        // Both runs arm the sub-loop for the second pass, but only the cleared one starts twice.
        Assert.Equal(autoClear ? 2 : 1, started);
    }

    // ----- extension by chance -----

    public static TheoryData<string, int, int, int, int, float[], bool[], int, float> ExtensionCases => new()
    {
        // name, min, max, limit, drawn count, real draws, results, final count, final chance
        { "1..3 adds 2, chance falls to 0.7", 1, 3, 25, 1, [0.5f], [true], 3, 0.7f },
        { "the draw must beat 1 - chance", 1, 3, 25, 1, [0.5f, 0.3f, 0.31f], [true, false, true], 5, 0.49f },
        { "a draw of 0 never extends", 1, 3, 25, 1, [0f], [false], 1, 1f },
        { "capped at 25 and still reported", 10, 20, 25, 20, [1f, 1f], [true, true], 25, 0.49f },
        { "a narrow range adds nothing", 2, 2, 25, 2, [1f], [false], 2, 0.7f },
        { "a ceiling below the least count", 3, 5, 1, 3, [1f], [true], 1, 0.7f },
    };

    /// <summary>
    /// A draw must be greater than 1 minus the current chance. The case with three draws starts at
    /// count 1 and chance 1: 0.5 beats 0, giving 3 and 0.7; 0.3 does not beat 0.3, so nothing
    /// changes; 0.31 does, giving 5 and 0.49. The chance falls after a winning draw even when a
    /// range such as 2 to 2 has nothing to add, though the result is then false.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExtensionCases))]
    public void addLoopCountByRnd_extends_by_chance(string name, int min, int max, int limit, int drawn, float[] xs,
        bool[] results, int finalCount, float finalChance)
    {
        using var rig = new AnimRig();
        var rnd = new ScriptedRandom().Ints(drawn).Floats(xs);
        var sub = new SubLoop("s", 3, 6, min, max) { nLoopMaxLimit = limit };
        rig.AddAni(12, rnd: rnd, subLoops: sub);
        rig.StartOnly();
        sub.bEnabed = true;
        Assert.True(sub.startLoop());
        Assert.Equal(drawn, sub.nLoopMaxCount);
        // Each run begins with a chance of 1, so any first draw above 0 wins.
        Assert.Equal(1f, sub.fCurAddLoopRnd);

        // The drawn values serve here just to set the number of calls; the method takes its values
        // from the scripted queue, in the same order.
        var got = xs.Select(_ => sub.addLoopCountByRnd()).ToArray();
        Assert.Equal(results, got);
        Assert.Equal(finalCount, sub.nLoopMaxCount);
        // Repeated multiplication by 0.7 in single precision leaves a small error, so the chance
        // is compared to five decimals.
        Assert.Equal(finalChance, sub.fCurAddLoopRnd, 5);
        Assert.All(rnd.FloatDraws, d => Assert.Equal((0f, 1f), d));
        if (name.StartsWith("1..3 adds 2", StringComparison.Ordinal))
            Assert.Contains("add loop: 2 rand: 0.7", rig.LogTexts);
    }

    // ----- stopping -----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void stopRun_freezes_or_resets(bool resetAll)
    {
        // Both ways end running without calling onAniOver. Passing false keeps the frame, the
        // picture and the sub-loop's state as they stand; passing true goes back to frame 0 and
        // also disarms the sub-loop and clears its count.
        using var rig = new AnimRig();
        var sub = new SubLoop("s", 3, 6, 2, 2);
        var ani = rig.AddAni(12, loop: true, subLoops: sub);
        int started = 0, over = 0;
        ani.startRunningCallBack = _ => started++;
        ani.onAniOver = _ => over++;
        rig.StartOnly();
        Assert.Equal(1, started);
        sub.bEnabed = true;
        while (ani.nCurFrame != 4) rig.FixedSteps();
        Assert.True(sub.bActive);

        ani.stopRun(resetAll);
        // 0.6 s would carry a running animation past frame 4, so an unchanged index shows that it
        // really stands still.
        rig.FixedSteps(30);

        Assert.False(ani.IsRunning());
        Assert.Equal(1, started);
        Assert.Equal(0, over);
        if (resetAll)
        {
            Assert.Equal(0, ani.nCurFrame);
            Assert.Same(ani.allFrames[0], ani.Sprite);
            Assert.False(sub.bEnabed);
            Assert.False(sub.bActive);
            Assert.Equal(0, sub.nLoopMaxCount);
        }
        else
        {
            Assert.Equal(4, ani.nCurFrame);
            Assert.Same(ani.allFrames[4], ani.Sprite);
            Assert.True(sub.bActive);
            Assert.Equal(2, sub.nLoopMaxCount);
        }

        // A stopped animation can be started with another set of frames. It raises the start
        // callback again and begins at the first new frame, and three steps later it is at frame
        // 1, not somewhere after the old index 4.
        ani.startRun(AnimRig.MakeFrames(20, "g"));
        Assert.Equal(2, started);
        Assert.Equal(20, ani.totalFrames());
        Assert.Equal("g_0", ani.Sprite?.Name);
        rig.FixedSteps(3);
        Assert.Equal(1, ani.getCurFrame());
    }

    /// <summary>
    /// Sub-loops hold running state and a link to their animation. If a copy shared them, starting
    /// one in the copy would also start it in the source, so each animation needs its own objects
    /// with parentAni set to itself.
    /// </summary>
    [Fact]
    public void A_cloned_animation_owns_its_sub_loops()
    {
        using var rig = new AnimRig();
        var ani = rig.AddAni(12, subLoops: new SubLoop("s", 3, 6, 1, 1));
        rig.StartOnly();
        var copy = Node.Instantiate(ani.Node, rig.Canvas).GetComponent<MyAniImage>()!;
        rig.StartOnly();
        Assert.NotSame(ani.subLoop[0], copy.subLoop[0]);
        Assert.Same(copy, copy.subLoop[0].parentAni);
        copy.subLoop[0].bEnabed = true;
        Assert.True(copy.subLoop[0].startLoop());
        Assert.False(ani.subLoop[0].bActive);
    }

    // ----- missing sprites -----

    [Fact]
    public void Missing_sprites_are_logged_and_playback_goes_on()
    {
        // Two different gaps are tested: a frame that is null, and a sprite that exists but has no
        // texture. Each writes its own log line with the frame index, and the index still moves on
        // to the next good frame.
        using var rig = new AnimRig();
        var ani = rig.AddAni(4);
        var placeholder = Sprite.Placeholder("sleep1_2");
        ani.allFrames[1] = null;
        ani.allFrames[2] = placeholder;
        while (ani.nCurFrame < 3) rig.FixedSteps();
        Assert.Contains("MyAniImage sprite null:1", rig.LogTexts);
        Assert.Contains("MyAniImage sprite texture null:2--sleep1_2", rig.LogTexts);
        Assert.Same(ani.allFrames[3], ani.Sprite);
    }

    [Fact]
    public void Frames_are_shown_at_their_native_size()
    {
        // The node takes its size from the sprite being shown, so the size changes in the middle
        // of playback when frames differ: 8 by 6 at frame 0, then 30 by 20 at frame 1.
        using var rig = new AnimRig();
        var ani = rig.AddAni(3);
        var tex = new Texture2D(30, 20);
        ani.allFrames[1] = Sprite.FromTexture(tex, "big");
        rig.StartOnly();
        Assert.Equal(new System.Numerics.Vector2(8, 6), ani.Node.Size);
        rig.FixedSteps(3);
        Assert.Equal(1, ani.nCurFrame);
        Assert.Equal(new System.Numerics.Vector2(30, 20), ani.Node.Size);
    }

    // ----- allocation -----

    [Fact]
    public void The_step_allocates_nothing()
    {
        // With many animations stepping at once, even a small allocation per step would add up.
        // Speeds run from 0.5 to 2.95, so the measured steps include some that advance a frame and
        // some that just gather time.
        using var rig = new AnimRig();
        var anis = new List<MyAniImage>();
        for (int i = 0; i < 50; i++)
        {
            var ani = rig.AddAni(48, loop: true, subLoops: new SubLoop("s", 10, 20, 0, 0));
            ani.fSpeedScale = 0.5f + i * 0.05f;
            ani.checkSubLoopCallBack = _ => { };
            anis.Add(ani);
        }
        rig.StartOnly();
        // These steps warm the code up first, so that one-time costs do not count as allocations
        // of the step itself.
        for (int s = 0; s < 500; s++) foreach (var a in anis) a.step(AnimRig.Step);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // step is called directly to keep the rig's own work out of the measurement. The counter
        // covers the current thread, and going through a List with foreach allocates nothing.
        for (int s = 0; s < 10_000; s++) foreach (var a in anis) a.step(AnimRig.Step);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against an empty result: the animations must really have played. The slowest
        // needs about 200 steps per pass and gets 10,500.
        Assert.True(anis.All(a => a.loopCount > 10));
    }

    // Steps until the animation reaches a frame; one token per new frame, * when a sub-loop finished in that step.
    private static string Trace(AnimRig rig, MyAniImage ani, int until)
    {
        var tokens = new List<string>();
        bool over = false;
        // The handler is added, not assigned, so that one set by the test stays in place.
        ani.subLoopOverCallBack += _ => over = true;
        int last = ani.nCurFrame;
        // The token count in the condition lets a trace begin on the target frame itself without
        // ending at once. The 400 steps stop a trace that never arrives.
        for (int i = 0; i < 400 && !(last == until && tokens.Count > 0); i++)
        {
            rig.FixedSteps();
            if (ani.nCurFrame == last && !over) continue;
            last = ani.nCurFrame;
            tokens.Add(over ? $"{last}*" : $"{last}");
            over = false;
        }
        return string.Join(' ', tokens);
    }
}

/// <summary>
/// Checks with simulated touches that a picture passes presses and releases on to its callbacks,
/// that a touch beside it is not reported, and that it also works with no callbacks set.
/// </summary>
public class MyDynamicLoadImgTests
{
    [Fact]
    public void Press_and_release_reach_the_callbacks()
    {
        using var rig = new AnimRig();
        var img = new Node("imgCat", rig.Canvas) { Size = new System.Numerics.Vector2(200, 200) }.AddComponent<MyDynamicLoadImg>();
        img.Sprite = Sprite.Placeholder("cat_share_icon");
        var calls = new List<string>();
        img.acOnPointerDown = (i, e) => calls.Add($"down {i.Name} {e.Position}");
        img.acOnPointerUp = (i, e) => calls.Add($"up {i.Name}");

        var centre = new System.Numerics.Vector2(540, 960);
        rig.Host.TouchDown(0, centre);
        // The touch state is queued on the host, so a step has to run between down and up for each
        // of them to be handled.
        rig.FixedSteps();
        rig.Host.TouchUp(0);
        rig.FixedSteps();
        // A press outside the picture reaches nobody.
        rig.Host.TouchDown(0, new System.Numerics.Vector2(100, 100));
        rig.FixedSteps();
        rig.Host.TouchUp(0);
        rig.FixedSteps();
        Assert.Equal([$"down imgCat {centre}", "up imgCat"], calls);

        // Without callbacks a press is simply ignored.
        img.acOnPointerDown = null;
        img.acOnPointerUp = null;
        rig.Host.TouchDown(0, centre);
        rig.FixedSteps();
        rig.Host.TouchUp(0);
        rig.FixedSteps();
        // The count is still 2 from the first touch, since the cleared callbacks could add
        // nothing.
        Assert.Equal(2, calls.Count);
    }
}
