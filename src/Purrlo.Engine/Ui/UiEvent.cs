using System.Numerics;

namespace Purrlo.Engine;

/// <summary>Objects that need their own copy when the node holding them is cloned.</summary>
public interface ICloneOnInstantiate
{
    object CloneForInstantiate();
}

/// <summary>An ordered list of handlers. Invoking calls each in the order added. A clone keeps the
/// same handlers (they still call their original targets).</summary>
public sealed class UiEvent : ICloneOnInstantiate
{
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;
    public void AddListener(Action listener) => _listeners = [.. _listeners, listener ?? throw new ArgumentNullException(nameof(listener))];
    public void RemoveListener(Action listener) => _listeners = _listeners.Where(l => l != listener).ToArray();
    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var ls = _listeners;
        foreach (var l in ls) l();
    }

    public object CloneForInstantiate() => new UiEvent { _listeners = _listeners };
}

/// <summary>An ordered list of handlers taking one argument.</summary>
public sealed class UiEvent<T> : ICloneOnInstantiate
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Length;
    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener ?? throw new ArgumentNullException(nameof(listener))];
    public void RemoveListener(Action<T> listener) => _listeners = _listeners.Where(l => l != listener).ToArray();
    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var ls = _listeners;
        foreach (var l in ls) l(value);
    }

    public object CloneForInstantiate() => new UiEvent<T> { _listeners = _listeners };
}

/// <summary>What a pointer handler learns about a press, release, click or drag.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Current screen position.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the last event.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>The node the pointer went down on (the hit widget), if any.</summary>
    public Node? PointerEnter { get; internal set; }
    /// <summary>The node receiving the press (the handler found from the hit widget upwards).</summary>
    public Node? PointerPress { get; internal set; }
    public Node? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public float ClickTime { get; internal set; }
    public Vector3 Position3 => new(Position, 0);
    /// <summary>The wheel's turn in notches (scroll events only); positive y = away from the player.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    internal Node? ClickNode;
    internal bool Down;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Receives the mouse wheel while the pointer is over the node (or a child that does not take it).</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>Receives a drag once the pointer moved past the drag threshold; the press then gives no click.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e);
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e);
}
