using System.Numerics;

namespace Purrlo.Engine;

/// <summary>
/// A clipped viewport over a larger content node, scrolled by dragging and by the mouse wheel. Normalised
/// vertical position: 1 = content top at the viewport top, 0 = content bottom at the viewport bottom.
/// A drag past an end stretches softly (the further, the harder) and springs back on release; a released
/// drag keeps its speed and slows down (inertia). An optional scroll bar handle shows where the view is.
/// </summary>
public sealed class ScrollView : Behaviour, IDragHandler, IScrollHandler
{
    private Node? _viewport;
    private Vector2 _velocity;
    private Vector2 _springVelocity;
    private Vector2 _wheelPending;
    private Vector2 _dragStartContent, _dragStartPointer;
    private Vector3 _lastPosition;
    private float _barAlpha;
    private float _idleTime = float.MaxValue;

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

    /// <summary>A released drag keeps moving and slows down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed the content keeps after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>How long (seconds, roughly) the content takes to spring back after an overshoot.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Content units one wheel notch scrolls.</summary>
    public float ScrollSensitivity { get; set; } = 150f;

    /// <summary>
    /// The scroll bar's handle: a graphic inside the viewport, placed along its right edge (bottom edge for a
    /// horizontal-only view) and sized to the visible share of the content. Hidden while everything fits.
    /// </summary>
    public Graphic? ScrollBarHandle { get; set; }

    /// <summary>The handle's thickness and its shortest length.</summary>
    public float ScrollBarWidth { get; set; } = 10f;
    public float ScrollBarMinLength { get; set; } = 60f;
    public float ScrollBarInset { get; set; } = 8f;

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();
    public bool IsDragging { get; private set; }

    /// <summary>Content units per second the content moves at (drag or coasting).</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    protected override void Awake()
    {
        if (_viewport == null && Node.GetComponent<RectMask>() == null) Node.AddComponent<RectMask>();
    }

