using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Engine.Tests;

/// <summary>Presses and key taps that all arrive before one frame are each delivered, in order.</summary>
public class QuickInputTests : EngineTest
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void EveryTapWithinOneFrameIsAClick(int taps)
    {
        var canvas = NewCanvas();
        var btn = NewImage("btn", canvas, Vector2.Zero, new Vector2(200, 100)).AddComponent<Button>();
        int clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        Host.RunFrame();
        var centre = btn.Node.ScreenCenter;
        for (int i = 0; i < taps; i++) { Host.TouchDown(0, centre); Host.TouchUp(0); }
        Host.RunFrames(4 * taps + 2);
        Assert.Equal(taps, clicks);
    }

    [Fact]
    public void TwentyBackspacesWithinOneFrameDeleteTwentyCharacters()
    {
        var canvas = NewCanvas();
        var n = NewImage("input", canvas, Vector2.Zero, new Vector2(400, 80));
        var label = new Node("Text", n) { Size = new Vector2(380, 60) }.AddComponent<Label>();
        var input = n.AddComponent<TextInput>();
        input.TextComponent = label;
        Host.Click(n);
        Host.TypeText(new string('猫', 22));
        Host.RunFrame();
        Host.PressBackspace(20);
        Host.RunFrame();
        Assert.Equal("猫猫", input.Text);
    }
}
