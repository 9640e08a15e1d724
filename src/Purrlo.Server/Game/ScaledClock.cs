/*
 * Measures the time gone by on the wrapped clock since construction, multiplies it and adds it to
 * the start: at scale 60, one real minute reads as an hour.
 */
namespace Purrlo.Server.Game;

/// <summary>A clock that runs <c>scale</c> times faster than another one, from the moment it is made.</summary>
public sealed class ScaledClock : TimeProvider
{
    readonly TimeProvider _inner;
    readonly DateTimeOffset _start;
    readonly double _scale;

    public ScaledClock(TimeProvider inner, double scale)
    {
        // Written as a negated test so that NaN, for which each comparison is false, is refused
        // too.
        if (!(scale > 0) || double.IsInfinity(scale)) throw new ArgumentOutOfRangeException(nameof(scale), "the time scale must be a positive number");
        _inner = inner;
        _scale = scale;
        _start = inner.GetUtcNow();
    }

    public double Scale => _scale;

    public override DateTimeOffset GetUtcNow()
    {
        var real = _inner.GetUtcNow() - _start;
        return _start + TimeSpan.FromTicks((long)Math.Min(real.Ticks * _scale, TimeSpan.MaxValue.Ticks / 2.0));
    }

    public override TimeZoneInfo LocalTimeZone => _inner.LocalTimeZone;
}
