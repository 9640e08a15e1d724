using System.Numerics;

namespace Purrlo.Engine;

/// <summary>Everything a host hands to a new engine instance.</summary>
public sealed class EngineOptions
{
    /// <summary>Persistent data directory; null = $XDG_DATA_HOME/purrlo or ~/.local/share/purrlo.</summary>
    public string? DataDirectory { get; set; }
    /// <summary>Folder holding Resources/ (baked art); null = no file resources.</summary>
    public string? ResourcesRoot { get; set; }
    /// <summary>Logical screen size in canvas units.</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);
    /// <summary>Overrides the stored device identifier (lets one machine play as several devices).</summary>
    public string? DeviceId { get; set; }
    /// <summary>Fixes the wall clock (UTC instant and zone); null = the system clock.</summary>
    public DateTimeOffset? WallClockStart { get; set; }
    public TimeZoneInfo? TimeZone { get; set; }
    public bool LogToConsole { get; set; } = true;
    public bool LogToFile { get; set; } = true;
    public string LogFileName { get; set; } = "purrlo.log";
    /// <summary>Keep every log line in memory for reading back (tests); off for a game that runs for hours.</summary>
    public bool LogToMemory { get; set; } = true;

    public IRenderer? Renderer { get; set; }
    public ITextMeasurer? TextMeasurer { get; set; }
    public IAudioBackend? Audio { get; set; }
    public IInputSource? Input { get; set; }
    public IScreenCapture? ScreenCapture { get; set; }
    /// <summary>Real time since start-up in seconds; null = a stopwatch.</summary>
    public Func<double>? RealtimeClock { get; set; }
}

/// <summary>The phase of the frame the engine is in (see <see cref="EngineRuntime.Step"/>).</summary>
public enum FramePhase
{
    Idle,
    Input,
    FixedStep,
    MainThreadQueue,
    SceneLoad,
    Start,
    Update,
    Routines,
    Layout,
    Draw,
    EndOfFrame,
    DestroyFlush,
}

/// <summary>
/// One engine instance: the node tree, scenes, clock, input, routines, resources, storage and log.
/// Static façades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Log"/>, ...) read <see cref="Current"/>.
/// </summary>
public sealed partial class EngineRuntime : IDisposable
{
    private static volatile EngineRuntime? _current;

    /// <summary>The engine the static façades talk to. Set by the host that creates it.</summary>
    public static EngineRuntime Current =>
        _current ?? throw new InvalidOperationException("No engine is running: create a host (HeadlessHost or the desktop host) first.");

    public static EngineRuntime? CurrentOrNull => _current;

    public EngineOptions Options { get; }
    public Vector2 ScreenSize { get; set; }
    public IRenderer Renderer { get; set; }
    public ITextMeasurer TextMeasurer { get; set; }
    public IAudioBackend Audio { get; }
    public IInputSource? InputSource { get; set; }
    public IScreenCapture ScreenCapture { get; set; }

    public LogSystem Log { get; }
    public StorageSystem Storage { get; }
    public ResourceSystem Resources { get; }
    public SceneSystem Scenes { get; }
    public MainThreadQueue MainThread { get; }
    public InputState Input { get; }
    public TimeState Time { get; }
    public WallClockState WallClock { get; }
    internal EventSystem Events { get; }

    public FramePhase Phase { get; private set; } = FramePhase.Idle;
    public bool IsDisposed { get; private set; }

    /// <summary>Exceptions thrown by hooks, routines and queued actions (they are logged and the frame goes on).</summary>
    public event Action<Exception>? HookException;

    private readonly Func<double> _realtime;

    public EngineRuntime(EngineOptions options, bool makeCurrent = true)
    {
        Options = options;
        ScreenSize = options.ScreenSize;
        Renderer = options.Renderer ?? NullRenderer.Instance;
        TextMeasurer = options.TextMeasurer ?? new FixedTextMeasurer();
        Audio = options.Audio ?? new NullAudioBackend();
        InputSource = options.Input;
        ScreenCapture = options.ScreenCapture ?? new BlankScreenCapture();
        if (options.RealtimeClock != null) _realtime = options.RealtimeClock;
        else
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            _realtime = () => sw.Elapsed.TotalSeconds;
        }

