/*
 * Drives input fields, toggles, scroll views and images through the headless host as a player
 * would, then checks component state and the quads handed to the renderer. Factory methods build
 * the nodes; the tests send touches, wheel steps or text through Host and run frames so that the
 * engine takes them in. Positions are in canvas units with the origin at the centre and y upwards,
 * and Screen turns them into the coordinates Host expects. The second class covers polygon areas,
 * filled, sliced and trimmed sprites, and cloned toggle groups.
 */
using System.Text;
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Engine.Tests;

public class ControlTests : EngineTest
{
    private (TextInput input, Label text) NewInput(Node canvas, Vector2 at)
    {
        var n = NewImage("input", canvas, at, new Vector2(400, 80));
        var textNode = new Node("Text", n) { Size = new Vector2(380, 60) };
        var label = textNode.AddComponent<Label>();
        // Takes the text out of hit testing, so that it does not catch clicks meant for the input
        // field around it.
        label.RaycastTarget = false;
        var ph = new Node("Placeholder", n) { Size = new Vector2(380, 60) }.AddComponent<Label>();
        ph.Text = "请输入";
        var input = n.AddComponent<TextInput>();
        input.TextComponent = label;
        input.Placeholder = ph;
        return (input, label);
    }

    /// <summary>
    /// A limit of 0 means no limit. Digits are 0 to 9 alone: the full-width ４ is dropped, although
    /// char.IsDigit would accept it. Filtering comes before the limit, so in 1a2b3c4d5 the letters
    /// use up no places and 1234 remains.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "小白a1", "小白a1")]
    [InlineData(true, 0, "12ab3４", "123")]
    [InlineData(false, 3, "abcdef", "abc")]
    [InlineData(true, 4, "1a2b3c4d5", "1234")]
    public void TypedTextIsFilteredAndLimited(bool digits, int limit, string typed, string expected)
    {
        var canvas = NewCanvas();
        var (input, label) = NewInput(canvas, Vector2.Zero);
        input.DigitsOnly = digits;
        input.CharacterLimit = limit;
        var changes = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        Host.Click(input.Node);
        Assert.True(input.IsFocused);
        Host.TypeText(typed);
        Host.RunFrame();
        Assert.Equal(expected, input.Text);
        Assert.Equal(expected, label.Text);
        // The typed string is reported as one change, with the text already filtered and cut, not
        // as one change per character.
        Assert.Equal([expected], changes);
        Assert.False(input.Placeholder!.Enabled);
    }

