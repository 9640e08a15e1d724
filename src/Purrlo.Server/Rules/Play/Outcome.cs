using System.Security.Cryptography;
using Purrlo.Server.Game;

namespace Purrlo.Server.Rules.Play;

/// <summary>One event to send to the player's own connection: the answer to a request, or a push.</summary>
public readonly record struct Send(string Event, object?[] Args);

/// <summary>
/// What a request or a tick did to a player's state: whether it changed (the host commits it before sending
/// anything), what to send, in order, and why anything was refused.
/// </summary>
public sealed class Outcome
{
    static readonly IReadOnlyList<Send> NoSends = [];
    static readonly IReadOnlyList<string> NoRefusals = [];
    // Most ticks send nothing: the lists are made on first use.
    List<Send>? _sends;
    List<string>? _refusals;

    public IReadOnlyList<Send> Sends => _sends ?? NoSends;
    public IReadOnlyList<string> Refusals => _refusals ?? NoRefusals;
    public bool Changed { get; set; }

    public void Emit(string name, params object?[] args) => (_sends ??= []).Add(new Send(name, args));
    public void Refuse(string reason) => (_refusals ??= []).Add(reason);
    public bool Sent(string name) => _sends?.Exists(s => s.Event == name) ?? false;
}

/// <summary>The love state as every love answer carries it (absolute values).</summary>
public readonly record struct LoveChange(int Love, int Level, int LevelChanged, int MaxLevel, int MaxChanged);

/// <summary>Love and love levels: a level is reached at its love; the level may fall, the highest level reached never does.</summary>
public static class LoveRules
{
    public const int MaxLove = 1_000_000_000;

    public static int LevelFor(Catalogue c, int love)
    {
        int level = c.FirstLevel.Level;
        foreach (var l in c.LoveLevels)
            if (love >= l.Love && l.Level > level) level = l.Level;
        return level;
    }

    /// <summary>Adds (or with a negative value takes) love and moves the levels; love stays within 0..<see cref="MaxLove"/>.</summary>
    public static LoveChange Add(Player p, Catalogue c, long delta)
    {
        int oldLevel = p.CurLoveLevel, oldMax = p.OnceMaxLoveLevel;
        p.Love = (int)Math.Clamp(p.Love + delta, 0, MaxLove);
        p.CurLoveLevel = LevelFor(c, p.Love);
        p.OnceMaxLoveLevel = Math.Max(p.OnceMaxLoveLevel, p.CurLoveLevel);
        return new LoveChange(p.Love, p.CurLoveLevel, p.CurLoveLevel - oldLevel, p.OnceMaxLoveLevel, p.OnceMaxLoveLevel - oldMax);
    }

    public static LoveChange Unchanged(Player p) => new(p.Love, p.CurLoveLevel, 0, p.OnceMaxLoveLevel, 0);
}

/// <summary>Gold that never goes negative or past the largest value the wire carries.</summary>
public static class Gold
{
    public static bool TryPay(Player p, long cost)
    {
        if (cost < 0 || p.Gold < cost) return false;
        p.Gold -= (int)cost;
        return true;
    }

    public static void Add(Player p, long amount) => p.Gold = (int)Math.Clamp(p.Gold + Math.Max(0, amount), 0, int.MaxValue);
}

static class Ids
{
    public static string New(string prefix)
    {
        Span<byte> b = stackalloc byte[12];
        RandomNumberGenerator.Fill(b);
        return prefix + Convert.ToHexStringLower(b);
    }
}
