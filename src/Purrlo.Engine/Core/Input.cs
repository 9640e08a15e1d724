using System.Numerics;

namespace Purrlo.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A finger as reported in one frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, float DeltaTime, TouchPhase Phase)
{
    /// <summary>Where the finger went down.</summary>
    public Vector2 StartPosition { get; init; }
}

public enum KeyCode { Backspace, Return, Escape }

/// <summary>Touches, the primary mouse button and typed text of the current frame.
/// The primary mouse button follows finger 0 (the desktop's left button is touch 0).</summary>
public sealed class InputState
{
    private sealed class Tracked
    {
        public int Id;
        public Vector2 Position, LastReported, Start;
        public TouchPhase Phase;
        public bool Reported;      // its Began was delivered
        public bool Released;      // up arrived
        public bool Canceled;
        public double LastChangeTime;
        public bool Done;          // Ended/Canceled delivered; remove next frame
    }

    private readonly EngineRuntime _rt;
    private readonly List<Tracked> _tracked = new();
    private readonly List<Touch> _touches = new();
    private readonly List<InputEvent> _events = new();
    private readonly List<InputEvent> _deferred = new();
    private readonly System.Text.StringBuilder _typed = new();
    private string _typedText = "";
    private bool _backspace, _submit, _escape;
    private int _backspaceCount;
    private bool _mouseHeld, _mouseDown, _mouseUp;
    private Vector2 _mousePos;
    private Vector2 _wheel;

    internal InputState(EngineRuntime rt) { _rt = rt; }

    /// <summary>Events queued by code (the headless host); read with the source's at the next frame.</summary>
    public void Inject(InputEvent e) { lock (_deferredInjected) _deferredInjected.Add(e); }
    private readonly List<InputEvent> _deferredInjected = new();

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    public bool GetMouseButton(int button) => button == 0 && _mouseHeld;
    public bool GetMouseButtonDown(int button) => button == 0 && _mouseDown;
    public bool GetMouseButtonUp(int button) => button == 0 && _mouseUp;
    public Vector2 MousePosition => _mousePos;

    /// <summary>The mouse wheel's turn this frame in notches (positive y = away from the player), summed over
    /// the frame's wheel events; <see cref="MousePosition"/> is where the pointer was.</summary>
    public Vector2 MouseScrollDelta => _wheel;

    private readonly List<InputEvent> _textEdits = new();

    /// <summary>Typing this frame in order: text, backspace and submit events.</summary>
    public IReadOnlyList<InputEvent> TextEdits => _textEdits;

    /// <summary>Text typed (or pasted) this frame.</summary>
    public string TypedText => _typedText;
    public int BackspaceCount => _backspaceCount;

    public bool GetKeyDown(KeyCode key) => key switch
    {
        KeyCode.Backspace => _backspace,
        KeyCode.Return => _submit,
        KeyCode.Escape => _escape,
        _ => false,
    };

    private Tracked? Find(int id)
    {
        foreach (var t in _tracked) if (t.Id == id && !t.Done) return t;
        return null;
    }

