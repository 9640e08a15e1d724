/*
 * Process routes the touches, wheel, Esc and typed text held by the runtime's input, in that
 * order. For a touch, Raycast finds the topmost hit, FindHandler climbs from it to a node with a
 * suitable handler, and Send calls the handlers there. The press, drag and click nodes chosen at
 * Began stay in that finger's PointerEventData until release, and OnNodeDestroyed must run for
 * destroyed nodes so that these records and the focus let go of them. Raycast and TopCloseButton
 * walk one shared root list backwards, which SortedRoots refills on each call.
 */
using System.Numerics;

namespace Purrlo.Engine;

/// <summary>Turns touches into pointer events on widgets: press, release, click, drag; and typing into the focused field.
/// The target of a touch is the topmost widget under it with its tap target on (later siblings and deeper
/// children are on top); the event goes to the first node from there upwards that handles it.</summary>
internal sealed class EventSystem(EngineRuntime rt)
{
    public const float DragThreshold = 10f;
    /// <summary>
    /// Keyed by finger id. An entry outlives its touch and is reused by the next one with that id,
    /// so Began has to reset the state.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<Node> _sortedRoots = new();
    private readonly PointerEventData _scroll = new() { PointerId = -1 };

    public TextInput? Focused { get; private set; }

    internal void SetFocus(TextInput t)
    {
        if (ReferenceEquals(Focused, t)) return;
        var old = Focused;
        // Switched before the old field is told, so a ClearFocus for the old field during Unfocus
        // no longer matches and cannot wipe the new focus.
        Focused = t;
        old?.Unfocus();
    }

    internal void ClearFocus(TextInput t)
    {
        if (ReferenceEquals(Focused, t)) Focused = null;
    }

    internal void OnNodeDestroyed(Node n)
    {
        if (Focused != null && Focused.Node.IsChildOf(n)) Focused.Unfocus();
        // A pointer's last press must not keep a destroyed tree alive: the login scene's button held the whole
        // scene, its background picture with it, through the home room.
        foreach (var e in _pointers.Values) Forget(e, n);
        Forget(_scroll, n);
    }

    private static void Forget(PointerEventData e, Node gone)
    {
        if (e.PointerEnter?.IsChildOf(gone) == true) e.PointerEnter = null;
        if (e.PointerPress?.IsChildOf(gone) == true) e.PointerPress = null;
        if (e.PointerDrag?.IsChildOf(gone) == true) { e.PointerDrag = null; e.Dragging = false; }
        if (e.ClickNode?.IsChildOf(gone) == true) e.ClickNode = null;
    }

