namespace Purrlo.Engine;

/// <summary>The frame clock of one engine.</summary>
public sealed class TimeState
{
    private readonly EngineRuntime _rt;
    private double _accumulator;
    private float _frameDelta;
    private bool _inFixed;
    private readonly double _startReal;

    /// <summary>Length of one fixed step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame time counted, so a stall does not run a burst of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames started since start-up (1 during the first frame).</summary>
    public long FrameCount { get; private set; }

    /// <summary>Game time in seconds: the sum of (capped) frame times.</summary>
    public double GameTime { get; private set; }

    /// <summary>Game time at the last fixed step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Number of fixed steps run since start-up.</summary>
    public long FixedStepCount { get; private set; }

    internal TimeState(EngineRuntime rt)
    {
        _rt = rt;
        _startReal = rt.RealtimeNow();
    }

    /// <summary>Frame time, or the fixed step length while fixed steps run.</summary>
    public float DeltaTime => _inFixed ? FixedDeltaTime : _frameDelta;
    public float UnscaledFrameDelta => _frameDelta;
    public bool InFixedStep => _inFixed;

    public double RealtimeSinceStartup => _rt.RealtimeNow() - _startReal;

    /// <summary>Time left in the accumulator after the fixed steps of this frame.</summary>
    public double FixedAccumulator => _accumulator;

    internal void BeginFrame(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        if (dt > MaximumDeltaTime) dt = MaximumDeltaTime;
        _frameDelta = dt;
        FrameCount++;
        GameTime += dt;
        _rt.WallClock.Advance(dt);
    }

    internal void Accumulate() => _accumulator += _frameDelta;

    internal bool TryTakeFixedStep()
    {
        // A small tolerance keeps float frame times such as 0.04 from missing their second step.
        if (_accumulator + 1e-6 < FixedDeltaTime) return false;
        _accumulator -= FixedDeltaTime;
        if (_accumulator < 0) _accumulator = 0;
        FixedStepCount++;
        FixedTime += FixedDeltaTime;
        _inFixed = true;
        return true;
    }

    internal void EndFixedSteps() => _inFixed = false;
}

/// <summary>Static access to the current engine's clock.</summary>
public static class Time
{
    private static TimeState T => EngineRuntime.Current.Time;
    public static float RealtimeSinceStartup => (float)T.RealtimeSinceStartup;
    public static double RealtimeSinceStartupAsDouble => T.RealtimeSinceStartup;
    public static float DeltaTime => T.DeltaTime;
    public static float FixedDeltaTime => T.FixedDeltaTime;
    public static long FrameCount => T.FrameCount;
    /// <summary>Game time in seconds since start-up.</summary>
    public static float TimeSinceStartup => (float)T.GameTime;
    public static double GameTime => T.GameTime;
}

/// <summary>
/// The wall clock of one engine: the system clock, a set instant that advances with game time, or another clock
/// followed (a game server's that runs faster than real time).
/// </summary>
public sealed class WallClockState
{
    private DateTimeOffset? _fixedUtc;
    private TimeProvider? _followed;
    private double _gameTimeAtSet;
    private readonly EngineRuntime _rt;
    private double _advanced;

    public TimeZoneInfo TimeZone { get; private set; }

    internal WallClockState(EngineRuntime rt, DateTimeOffset? start, TimeZoneInfo? tz)
    {
        _rt = rt;
        TimeZone = tz ?? TimeZoneInfo.Local;
        if (start != null) { _fixedUtc = start.Value.ToUniversalTime(); }
    }

    internal void Advance(float dt) => _advanced += dt;

    /// <summary>Fixes the clock at an instant and zone; from then on it advances with game time.</summary>
    public void Set(DateTimeOffset utc, TimeZoneInfo? timeZone = null)
    {
        _followed = null;
        _fixedUtc = utc.ToUniversalTime();
        _gameTimeAtSet = _advanced;
        if (timeZone != null) TimeZone = timeZone;
    }

    /// <summary>Moves a set clock forward (or back) without running frames.</summary>
    public void Shift(TimeSpan by)
    {
        if (_fixedUtc != null) _fixedUtc = _fixedUtc.Value + by;
    }

    /// <summary>
    /// From now on the time is <paramref name="clock"/>'s (read afresh each time; it must be safe to read from this
    /// thread), in this clock's zone or <paramref name="timeZone"/>. A later <see cref="Set"/> fixes the clock again.
    /// </summary>
    public void Follow(TimeProvider clock, TimeZoneInfo? timeZone = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _followed = clock;
        _fixedUtc = null;
        if (timeZone != null) TimeZone = timeZone;
    }

    public bool IsFixed => _fixedUtc != null;

    /// <summary>The clock followed, if any.</summary>
    public TimeProvider? Followed => _followed;

    public DateTimeOffset UtcNow =>
        _followed is { } c ? c.GetUtcNow()
        : _fixedUtc is { } f ? f + TimeSpan.FromSeconds(_advanced - _gameTimeAtSet) : DateTimeOffset.UtcNow;

    /// <summary>Local date-time in the clock's time zone.</summary>
    public DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(UtcNow.UtcDateTime, TimeZone);

    public long UtcNowMs => UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Local date-time of a Unix time in milliseconds.</summary>
    public DateTime ToLocal(long unixMs) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime, TimeZone);
}

/// <summary>Static access to the current engine's wall clock.</summary>
public static class WallClock
{
    private static WallClockState W => EngineRuntime.Current.WallClock;
    public static DateTime Now => W.Now;
    public static DateTimeOffset UtcNow => W.UtcNow;
    public static long UtcNowMs => W.UtcNowMs;
    public static TimeZoneInfo TimeZone => W.TimeZone;
    public static void Set(DateTimeOffset utc, TimeZoneInfo tz) => W.Set(utc, tz);
    public static void Shift(TimeSpan by) => W.Shift(by);
    public static void Follow(TimeProvider clock, TimeZoneInfo? tz = null) => W.Follow(clock, tz);
    public static DateTime ToLocal(long unixMs) => W.ToLocal(unixMs);
}
