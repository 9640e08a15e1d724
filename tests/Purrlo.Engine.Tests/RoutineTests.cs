/*
 * Checks when a routine resumes, and what ends it early. Owner supplies a live component, Mark is
 * a routine that writes down the frame number at each resume, and the tests run frames of chosen
 * length and compare the list. Because a dead routine just stops adding entries, the same list
 * also shows whether deactivating, destroying, disabling or stopping took effect.
 */
using System.Collections;
using Purrlo.Engine;

namespace Purrlo.Engine.Tests;

public class RoutineTests : EngineTest
{
    private sealed class Host_ : Behaviour { }

    private Host_ Owner()
    {
        var b = new Node("owner").AddComponent<Host_>();
        // Uses up frame 1 without adding game time, so a routine started afterwards first resumes
        // in frame 2.
        Host.RunFrame(0);
        return b;
    }

    /// <summary>
    /// Yields before it records, so starting it adds nothing to the list and each entry stands for
    /// one completed wait. The same wait object is yielded on every pass and must work repeatedly.
    /// </summary>
    private static IEnumerator Mark(List<long> at, object? wait, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            at.Add(Time.FrameCount);
        }
    }

    /// <summary>
    /// The "fixed" row fits a step of 0.02 s: frame 3 brings only 0.01, which carries over, so
    /// frame 4 has 0.03 and frame 5 again 0.03, enough for one step each.
    /// </summary>
    public static TheoryData<string, long[]> Waits => new()
    {
        // Started between frame 1 and 2; values are the frames at which the routine resumed.
        { "null", [2, 3, 4] },
        { "end", [2, 3, 4] },
        { "fixed", [2, 4, 5] },      // frame 3 (0.01 s) runs no fixed step
        { "seconds", [4] },          // 0.05 s of game time: 0.02 + 0.01 + 0.02
        { "until", [4] },            // flag set during frame 4's update
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void EachWaitResumesWhereItShould(string kind, long[] expected)
    {
        var owner = Owner();
        var at = new List<long>();
        bool flag = false;
        var flagSetter = new Node("setter").AddComponent<FlagAt>();
        // The "until" routine is expected to resume in this same frame, so its condition has to be
        // tested after the components' updates.
        flagSetter.Frame = 4;
        flagSetter.Set = () => flag = true;
        IEnumerator body = kind switch
        {
            "null" => Mark(at, null, 3),
            "end" => Mark(at, new WaitForEndOfFrame(), 3),
            "fixed" => Mark(at, new WaitForFixedStep(), 3),
            "seconds" => Mark(at, new WaitForSeconds(0.05f)),
            "until" => Mark(at, new WaitUntil(() => flag)),
            _ => throw new ArgumentException(kind),
        };
        owner.StartRoutine(body);
        Host.RunFrame(0.02f);  // frame 2
        Host.RunFrame(0.01f);  // frame 3
        Host.RunFrame(0.02f);  // frame 4
        Host.RunFrame(0.02f);  // frame 5
        Assert.Equal(expected, at);
    }

    private sealed class FlagAt : Behaviour
    {
        public long Frame;
        public Action? Set;
        /// <summary>
        /// Compares for equality, so the action runs in that one frame only and not in later ones.
        /// </summary>
        protected override void Update() { if (Time.FrameCount == Frame) Set?.Invoke(); }
    }

    [Fact]
    public void RoutineRunsAtOnceToItsFirstYieldAndNestedRoutinesAreWaitedFor()
    {
        var owner = Owner();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return null;
            log.Add("inner-end");
        }
        IEnumerator Outer()
        {
            log.Add("outer-start");
            // Yielding an enumerator runs it as part of this routine, and at once: "inner-start"
            // is logged before StartRoutine returns.
            yield return Inner();
            log.Add("after-inner");
            var other = owner.StartRoutine(Inner());
            // Here the inner routine is already running by itself, and yielding its handle only
            // waits for its end.
            yield return other;
            log.Add("after-routine");
        }
        var r = owner.StartRoutine(Outer());
        Assert.Equal(["outer-start", "inner-start"], log);
        Host.RunFrames(3);
        Assert.Equal(["outer-start", "inner-start", "inner-end", "after-inner", "inner-start", "inner-end", "after-routine"], log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void RoutineDiesWithItsComponentAndStopsWhenItsNodeIsDeactivated()
    {
        var owner = Owner();
        var at = new List<long>();
        // A hundred passes are far more than the frames run here, so the routine cannot end by
        // itself and hide a failure.
        owner.StartRoutine(Mark(at, null, 100));
        Host.RunFrames(2);
        Assert.Equal(2, at.Count);

        owner.Node.SetActive(false);
        Host.RunFrames(2);
        owner.Node.SetActive(true);
        Host.RunFrames(2);
        Assert.Equal(2, at.Count); // killed by the deactivation, not resumed

        var at2 = new List<long>();
        owner.StartRoutine(Mark(at2, null, 100));
        Host.RunFrame();
        Node.Destroy(owner.Node);
        Host.RunFrames(2);
        Assert.Single(at2);
    }

    [Fact]
    public void DisablingTheComponentKeepsItsRoutinesRunning()
    {
        var owner = Owner();
        var at = new List<long>();
        owner.StartRoutine(Mark(at, null, 3));
        // Contrast with deactivating the node, which kills routines: a disabled component still
        // gets all three resumes.
        owner.Enabled = false;
        Host.RunFrames(3);
        Assert.Equal(3, at.Count);
    }

    [Fact]
    public void StopRoutineAndStartOnInactiveNode()
    {
        var owner = Owner();
        var at = new List<long>();
        var r = owner.StartRoutine(Mark(at, null, 10));
        Host.RunFrame();
        owner.StopRoutine(r);
        Host.RunFrames(2);
        Assert.Single(at);
        // A stopped routine counts as done although its body made only one of ten passes.
        Assert.True(r.IsDone);

        owner.Node.SetActive(false);
        var dead = owner.StartRoutine(Mark(at, null, 10));
        // Starting on an inactive node does not throw or return null; the caller gets a handle
        // that is already done, plus an error in the log.
        Assert.True(dead.IsDone);
        Assert.Contains(Log.Memory.Lines, l => l.IsError && l.Text.Contains("inactive"));
    }

    [Fact]
    public void WaitForSecondsUsesGameTimeNotRealTime()
    {
        var owner = Owner();
        var at = new List<long>();
        owner.StartRoutine(Mark(at, new WaitForSeconds(1f)));
        Host.AdvanceRealtime(5);
        // The 5 s of real time must not count. A default frame lasts 1/60 s, so 59 frames stay
        // just short of one second and the next completes it.
        Host.RunFrames(59);
        Assert.Empty(at);
        Host.RunFrame();
        Assert.Single(at);
    }
}
