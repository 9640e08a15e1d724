using System.Numerics;

namespace Purrlo.Game;

/// <summary>
/// The game's random draws. Every behaviour that rolls dice takes one of these, so tests can pass a
/// scripted source and fix each draw.
/// </summary>
public interface IGameRandom
{
    /// <summary>A whole number from <paramref name="minInclusive"/> up to but excluding
    /// <paramref name="maxExclusive"/>. Equal bounds (or bounds out of order) give <paramref name="minInclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A real number from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    float Range(float min, float max);
}

/// <summary>The default random source, on <see cref="System.Random"/>.</summary>
public sealed class GameRandom : IGameRandom
{
    /// <summary>The process-wide source used by every behaviour that was not given its own.</summary>
    public static IGameRandom Shared { get; } = new GameRandom();

    private readonly Random _random;

    public GameRandom() => _random = new Random();
    public GameRandom(int seed) => _random = new Random(seed);

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // Next(0, int.MaxValue) is 0..int.MaxValue-1; dividing by its top value reaches 1 itself.
        double u = _random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)Math.Min(max, min + (max - min) * u);
    }
}

public static class GameRandomExtensions
{
    /// <summary>0..1, both ends included.</summary>
    public static float Value(this IGameRandom rnd) => rnd.Range(0f, 1f);

    /// <summary>A uniformly spread point inside the unit sphere (rejection sampling on the cube).</summary>
    public static Vector3 InsideUnitSphere(this IGameRandom rnd)
    {
        for (int i = 0; i < 64; i++)
        {
            var p = new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
        return Vector3.Zero;
    }
}
