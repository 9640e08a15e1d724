using System.Numerics;
using System.Text;
using Purrlo.Engine.Raylib.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Purrlo.Engine.Raylib;

/// <summary>
/// Mouse and keyboard as the engine's input events: the left button is finger 0 and a second finger is
/// emulated (see <see cref="MouseTouchEmulator"/>); the wheel scrolls what is under the pointer; typed characters (input-method commits included),
/// Backspace (with key repeat), Enter, Escape and Ctrl+V paste go to the focused text input. With an
/// <see cref="X11InputTap"/>, every button press and release and every Backspace, Enter and Escape is fed
/// in the order it happened, however many fall into one frame; without one, raylib's once-a-frame state is read.
/// </summary>
public sealed class RaylibInput(Func<Viewport> viewport, X11InputTap? tap = null) : IInputSource
{
    readonly TapSequencer _taps = new();
    readonly StringBuilder _typed = new();

    public MouseTouchEmulator Mouse => _taps.Mouse;

    public void Poll(List<InputEvent> events)
    {
        var vp = viewport();
        var pointer = vp.ToLogical(GetMousePosition());
        bool ctrl = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        double now = GetTime();
        if (tap != null)
        {
            var at = GetWindowPosition();
            tap.SetWindow((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight(), IsWindowFocused());
            while (tap.TryTake(out var e)) _taps.Feed(e, vp, now, events);
            if (tap.TryGetPointer(out float px, out float py)) pointer = vp.ToLogical(new Vector2(px, py));
        }
        else _taps.FeedFrameState(IsMouseButtonDown(MouseButton.Left), IsMouseButtonDown(MouseButton.Right),
            IsKeyPressed(KeyboardKey.Backspace), IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter),
            IsKeyPressed(KeyboardKey.Escape));
        if (IsKeyPressedRepeat(KeyboardKey.Backspace)) _taps.Backspaces++;

        _taps.EndPointer(now, pointer, ctrl, events);
        // The wheel goes to the scroll view under the pointer; raylib's positive y is a turn away from the player.
        var wheel = GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) events.Add(new InputEvent(InputEventKind.Wheel, 0, pointer, Wheel: wheel));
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
        _taps.EndKeys(events);
    }
}