    [Fact]
    public void BackspaceSubmitAndTappingElsewhereEndTheEdit()
    {
        var canvas = NewCanvas();
        var (input, _) = NewInput(canvas, new Vector2(0, 300));
        var ends = new List<string>();
        input.OnEndEdit.AddListener(ends.Add);
        Host.Click(input.Node);
        Host.TypeText("猫咪");
        Host.PressBackspace();
        Host.RunFrame();
        Assert.Equal("猫", input.Text);
        Host.PressEnter();
        Host.RunFrame();
        Assert.False(input.IsFocused);
        Assert.Equal(["猫"], ends);

        Host.Click(input.Node);
        // Focusing again keeps the old text and typing appends to it, so the second edit ends with
        // 猫x.
        Host.TypeText("x");
        Host.RunFrame();
        Host.Tap(Screen(0, -500)); // empty space
        Assert.False(input.IsFocused);
        Assert.Equal(["猫", "猫x"], ends);
        // Without focus the field must ignore typing, so the text stays as the last edit left it.
        Host.TypeText("ignored");
        Host.RunFrame();
        Assert.Equal("猫x", input.Text);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        var canvas = NewCanvas();
        var group = new Node("group", canvas).AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var n = NewImage($"t{i}", canvas, new Vector2(-300 + 300 * i, 0), new Vector2(100, 100));
            toggles[i] = n.AddComponent<Toggle>();
            // The lambda needs its own copy: a for loop has one i for all rounds, which would be 3
            // by the time the handlers run.
            int k = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add($"{k}{(on ? "+" : "-")}"));
            toggles[i].Group = group;
        }
        toggles[0].IsOn = true;
        Host.Click(toggles[2].Node);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Host.Click(toggles[2].Node); // the last one on stays on
        Assert.True(toggles[2].IsOn);
        // The toggle that gives way reports before the one that was clicked. The second click on
        // toggle 2 changes nothing and so adds no entry.
        Assert.Equal(["0+", "0-", "2+"], changes);
        group.AllowSwitchOff = true;
        Host.Click(toggles[2].Node);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// The content's pivot is its top edge, so its LocalPosition.Y is the height of that edge in
    /// the view: 150 when scrolled to the top of a 300-high view. With 1000 of content, 700 can be
    /// scrolled. The button fills the first 200 units, from y 150 down to −50 at the top position.
    /// </summary>
    private (ScrollView sv, Node content, Button button) NewScroll(Node canvas)
    {
        var view = new Node("scroll", canvas) { Size = new Vector2(400, 300) };
        view.AddComponent<Image>().Color = Color.Clear; // catches drags on empty parts
        var sv = view.AddComponent<ScrollView>();
        var content = new Node("content", view) { Size = new Vector2(400, 1000), Pivot = new Vector2(0.5f, 1) };
        sv.Content = content;
        var btnNode = NewImage("btn", content, new Vector2(0, -100), new Vector2(400, 200));
        var button = btnNode.AddComponent<Button>();
        return (sv, content, button);
    }

    /// <summary>
    /// The content's top lies at 150 + (1 − n) × 700, so n = 0.5 gives 150 + 350 = 500.
    /// </summary>
    [Theory]
    [InlineData(1f, 150f)]   // content top at viewport top (y 150 in the viewport)
    [InlineData(0f, 850f)]   // content bottom at viewport bottom: top = 150 + 700
    [InlineData(0.5f, 500f)]
    public void NormalisedVerticalPositionMovesContent(float n, float contentTopY)
    {
        var canvas = NewCanvas();
        var (sv, content, _) = NewScroll(canvas);
        sv.VerticalNormalizedPosition = n;
        Assert.Equal(contentTopY, content.LocalPosition.Y, 3);
        Assert.Equal(n, sv.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void DraggingScrollsAndCancelsTheClick()
    {
        var canvas = NewCanvas();
        var (sv, content, button) = NewScroll(canvas);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        sv.Inertia = false; // the content follows the finger exactly; coasting is tested below
        sv.VerticalNormalizedPosition = 1;
        Host.RunFrame();
        // Starts on the button, so the press would be a click if the movement did not turn it into
        // a drag. Moving 200 up takes the content from 150 to 350.
        Host.Drag(Screen(0, 50), Screen(0, 250));
        Assert.Equal(0, clicks);
        Assert.Equal(350, content.LocalPosition.Y, 3);
        Assert.Equal(1 - 200f / 700, sv.VerticalNormalizedPosition, 3);

        Host.Drag(Screen(0, -100), Screen(0, -2000)); // past the top: it springs back to the end
        // The end position is checked after a second, which gives the spring time to bring the
        // content back.
        Host.RunSeconds(1);
        Assert.Equal(1, sv.VerticalNormalizedPosition, 4);
        Assert.Equal(150, content.LocalPosition.Y, 3);

        Host.Tap(Screen(0, 100)); // a tap still clicks
        Assert.Equal(1, clicks);
        Host.Tap(Screen(0, 400)); // outside the viewport: clipped
        Assert.Equal(1, clicks);
    }

    // A long list: 300-high view over 3000 of content, top at the view's top (y 150).
    private (ScrollView sv, Node content) LongScroll(Node canvas)
    {
        var (sv, content, _) = NewScroll(canvas);
        // The height must be set before the position, because the normalised value is applied to
        // the scroll range, now 3000 − 300 = 2700.
        content.Size = new Vector2(400, 3000);
        sv.VerticalNormalizedPosition = 1;
        return (sv, content);
    }

    [Fact]
    public void A_released_fling_coasts_on_slows_down_and_stops()
    {
        var canvas = NewCanvas();
        var (sv, content) = LongScroll(canvas);
        Host.RunFrame();
        // Covers 200 units in four steps, so the finger is still moving fast when it lifts; that
        // speed is what coasting starts from.
        Host.Drag(Screen(0, -100), Screen(0, 100), steps: 4);
        float atRelease = content.LocalPosition.Y;
        Assert.True(sv.Velocity.Y > 100, "the fling has speed: " + sv.Velocity.Y);
        var positions = new List<float>();
        // Records the position after each of 300 frames, so that the differences between
        // neighbours give the distance moved per frame.
        for (int i = 0; i < 300; i++) { Host.RunFrame(); positions.Add(content.LocalPosition.Y); }
        Assert.True(positions[^1] > atRelease + 50, "it coasted on: " + atRelease + " -> " + positions[^1]);
        // Ever slower, in the drag's direction, and at rest in the end.
        var steps = positions.Zip(positions.Skip(1), (a, b) => b - a).ToList();
        // The small negative allowance is for float rounding; a real step backwards would fail.
        Assert.All(steps, d => Assert.True(d >= -0.001f));
        Assert.True(steps[5] < steps[0]);
        // Compared without tolerance: the speed must reach exactly zero, not just fade towards it,
        // and the last two positions must then be equal.
        Assert.Equal(0, sv.Velocity.Y);
        Assert.Equal(positions[^1], positions[^2]);
    }

    [Fact]
    public void A_drag_past_the_end_stretches_softly_and_springs_back()
    {
        var canvas = NewCanvas();
        var (sv, content) = LongScroll(canvas);
        Host.RunFrame();
        // Pull the top down by 400 (the view is 300 high): held there before the release.
        var from = Screen(0, -100);
        Host.TouchDown(0, from);
        Host.RunFrame();
        // Moves the finger 50 units down per frame, 400 in all, and leaves it down so that the
        // stretch can be measured before any spring back.
        for (int i = 1; i <= 8; i++) { Host.TouchMove(0, from + new Vector2(0, -50 * i)); Host.RunFrame(); }
        // How far the content's top edge hangs below its resting place at 150. The upper bound
        // checked next is 300 × 0.55 = 165, well under the finger's 400.
        float pulled = 150 - content.LocalPosition.Y;
        Assert.InRange(pulled, 20, 300 * 0.55f);   // it gave way, less than the finger and never a whole view
        Host.RunFrames(10);                         // held still: stays stretched
        Assert.Equal(150 - pulled, content.LocalPosition.Y, 2);
        Host.TouchUp(0);
        Host.RunFrame();
        Host.RunSeconds(1);
        Assert.Equal(150, content.LocalPosition.Y, 3);
        Assert.Equal(1, sv.VerticalNormalizedPosition, 4);

        // Same at the bottom end, after a fling that runs into it.
        sv.VerticalNormalizedPosition = 0.02f;
        Host.RunFrame();
        // At 0.02 just 54 of the 2700 units are left below, so this 240-unit drag runs past the
        // bottom. The content must settle with its top at 150 + 2700 = 2850.
        Host.Drag(Screen(0, -120), Screen(0, 120), steps: 3);
        Host.RunSeconds(2);
        Assert.Equal(0, sv.VerticalNormalizedPosition, 4);
        Assert.Equal(150 + 2700, content.LocalPosition.Y, 2);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_and_stops_at_the_ends()
    {
        var canvas = NewCanvas();
        var (sv, content) = LongScroll(canvas);
        var (other, otherContent) = LongScroll(canvas);
        // Moves the second view to y 450 to 750, clear of the first at −150 to 150, so the pointer
        // position alone decides which list scrolls.
        other.Node.LocalPosition = new Vector3(0, 600, 0);
        Host.RunFrame();

        Host.Wheel(Screen(0, 0), -2);   // towards the player: further down the list
        Host.RunSeconds(0.5f);
        // A negative wheel step raises the content by ScrollSensitivity units, so two steps down
        // add twice that to the starting 150.
        Assert.Equal(150 + 2 * sv.ScrollSensitivity, content.LocalPosition.Y, 2);
        Assert.Equal(150, otherContent.LocalPosition.Y, 3);   // the other list is not under the pointer

        Host.Wheel(Screen(0, 0), 1);
        Host.RunSeconds(0.5f);
        Assert.Equal(150 + sv.ScrollSensitivity, content.LocalPosition.Y, 2);

        Host.Wheel(Screen(0, 0), 50);   // far past the top: stops there, no bounce
        Host.RunSeconds(0.5f);
        Assert.Equal(1, sv.VerticalNormalizedPosition, 4);
        Assert.Equal(150, content.LocalPosition.Y, 3);
        Host.Wheel(Screen(0, 0), -500);
        Host.RunSeconds(0.5f);
        Assert.Equal(0, sv.VerticalNormalizedPosition, 4);

        Host.Wheel(Screen(0, 600), -1); // now over the other one
        Host.RunSeconds(0.5f);
        Assert.Equal(150 + other.ScrollSensitivity, otherContent.LocalPosition.Y, 2);

        // Lies below both views, so neither list may move.
        Host.Wheel(Screen(0, -700), -3); // over nothing that scrolls
        Host.RunSeconds(0.5f);
        Assert.Equal(150 + other.ScrollSensitivity, otherContent.LocalPosition.Y, 2);
    }

    [Fact]
    public void The_scroll_bar_shows_the_visible_share_and_hides_when_everything_fits()
    {
        var canvas = NewCanvas();
        var (sv, content) = LongScroll(canvas);
        // The handle is a child of the view, so its position is measured from the view's centre,
        // where the track runs from 150 to −150.
        var handle = NewImage("bar", sv.Node, Vector2.Zero, new Vector2(10, 10)).GetComponent<Image>()!;
        handle.RaycastTarget = false;
        sv.ScrollBarHandle = handle;
        // Without an inset the track is the full 300 units. The handle is 300 × 300 / 3000 = 30
        // long, above the minimum of 20, so the minimum does not distort the result; its centre
        // lies 15 from either end.
        sv.ScrollBarInset = 0;
        sv.ScrollBarMinLength = 20;
        Host.RunFrame();
        Assert.True(handle.Node.ActiveSelf);
        Assert.Equal(300 * 300 / 3000f, handle.Node.Size.Y, 2);           // a tenth of the track
        Assert.Equal(150 - 15, handle.Node.LocalPosition.Y, 2);           // at the top
        sv.VerticalNormalizedPosition = 0;
        Host.RunFrame();
        Assert.Equal(-150 + 15, handle.Node.LocalPosition.Y, 2);          // at the bottom
        // 200 units of content fit in the 300-high view, so there is nothing to scroll and the
        // handle is switched off on the next frame.
        content.Size = new Vector2(400, 200);
        Host.RunFrame();
        Assert.False(handle.Node.ActiveSelf);
    }
}

/// <summary>
/// Drawing checks need a RunFrame after each change to an image, because Host.Renderer.Quads holds
/// what the latest frame drew.
/// </summary>
public class WidgetExtrasTests : EngineTest
{
    [Theory]
    [InlineData(-10, -10, true)]
    [InlineData(30, -40, true)]
    [InlineData(40, 40, false)]   // outside the triangle's slanted edge
    [InlineData(-60, 0, false)]
    public void PolygonPointsContainScreenPoints(float x, float y, bool inside)
    {
        var canvas = NewCanvas();
        var n = new Node("zone", canvas) { LocalPosition = new Vector3(100, 0, 0) };
        var poly = n.AddComponent<PolygonPoints>();
        // A right triangle whose slanted edge is the line x + y = 0. The point (30, −40) sums to
        // −10 and is inside, (40, 40) sums to 80 and is outside. The node sits at x 100, so points
        // are shifted by that much on the canvas.
        poly.SetPoints([new Vector2(-50, -50), new Vector2(50, -50), new Vector2(-50, 50)]);
        Assert.Equal(3, poly.Points.Count);
        Assert.Equal(inside, poly.ContainsScreenPoint(Screen(100 + x, y)));
        Assert.Equal(Screen(50, -50), poly.GetScreenPoints()[0]);
    }

    [Fact]
    public void FilledAndSlicedImagesDrawTheRightQuads()
    {
        var canvas = NewCanvas();
        var tex = new Texture2D(10, 10);
        var n = NewImage("bar", canvas, Vector2.Zero, new Vector2(200, 40));
        var img = n.GetComponent<Image>()!;
        img.Sprite = Sprite.FromTexture(tex);
        img.Type = ImageType.Filled;
        // A quarter of the 200-wide bar is 50, kept from the left edge at −100. The source is cut
        // in the same proportion, 2.5 of 10 texels, so the picture is cropped and not squeezed.
        img.FillAmount = 0.25f;
        Host.RunFrame();
        var q = Assert.Single(Host.Renderer.Quads);
        Assert.Equal(new Vector2(50, 40), q.Size);
        Assert.Equal(Screen(-100, -20), q.Position);
        Assert.Equal(new Rect(0, 0, 2.5f, 10), q.Source);

        img.Type = ImageType.Sliced;
        // A border of 2 on each side splits the sprite into three by three quads. Quad 0 is the
        // bottom-left corner and quad 4 the centre, which measures 200 − 4 by 40 − 4. Source rows
        // count from the top, so the bottom two start at 8.
        img.Sprite = Sprite.Create(tex, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 100, "panel", new Vector4(2, 2, 2, 2));
        Host.RunFrame();
        Assert.Equal(9, Host.Renderer.Quads.Count);
        Assert.Equal(new Vector2(2, 2), Host.Renderer.Quads[0].Size);       // bottom-left corner keeps its size
        Assert.Equal(new Rect(0, 8, 2, 2), Host.Renderer.Quads[0].Source);  // from the texture's bottom rows
        Assert.Equal(new Vector2(196, 36), Host.Renderer.Quads[4].Size);    // the centre stretches

        // A placeholder sprite has nothing to show, so the image must add no quad at all.
        img.Sprite = Sprite.Placeholder("sleep_0");
        Host.RunFrame();
        Assert.Empty(Host.Renderer.Quads);
    }

    /// <summary>
    /// A trimmed sprite (its 4 × 2 drawn part stored, at (3, 1) in a 10 × 5 frame) sizes, draws and hit-tests as
    /// its whole frame would: the quad covers only the stored part's place, a fill cuts by the whole frame, and a
    /// tap on the trimmed-off border misses. The image is 200 × 100 at the centre: 20 units a frame pixel, so the
    /// stored part spans x −40..40 and y −10..30 (frame rows 1 and 2 of 5 from the top).
    /// </summary>
    [Theory]
    [InlineData(1f, 0, -40, -10, 80, 4, 4)]      // whole
    [InlineData(0.5f, 0, -40, -10, 40, 4, 2)]    // half from the left: the cut at x 0 keeps the part's left half
    [InlineData(0.5f, 1, 0, -10, 40, 6, 2)]      // half from the right: its right half, from texel 6
    [InlineData(0.25f, 0, 0, 0, 0, 0, 0)]        // a quarter from the left ends before the stored part: nothing drawn
    public void TrimmedSpritesDrawOnlyTheirStoredPartWhereTheFrameWouldShowIt(float fill, int origin, float x, float y, float w, float srcX, float srcW)
    {
        var canvas = NewCanvas();
        var tex = new Texture2D(16, 8);
        // Makes the whole texture opaque, so that a missed hit test below comes from the trimming
        // and not from a transparent texel.
        for (int ty = 0; ty < 8; ty++)
            for (int tx = 0; tx < 16; tx++) tex.SetPixel(tx, ty, new Color(1, 1, 1, 1));
        var sprite = Sprite.CreateTrimmed(tex, new Rect(4, 2, 4, 2), new Vector2(10, 5), new Vector2(3, 1), new Vector2(0.5f, 0.5f), 100, "cat_0");
        Assert.True(sprite.IsTrimmed);
        Assert.Equal(new Vector2(10, 5), sprite.NativeSize);
        var img = NewImage("cat", canvas, Vector2.Zero, new Vector2(200, 100)).GetComponent<Image>()!;
        img.Sprite = sprite;
        // The fill is cut in frame pixels, of which the stored part covers 3 to 7. Half from the
        // left ends at 5 and keeps 2 pixels, 40 units wide, from texel 4; half from the right
        // keeps 5 to 7, from texel 6. A quarter ends at 2.5, before the part begins.
        img.Type = fill < 1 ? ImageType.Filled : ImageType.Simple;
        img.FillAmount = fill;
        img.FillOrigin = origin;
        Host.RunFrame();
        if (w == 0) Assert.Empty(Host.Renderer.Quads);
        else
        {
            var q = Assert.Single(Host.Renderer.Quads);
            Assert.Equal(new Vector2(w, 40), q.Size);
            Assert.Equal(Screen(x, y), q.Position);
            Assert.Equal(new Rect(srcX, 2, srcW, 2), q.Source);
        }

        img.Type = ImageType.Simple;
        // Turns on the per-pixel test. The stored texels have alpha 1 and pass; (0, −30) falls in
        // frame row 4 and (−90, 10) in column 0, both outside the stored part.
        img.AlphaHitTestMinimumThreshold = 0.5f;
        Assert.True(img.HitTest(Screen(0, 10)));     // inside the stored part
        Assert.False(img.HitTest(Screen(0, -30)));   // the frame's lower rows were trimmed off
        Assert.False(img.HitTest(Screen(-90, 10)));  // and its left columns
    }

    [Fact]
    public void TrimmedAtlasSpritesMustFitTheirFrameAndCannotBeSliced()
    {
        var tex = new Texture2D(8, 8);
        SpriteAtlas Parse(string sprite) => SpriteAtlas.Parse(Encoding.UTF8.GetBytes("{\"name\":\"x\",\"sprites\":[" + sprite + "]}"), tex);
        // Fits exactly: 5 + 4 = 9 across and 3 + 3 = 6 down.
        var ok = Parse("{\"name\":\"a\",\"x\":1,\"y\":1,\"w\":4,\"h\":3,\"fw\":9,\"fh\":6,\"ox\":5,\"oy\":3}").GetSprite("a")!;
        Assert.Equal((new Vector2(9, 6), new Vector2(5, 3), new Rect(1, 1, 4, 3)), (ok.FrameSize, ok.TrimOffset, ok.Rect));
        // One pixel too far to the right: 6 + 4 = 10 in a frame 9 wide.
        Assert.Throws<FormatException>(() => Parse("{\"name\":\"a\",\"x\":1,\"y\":1,\"w\":4,\"h\":3,\"fw\":9,\"fh\":6,\"ox\":6,\"oy\":0}"));
        // The offsets fit here, so the border is the reason for the refusal.
        Assert.Throws<FormatException>(() => Parse("{\"name\":\"a\",\"x\":1,\"y\":1,\"w\":4,\"h\":3,\"fw\":9,\"fh\":6,\"ox\":0,\"oy\":0,\"border\":[1,1,1,1]}"));
    }

    [Fact]
    public void ClonedToggleGroupKeepsItsOwnToggles()
    {
        var canvas = NewCanvas();
        var panel = new Node("panel", canvas);
        var group = panel.AddComponent<ToggleGroup>();
        var a = NewImage("a", panel, Vector2.Zero, new Vector2(10, 10)).AddComponent<Toggle>();
        var b = NewImage("b", panel, Vector2.Zero, new Vector2(10, 10)).AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        var copy = Node.Instantiate(panel, canvas);
        var cg = copy.GetComponent<ToggleGroup>()!;
        // Two in each group: the copy must hold its own toggles, and cloning must not register
        // them with the original as well.
        Assert.Equal(2, cg.Toggles.Count);
        Assert.All(cg.Toggles, t => Assert.True(t.Node.IsChildOf(copy)));
        Assert.Equal(2, group.Toggles.Count);
        // Switching b on in the copy must turn off the copied a, which came over switched on, and
        // leave the original a alone.
        copy.Find("b")!.GetComponent<Toggle>()!.IsOn = true;
        Assert.False(copy.Find("a")!.GetComponent<Toggle>()!.IsOn);
        Assert.True(a.IsOn); // the original group is untouched
    }
}
