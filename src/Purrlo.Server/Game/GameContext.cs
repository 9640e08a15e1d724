using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Purrlo.Server.Store;

namespace Purrlo.Server.Game;

/// <summary>What every rule needs: the options, the catalogue, the store, the clock, the log and the live sessions.</summary>
public sealed class GameContext
{
    public required ServerOptions Options { get; init; }
    public required Catalogue Catalogue { get; init; }
    public required SensitiveWords Words { get; init; }
    public required IPlayerStore Store { get; init; }
    public required ILogger Log { get; init; }
    public KeyedLocks Locks { get; } = new();
    /// <summary>The logged-in (or authenticating) session of each device.</summary>
    public ConcurrentDictionary<string, GameSession> SessionsByDevice { get; } = new(StringComparer.Ordinal);

    /// <summary>The game clock: <see cref="ServerOptions.Clock"/>, sped up by <see cref="ServerOptions.TimeScale"/>.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public DateTimeOffset Now => Clock.GetUtcNow();
    public long NowMs => Now.ToUnixTimeMilliseconds();

    /// <summary>A fresh unguessable identifier with a readable prefix.</summary>
    public static string NewId(string prefix)
    {
        Span<byte> b = stackalloc byte[12];
        RandomNumberGenerator.Fill(b);
        return prefix + Convert.ToHexStringLower(b);
    }

    // Cached catalogue payloads: they never change while the server runs (the shop's discount windows are
    // rebuilt per login because they depend on the date).
    byte[]? _items, _cures, _levels, _actions, _global;
    public byte[] AllBasicItems => _items ??= Catalogue.AllBasicItemsPayload();
    public byte[] AllCureItems => _cures ??= Catalogue.AllCureItemsPayload();
    public byte[] AllLoveLevels => _levels ??= Catalogue.AllLoveLevelsPayload();
    public byte[] AllPlayerActions => _actions ??= Catalogue.AllPlayerActionsPayload();
    public byte[] GlobalParam => _global ??= Catalogue.GlobalParamPayload();
}
