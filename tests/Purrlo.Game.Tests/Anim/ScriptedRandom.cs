using Purrlo.Game;

namespace Purrlo.Game.Tests.Anim;

/// <summary>A random source that answers from scripts: integer draws from one queue, real draws from
/// another. An empty queue answers the lower bound. Every draw is recorded with its bounds.</summary>
public sealed class ScriptedRandom : IGameRandom
{
    private readonly Queue<int> _ints = new();
    private readonly Queue<float> _floats = new();
    public List<(int Min, int Max)> IntDraws { get; } = new();
    public List<(float Min, float Max)> FloatDraws { get; } = new();

    public ScriptedRandom Ints(params int[] values) { foreach (var v in values) _ints.Enqueue(v); return this; }
    public ScriptedRandom Floats(params float[] values) { foreach (var v in values) _floats.Enqueue(v); return this; }

    public int Range(int minInclusive, int maxExclusive)
    {
        IntDraws.Add((minInclusive, maxExclusive));
        if (_ints.Count == 0 || maxExclusive <= minInclusive) return minInclusive;
        int v = _ints.Dequeue();
        if (v < minInclusive || v >= maxExclusive)
            throw new InvalidOperationException($"scripted draw {v} outside {minInclusive}..{maxExclusive - 1}");
        return v;
    }

    public float Range(float min, float max)
    {
        FloatDraws.Add((min, max));
        if (_floats.Count == 0) return min;
        float v = _floats.Dequeue();
        if (v < min || v > max) throw new InvalidOperationException($"scripted draw {v} outside {min}..{max}");
        return v;
    }
}
