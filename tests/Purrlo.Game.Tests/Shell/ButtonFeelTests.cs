/*
 * Holds and releases a button and reads its colour from the quads the renderer really drew, so
 * that a tint which is set but never reaches the screen would fail.
 */
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Game;

namespace Purrlo.Game.Tests.Shell;

public class ButtonFeelTests
{
    // The face's pieces are the ones reaching the button's top edge (the shadow sits 10 pixels lower).
    static Color Face(ShellFixture f, Button b) => f.Host.Renderer.Quads.Last(q =>
        q.Rotation == 0 && MathF.Abs(q.Position.Y + q.Size.Y - b.Node.ScreenRect.YMax) < 1 && q.Color.a > 0.5f
        && q.Position.X >= b.Node.ScreenRect.X - 1 && q.Position.X + q.Size.X <= b.Node.ScreenRect.XMax + 1).Color;

    /// <summary>
    /// Allows 0.01 per channel for rounding and leaves alpha out of the comparison.
    /// </summary>
    static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.01f && MathF.Abs(a.g - b.g) < 0.01f && MathF.Abs(a.b - b.b) < 0.01f;

    [Fact]
    public void a_button_face_darkens_while_held_and_comes_back_on_release()
    {
        using var f = new ShellFixture();
        var btn = UiKit.Button(MySceneManager.getMainCanvas()!, "btnTry", "试试", new Vector2(300, 110), UiKit.Peach, new Vector2(0, 300));
        int clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        f.Host.RunFrame();
        // The pressed look is the face colour multiplied channel by channel with the button's
        // tint.
        var pressed = UiKit.Peach * btn.PressedColor;
        Assert.True(Near(UiKit.Peach, Face(f, btn)));

        f.Host.TouchDown(0, btn.Node.ScreenCenter);
        f.Host.RunFrame();
        Assert.True(Near(pressed, Face(f, btn)));

        f.Host.TouchUp(0);
        // The click must be counted once, and only with the release.
        f.Host.RunFrames(2);
        Assert.True(Near(UiKit.Peach, Face(f, btn)));
        Assert.Equal(1, clicks);
    }
}
