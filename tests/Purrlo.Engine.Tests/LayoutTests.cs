/*
 * Checks the sizes and positions that layout groups, size fitters and parent stretching give to
 * nodes. A test builds a small tree, sets up the layout components and then runs layout, either
 * with Ui.ForceLayout or as part of a whole Host.RunFrame; results are read after that call.
 * InParent turns the outcome into top-left coordinates, so the expected numbers can be worked out
 * from padding, spacing and cell sizes.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Engine.Tests;

public class LayoutTests : EngineTest
{
    private static Node Box(string name, Node parent, float w, float h) => new(name, parent) { Size = new Vector2(w, h) };

    /// <summary>Child rectangle relative to the parent's top-left corner (x right, y down).</summary>
    private static (float x, float y, float w, float h) InParent(Node c)
    {
        // Local y points up, so the child's top edge is its position plus (1 - Pivot.Y) of its
        // height, and the distance down is taken from the parent's YMax. For pivot (0, 1) this
        // comes to left = x - pr.X and top = pr.YMax - y. Rounding to three decimals keeps float
        // noise out of the exact tuple comparison. Scale and rotation are not taken into account,
        // and the child must have a parent.
        var p = c.Parent!;
        var pr = p.LocalRect;
        float left = c.LocalPosition.X - c.Pivot.X * c.Size.X - pr.X;
        float top = pr.YMax - (c.LocalPosition.Y + (1 - c.Pivot.Y) * c.Size.Y);
        return (MathF.Round(left, 3), MathF.Round(top, 3), c.Size.X, c.Size.Y);
    }

    [Fact]
    public void VerticalGroupStacksActiveChildrenWithPaddingSpacingAndAlignment()
    {
        var canvas = NewCanvas();
        var g = Box("g", canvas, 300, 500);
        var v = g.AddComponent<VerticalLayoutGroup>();
        v.Padding = new Padding(10, 20, 5, 0);
        v.Spacing = 4;
        v.ChildAlignment = TextAnchor.UpperCenter;
        var a = Box("a", g, 100, 50);
        var hidden = Box("hidden", g, 100, 50);
        // Were the hidden box counted, b would start at 5 + 50 + 4 + 50 + 4 = 113 and not at 5 +
        // 50 + 4 = 59.
        hidden.SetActive(false);
        var b = Box("b", g, 60, 30);
        // With a corner pivot the group has to set a different LocalPosition to put b's rectangle
        // in the same place.
        b.Pivot = new Vector2(0, 1);
        Ui.ForceLayout();
        // inner width 270 from x=10: a centred at 10 + 85, b at 10 + 105
        Assert.Equal((95f, 5f, 100f, 50f), InParent(a));
        Assert.Equal((115f, 59f, 60f, 30f), InParent(b));
    }

    [Fact]
    public void HorizontalGroupControlsAndExpandsChildren()
    {
        var canvas = NewCanvas();
        var g = Box("g", canvas, 330, 100);
        var h = g.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.ChildControlWidth = true;
        h.ChildControlHeight = true;
        // Both children start at 0 × 0, so the sizes found later come from the group, which takes
        // the widths from LayoutElement. No expand flag is set here, so sharing out the spare
        // width is its default.
        var a = Box("a", g, 0, 0);
        a.AddComponent<LayoutElement>().PreferredWidth = 100;
        var b = Box("b", g, 0, 0);
        b.AddComponent<LayoutElement>().PreferredWidth = 200;
        Ui.ForceLayout();
        // 300 + 10 spacing leaves 20, split between the two; heights fill the group.
        Assert.Equal((0f, 0f, 110f, 100f), InParent(a));
        Assert.Equal((120f, 0f, 210f, 100f), InParent(b));
    }

    [Fact]
    public void GridPlacesCellsRowByRowAndFitsContent()
    {
        var canvas = NewCanvas();
        var g = Box("g", canvas, 1000, 10);
        g.Pivot = new Vector2(0.5f, 1);
        var grid = g.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 20);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // A width of 1000 has room for nine 100-wide cells with gaps of 10. The constraint holds
        // the grid to three, so five cells make two rows, 2 × 50 + 20 = 120 high.
        grid.ConstraintCount = 3;
        var fit = g.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => Box($"c{i}", g, 1, 1)).ToArray();
        Ui.ForceLayout();
        Assert.Equal(new Vector2(1000, 120), g.Size);
        Assert.Equal((0f, 0f, 100f, 50f), InParent(cells[0]));
        Assert.Equal((220f, 0f, 100f, 50f), InParent(cells[2]));
        // Index 4 is column 1, row 1: x = 100 + 10, y = 50 + 20. Its own 1 × 1 size gives way to
        // the cell size.
        Assert.Equal((110f, 70f, 100f, 50f), InParent(cells[4]));
    }

    [Fact]
    public void ContentSizeFitterTakesLabelSize()
    {
        var canvas = NewCanvas();
        var n = Box("t", canvas, 500, 10);
        var l = n.AddComponent<Label>();
        l.FontSize = 20;
        l.Text = "ab猫猫";
        var fit = n.AddComponent<ContentSizeFitter>();
        // The node starts too wide (500) and too low (10), so the fitter has to shrink one axis
        // and grow the other.
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        Ui.ForceLayout();
        // 2 × 0.55 × 20 + 2 × 20 = 62 wide, one line of 1.2 × 20 high
        Assert.Equal(62, n.Size.X, 3);
        Assert.Equal(24, n.Size.Y, 3);
    }

    [Fact]
    public void ScrollContentGrowsWithWrappedLabels()
    {
        var canvas = NewCanvas();
        var content = Box("content", canvas, 200, 0);
        content.Pivot = new Vector2(0.5f, 1);
        var v = content.AddComponent<VerticalLayoutGroup>();
        // A label's line count depends on its width, so the rows need the group's 200 before their
        // heights mean anything; the fitter then arrives at 24 + 24 + 48 = 96.
        v.ChildControlWidth = true;
        v.ChildControlHeight = true;
        v.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
        {
            var row = Box($"row{i}", content, 0, 0);
            var l = row.AddComponent<Label>();
            l.FontSize = 20;
            l.Text = new string('猫', 5 * (i + 1)); // 100, 200, 300 px wide: 1, 1, 2 lines at 200
        }
        Host.RunFrame();
        Assert.Equal(4 * 24, content.Size.Y, 3);
        Assert.Equal(200, content.GetChild(2).Size.X, 3);
        Assert.Equal(48, content.GetChild(2).Size.Y, 3);
    }

    [Fact]
    public void StretchFillsParentWithMargins()
    {
        var canvas = NewCanvas();
        var panel = new Node("panel", canvas);
        panel.StretchToParent(10, 20, 30, 40);
        Host.RunFrame();
        // On the 1080 × 1920 canvas the margins leave 1080 - 10 - 30 = 1040 by 1920 - 20 - 40 =
        // 1860, and the first two become the rectangle's origin.
        Assert.Equal(new Rect(10, 20, 1040, 1860), panel.ScreenRect);
    }
}
