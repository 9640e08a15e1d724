using System.Numerics;

namespace Purrlo.Engine.Headless;

public sealed class HeadlessOptions
{
    /// <summary>Null = a fresh temporary folder, deleted on dispose.</summary>
    public string? DataDirectory { get; set; }
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);
    /// <summary>Default: 2025-03-01 10:00 in a fixed UTC+8 zone.</summary>
    public DateTimeOffset WallClock { get; set; } = new(2025, 3, 1, 2, 0, 0, TimeSpan.Zero);
    public TimeZoneInfo? TimeZone { get; set; }
    public string? ResourcesRoot { get; set; }
    public string? DeviceId { get; set; }
    public bool LogToConsole { get; set; }
    /// <summary>Keep the log lines for <see cref="HeadlessHost.LogLines"/> (on by default; a measurement of the game's
    /// own allocation turns it off, as the desktop host has it).</summary>
    public bool LogToMemory { get; set; } = true;
    /// <summary>Exceptions thrown by hooks, routines and handlers fail the frame that ran them (after it finished).</summary>
    public bool RethrowExceptions { get; set; } = true;
}

/// <summary>Runs the engine without a window: a deterministic clock that advances by the frame time
/// asked for, scripted touches, drawing recorded, capture returning a screen-size texture.</summary>
public sealed class HeadlessHost : IDisposable
{
    public static readonly TimeZoneInfo DefaultTimeZone = TimeZoneInfo.CreateCustomTimeZone("UTC+08", TimeSpan.FromHours(8), "UTC+08", "UTC+08");

    private readonly ScriptedInput _input = new();
    private readonly string? _tempDir;
    private double _realtime;
    private readonly List<Exception> _exceptions = new();