    public void Process()
    {
        var input = rt.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            // Caught per touch: a handler that throws ends only that touch's remaining steps, and
            // the other fingers, wheel, Esc and typing still run.
            try { HandleTouch(t); }
            catch (Exception ex) { rt.ReportException(ex, "Pointer event handler"); }
        }
        if (input.MouseScrollDelta != Vector2.Zero)
        {
            try { HandleWheel(input.MousePosition, input.MouseScrollDelta); }
            catch (Exception ex) { rt.ReportException(ex, "Scroll handler"); }
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            try { TopCloseButton()?.Press(); }
            catch (Exception ex) { rt.ReportException(ex, "Escape handler"); }
        }
        if (Focused != null)
        {
            // Checked after the touches, whose handlers may have disabled the field or moved the
            // focus.
            if (Focused.IsDestroyed || !Focused.IsActiveAndEnabled) { Focused.Unfocus(); }
            else if (input.TextEdits.Count > 0)
            {
                try { Focused.HandleTyping(input.TextEdits); }
                catch (Exception ex) { rt.ReportException(ex, "Text input handler"); }
            }
        }
    }

    private void HandleTouch(Touch t)
    {
        if (!_pointers.TryGetValue(t.FingerId, out var e))
        {
            e = new PointerEventData { PointerId = t.FingerId };
            _pointers[t.FingerId] = e;
        }
        switch (t.Phase)
        {
            case TouchPhase.Began:
            {
                e.Position = t.Position;
                e.PressPosition = t.Position;
                e.Delta = Vector2.Zero;
                e.Dragging = false;
                e.Down = true;
                e.EligibleForClick = true;
                e.ClickTime = (float)rt.Time.GameTime;
                var hit = Raycast(rt, t.Position)?.Node;
                e.PointerEnter = hit;
                var down = FindHandler<IPointerDownHandler>(hit);
                var click = FindHandler<IPointerClickHandler>(hit);
                e.ClickNode = click;
                // Press, click and drag nodes are looked up separately: a press on a button inside
                // a draggable parent presses the button but drags the parent. A node that handles
                // only clicks still becomes the press node, so it can receive the release.
                e.PointerPress = down ?? click;
                e.PointerDrag = FindHandler<IDragHandler>(hit);
                // Runs before the press is sent, so a press handler that takes focus keeps it.
                // Pressing the focused field itself leaves it focused.
                if (Focused != null && (click == null || !ReferenceEquals(click, Focused.Node))) Focused.Unfocus();
                if (down != null) Send<IPointerDownHandler>(down, e, static (h, ev) => h.OnPointerDown(ev));
                break;
            }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
            {
                if (!e.Down) break;
                e.Delta = t.Position - e.Position;
                e.Position = t.Position;
                // Measured from the press point, so slow movement adds up. Pressed at x = 100 and
                // sampled at 106, then 112: 6 is too short, 12 starts the drag. OnBeginDrag then
                // sees a Delta of 6 and the first OnDrag 12, so the dragged content catches up
                // with the finger.
                if (e.PointerDrag != null && !e.Dragging && Vector2.Distance(t.Position, e.PressPosition) >= DragThreshold)
                {
                    e.Dragging = true;
                    // A started drag rules out the click even if the finger returns. Without a
                    // drag handler movement alone never does; the hit test at release decides.
                    e.EligibleForClick = false;
                    var begin = e.Delta;
                    Send<IDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnBeginDrag(ev));
                    e.Delta = t.Position - e.PressPosition; // the whole movement so far counts
                    Send<IDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnDrag(ev));
                    e.Delta = begin;
                }
                else if (e.Dragging && e.Delta != Vector2.Zero && e.PointerDrag != null)
                {
                    Send<IDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnDrag(ev));
                }
                break;
            }
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
            {
                if (!e.Down) break;
                e.Delta = t.Position - e.Position;
                e.Position = t.Position;
                // Cleared before handlers run, so one that throws cannot leave the pointer down.
                e.Down = false;
                if (e.Dragging && e.PointerDrag != null && e.Delta != Vector2.Zero)
                    Send<IDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnDrag(ev));
                if (e.PointerPress != null)
                    Send<IPointerUpHandler>(e.PointerPress, e, static (h, ev) => h.OnPointerUp(ev));
                // A cancelled touch gets its release and end of drag but no click. ClickNode is
                // read after OnPointerUp because that handler may destroy the node, and Forget
                // then nulls it.
                if (t.Phase == TouchPhase.Ended && e.EligibleForClick && e.ClickNode != null)
                {
                    var hit = Raycast(rt, t.Position)?.Node;
                    var under = FindHandler<IPointerClickHandler>(hit);
                    if (ReferenceEquals(under, e.ClickNode))
                        Send<IPointerClickHandler>(e.ClickNode, e, static (h, ev) => h.OnPointerClick(ev));
                }
                if (e.Dragging && e.PointerDrag != null)
                    Send<IDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnEndDrag(ev));
                e.Dragging = false;
                e.PointerPress = null;
                e.PointerDrag = null;
                e.ClickNode = null;
                break;
            }
        }
    }

    // The wheel goes to the first scroll handler from the widget under the pointer upwards.
    private void HandleWheel(Vector2 position, Vector2 delta)
    {
        var hit = Raycast(rt, position)?.Node;
        var target = FindHandler<IScrollHandler>(hit);
        if (target == null) return;
        _scroll.Position = position;
        _scroll.PressPosition = position;
        _scroll.Delta = Vector2.Zero;
        _scroll.ScrollDelta = delta;
        _scroll.PointerEnter = hit;
        Send<IScrollHandler>(target, _scroll, static (h, ev) => h.OnScroll(ev));
    }

    /// <summary>
    /// The close button Esc stands for: among the buttons marked <see cref="Button.ClosesOnEscape"/>, the topmost
    /// in drawing order that a tap on its centre would reach (one under a blocker or another panel is left alone).
    /// </summary>
    internal Button? TopCloseButton()
    {
        var roots = SortedRoots();
        // Indexed, not foreach: LastCloseButton raycasts, which clears and refills this same list
        // during the loop.
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var b = LastCloseButton(roots[i]);
            if (b != null) return b;
        }
        return null;
    }

    /// <summary>
    /// Searches in the order HitNode does, last child first and the node after its children. A
    /// marked button that fails the reach test yields null, and the search goes on below it.
    /// </summary>
    private Button? LastCloseButton(Node n)
    {
        if (!n._activeSelf || n._destroyed) return null;
        var ch = n._children;
        for (int i = ch.Count - 1; i >= 0; i--)
        {
            var b = LastCloseButton(ch[i]);
            if (b != null) return b;
        }
        var btn = n.GetComponent<Button>();
        if (btn == null || !btn.ClosesOnEscape || !btn.IsInteractable) return null;
        var hit = Raycast(rt, n.ScreenCenter)?.Node;
        // The hit may be a child of the button, such as its caption.
        return hit != null && (ReferenceEquals(hit, n) || hit.IsChildOf(n)) ? btn : null;
    }

    /// <summary>The first node from <paramref name="start"/> upwards with an active handler of type T.</summary>
    private static Node? FindHandler<T>(Node? start) where T : class
    {
        for (var n = start; n != null; n = n.Parent)
        {
            var comps = n._components;
            // A disabled handler does not stop the climb; an ancestor can still take the event.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is Behaviour b && b.IsActiveAndEnabled) return n;
        }
        return null;
    }

    private static void Send<T>(Node node, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (node.IsDestroyed) return;
        // Copied because a handler may add or remove components. The active check comes just
        // before each call, so a component disabled by an earlier handler is skipped.
        var comps = node._components.ToArray();
        foreach (var c in comps)
            if (c is T h && c is Behaviour b && b.IsActiveAndEnabled) call(h, e);
    }

    /// <summary>Roots in drawing order: by canvas sorting order, then scene order (surviving roots after the scene's).</summary>
    internal List<Node> SortedRoots()
    {
        _sortedRoots.Clear();
        var a = rt.Scenes.ActiveScene._roots;
        for (int i = 0; i < a.Count; i++) _sortedRoots.Add(a[i]);
        var d = rt.Scenes.DontDestroyOnLoadScene._roots;
        for (int i = 0; i < d.Count; i++) _sortedRoots.Add(d[i]);
        // Stable insertion sort by canvas order (no allocation).
        for (int i = 1; i < _sortedRoots.Count; i++)
        {
            var x = _sortedRoots[i];
            int key = Order(x);
            int j = i - 1;
            // Strictly greater, so equal orders keep their sequence: A(0), B(10), C(0), D(5)
            // becomes A, C, D, B.
            while (j >= 0 && Order(_sortedRoots[j]) > key) { _sortedRoots[j + 1] = _sortedRoots[j]; j--; }
            _sortedRoots[j + 1] = x;
        }
        return _sortedRoots;
    }

    /// <summary>
    /// A root without a canvas sorts as order 0.
    /// </summary>
    private static int Order(Node n) => n._canvas?.SortingOrder ?? 0;

    public static Graphic? Raycast(EngineRuntime rt, Vector2 p)
    {
        var roots = rt.Events.SortedRoots();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var g = HitNode(roots[i], p);
            if (g != null) return g;
        }
        return null;
    }

    private static Graphic? HitNode(Node n, Vector2 p)
    {
        if (!n._activeSelf || n._destroyed) return null;
        // The mask cuts off only the children; the node's own widget is still tested below.
        bool clipped = n._mask != null && n._mask.Enabled && !n.ContainsScreenPoint(p);
        if (!clipped)
        {
            var ch = n._children;
            for (int i = ch.Count - 1; i >= 0; i--)
            {
                var g = HitNode(ch[i], p);
                if (g != null) return g;
            }
        }
        var own = n._graphic;
        // A widget with its tap target off lets the touch fall through to what lies beneath.
        if (own != null && own.RaycastTarget && own.IsActiveAndEnabled && own.HitTest(p)) return own;
        return null;
    }
}