    protected override void Start()
    {
        if (Content != null) _lastPosition = Content.LocalPosition;
        updateScrollBar(0);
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

    private bool CanScrollY(out float ch, out float vh)
    {
        Measure(out ch, out vh, out _, out _);
        return Vertical && ch > vh;
    }

    private bool CanScrollX(out float cw, out float vw)
    {
        Measure(out _, out _, out cw, out vw);
        return Horizontal && cw > vw;
    }

    /// <summary>
    /// How far the content stands past its ends, in content units (0 inside): positive when it was pulled up
    /// or left too far. Vertical: the top may go from the viewport top to (content − view) above it.
    /// </summary>
    private Vector2 Overshoot(Vector3 pos)
    {
        var o = Vector2.Zero;
        if (CanScrollY(out var ch, out var vh))
        {
            float top = pos.Y + (1 - Content!.Pivot.Y) * ch;
            float lo = ViewTop, hi = ViewTop + (ch - vh);
            o.Y = top < lo ? top - lo : top > hi ? top - hi : 0;
        }
        if (CanScrollX(out var cw, out var vw))
        {
            float left = pos.X - Content!.Pivot.X * cw;
            float lo = ViewLeft - (cw - vw), hi = ViewLeft;
            o.X = left < lo ? left - lo : left > hi ? left - hi : 0;
        }
        return o;
    }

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
            _velocity.Y = 0;
            _wheelPending.Y = 0;
            setContent(new Vector3(p.X, top - (1 - Content.Pivot.Y) * ch, p.Z), force: true);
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
            _velocity.X = 0;
            _wheelPending.X = 0;
            setContent(new Vector3(left + Content.Pivot.X * cw, p.Y, p.Z), force: true);
        }
    }

    /// <summary>Stops coasting, springing and wheel scrolling where the content stands.</summary>
    public void StopMovement()
    {
        _velocity = _springVelocity = _wheelPending = Vector2.Zero;
    }

    private void setContent(Vector3 pos, bool force = false)
    {
        var p = Content!.LocalPosition;
        if (!force && pos == p) return;
        Content.LocalPosition = pos;
        _idleTime = 0;
        OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

    private Vector2 toViewUnits(Vector2 screen)
    {
        var s = Viewport!.LossyScale;
        return new Vector2(screen.X / (s.X == 0 ? 1 : s.X), screen.Y / (s.Y == 0 ? 1 : s.Y));
    }

    // The pull past an end grows ever slower, so the content never leaves more than a part of the view.
    internal static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (Math.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretching);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || Viewport == null) return;
        IsDragging = true;
        StopMovement();
        _dragStartContent = new Vector2(Content.LocalPosition.X, Content.LocalPosition.Y);
        _dragStartPointer = toViewUnits(e.PressPosition);
    }

    public void OnDrag(PointerEventData e)
    {
        if (Content == null || Viewport == null || !IsDragging) return;
        Measure(out var ch, out var vh, out var cw, out var vw);
        var moved = toViewUnits(e.Position) - _dragStartPointer;
        var p = Content.LocalPosition;
        var raw = new Vector3(
            Horizontal && cw > vw ? _dragStartContent.X + moved.X : p.X,
            Vertical && ch > vh ? _dragStartContent.Y + moved.Y : p.Y,
            p.Z);
        var over = Overshoot(raw);
        if (over.X != 0) raw.X = raw.X - over.X + RubberDelta(over.X, vw);
        if (over.Y != 0) raw.Y = raw.Y - over.Y + RubberDelta(over.Y, vh);
        setContent(raw);
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null || Viewport == null) return;
        var d = e.ScrollDelta;
        bool y = CanScrollY(out _, out _), x = CanScrollX(out _, out _);
        // Wheel up (away from the player) shows what is above: the content moves down.
        if (y) _wheelPending.Y -= d.Y * ScrollSensitivity;
        // A view that only scrolls sideways takes the ordinary wheel too.
        if (x) _wheelPending.X -= (y ? d.X : d.X + d.Y) * ScrollSensitivity;
        if (x || y) { _velocity = Vector2.Zero; _idleTime = 0; }
    }

    protected override void Update()
    {
        if (Content == null || Viewport == null) return;
        float dt = Time.DeltaTime;
        if (dt <= 0) { updateScrollBar(0); return; }
        var pos = Content.LocalPosition;

        if (IsDragging)
        {
            // The speed the finger gives, smoothed over a few frames.
            var frameVelocity = new Vector2(pos.X - _lastPosition.X, pos.Y - _lastPosition.Y) / dt;
            _velocity = Vector2.Lerp(_velocity, frameVelocity, Math.Min(1f, dt * 10f));
        }
        else
        {
            var next = pos;
            if (_wheelPending != Vector2.Zero)
            {
                // The wheel glides to its target in a few frames and stops hard at the ends.
                var step = _wheelPending * (1 - MathF.Exp(-dt * 18f));
                if (MathF.Abs(_wheelPending.X - step.X) < 0.5f) step.X = _wheelPending.X;
                if (MathF.Abs(_wheelPending.Y - step.Y) < 0.5f) step.Y = _wheelPending.Y;
                _wheelPending -= step;
                next = new Vector3(next.X + step.X, next.Y + step.Y, next.Z);
                var o = Overshoot(next);
                if (o.X != 0) { next.X -= o.X; _wheelPending.X = 0; }
                if (o.Y != 0) { next.Y -= o.Y; _wheelPending.Y = 0; }
            }
            var over = Overshoot(next);
            next.X = moveAxis(next.X, over.X, ref _velocity.X, ref _springVelocity.X, dt);
            next.Y = moveAxis(next.Y, over.Y, ref _velocity.Y, ref _springVelocity.Y, dt);
            setContent(next);
        }
        _lastPosition = Content.LocalPosition;
        _idleTime += dt;
        updateScrollBar(dt);
    }

    // One axis of a released view: spring back from an overshoot, else coast and slow down.
    private float moveAxis(float pos, float over, ref float velocity, ref float spring, float dt)
    {
        if (over != 0)
        {
            float target = pos - over;
            float nextPos = SmoothDamp(pos, target, ref spring, Elasticity, dt);
            velocity = 0;
            if (Math.Abs(nextPos - target) < 0.5f) { spring = 0; return target; }
            return nextPos;
        }
        spring = 0;
        if (!Inertia || velocity == 0) { velocity = 0; return pos; }
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (Math.Abs(velocity) < 1f) { velocity = 0; return pos; }
        return pos + velocity * dt;
    }

    // A critically damped spring towards the target.
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    private void updateScrollBar(float dt)
    {
        var bar = ScrollBarHandle;
        if (bar == null || Content == null || Viewport == null) return;
        var n = bar.Node;
        Measure(out var ch, out var vh, out var cw, out var vw);
        bool vertical = Vertical || !Horizontal;
        float content = vertical ? ch : cw, view = vertical ? vh : vw;
        if (content <= view + 0.5f)
        {
            if (n.ActiveSelf) n.SetActive(false);
            return;
        }
        if (!n.ActiveSelf) n.SetActive(true);

        var over = Overshoot(Content.LocalPosition);
        float track = view - 2 * ScrollBarInset;
        // The handle shrinks while the content is pulled past an end, as native lists do.
        float len = Math.Clamp(track * view / (content + Math.Abs(vertical ? over.Y : over.X)), Math.Min(ScrollBarMinLength, track), track);
        float t = vertical ? 1 - VerticalNormalizedPosition : HorizontalNormalizedPosition;
        if (vertical && over.Y < 0) t = 0;
        if (vertical && over.Y > 0) t = 1;
        if (!vertical && over.X > 0) t = 0;
        if (!vertical && over.X < 0) t = 1;
        n.Pivot = new Vector2(0.5f, 0.5f);
        if (vertical)
        {
            n.Size = new Vector2(ScrollBarWidth, len);
            float topY = ViewTop - ScrollBarInset - len / 2;
            float x = ViewLeft + vw - ScrollBarInset - ScrollBarWidth / 2;
            n.LocalPosition = new Vector3(x, topY - t * (track - len), 0);
        }
        else
        {
            n.Size = new Vector2(len, ScrollBarWidth);
            float leftX = ViewLeft + ScrollBarInset + len / 2;
            float y = ViewTop - vh + ScrollBarInset + ScrollBarWidth / 2;
            n.LocalPosition = new Vector3(leftX + t * (track - len), y, 0);
        }
        // Clear while moving, faint when the list rests.
        float want = _idleTime < 0.8f || IsDragging ? 0.85f : 0.35f;
        _barAlpha = dt <= 0 ? want : _barAlpha + (want - _barAlpha) * Math.Min(1f, dt * 6f);
        var c = bar.Color;
        if (Math.Abs(c.a - _barAlpha) > 0.002f) bar.Color = new Color(c.r, c.g, c.b, _barAlpha);
        n.SetAsLastSibling();
    }

    protected internal override void OnCloned()
    {
        IsDragging = false;
        StopMovement();
    }
}
