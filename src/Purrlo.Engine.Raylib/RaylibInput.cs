using System.Numerics;
using System.Text;
using Purrlo.Engine.Raylib.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Purrlo.Engine.Raylib;

/// <summary>
/// Mouse and keyboard as the engine's input events: the left button is finger 0 and a second finger is
/// emulated (see <see cref="MouseTouchEmulator"/>); typed characters (input-method commits included),
/// Backspace (with key repeat), Enter, Escape and Ctrl+V paste go to the focused text input. With an
/// <see cref="X11InputTap"/>, every button press and release and every Backspace, Enter and Escape is fed
/// in the order it happened, however many fall into one frame; without one, raylib's once-a-frame state is read.
/// </summary>
public sealed class RaylibInput(Func<Viewport> viewport, X11InputTap? tap = null) : IInputSource
{
    readonly MouseTouchEmulator _mouse = new();
    readonly StringBuilder _typed = new();
    Vector2 _lastPointer = new(float.NaN, float.NaN);
    bool _left, _right;

    public MouseTouchEmulator Mouse => _mouse;

    public void Poll(List<InputEvent> events)
    {
        var vp = viewport();
        var pointer = vp.ToLogical(GetMousePosition());
        bool ctrl = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        double now = GetTime();
        int backspaces = 0, submits = 0, escapes = 0;
        if (tap != null)
        {
            var at = GetWindowPosition();
            tap.SetWindow((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight(), IsWindowFocused());
            while (tap.TryTake(out var e))
            {
                switch (e.Kind)
                {
                    case TapKind.ButtonDown or TapKind.ButtonUp:
                        bool down = e.Kind == TapKind.ButtonDown;
                        if (e.Button == 1) _left = down; else _right = down;
                        _mouse.Update(now, vp.ToLogical(new Vector2(e.X, e.Y)), _left, _right, e.Ctrl);
                        AddTouches(events);
                        break;
                    case TapKind.Backspace: backspaces++; break;
                    case TapKind.Enter: submits++; break;
                    case TapKind.Escape: escapes++; break;
                }
            }
        }
        else
        {
            _left = IsMouseButtonDown(MouseButton.Left);
            _right = IsMouseButtonDown(MouseButton.Right);
            if (IsKeyPressed(KeyboardKey.Backspace)) backspaces++;
            if (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter)) submits++;
            if (IsKeyPressed(KeyboardKey.Escape)) escapes++;
        }
        if (IsKeyPressedRepeat(KeyboardKey.Backspace)) backspaces++;

        if (pointer != _lastPointer && !_left && !_right) events.Add(new InputEvent(InputEventKind.MouseMove, 0, pointer));
        _lastPointer = pointer;

        _mouse.Update(now, pointer, _left, _right, ctrl);
        AddTouches(events);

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
        for (int i = 0; i < backspaces; i++) events.Add(new InputEvent(InputEventKind.Backspace));
        for (int i = 0; i < submits; i++) events.Add(new InputEvent(InputEventKind.Submit));
        for (int i = 0; i < escapes; i++) events.Add(new InputEvent(InputEventKind.Escape));
    }

    void AddTouches(List<InputEvent> events)
    {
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
    }
}
