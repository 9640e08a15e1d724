using System.Runtime;
using Microsoft.Extensions.Logging;

namespace Purrlo.Server.Game;

/// <summary>
/// Gives the memory of a burst back once the server is quiet again. A collector only runs when something allocates,
/// so after a wave of logins an idle server keeps the heap the wave grew until the next one; when no connection has
/// opened for <see cref="ServerOptions.IdleTrimAfter"/> and more than <see cref="ServerOptions.IdleTrimAboveBytes"/>
/// are committed, one compacting collection returns the free space to the system. At most once per quiet spell.
/// </summary>
sealed class IdleTrim : IAsyncDisposable
{
    readonly ServerOptions _options;
    readonly ILogger _log;
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;
    long _connections;

    public IdleTrim(ServerOptions options, ILogger log)
    {
        _options = options;
        _log = log;
        _loop = options.IdleTrimAfter > TimeSpan.Zero ? Task.Run(LoopAsync) : Task.CompletedTask;
    }

    /// <summary>A connection opened: the server is busy.</summary>
    public void Touch() => Interlocked.Increment(ref _connections);

    async Task LoopAsync()
    {
        // Looked at every second (or more often for a shorter quiet time), so that the trim comes when the quiet
        // time is up rather than up to a whole period later.
        var step = TimeSpan.FromTicks(Math.Min(TimeSpan.FromSeconds(1).Ticks, _options.IdleTrimAfter.Ticks));
        using var timer = new PeriodicTimer(step);
        long seen = 0, quietSince = Environment.TickCount64;
        bool trimmed = true; // nothing to give back before the first burst
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                long now = Interlocked.Read(ref _connections);
                if (now != seen) { seen = now; quietSince = Environment.TickCount64; trimmed = false; continue; }
                if (trimmed || Environment.TickCount64 - quietSince < (long)_options.IdleTrimAfter.TotalMilliseconds) continue;
                trimmed = true;
                long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
                if (committed <= _options.IdleTrimAboveBytes) continue;
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                _log.LogInformation("quiet for {Seconds} s: GC memory trimmed from {Before} MB to {After} MB",
                    (int)_options.IdleTrimAfter.TotalSeconds, committed >> 20, GC.GetGCMemoryInfo().TotalCommittedBytes >> 20);
            }
        }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop;
        _stop.Dispose();
    }
}
