/*
 * Checks that a tap reaches a button's click listener through the host's touch input: one inside
 * the 200 px wide image counts, one 100 px beyond its left edge does not.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Engine.Tests;

public class SmokeTests : EngineTest
{
    [Fact]
    public void ButtonClickedThroughTouchRunsItsHandler()
    {
        var canvas = NewCanvas();
        var btnNode = NewImage("btn", canvas, new Vector2(100, 0), new Vector2(200, 80));
        var btn = btnNode.AddComponent<Button>();
        int clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        Host.RunFrame();
        Host.Tap(Screen(100, 0));
        Assert.Equal(1, clicks);
        Host.Tap(Screen(-100, 0));
        Assert.Equal(1, clicks);
    }
}
