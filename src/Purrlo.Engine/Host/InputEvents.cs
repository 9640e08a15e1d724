using System.Numerics;

namespace Purrlo.Engine;

public enum InputEventKind { TouchDown, TouchMove, TouchUp, TouchCancel, Text, Backspace, Submit, Escape, MouseMove, Wheel }

/// <summary>One raw input event from a host, in logical screen pixels (origin bottom-left, y up).
/// A <see cref="InputEventKind.Wheel"/> event carries the pointer in <c>Position</c> and the turn in
/// <c>Wheel</c>: notches, positive y away from the player (scroll up), positive x to the right.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int FingerId = 0, Vector2 Position = default, string? Text = null, Vector2 Wheel = default);

/// <summary>Where the engine reads input from, once per frame.</summary>
public interface IInputSource
{
    /// <summary>Appends the events since the last call, oldest first.</summary>
    void Poll(List<InputEvent> events);
}
