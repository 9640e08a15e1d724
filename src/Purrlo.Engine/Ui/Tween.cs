using System.Numerics;

namespace Purrlo.Engine;

/// <summary>How a key-frame clip goes on after its last key.</summary>
public enum TweenWrap
{
    /// <summary>Stops on the last key.</summary>
    Once,
    /// <summary>Starts again from the first key.</summary>
    Loop,
    /// <summary>Runs back to the first key, then forward again.</summary>
    PingPong,
}

/// <summary>One key of a track: a value at a time in seconds from the clip's start.</summary>
public readonly record struct TweenKey<T>(float Time, T Value);

/// <summary>
/// A small key-frame clip over a node's local position, local scale and the alpha of its graphic. Each track
/// is optional; values between keys are interpolated linearly (or smoothed, see <see cref="Smooth"/>).
/// A clip holds no play state, so one clip can drive many nodes.
/// </summary>
public sealed class TweenClip
{
    public List<TweenKey<Vector3>> Position { get; } = [];
    public List<TweenKey<Vector3>> Scale { get; } = [];
    public List<TweenKey<float>> Alpha { get; } = [];
    public TweenWrap Wrap { get; set; } = TweenWrap.Once;

    /// <summary>Eases each segment in and out (smoothstep) instead of moving at an even speed.</summary>
    public bool Smooth { get; set; }

    /// <summary>Time of the last key of any track.</summary>
    public float Length
    {
        get
        {
            float l = 0;
            if (Position.Count > 0) l = MathF.Max(l, Position[^1].Time);
            if (Scale.Count > 0) l = MathF.Max(l, Scale[^1].Time);
            if (Alpha.Count > 0) l = MathF.Max(l, Alpha[^1].Time);
            return l;
        }
    }

    /// <summary>A back-and-forth move between two local positions, the usual pointing hand.</summary>
    public static TweenClip Bob(Vector3 from, Vector3 to, float halfPeriod, bool smooth = true)
    {
        var c = new TweenClip { Wrap = TweenWrap.PingPong, Smooth = smooth };
        c.Position.Add(new(0, from));
        c.Position.Add(new(halfPeriod, to));
        return c;
    }

    /// <summary>The time within the clip reached after <paramref name="elapsed"/> seconds of play.</summary>
    public float LocalTime(double elapsed)
    {
        float len = Length;
        if (len <= 0 || elapsed <= 0) return 0;
        switch (Wrap)
        {
            case TweenWrap.Loop:
                return (float)(elapsed % len);
            case TweenWrap.PingPong:
            {
                double p = elapsed % (2 * len);
                return (float)(p <= len ? p : 2 * len - p);
            }
            default:
                return (float)Math.Min(elapsed, len);
        }
    }

    /// <summary>Whether a clip that is not looping has reached its end.</summary>
    public bool IsFinished(double elapsed) => Wrap == TweenWrap.Once && elapsed >= Length;

    public Vector3? SamplePosition(float t) => Sample(Position, t, Vector3.Lerp);
    public Vector3? SampleScale(float t) => Sample(Scale, t, Vector3.Lerp);
    public float? SampleAlpha(float t) => Alpha.Count == 0 ? null : Sample(Alpha, t, static (a, b, k) => a + (b - a) * k);

    private T? Sample<T>(List<TweenKey<T>> keys, float t, Func<T, T, float, T> lerp) where T : struct
    {
        if (keys.Count == 0) return null;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t > b.Time) continue;
            var a = keys[i - 1];
            float span = b.Time - a.Time;
            float k = span <= 0 ? 1 : (t - a.Time) / span;
            if (Smooth) k = k * k * (3 - 2 * k);
            return lerp(a.Value, b.Value, k);
        }
        return keys[^1].Value;
    }
}

/// <summary>
/// Plays a <see cref="TweenClip"/> on its node, on the engine's game clock (frame time each frame, so a
/// paused or stalled game does not jump the motion further than the clock's cap).
/// </summary>
public sealed class Tween : Behaviour
{
    private TweenClip? _clip;

    /// <summary>Seconds of play since the clip was set or restarted.</summary>
    public double Elapsed { get; private set; }

    public bool Playing { get; set; } = true;

    /// <summary>Called once when a clip that does not loop reaches its end.</summary>
    public Action? OnFinished { get; set; }

    /// <summary>The clip being played; setting it restarts from its first key (and applies it at once).</summary>
    public TweenClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            Restart();
        }
    }

    private bool _finishedReported;

    public void Restart()
    {
        Elapsed = 0;
        _finishedReported = false;
        Playing = true;
        Apply();
    }

    protected override void Update()
    {
        if (_clip == null || !Playing) return;
        Elapsed += Time.DeltaTime;
        Apply();
        if (!_finishedReported && _clip.IsFinished(Elapsed))
        {
            _finishedReported = true;
            Playing = false;
            OnFinished?.Invoke();
        }
    }

    /// <summary>Puts the node where the clip is at the current time.</summary>
    public void Apply()
    {
        if (_clip == null || IsDestroyed) return;
        float t = _clip.LocalTime(Elapsed);
        if (_clip.SamplePosition(t) is { } p) Node.LocalPosition = p;
        if (_clip.SampleScale(t) is { } s) Node.LocalScale = s;
        if (_clip.SampleAlpha(t) is { } a)
        {
            var g = Node.GetComponent<Graphic>();
            if (g != null) g.Color = g.Color.WithAlpha(a);
        }
    }
}
