/*
 * Checks which UI node receives a pointer at a given point, through overlap, sibling order, sprite
 * alpha, parent transforms and masks, and what that node's listeners are then told. A test builds
 * images under a canvas, then either sends taps or touches through Host and compares the log its
 * listeners filled, or asks Ui.RaycastTop directly. Points go through Screen as offsets from the
 * canvas centre, and images are centred on their position, so a 200-wide image at x = 50 covers
 * -50 to 150.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Engine.Tests;

public class HitTestTests : EngineTest
{
    /// <summary>
    /// The listener writes the node's name into the caller's log as clicks arrive, so comparing the
    /// list checks both who was hit and in what order.
    /// </summary>
    private static Button AddButton(Node n, List<string> log)
    {
        var b = n.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(n.Name));
        return b;
    }

    [Fact]
    public void TopmostWidgetWinsAndSiblingOrderDecides()
    {
        var log = new List<string>();
        var canvas = NewCanvas();
        var a = NewImage("a", canvas, Vector2.Zero, new Vector2(200, 200));
        // a covers x from -100 to 100 and b from -50 to 150, so they share x = 0 while -90 lies in
        // a alone.
        var b = NewImage("b", canvas, new Vector2(50, 0), new Vector2(200, 200));
        AddButton(a, log);
        AddButton(b, log);
        Host.RunFrame();
        Host.Tap(Screen(0, 0));   // both cover it; b is later, so on top
        Host.Tap(Screen(-90, 0)); // only a
        // Moving a to the end gives it index 1 and puts it above b, so the same point now yields
        // a.
        a.SetAsLastSibling();
        Host.Tap(Screen(0, 0));
        Assert.Equal(["b", "a", "a"], log);
        Assert.Equal(1, a.SiblingIndex);
    }

    [Fact]
    public void ChildOfEarlierSiblingIsBelowLaterSibling_AndDeeperChildIsAboveItsParent()
    {
        var log = new List<string>();
        var canvas = NewCanvas();
        var panel = NewImage("panel", canvas, Vector2.Zero, new Vector2(400, 400));
        var child = NewImage("child", panel, Vector2.Zero, new Vector2(100, 100));
        AddButton(panel, log);
        AddButton(child, log);
        Host.Tap(Screen(0, 0));
        // cover spans ±25 and child ±50, so the tap at (40, 40) misses cover and reaches child,
        // although cover's branch comes later.
        var cover = NewImage("cover", canvas, Vector2.Zero, new Vector2(50, 50));
        AddButton(cover, log);
        Host.Tap(Screen(0, 0));
        Host.Tap(Screen(40, 40));
        Assert.Equal(["child", "cover", "child"], log);
    }

    [Fact]
    public void RaycastTargetOffPassesThroughAndBlockerSwallows()
    {
        var log = new List<string>();
        var canvas = NewCanvas();
        var btn = NewImage("btn", canvas, Vector2.Zero, new Vector2(200, 200));
        AddButton(btn, log);
        // overlay has the canvas's full size and no Button, so once it is a raycast target it
        // takes the tap and no name is logged.
        var overlay = NewImage("overlay", canvas, Vector2.Zero, new Vector2(1080, 1920));
        overlay.GetComponent<Image>()!.RaycastTarget = false;
        Host.Tap(Screen(0, 0));
        Assert.Equal(["btn"], log);

        overlay.GetComponent<Image>()!.RaycastTarget = true; // now a blocker
        Host.Tap(Screen(0, 0));
        Assert.Equal(["btn"], log);
        overlay.SetActive(false);
        Host.Tap(Screen(0, 0));
        Assert.Equal(["btn", "btn"], log);
    }

    /// <summary>
    /// The 100-wide image shows four columns of 25 units. x = -25 is 0.25 across, on the edge
    /// between columns 0 and 1, both transparent; x = 25 is 0.75 across, where opaque column 3
    /// begins. y = 49 stays just inside the top edge at 50.
    /// </summary>
    [Theory]
    [InlineData(-25, 0, false)]  // left half transparent
    [InlineData(25, 0, true)]    // right half opaque
    [InlineData(25, 49, true)]
    public void AlphaThresholdUsesSpritePixels(float x, float y, bool hits)
    {
        // 4x2 texture: left two columns alpha 0, right two alpha 255.
        var tex = new Texture2D(4, 2);
        for (int py = 0; py < 2; py++)
            for (int px = 2; px < 4; px++) tex.SetPixel(px, py, Color.White);
        var canvas = NewCanvas();
        var n = NewImage("img", canvas, Vector2.Zero, new Vector2(100, 100));
        var img = n.GetComponent<Image>()!;
        img.Sprite = Sprite.FromTexture(tex);
        img.AlphaHitTestMinimumThreshold = 0.5f;
        Host.RunFrame();
        Assert.Equal(hits, Ui.RaycastTop(Screen(x, y)) == img);
        // With a threshold of 0 the transparent half counts as a hit too, so the three points all
        // give img.
        img.AlphaHitTestMinimumThreshold = 0;
        Assert.Same(img, Ui.RaycastTop(Screen(x, y)));
    }

    [Fact]
    public void RotatedAndScaledParentsAreHonoured()
    {
        var canvas = NewCanvas();
        var parent = new Node("p", canvas) { LocalRotation = 90, LocalScale = new Vector3(2, 2, 1) };
        var n = NewImage("img", parent, new Vector2(50, 0), new Vector2(20, 10));
        // Local (50,0) under a 90° turn and 2x scale lands at (0,100) from the canvas centre; the 20x10 rect becomes 20 wide, 40 tall.
        Assert.Equal(new Vector3(540, 1060, 0), n.Position);
        // The rect spans x -10 to 10 and y 80 to 120. Without the turn it would be 40 wide and 20
        // tall, and both results would flip: y = 118 would miss and x = 15 would hit.
        Assert.NotNull(Ui.RaycastTop(Screen(0, 118)));
        Assert.Null(Ui.RaycastTop(Screen(15, 100)));
        // A world position at the parent's own origin has to be converted back through its turn
        // and scale, which gives local (0, 0).
        n.Position = new Vector3(540, 960, 0);
        Assert.Equal(0, n.LocalPosition.X, 4);
        Assert.Equal(0, n.LocalPosition.Y, 4);
    }

    [Fact]
    public void MaskClipsHitsOutsideItsRectangle()
    {
        var canvas = NewCanvas();
        var view = new Node("view", canvas) { Size = new Vector2(100, 100) };
        view.AddComponent<RectMask>();
        var inner = NewImage("inner", view, Vector2.Zero, new Vector2(400, 400));
        Assert.NotNull(Ui.RaycastTop(Screen(0, 0)));
        // x = 150 is within inner's ±200 but beyond the view's ±50, so it is the mask that rejects
        // it.
        Assert.Null(Ui.RaycastTop(Screen(150, 0)));
        Host.RunFrame();
        // Depth 0 after the frame means the mask's clip was popped again. view has no image, so
        // the single quad is inner's.
        Assert.Equal(0, Host.Renderer.ClipDepth);
        Assert.Single(Host.Renderer.Quads);
    }

    [Fact]
    public void PointerHandlerGetsPressReleaseAndClickWithPosition()
    {
        var canvas = NewCanvas();
        var n = NewImage("pad", canvas, Vector2.Zero, new Vector2(300, 300));
        var h = n.AddComponent<PointerHandler>();
        var events = new List<string>();
        h.OnPointerDown.AddListener(e => events.Add($"down {e.Position}"));
        h.OnPointerUp.AddListener(e => events.Add($"up {e.Position}"));
        h.OnPointerClick.AddListener(e => events.Add("click"));
        Host.TouchDown(0, Screen(10, 20));
        Host.RunFrame();
        // TouchUp is given no position, so the up event reports the last move, (12, 22), and not
        // the press point.
        Host.TouchMove(0, Screen(12, 22));
        Host.RunFrame();
        Host.TouchUp(0);
        Host.RunFrame();
        Assert.Equal([$"down {Screen(10, 20)}", $"up {Screen(12, 22)}", "click"], events);

        // Released outside: up but no click.
        events.Clear();
        Host.TouchDown(0, Screen(0, 0));
        Host.RunFrame();
        // 400 is past the pad's edge at 150. The pressed node still gets the up, but a click needs
        // the release to be over it.
        Host.TouchMove(0, Screen(400, 0));
        Host.RunFrame();
        Host.TouchUp(0);
        Host.RunFrame();
        Assert.Equal([$"down {Screen(0, 0)}", $"up {Screen(400, 0)}"], events);
    }

    [Fact]
    public void NonInteractableButtonIgnoresClicks()
    {
        var log = new List<string>();
        var canvas = NewCanvas();
        var n = NewImage("b", canvas, Vector2.Zero, new Vector2(100, 100));
        var b = AddButton(n, log);
        b.Interactable = false;
        // Both clicks go to the same node; the single entry comes from the second, after
        // Interactable is back on.
        Host.Click(n);
        b.Interactable = true;
        Host.Click(n);
        Assert.Equal(["b"], log);
    }
}
