using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// Pieces the shop, hospital, mail and diary layouts share: the top bar with the way home and the gold and
/// love counters, and a scrolling column with its scroll bar.
/// </summary>
public static class ServiceKit
{
    public const float fTopBarHeight = 150f;

    /// <summary>Title card at the top: a back button on the left, the title, and the gold and love counters.</summary>
    public static Label topBar(Node canvas, string title, Action onBack, Color accent, bool withCounters = true)
    {
        var screen = UiKit.ScreenSize;
        float y = screen.Y / 2 - 110;
        var bar = UiKit.Card(canvas, "topBar", new Vector2(1030, fTopBarHeight), UiKit.WithAlpha(UiKit.Paper, 0.95f), 70, new Vector2(0, y));
        UiKit.Button(bar.Node, "btnBack", "‹", new Vector2(110, 110), accent, new Vector2(-440, 0), onBack, 72);
        var lbl = UiKit.Label(bar.Node, "txtTitle", title, UiKit.TitleSize, UiKit.Cocoa,
            new Vector2(withCounters ? 340 : 700, 100), new Vector2(withCounters ? -175 : 0, 0));
        lbl.Bold = true;
        lbl.WrapText = false;
        if (withCounters)
        {
            counter(bar.Node, "goldPill", "ui/coin", UiKit.Butter, PlayerProfile.GoldLabelTag, new Vector2(155, 0));
            counter(bar.Node, "lovePill", "ui/love", UiKit.Rose, PlayerProfile.LoveLabelTag, new Vector2(385, 0));
        }
        return lbl;
    }

    private static void counter(Node parent, string name, string icon, Color color, string tag, Vector2 pos)
    {
        var p = UiKit.Panel(parent, name, new Vector2(215, 92), UiKit.WithAlpha(color, 0.28f), 46, pos);
        p.RaycastTarget = false;
        var ic = UiKit.Picture(p.Node, "icon", icon, new Vector2(62, 62), new Vector2(-66, 0), color);
        ic.PreserveAspect = true;
        var lbl = UiKit.Label(p.Node, "txt", "0", UiKit.SmallSize + 4, UiKit.Cocoa, new Vector2(130, 84), new Vector2(34, 0));
        lbl.Bold = true;
        lbl.WrapText = false;
        lbl.Node.Tag = tag;
    }

    /// <summary>
    /// A vertical list inside <paramref name="parent"/>: a clipped viewport of <paramref name="size"/>, a content
    /// column that grows downwards with its children (stacked with <paramref name="spacing"/>), and a scroll bar.
    /// </summary>
    public static (ScrollView sv, Node content) scrollColumn(Node parent, string name, Vector2 size, Vector2 pos, float spacing, Padding padding)
    {
        var view = UiKit.Box(parent, name, size, pos);
        var tap = view.AddComponent<Image>();
        tap.Color = UiKit.Clear;
        tap.RaycastTarget = true; // drags and the wheel on the gaps between rows
        var sv = view.AddComponent<ScrollView>();
        var content = UiKit.Box(view, "content", new Vector2(size.X, 10), new Vector2(0, size.Y / 2));
        content.Pivot = new Vector2(0.5f, 1f);
        var v = content.AddComponent<VerticalLayoutGroup>();
        v.Spacing = spacing;
        v.Padding = padding;
        v.ChildAlignment = TextAnchor.UpperCenter;
        v.ChildForceExpandWidth = false;
        v.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        sv.Content = content;
        sv.Horizontal = false;
        addScrollBar(sv, UiKit.CocoaSoft);
        return (sv, content);
    }

    /// <summary>
    /// A block of text inside <paramref name="parent"/> that scrolls up and down: a clipped viewport of
    /// <paramref name="viewSize"/> (taking drags and the wheel over its whole area), a top-aligned label of
    /// <paramref name="textWidth"/> that grows with its lines, and a scroll bar.
    /// </summary>
    public static (ScrollView sv, Label text) scrollText(Node parent, string name, string labelName, Vector2 viewSize, Vector2 pos,
        float textWidth, string text, int fontSize, float lineSpacing, Color barColor)
    {
        var view = UiKit.Box(parent, name, viewSize, pos);
        var tap = view.AddComponent<Image>();
        tap.Color = UiKit.Clear;
        tap.RaycastTarget = true;
        var sv = view.AddComponent<ScrollView>();
        var label = UiKit.Label(view, labelName, text, fontSize, UiKit.Cocoa, new Vector2(textWidth, 100), new Vector2(0, viewSize.Y / 2), TextAnchor.UpperLeft);
        label.Node.Pivot = new Vector2(0.5f, 1f);
        label.LineSpacing = lineSpacing;
        label.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        sv.Content = label.Node;
        sv.Horizontal = false;
        addScrollBar(sv, barColor);
        return (sv, label);
    }

    /// <summary>Gives a scroll view its bar: a slim rounded handle along the right edge.</summary>
    public static Image addScrollBar(ScrollView sv, Color color)
    {
        var n = UiKit.Box(sv.Viewport ?? sv.Node, "scrollBar", new Vector2(10, 80));
        var img = n.AddComponent<Image>();
        UiKit.SetRounded(img, 5);
        img.Color = UiKit.WithAlpha(color, 0.35f);
        img.RaycastTarget = false;
        sv.ScrollBarHandle = img;
        sv.ScrollBarWidth = 10;
        return img;
    }

    /// <summary>A column of rows laid out top to bottom that sizes itself to them.</summary>
    public static Node column(Node? parent, string name, float width, float spacing)
    {
        var n = new Node(name, parent) { Size = new Vector2(width, 10), Pivot = new Vector2(0.5f, 1f) };
        var v = n.AddComponent<VerticalLayoutGroup>();
        v.Spacing = spacing;
        v.ChildAlignment = TextAnchor.UpperCenter;
        v.ChildForceExpandWidth = false;
        v.ChildForceExpandHeight = false;
        n.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return n;
    }

    /// <summary>Fixes a row's size for the layout.</summary>
    public static void fixedSize(Node n, Vector2 size)
    {
        n.Size = size;
        var le = n.GetComponent<LayoutElement>() ?? n.AddComponent<LayoutElement>();
        le.PreferredWidth = size.X;
        le.PreferredHeight = size.Y;
    }

    /// <summary>The scene's backdrop picture over the whole screen.</summary>
    public static void backdrop(Node canvas, string path, Color fallback)
    {
        var bg = UiKit.FullScreen(canvas, "bg").AddComponent<Image>();
        var sp = Resources.LoadSprite(path);
        if (sp != null) bg.Sprite = sp;
        bg.Color = sp != null ? UiKit.White : fallback;
        bg.RaycastTarget = true;
    }
}