    public EngineRuntime Engine { get; }
    public RecordingRenderer Renderer { get; } = new();
    public NullAudioBackend Audio { get; } = new();
    public HeadlessOptions Options { get; }
    public LogSystem Log => Engine.Log;
    public IReadOnlyList<LogLine> LogLines => Engine.Log.Memory.Lines;
    public IReadOnlyList<Exception> Exceptions => _exceptions;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        Options = options ?? new HeadlessOptions();
        string dataDir = Options.DataDirectory ?? (_tempDir = Path.Combine(Path.GetTempPath(), "purrlo-headless-" + Guid.NewGuid().ToString("N")));
        Engine = new EngineRuntime(new EngineOptions
        {
            DataDirectory = dataDir,
            ResourcesRoot = Options.ResourcesRoot,
            ScreenSize = Options.ScreenSize,
            DeviceId = Options.DeviceId,
            WallClockStart = Options.WallClock,
            TimeZone = Options.TimeZone ?? DefaultTimeZone,
            LogToConsole = Options.LogToConsole,
            LogToFile = true,
            LogToMemory = Options.LogToMemory,
            Renderer = Renderer,
            TextMeasurer = new FixedTextMeasurer(),
            Audio = Audio,
            Input = _input,
            ScreenCapture = new BlankScreenCapture(),
            RealtimeClock = () => _realtime,
        });
        Engine.HookException += ex => _exceptions.Add(ex);
    }

    public long FrameCount => Engine.Time.FrameCount;

    /// <summary>Runs one frame of the given length (real time advances by the same amount).</summary>
    public void RunFrame(float dt = 1f / 60f)
    {
        Engine.MakeCurrent();
        int before = _exceptions.Count;
        _realtime += dt;
        Engine.Step(dt);
        if (Options.RethrowExceptions && _exceptions.Count > before)
        {
            var list = _exceptions.Skip(before).ToArray();
            throw list.Length == 1 ? new HookException(list[0]) : new HookException(new AggregateException(list));
        }
    }

    public void RunFrames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) RunFrame(dt);
    }

    /// <summary>Runs frames until this much game time has passed.</summary>
    public void RunSeconds(float seconds, float dt = 1f / 60f)
    {
        double end = Engine.Time.GameTime + seconds - 1e-6;
        while (Engine.Time.GameTime < end) RunFrame(dt);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame(dt);
        }
        return condition();
    }

    /// <summary>Moves real time on without running a frame (e.g. to pass a real-time time-out).</summary>
    public void AdvanceRealtime(double seconds) => _realtime += seconds;

    // ----- scripted input (takes effect at the next frame) -----

    public void TouchDown(int fingerId, Vector2 position) => _input.Add(new InputEvent(InputEventKind.TouchDown, fingerId, position));
    public void TouchMove(int fingerId, Vector2 position) => _input.Add(new InputEvent(InputEventKind.TouchMove, fingerId, position));
    public void TouchUp(int fingerId) => _input.Add(new InputEvent(InputEventKind.TouchUp, fingerId, _input.LastPosition(fingerId)));
    public void TouchCancel(int fingerId) => _input.Add(new InputEvent(InputEventKind.TouchCancel, fingerId, _input.LastPosition(fingerId)));
    public void TypeText(string text) => _input.Add(new InputEvent(InputEventKind.Text, Text: text));
    public void PressBackspace(int times = 1) { for (int i = 0; i < times; i++) _input.Add(new InputEvent(InputEventKind.Backspace)); }
    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive = away from the player) with the pointer at <paramref name="position"/>.</summary>
    public void Wheel(Vector2 position, float notches) => _input.Add(new InputEvent(InputEventKind.Wheel, 0, position, Wheel: new Vector2(0, notches)));
    public void PressEnter() => _input.Add(new InputEvent(InputEventKind.Submit));
    public void PressEscape() => _input.Add(new InputEvent(InputEventKind.Escape));

    /// <summary>Press and release at a screen point: one frame down, one frame up.</summary>
    public void Tap(Vector2 position, int fingerId = 0)
    {
        TouchDown(fingerId, position);
        RunFrame();
        TouchUp(fingerId);
        RunFrame();
    }

    /// <summary>Taps the centre of a node's rectangle (after a layout update).</summary>
    public void Click(Node node)
    {
        Layout.UpdateAll(Engine);
        Tap(node.ScreenCenter);
    }

    /// <summary>Presses at a point, moves to another over some frames, and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, int fingerId = 0)
    {
        TouchDown(fingerId, from);
        RunFrame();
        for (int i = 1; i <= steps; i++)
        {
            TouchMove(fingerId, Vector2.Lerp(from, to, i / (float)steps));
            RunFrame();
        }
        TouchUp(fingerId);
        RunFrame();
    }

    /// <summary>A screen capture as the end of a frame would take it.</summary>
    public Texture2D Capture() => Engine.ScreenCapture.Capture((int)Engine.ScreenSize.X, (int)Engine.ScreenSize.Y);

    public void Dispose()
    {
        Engine.Dispose();
        if (_tempDir != null)
        {
            try { Directory.Delete(_tempDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private sealed class ScriptedInput : IInputSource
    {
        private readonly List<InputEvent> _pending = new();
        private readonly Dictionary<int, Vector2> _last = new();
        public void Add(InputEvent e)
        {
            lock (_pending) _pending.Add(e);
            if (e.Kind is InputEventKind.TouchDown or InputEventKind.TouchMove) _last[e.FingerId] = e.Position;
        }
        public Vector2 LastPosition(int id) => _last.TryGetValue(id, out var p) ? p : Vector2.Zero;
        public void Poll(List<InputEvent> events)
        {
            lock (_pending) { events.AddRange(_pending); _pending.Clear(); }
        }
    }
}

/// <summary>An exception thrown inside a hook, routine or handler while a headless frame ran.</summary>
public sealed class HookException(Exception inner) : Exception($"A hook failed during the frame: {inner.Message}", inner);

/// <summary>Keeps the draw calls of the last frame, so tests can see what was drawn.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly List<QuadDraw> _quads = new();
    private readonly List<TextDraw> _texts = new();
    public bool Record { get; set; } = true;
    public IReadOnlyList<QuadDraw> Quads => _quads;
    public IReadOnlyList<TextDraw> Texts => _texts;
    public int Frames { get; private set; }
    public int ClipDepth { get; private set; }

    public void BeginFrame(int width, int height) { _quads.Clear(); _texts.Clear(); Frames++; }
    public void DrawQuad(in QuadDraw quad) { if (Record) _quads.Add(quad); }
    public void DrawText(in TextDraw text) { if (Record) _texts.Add(text); }
    public void PushClip(Rect screenRect) => ClipDepth++;
    public void PopClip() => ClipDepth--;
    public void EndFrame() { }
}
