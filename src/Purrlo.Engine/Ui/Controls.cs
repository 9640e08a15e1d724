using System.Numerics;

namespace Purrlo.Engine;

/// <summary>Base of the controls: interactable flag and a colour tint on the target widget.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _pressed;

    public bool Interactable { get => _interactable; set { _interactable = value; ApplyTint(); } }
    /// <summary>The widget tinted by the state; defaults to the node's own widget.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.784f, 0.784f, 0.784f, 1);
    public Color DisabledColor { get; set; } = new(0.784f, 0.784f, 0.784f, 0.5f);

    public bool IsInteractable => _interactable && IsActiveAndEnabled;

    protected override void Awake()
    {
        TargetGraphic ??= Node.GetComponent<Graphic>();
        ApplyTint();
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        _pressed = false;
        if (TargetGraphic != null) TargetGraphic._tint = Color.White;
    }

    private void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic._tint = !_interactable ? DisabledColor : _pressed ? PressedColor : NormalColor;
    }

    public virtual void OnPointerDown(PointerEventData e) { _pressed = IsInteractable; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData e) { _pressed = false; ApplyTint(); }
}

/// <summary>A clickable control: <see cref="OnClick"/> runs its handlers when it is tapped while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();
    /// <summary>Esc presses this button when it is the topmost one so marked that a tap could reach (a panel's close button).</summary>
    public bool ClosesOnEscape { get; set; }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks as if tapped (respects the interactable flag).</summary>
    public void Press() => OnPointerClick(new PointerEventData());
}

/// <summary>An on/off control; inside a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();
    /// <summary>Shown while on (typically a check mark).</summary>
    public Graphic? Checkmark { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            if (_group != null)
            {
                _group.Register(this);
                if (_isOn) _group.NotifyOn(this, true);
            }
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group != null && !_group.AllowSwitchOff && !_group.AnyOtherOn(this)) return; // the last one stays on
        _isOn = value;
        if (Checkmark != null) Checkmark.Enabled = value;
        if (value) _group?.NotifyOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        IsOn = !IsOn;
    }

    protected override void Start()
    {
        if (Checkmark != null) Checkmark.Enabled = _isOn;
    }

    protected internal override void OnCloned()
    {
        _group?.Register(this);
    }

    protected override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var o in _toggles) if (!ReferenceEquals(o, t) && o.IsOn) return true;
        return false;
    }

    internal void NotifyOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, on) || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = old;
    }

    // Copied toggles register themselves; originals outside the copied tree stay with the original group.
    protected internal override void OnCloned() => _toggles.RemoveAll(t => !ReferenceEquals(t.Group, this));
}

/// <summary>Raises pointer press, release and click events (with the pointer position) for its node.</summary>
public sealed class PointerHandler : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UiEvent<PointerEventData> OnPointerDown { get; private set; } = new();
    public UiEvent<PointerEventData> OnPointerUp { get; private set; } = new();
    public UiEvent<PointerEventData> OnPointerClick { get; private set; } = new();

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => OnPointerDown.Invoke(e);
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => OnPointerUp.Invoke(e);
    void IPointerClickHandler.OnPointerClick(PointerEventData e) => OnPointerClick.Invoke(e);
}

/// <summary>A polygon in the node's local units (like a 2D polygon collider), read only for game code.</summary>
public sealed class PolygonPoints : Component
{
    private Vector2[] _points = Array.Empty<Vector2>();

    public IReadOnlyList<Vector2> Points => _points;

    /// <summary>Sets the polygon (authoring).</summary>
    public void SetPoints(IEnumerable<Vector2> points) => _points = points.ToArray();

    public Vector2[] GetScreenPoints()
    {
        var m = Node.WorldMatrix;
        return _points.Select(p => Vector2.Transform(p, m)).ToArray();
    }

    /// <summary>Whether a screen point lies inside the polygon (even-odd rule).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var p = Node.ScreenToLocal(screenPoint);
        bool inside = false;
        for (int i = 0, j = _points.Length - 1; i < _points.Length; j = i++)
        {
            var a = _points[i];
            var b = _points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
