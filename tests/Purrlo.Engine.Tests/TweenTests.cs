/*
 * Tests tweens that play keyed clips on a node. Most tests attach a Tween, give it a clip and
 * advance the host by chosen frame lengths, then read the node's transform, the image's alpha or
 * the tween's state. The easing test samples a clip directly, without a node. Clips from Line move
 * 100 units in one second, so x reads as the percentage of a pass.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Engine.Tests;

public class TweenTests : EngineTest
{
    private static TweenClip Line(TweenWrap wrap)
    {
        var c = new TweenClip { Wrap = wrap };
        c.Position.Add(new(0, Vector3.Zero));
        c.Position.Add(new(1, new Vector3(100, 0, 0)));
        return c;
    }

    /// <summary>
    /// Loop at 1.25 s has wrapped to 0.25, hence 25. PingPong at 1.25 s is a quarter of the way
    /// back, hence 75, and at 2.25 s it is going forward again.
    /// </summary>
    public static TheoryData<TweenWrap, float[], float[]> Paths => new()
    {
        // elapsed seconds → expected x (0 → 100 over one second)
        { TweenWrap.Once, [0.25f, 1f, 1.5f, 3f], [25, 100, 100, 100] },
        { TweenWrap.Loop, [0.25f, 1.25f, 2.5f], [25, 25, 50] },
        { TweenWrap.PingPong, [0.25f, 1.25f, 1.75f, 2.25f], [25, 75, 25, 25] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void PositionFollowsTheEngineClock(TweenWrap wrap, float[] at, float[] x)
    {
        var node = new Node("hand");
        var tw = node.AddComponent<Tween>();
        tw.Clip = Line(wrap);
        Host.RunFrame(0); // start hooks, no time passes
        double t = 0;
        for (int i = 0; i < at.Length; i++)
        {
            // Frames of 0.05 s: the motion is driven by frame time, not by the count of frames.
            while (t + 1e-6 < at[i]) { Host.RunFrame(0.05f); t += 0.05; }
            // A frame moves x by 5, so the tolerance of 1.5 still catches one frame too many or
            // too few.
            Assert.Equal(x[i], node.LocalPosition.X, 1.5f);
        }
    }

    [Fact]
    public void OnceReportsItsEndOnceAndStops()
    {
        var node = new Node("n");
        node.AddComponent<Image>();
        var tw = node.AddComponent<Tween>();
        var clip = new TweenClip();
        clip.Alpha.Add(new(0, 1));
        clip.Alpha.Add(new(0.5f, 0));
        clip.Scale.Add(new(0, Vector3.One));
        clip.Scale.Add(new(0.5f, new Vector3(2, 2, 1)));
        int ended = 0;
        tw.OnFinished = () => ended++;
        tw.Clip = clip;
        // One second in all, twice the clip's length, so a repeated end report would show up in
        // the count.
        Host.RunFrames(20, 0.05f);
        Assert.Equal(1, ended);
        Assert.False(tw.Playing);
        Assert.Equal(0, node.GetComponent<Image>()!.Color.a, 3);
        Assert.Equal(2, node.LocalScale.X, 3);
    }

    [Fact]
    public void StalledFrameIsCappedByTheClock()
    {
        var node = new Node("n");
        var tw = node.AddComponent<Tween>();
        var clip = Line(TweenWrap.Once);
        // Keeps the speed at 100 units per second but lengthens the clip to ten seconds. An
        // uncapped five-second frame would put x at 500, far above the limit of 40.
        clip.Position[1] = new(10, new Vector3(1000, 0, 0));
        tw.Clip = clip;
        Host.RunFrame(0);
        Host.RunFrame(5f); // a five-second stall counts as the clock's longest frame only
        Assert.InRange(node.LocalPosition.X, 1, 40);
    }

    [Fact]
    public void SmoothSegmentsEaseAtTheirEnds()
    {
        var c = Line(TweenWrap.Once);
        c.Smooth = true;
        // Easing leaves the midpoint at 50, while at 0.1 it lags behind the linear value of 10.
        Assert.Equal(50, c.SamplePosition(0.5f)!.Value.X, 3);
        Assert.True(c.SamplePosition(0.1f)!.Value.X < 10);
    }

    [Fact]
    public void InactiveNodeHoldsItsPlace()
    {
        var node = new Node("n");
        var tw = node.AddComponent<Tween>();
        tw.Clip = Line(TweenWrap.Loop);
        Host.RunFrame(0);
        Host.RunFrames(5, 0.05f);
        node.SetActive(false);
        var x = node.LocalPosition.X;
        Host.RunFrames(5, 0.05f);
        Assert.Equal(x, node.LocalPosition.X);
        // Five frames of 0.05 s ran while active; the five after switching off add nothing.
        Assert.Equal(0.25, tw.Elapsed, 3);
    }
}