        Storage = new StorageSystem(this, options.DataDirectory, options.DeviceId);
        Log = new LogSystem(options.LogToConsole, options.LogToFile ? Path.Combine(Storage.PersistentDataPath, options.LogFileName) : null, options.LogToMemory);
        Time = new TimeState(this);
        WallClock = new WallClockState(this, options.WallClockStart, options.TimeZone);
        MainThread = new MainThreadQueue(this);
        Input = new InputState(this);
        Resources = new ResourceSystem(this, options.ResourcesRoot);
        Scenes = new SceneSystem(this);
        Events = new EventSystem(this);
        if (makeCurrent) MakeCurrent();
    }

    public void MakeCurrent() => _current = this;

    internal double RealtimeNow() => _realtime();

    /// <summary>
    /// Runs one frame. The order is fixed and tested:
    /// 1. read input (touches, mouse, typed text) from the input source;
    /// 2. fixed steps that are due: frame time is accumulated and every whole 0.02 s runs one step
    ///    (start hooks still pending run first; FixedUpdate, then routines waiting for a fixed step);
    ///    the frame time counted is capped (<see cref="TimeState.MaximumDeltaTime"/>);
    /// 3. drain the main-thread queue (network events, download completions);
    /// 4. a requested scene load: the old scene's nodes are destroyed (destroy hooks run), the new
    ///    scene is built (Awake/OnEnable), the scene-loaded notification is raised;
    /// 5. start hooks of behaviours not yet started;
    /// 6. per-frame hooks: first the pointer event dispatch (press, release, click, drag, typing), then Update;
    /// 7. routines waiting for the next frame, for seconds of game time, or until a condition;
    /// 8. canvas layout update;
    /// 9. draw;
    /// 10. end-of-frame routines (screen capture belongs here);
    /// 11. flush destroyed nodes (their disable and destroy hooks run).
    /// </summary>
    public void Step(float deltaTime)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(EngineRuntime));
        MakeCurrent();
        Time.BeginFrame(deltaTime);

        Phase = FramePhase.Input;
        Input.ReadFrame();

        Phase = FramePhase.FixedStep;
        Time.Accumulate();
        while (Time.TryTakeFixedStep())
        {
            RunPendingStarts();
            RunFixedUpdates();
            Routines.RunFixed();
        }
        Time.EndFixedSteps();

        Phase = FramePhase.MainThreadQueue;
        MainThread.Drain();

        Phase = FramePhase.SceneLoad;
        Scenes.ProcessPendingLoad();

        Phase = FramePhase.Start;
        RunPendingStarts();

        Phase = FramePhase.Update;
        Events.Process();
        RunUpdates();

        Phase = FramePhase.Routines;
        Routines.RunNextFrame();

        Phase = FramePhase.Layout;
        Layout.UpdateAll(this);

        Phase = FramePhase.Draw;
        UiRenderer.DrawFrame(this);

        Phase = FramePhase.EndOfFrame;
        Routines.RunEndOfFrame();
        Audio.Update();

        Phase = FramePhase.DestroyFlush;
        FlushDestroyed();

        Phase = FramePhase.Idle;
    }

    internal void ReportException(Exception ex, string where)
    {
        Log.Error($"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        HookException?.Invoke(ex);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        var previous = _current;
        var wasCurrent = ReferenceEquals(previous, this);
        MakeCurrent();
        try
        {
            Scenes.UnloadAll();
            FlushDestroyed();
            Audio.StopAll();
        }
        finally
        {
            IsDisposed = true;
            MainThread.Close();
            Log.Dispose();
            _current = wasCurrent ? null : previous;
        }
    }
}
