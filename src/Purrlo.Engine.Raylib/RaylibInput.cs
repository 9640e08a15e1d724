using System.Numerics;
using System.Text;
using Purrlo.Engine.Raylib.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Purrlo.Engine.Raylib;

/// <summary>
/// Mouse and keyboard as the engine's input events: the left button is finger 0 and a second finger is
/// emulated (see <see cref="MouseTouchEmulator"/>); the wheel scrolls what is under the pointer; typed characters (input-method commits included),
/// Backspace (with key repeat), Enter, Escape and Ctrl+V paste go to the focused text input.
/// </summary>
public sealed class RaylibInput(Func<Viewport> viewport) : IInputSource
{
    readonly MouseTouchEmulator _mouse = new();
    readonly StringBuilder _typed = new();
    Vector2 _lastPointer = new(float.NaN, float.NaN);

    public MouseTouchEmulator Mouse => _mouse;

    public void Poll(List<InputEvent> events)
    {
        var vp = viewport();
        var pointer = vp.ToLogical(GetMousePosition());
        bool ctrl = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        bool left = IsMouseButtonDown(MouseButton.Left);
        bool right = IsMouseButtonDown(MouseButton.Right);

        if (pointer != _lastPointer && !left && !right) events.Add(new InputEvent(InputEventKind.MouseMove, 0, pointer));
        _lastPointer = pointer;

        // The wheel goes to the scroll view under the pointer; raylib's positive y is a turn away from the player.
        var wheel = GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) events.Add(new InputEvent(InputEventKind.Wheel, 0, pointer, Wheel: wheel));

        _mouse.Update(GetTime(), pointer, left, right, ctrl);
        foreach (var t in _mouse.Touches)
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

        _typed.Clear();
        for (int cp = GetCharPressed(); cp > 0; cp = GetCharPressed())
            if (cp >= 0x20 && cp != 0x7F && cp <= 0x10FFFF && cp is < 0xD800 or > 0xDFFF) _typed.Append(char.ConvertFromUtf32(cp));
        if (ctrl && IsKeyPressed(KeyboardKey.V))
        {
            string? clip = null;
            try { clip = GetClipboardText_(); } catch (Exception) { /* no clipboard owner */ }
            if (!string.IsNullOrEmpty(clip)) _typed.Append(clip.Replace("\r", "").Replace('\n', ' '));
        }
        if (_typed.Length > 0) events.Add(new InputEvent(InputEventKind.Text, 0, default, _typed.ToString()));
        if (IsKeyPressed(KeyboardKey.Backspace) || IsKeyPressedRepeat(KeyboardKey.Backspace)) events.Add(new InputEvent(InputEventKind.Backspace));
        if (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter)) events.Add(new InputEvent(InputEventKind.Submit));
        if (IsKeyPressed(KeyboardKey.Escape)) events.Add(new InputEvent(InputEventKind.Escape));
    }
}
