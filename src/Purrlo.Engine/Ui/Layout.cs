/*
 * Gives UI nodes their sizes and positions in one pass per root. Layout.UpdateAll walks the active
 * scene's roots, then the DontDestroyOnLoad ones, and for each runs three walks: Stretch from
 * parent to child, Fit from child to parent, Arrange from parent to child. Fit asks
 * GetPreferredSize how large a node wants to be, which may recurse into a group's Preferred, while
 * Arrange lets each group set its children's size and position through Place. The runtime's
 * LayoutChanged flag, when raised during these walks, triggers one more Fit and Arrange. Groups
 * hold only settings, so every pass measures the children afresh.
 */
using System.Numerics;

namespace Purrlo.Engine;

/// <summary>Inner margins of a layout group.</summary>
public struct Padding
{
    public float Left, Right, Top, Bottom;
    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes a layout uses for this node, or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>
    /// Read only by Participates, and only while this component is enabled; the node then takes no
    /// space and is not moved by its parent's group.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>Negative = not set.</summary>
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
}

/// <summary>Base of the layout groups: places the active children inside the padded rectangle.</summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// The result includes the group's own padding, so a fitter can assign it to the node directly.
    /// </summary>
    internal abstract float Preferred(int axis);
    /// <summary>
    /// Reads Node.Size as given and changes only the children, so the node's own size must be
    /// settled before the call.
    /// </summary>
    internal abstract void Arrange();

    internal static bool Participates(Node c)
    {
        if (!c.ActiveInHierarchy) return false;
        var le = c.GetComponent<LayoutElement>();
        return le == null || !le.Enabled || !le.IgnoreLayout;
    }

    internal static float AlignFactorX(TextAnchor a) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    /// <summary>0 = top, 0.5 = middle, 1 = bottom.</summary>
    internal static float AlignFactorY(TextAnchor a) => a switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    /// <summary>Puts a child's rectangle with its top-left corner at (x, y) measured from the parent's top-left (y down).</summary>
    internal void Place(Node child, float x, float yDown, float w, float h)
    {
        child.Size = new Vector2(w, h);
        var pr = Node.LocalRect;
        // Local y grows upwards, so the top edge is YMax and a distance down is subtracted from
        // it.
        float left = pr.X + x, top = pr.YMax - yDown;
        var p = child.LocalPosition;
        // LocalPosition is where the pivot goes, so the corner is shifted by the pivot's share of
        // the scaled size. With left = -200, w = 100, pivot X 0.5 and scale 1, x becomes -150.
        // Pivot Y counts from the bottom, hence 1 - Pivot.Y. Z is kept.
        child.LocalPosition = new Vector3(left + child.Pivot.X * w * child.LocalScale.X, top - (1 - child.Pivot.Y) * h * child.LocalScale.Y, p.Z);
    }
}

