using System.Numerics;

namespace Purrlo.Engine;

/// <summary>A clipped viewport over a larger content node, scrolled by dragging. Normalised vertical
/// position: 1 = content top at the viewport top, 0 = content bottom at the viewport bottom.</summary>
public sealed class ScrollView : Behaviour, IDragHandler
{
    private Node? _viewport;

    public Node? Content { get; set; }

    /// <summary>The clipping rectangle; defaults to the scroll view's own node. Gets a <see cref="RectMask"/>.</summary>
    public Node? Viewport
    {
        get => _viewport ?? Node;
        set
        {
            _viewport = value;
            if (value != null && value.GetComponent<RectMask>() == null) value.AddComponent<RectMask>();
        }
    }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();
    public bool IsDragging { get; private set; }

    protected override void Awake()
    {
        if (_viewport == null && Node.GetComponent<RectMask>() == null) Node.AddComponent<RectMask>();
    }

    private bool Measure(out float contentH, out float viewH, out float contentW, out float viewW)
    {
        contentH = viewH = contentW = viewW = 0;
        if (Content == null || Viewport == null) return false;
        contentH = Content.Size.Y * Content.LocalScale.Y;
        contentW = Content.Size.X * Content.LocalScale.X;
        viewH = Viewport.Size.Y;
        viewW = Viewport.Size.X;
        return true;
    }

    // Content edges in the viewport's local units (content is a child of the viewport).
    private float ContentTop => Content!.LocalPosition.Y + (1 - Content.Pivot.Y) * Content.Size.Y * Content.LocalScale.Y;
    private float ContentLeft => Content!.LocalPosition.X - Content.Pivot.X * Content.Size.X * Content.LocalScale.X;
    private float ViewTop => (1 - Viewport!.Pivot.Y) * Viewport.Size.Y;
    private float ViewLeft => -Viewport!.Pivot.X * Viewport.Size.X;

    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Measure(out var ch, out var vh, out _, out _) || ch <= vh) return 1;
            return Math.Clamp(1 - (ContentTop - ViewTop) / (ch - vh), 0, 1);
        }
        set
        {
            if (!Measure(out var ch, out var vh, out _, out _)) return;
            float n = Math.Clamp(value, 0, 1);
            float top = ViewTop + (ch > vh ? (1 - n) * (ch - vh) : 0);
            var p = Content!.LocalPosition;
            Content.LocalPosition = new Vector3(p.X, top - (1 - Content.Pivot.Y) * ch, p.Z);
            OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
        }
    }

    /// <summary>0 = content left at the viewport left, 1 = content right at the viewport right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Measure(out _, out _, out var cw, out var vw) || cw <= vw) return 0;
            return Math.Clamp((ViewLeft - ContentLeft) / (cw - vw), 0, 1);
        }
        set
        {
            if (!Measure(out _, out _, out var cw, out var vw)) return;
            float n = Math.Clamp(value, 0, 1);
            float left = ViewLeft - (cw > vw ? n * (cw - vw) : 0);
            var p = Content!.LocalPosition;
            Content.LocalPosition = new Vector3(left + Content.Pivot.X * cw, p.Y, p.Z);
            OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
        }
    }

    public void OnBeginDrag(PointerEventData e) => IsDragging = true;

    public void OnDrag(PointerEventData e)
    {
        if (Content == null || Viewport == null) return;
        var s = Viewport.LossyScale;
        var d = new Vector2(e.Delta.X / (s.X == 0 ? 1 : s.X), e.Delta.Y / (s.Y == 0 ? 1 : s.Y));
        Measure(out var ch, out var vh, out var cw, out var vw);
        var p = Content.LocalPosition;
        float x = p.X, y = p.Y;
        if (Vertical && ch > vh)
        {
            y += d.Y;
            // Clamp: top not below the viewport top, bottom not above the viewport bottom.
            float top = y + (1 - Content.Pivot.Y) * ch;
            top = Math.Clamp(top, ViewTop, ViewTop + (ch - vh));
            y = top - (1 - Content.Pivot.Y) * ch;
        }
        if (Horizontal && cw > vw)
        {
            x += d.X;
            float left = x - Content.Pivot.X * cw;
            left = Math.Clamp(left, ViewLeft - (cw - vw), ViewLeft);
            x = left + Content.Pivot.X * cw;
        }
        if (x != p.X || y != p.Y)
        {
            Content.LocalPosition = new Vector3(x, y, p.Z);
            OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
        }
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    protected internal override void OnCloned() => IsDragging = false;
}
