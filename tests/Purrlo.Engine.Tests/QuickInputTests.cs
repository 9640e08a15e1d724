/*
 * Feeds touches, typed text and key presses to a headless host and checks how buttons, panels and
 * text inputs respond. Each test builds its nodes on a fresh canvas, queues input through Host,
 * runs frames so that the input is handled, and only then asserts. Panel and NewInput build the
 * node trees that several tests share. Click counts and a list of closed panel names record what
 * happened and in what order.
 */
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
        // Allows four frames per tap plus two, so 6 frames for one tap and 22 for five. The taps
        // are queued together, but the test leaves open how many frames their delivery takes.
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
        // 22 characters less 20 deletions leave the two asserted below. The text gets a frame of
        // its own, so it is in the field before the backspaces arrive.
        Host.TypeText(new string('猫', 22));
        Host.RunFrame();
        Host.PressBackspace(20);
        Host.RunFrame();
        Assert.Equal("猫猫", input.Text);
    }
}

public class EscapeTests : EngineTest
{
    /// <summary>
    /// Closing a panel adds its name to the caller's list and deactivates the panel, so the list
    /// gives the closing order and the next Escape can reach what lay beneath. The returned list is
    /// the one passed in.
    /// </summary>
    private (Node panel, List<string> closed) Panel(Node canvas, string name, List<string> closed, bool marked = true)
    {
        var panel = NewImage(name, canvas, Vector2.Zero, new Vector2(800, 800));
        var close = NewImage("btnClose", panel, new Vector2(340, 340), new Vector2(96, 96)).AddComponent<Button>();
        close.ClosesOnEscape = marked;
        close.OnClick.AddListener(() => { closed.Add(name); panel.SetActive(false); });
        return (panel, closed);
    }

    [Fact]
    public void EscapeClosesTheTopmostReachablePanelOnly()
    {
        var canvas = NewCanvas();
        var closed = new List<string>();
        Panel(canvas, "under", closed);
        // Same place and size as the first panel, so this later sibling covers it and the first
        // Escape must reach only this one.
        Panel(canvas, "over", closed);
        Host.RunFrame();

        Host.PressEscape();
        Host.RunFrame();
        Assert.Equal(["over"], closed);
        Host.PressEscape();
        Host.RunFrame();
        Assert.Equal(["over", "under"], closed);
        Host.PressEscape();   // nothing left to close: nothing happens, and the game goes on
        Host.RunFrame();
        Assert.Equal(["over", "under"], closed);
        Assert.False(EngineRuntime.Current.QuitRequested);
    }

    [Fact]
    public void EscapeLeavesAPanelUnderABlockerOrWithoutAMarkedButtonAlone()
    {
        var canvas = NewCanvas();
        var closed = new List<string>();
        Panel(canvas, "plain", closed, marked: false);
        var (covered, _) = Panel(canvas, "covered", closed);
        // Created last and larger than both panels, so it lies over the marked close button. It
        // has no button itself, so Escape finds nothing to close.
        var blocker = NewImage("blocker", canvas, Vector2.Zero, new Vector2(1080, 1920));
        Host.RunFrame();
        Host.PressEscape();
        Host.RunFrame();
        Assert.Empty(closed);

        blocker.SetActive(false);
        Host.PressEscape();
        Host.RunFrame();
        Assert.Equal(["covered"], closed);
        Assert.False(covered.ActiveSelf);
    }
}

public class TextInputLookTests : EngineTest
{
    private (TextInput input, Label label) NewInput()
    {
        var canvas = NewCanvas();
        var n = NewImage("input", canvas, Vector2.Zero, new Vector2(400, 80));
        var label = new Node("Text", n) { Size = new Vector2(380, 60) }.AddComponent<Label>();
        // The tests below count on this size: each full-width character takes 30 pixels.
        label.FontSize = 30;
        label.Alignment = TextAnchor.MiddleLeft;
        var input = n.AddComponent<TextInput>();
        input.TextComponent = label;
        return (input, label);
    }

    [Fact]
    public void AFocusedInputShowsABlinkingCaretAfterTheTextAndAFocusMark()
    {
        var (input, label) = NewInput();
        Host.RunFrame();
        Assert.False(input.CaretVisible);
        Assert.False(input.FocusMarkVisible);

        Host.Click(input.Node);
        Host.TypeText("小白");
        Host.RunFrame();
        Assert.True(input.CaretVisible);
        Assert.True(input.FocusMarkVisible);
        var caret = input.Node.Find("caret")!;
        Assert.Equal(label.Node.ScreenRect.X + 60 + 2, caret.ScreenCenter.X, 1); // just after two 30-pixel characters

        // Eight steps of 0.3 s add 2.4 s of real time, and the set reaches two entries only if the
        // caret was seen both shown and hidden.
        var seen = new HashSet<bool>();
        for (int i = 0; i < 8; i++) { Host.AdvanceRealtime(0.3); Host.RunFrame(); seen.Add(input.CaretVisible); }
        Assert.Equal(2, seen.Count); // it blinks

        Host.TouchDown(0, new Vector2(20, 20));   // a tap elsewhere leaves the field
        Host.TouchUp(0);
        Host.RunFrames(3);
        Assert.False(input.IsFocused);
        Assert.False(input.CaretVisible);
        Assert.False(input.FocusMarkVisible);
    }

    [Fact]
    public void TextWiderThanTheFieldStaysOnOneLineAndScrollsToItsEnd()
    {
        var (input, label) = NewInput();
        Host.Click(input.Node);
        // Twenty characters of 30 pixels make 600, well past the label's 380, so the text must
        // overflow.
        Host.TypeText(new string('猫', 20));
        Host.RunFrame();
        Assert.Equal(1, label.LineCount);
        Assert.Equal(TextAnchor.MiddleRight, label.Alignment);     // the end, where typing goes, is in view
        Assert.NotNull(input.Node.GetComponent<RectMask>());       // and the rest is clipped to the field
        Assert.InRange(input.Node.Find("caret")!.ScreenCenter.X, input.Node.ScreenRect.X, input.Node.ScreenRect.XMax);
        Host.PressEnter();
        Host.RunFrame();
        Assert.Equal(TextAnchor.MiddleLeft, label.Alignment);      // left: its start shows again
    }
}