    internal void ReadFrame()
    {
        double now = _rt.Time.RealtimeSinceStartup;
        _tracked.RemoveAll(static t => t.Done);
        _events.Clear();
        _events.AddRange(_deferred);
        _deferred.Clear();
        _rt.InputSource?.Poll(_events);
        lock (_deferredInjected)
        {
            _events.AddRange(_deferredInjected);
            _deferredInjected.Clear();
        }
        _typed.Clear();
        _textEdits.Clear();
        _backspace = _submit = _escape = false;
        _backspaceCount = 0;
        _wheel = Vector2.Zero;

        var heldBefore = _mouseHeld;
        foreach (var t in _tracked) { t.Reported = true; }

        bool deferRest = false;
        foreach (var e in _events)
        {
            if (deferRest) { _deferred.Add(e); continue; }
            switch (e.Kind)
            {
                case InputEventKind.TouchDown:
                {
                    var existing = Find(e.FingerId);
                    if (existing != null)
                    {
                        // Down for a finger still down this frame: its release is pending, so the new press waits.
                        if (existing.Released || existing.Canceled) { _deferred.Add(e); deferRest = true; }
                        else existing.Position = e.Position;
                        break;
                    }
                    _tracked.Add(new Tracked { Id = e.FingerId, Position = e.Position, LastReported = e.Position, Start = e.Position, Phase = TouchPhase.Began, LastChangeTime = now });
                    break;
                }
                case InputEventKind.TouchMove:
                {
                    var t = Find(e.FingerId);
                    if (t == null) break;
                    if (t.Released || t.Canceled) break;
                    t.Position = e.Position;
                    break;
                }
                case InputEventKind.TouchUp:
                case InputEventKind.TouchCancel:
                {
                    var t = Find(e.FingerId);
                    if (t == null) break;
                    // The desktop reports where the button came up, after the frame's last move: the lift's own
                    // movement belongs to the touch (a flick's Ended delta), not to the hover pointer.
                    if (e.Kind == InputEventKind.TouchUp && float.IsFinite(e.Position.X) && float.IsFinite(e.Position.Y)) t.Position = e.Position;
                    if (e.Kind == InputEventKind.TouchUp) t.Released = true; else t.Canceled = true;
                    break;
                }
                case InputEventKind.Text:
                    if (e.Text != null) { _typed.Append(e.Text); _textEdits.Add(e); }
                    break;
                case InputEventKind.Backspace:
                    _backspace = true; _backspaceCount++;
                    _textEdits.Add(e);
                    break;
                case InputEventKind.Submit:
                    _submit = true;
                    _textEdits.Add(e);
                    break;
                case InputEventKind.Escape:
                    _escape = true;
                    break;
                case InputEventKind.MouseMove:
                    if (!_mouseHeld) _mousePos = e.Position;
                    break;
                case InputEventKind.Wheel:
                    if (!_mouseHeld) _mousePos = e.Position;
                    if (float.IsFinite(e.Wheel.X) && float.IsFinite(e.Wheel.Y)) _wheel += e.Wheel;
                    break;
            }
        }
        _typedText = _typed.Length == 0 ? "" : _typed.ToString();

        // Build this frame's touches. A touch reports Began in a frame of its own, even when it was released
        // within the same frame; its end comes the frame after.
        _touches.Clear();
        foreach (var t in _tracked)
        {
            bool isNew = !t.Reported;
            Vector2 delta;
            float dtSince = (float)(now - t.LastChangeTime);
            if (isNew)
            {
                t.Phase = TouchPhase.Began;
                delta = Vector2.Zero;
                dtSince = 0;
                t.LastReported = t.Position;
                t.LastChangeTime = now;
            }
            else if (t.Canceled || t.Released)
            {
                t.Phase = t.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
                delta = t.Position - t.LastReported;
                t.LastReported = t.Position;
                t.LastChangeTime = now;
                t.Done = true;
            }
            else if (t.Position != t.LastReported)
            {
                t.Phase = TouchPhase.Moved;
                delta = t.Position - t.LastReported;
                t.LastReported = t.Position;
                t.LastChangeTime = now;
            }
            else
            {
                t.Phase = TouchPhase.Stationary;
                delta = Vector2.Zero;
            }
            _touches.Add(new Touch(t.Id, t.Position, delta, dtSince, t.Phase) { StartPosition = t.Start });
        }

        // Primary mouse button = finger 0.
        bool held = false;
        foreach (var t in _touches)
        {
            if (t.FingerId != 0) continue;
            _mousePos = t.Position;
            held = t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        }
        _mouseDown = held && !heldBefore;
        _mouseUp = !held && heldBefore;
        _mouseHeld = held;
    }
}

/// <summary>Static access to the current engine's input.</summary>
public static class Input
{
    private static InputState I => EngineRuntime.Current.Input;
    public static int TouchCount => I.TouchCount;
    public static Touch GetTouch(int index) => I.GetTouch(index);
    public static bool GetMouseButton(int button) => I.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => I.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => I.GetMouseButtonUp(button);
    public static Vector2 MousePosition => I.MousePosition;
    public static Vector2 mouseScrollDelta => I.MouseScrollDelta;
    public static string TypedText => I.TypedText;
    public static bool GetKeyDown(KeyCode key) => I.GetKeyDown(key);
}
