using System.Numerics;

namespace Purrlo.Engine.Raylib.Input;

/// <summary>
/// Turns one frame's button and key changes, in the order they happened, into the engine's events: each
/// press and release of a button goes through the touch emulator on its own, so a press and release within
/// one frame still give a touch that begins and ends; the pointer's position at the end of the frame then
/// moves whatever is held. Key taps are counted and sent after the typed text.
/// </summary>
public sealed class TapSequencer
{
    Vector2 _lastPointer = new(float.NaN, float.NaN);
    bool _left, _right;

    public MouseTouchEmulator Mouse { get; } = new();
    public int Backspaces { get; set; }
    public int Submits { get; set; }
    public int Escapes { get; set; }

    /// <summary>One change reported by the X server (positions in window pixels).</summary>
    public void Feed(TapEvent e, Viewport vp, double now, List<InputEvent> events)
    {
        switch (e.Kind)
        {
            case TapKind.ButtonDown or TapKind.ButtonUp:
                bool down = e.Kind == TapKind.ButtonDown;
                if (e.Button == 1) _left = down; else _right = down;
                Mouse.Update(now, vp.ToLogical(new Vector2(e.X, e.Y)), _left, _right, e.Ctrl);
                AddTouches(events);
                break;
            case TapKind.Backspace: Backspaces++; break;
            case TapKind.Enter: Submits++; break;
            case TapKind.Escape: Escapes++; break;
        }
    }

    /// <summary>Without a tap: the window's once-a-frame state.</summary>
    public void FeedFrameState(bool left, bool right, bool backspace, bool enter, bool escape)
    {
        _left = left;
        _right = right;
        if (backspace) Backspaces++;
        if (enter) Submits++;
        if (escape) Escapes++;
    }

    /// <summary>The pointer where the frame ends (logical): hover, or the held fingers' movement.</summary>
    public void EndPointer(double now, Vector2 pointer, bool ctrl, List<InputEvent> events)
    {
        if (pointer != _lastPointer && !_left && !_right) events.Add(new InputEvent(InputEventKind.MouseMove, 0, pointer));
        _lastPointer = pointer;
        Mouse.Update(now, pointer, _left, _right, ctrl);
        AddTouches(events);
    }

    /// <summary>The frame's key taps, after its typed text.</summary>
    public void EndKeys(List<InputEvent> events)
    {
        for (int i = 0; i < Backspaces; i++) events.Add(new InputEvent(InputEventKind.Backspace));
        for (int i = 0; i < Submits; i++) events.Add(new InputEvent(InputEventKind.Submit));
        for (int i = 0; i < Escapes; i++) events.Add(new InputEvent(InputEventKind.Escape));
        Backspaces = Submits = Escapes = 0;
    }

    void AddTouches(List<InputEvent> events)
    {
        foreach (var t in Mouse.Touches)
        {
            var kind = t.Phase switch
            {
                EmulatedPhase.Began => InputEventKind.TouchDown,
                EmulatedPhase.Moved => InputEventKind.TouchMove,
                EmulatedPhase.Ended => InputEventKind.TouchUp,
                _ => (InputEventKind?)null,
            };
            if (kind is { } k) events.Add(new InputEvent(k, t.FingerId, t.Position));
        }
    }
}