/// <summary>Stacks children top to bottom (or left to right for <see cref="HorizontalLayoutGroup"/>).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Sets children's width (vertical group) to the inner width, or to their preferred width when not expanding.</summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    internal abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// A controlled axis is measured from the child's content; otherwise the child's current size
    /// is taken, and Arrange hands that same size back to Place.
    /// </summary>
    private float ChildSize(Node c, int axis) =>
        Controls(axis) ? Layout.GetPreferredSize(c, axis) : (axis == 0 ? c.Size.X : c.Size.Y);

    internal override float Preferred(int axis)
    {
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float total = 0, max = 0;
        int n = 0;
        var ch = Node._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i];
            if (!Participates(c)) continue;
            float s = ChildSize(c, axis);
            total += s;
            max = MathF.Max(max, s);
            n++;
        }
        // Sizes add up along the main axis, with gaps only between children; across it the largest
        // child decides. Heights 30 and 50 with spacing 5 and vertical padding 10 give 95 in a
        // vertical group.
        if (axis == MainAxis) return pad + total + (n > 1 ? Spacing * (n - 1) : 0);
        return pad + max;
    }

    internal override void Arrange()
    {
        int main = MainAxis, cross = 1 - main;
        var size = Node.Size;
        float innerMain = (main == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        float innerCross = (cross == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        var ch = Node._children;
        int n = 0;
        float total = 0;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!Participates(ch[i])) continue;
            total += ChildSize(ch[i], main);
            n++;
        }
        // Must come before the gap sum and the division by n below.
        if (n == 0) return;
        total += Spacing * (n - 1);
        float extra = 0;
        // Free space is shared equally on top of each child's own size. Children of 80 and 100
        // with spacing 20 in 300 total 200, so each gains 50 and they become 130 and 150. Children
        // that overflow are not shrunk.
        if (Controls(main) && Expands(main) && total < innerMain) extra = (innerMain - total) / n;
        float used = total + extra * n;
        float alignMain = main == 0 ? AlignFactorX(ChildAlignment) : AlignFactorY(ChildAlignment);
        float alignCross = cross == 0 ? AlignFactorX(ChildAlignment) : AlignFactorY(ChildAlignment);
        // Zero once the extra has filled the space. Otherwise the block moves as a whole: 200 used
        // of 300 starts at 50 when centred. On overflow the value is negative, so 400 in 300
        // starts at -50 and sticks out equally at both ends.
        float pos = (innerMain - used) * alignMain;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i];
            if (!Participates(c)) continue;
            float m = ChildSize(c, main) + extra;
            // Across the main axis a controlled child fills the inner size when expanding, or else
            // takes its preferred size capped at the inner size; an uncontrolled child keeps its
            // size even if it overflows.
            float cs = Controls(cross)
                ? (Expands(cross) ? innerCross : MathF.Min(Layout.GetPreferredSize(c, cross), innerCross))
                : (cross == 0 ? c.Size.X : c.Size.Y);
            float crossPos = (innerCross - cs) * alignCross;
            if (main == 1) Place(c, Padding.Left + crossPos, Padding.Top + pos, cs, m);
            else Place(c, Padding.Left + pos, Padding.Top + crossPos, m, cs);
            pos += m + Spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    internal override int MainAxis => 1;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    internal override int MainAxis => 0;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Used only by the two fixed constraints; values below 1 count as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    private int Count()
    {
        int n = 0;
        foreach (var c in Node._children) if (Participates(c)) n++;
        return n;
    }

    private int Columns(int n)
    {
        // Math.Clamp below throws when its maximum is less than its minimum, which n = 0 would
        // cause. Returning 1 also keeps the callers' division by the column count valid.
        if (n == 0) return 1;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, ConstraintCount);
            // Division rounded up: 7 children in 3 rows need (7 + 2) / 3 = 3 columns. The count is
            // an upper limit on rows, since 4 children get 2 columns and so fill only 2 rows.
            case GridConstraint.FixedRowCount: return Math.Max(1, (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
            default:
                float inner = Node.Size.X - Padding.Horizontal;
                // The last column needs no gap after it, so one gap is added to the width before
                // dividing: 320 wide with cells of 100 and spacing 10 gives 330 / 110 = 3. The
                // small addend stops a rounding error from flooring an exact fit to one column
                // fewer.
                int cols = (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X));
                return Math.Clamp(cols, 1, n);
        }
    }

    internal override float Preferred(int axis)
    {
        int n = Count();
        int cols = Columns(n);
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        if (axis == 0)
        {
            // A fixed column count may exceed the number of children, and only columns in use add
            // width. An empty grid still reports one cell of width, but no rows of height.
            int c = Math.Min(cols, Math.Max(n, 1));
            return Padding.Horizontal + c * CellSize.X + Math.Max(0, c - 1) * Spacing.X;
        }
        return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    internal override void Arrange()
    {
        int n = Count();
        if (n == 0) return;
        int cols = Columns(n);
        int rows = (n + cols - 1) / cols;
        int usedCols = Math.Min(cols, n);
        float w = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        float h = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // The block of used columns and rows is aligned as a whole, so a part-filled last row
        // still starts at x0 and is not centred by itself.
        float x0 = Padding.Left + (Node.Size.X - Padding.Horizontal - w) * AlignFactorX(ChildAlignment);
        float y0 = Padding.Top + (Node.Size.Y - Padding.Vertical - h) * AlignFactorY(ChildAlignment);
        int i = 0;
        foreach (var c in Node._children)
        {
            if (!Participates(c)) continue;
            // i counts only participating children, so skipped ones leave no empty cell. With 3
            // columns, index 5 lands in column 2, row 1.
            int col = i % cols, row = i / cols;
            Place(c, x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
            i++;
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its node to the preferred size of its label or layout group (the pivot stays in place).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }
}

/// <summary>The layout pass: stretched rectangles, content-size fitting and layout groups.
/// Runs every frame before drawing; call <see cref="Update"/> to apply it at once.</summary>
public static class Layout
{
    /// <summary>Preferred size of a node along an axis (0 = width, 1 = height).</summary>
    public static float GetPreferredSize(Node n, int axis)
    {
        var comps = n._components;
        LayoutGroup? group = null;
        Label? label = null;
        Image? image = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case LayoutElement le when le.Enabled:
                    float v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
                    // Zero is a valid override. A set value wins at once, wherever the element
                    // stands in the component list; a negative one leaves the choice to the group,
                    // then the label, then the image.
                    if (v >= 0) return v;
                    break;
                // The first enabled group is kept, the same one that Arrange runs, so measuring
                // and placing agree.
                case LayoutGroup g when g.Enabled: group ??= g; break;
                case Label l when l.Enabled: label ??= l; break;
                case Image im when im.Enabled: image ??= im; break;
            }
        }
        if (group != null) return group.Preferred(axis);
        if (label != null) return axis == 0 ? label.PreferredWidth : label.PreferredHeight;
        if (image?.Sprite != null && !image.Sprite.IsPlaceholder) return axis == 0 ? image.Sprite.NativeSize.X : image.Sprite.NativeSize.Y;
        return 0;
    }

    public static float GetPreferredWidth(Node n) => GetPreferredSize(n, 0);
    public static float GetPreferredHeight(Node n) => GetPreferredSize(n, 1);

    /// <summary>Lays out one subtree now.</summary>
    public static void Update(Node node)
    {
        var rt = node.Runtime;
        rt.LayoutChanged = false;
        Stretch(node);
        Fit(node);
        Arrange(node);
        // Arranging can alter sizes that Fit had already relied on: a flexible grid given a new
        // width by its parent may need another number of rows. One repeat picks that up, and there
        // is no loop, so the cost stays bounded. Stretch is not repeated because Arrange applies
        // it itself.
        if (rt.LayoutChanged)
        {
            rt.LayoutChanged = false;
            Fit(node);
            Arrange(node);
        }
    }

    internal static void UpdateAll(EngineRuntime rt)
    {
        var roots = rt.Scenes.ActiveScene._roots;
        for (int i = 0; i < roots.Count; i++) UpdateRoot(roots[i]);
        roots = rt.Scenes.DontDestroyOnLoadScene._roots;
        for (int i = 0; i < roots.Count; i++) UpdateRoot(roots[i]);
    }

    private static void UpdateRoot(Node root)
    {
        if (!root._activeSelf) return;
        // Done before Update so that the whole subtree is laid out against the canvas's current
        // state.
        if (root._canvas != null && root._canvas.Enabled) root._canvas.FitScreen();
        Update(root);
    }

    private static void Stretch(Node n)
    {
        if (!n._activeSelf) return;
        if (n._stretch) n.ApplyStretch();
        var ch = n._children;
        for (int i = 0; i < ch.Count; i++) Stretch(ch[i]);
    }

    private static void Fit(Node n)
    {
        if (!n._activeSelf) return;
        var ch = n._children;
        // Children come first because a group's preferred size is built from its children's sizes,
        // which their own fitters may change.
        for (int i = 0; i < ch.Count; i++) Fit(ch[i]);
        var comps = n._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ContentSizeFitter f && f.Enabled)
            {
                var s = n.Size;
                if (f.HorizontalFit != FitMode.Unconstrained) s.X = GetPreferredSize(n, 0);
                // The new width is stored before the height is measured, because height can depend
                // on it: a flexible grid works out its columns, and so its rows, from Node.Size.X.
                n.Size = s;
                if (f.VerticalFit != FitMode.Unconstrained) s.Y = GetPreferredSize(n, 1);
                n.Size = s;
                break;
            }
        }
    }

    private static void Arrange(Node n)
    {
        if (!n._activeSelf) return;
        // Applied again because Fit or a group higher up may have resized the parent since the
        // Stretch walk.
        if (n._stretch) n.ApplyStretch();
        var comps = n._components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The group runs before the walk goes down, so each child has the size given by its
            // parent when its own group divides that space.
            if (comps[i] is LayoutGroup g && g.Enabled) { g.Arrange(); break; }
        }
        var ch = n._children;
        for (int i = 0; i < ch.Count; i++) Arrange(ch[i]);
    }
}
