using Google.FlatBuffers;
using Microsoft.Extensions.Logging;
using Purrlo.Protocol;
using Purrlo.Server.SocketIo;

namespace Purrlo.Server.Game;

public delegate Task GameHandler(GameSession session, SocketEvent ev);

/// <summary>A handler of an event whose payload is one FlatBuffers table, given only once the table is verified.</summary>
public delegate Task GameHandler<in T>(GameSession session, T msg) where T : struct, IFlatbufferObject;

/// <summary>
/// Routes a session's events to the game rules by name. Each route names the phase it is heard in; other events,
/// unknown names and events in the wrong phase are dropped and logged. Handlers of an authenticated session run
/// under its device's lock, so one player's requests never interleave, even across a re-login.
/// </summary>
public sealed class EventRouter
{
    readonly Dictionary<string, (SessionPhase Phase, GameHandler Handler)> _routes = new(StringComparer.Ordinal);
    readonly GameContext _ctx;

    public EventRouter(GameContext ctx) => _ctx = ctx;

    public void On(string eventName, GameHandler handler, SessionPhase phase = SessionPhase.LoggedIn)
    {
        if (!_routes.TryAdd(eventName, (phase, handler)))
            throw new InvalidOperationException($"event {eventName} already has a handler");
    }

    /// <summary>
    /// A route for an event carrying a <typeparamref name="T"/> table: a missing or malformed payload is dropped
    /// and logged before the handler runs.
    /// </summary>
    public void On<T>(string eventName, GameHandler<T> handler, SessionPhase phase = SessionPhase.LoggedIn)
        where T : struct, IFlatbufferObject =>
        On(eventName, (s, ev) =>
        {
            if (Wire.TryRead<T>(ev.Args, out var msg)) return handler(s, msg);
            _ctx.Log.LogInformation("{Event} from {Sid}: unreadable payload dropped", eventName, s.Id);
            return Task.CompletedTask;
        }, phase);

    public IEnumerable<string> Events => _routes.Keys;

    public async Task DispatchAsync(GameSession s, SocketEvent ev)
    {
        _ctx.Log.LogInformation("event {Event} from {Sid}", LogText.Safe(ev.Name), s.Id);
        if (!_routes.TryGetValue(ev.Name, out var route))
        {
            _ctx.Log.LogInformation("unknown event {Event} from {Sid} dropped", LogText.Safe(ev.Name), s.Id);
            return;
        }
        if (route.Phase == SessionPhase.Connected)
        {
            if (s.Phase != SessionPhase.Connected) { Dropped(s, ev); return; }
            await route.Handler(s, ev);
            return;
        }
        if (s.DeviceId is null || s.Phase != route.Phase) { Dropped(s, ev); return; }
        using (await _ctx.Locks.AcquireAsync(s.DeviceId))
        {
            // The phase may have changed while waiting (a newer login of the same device closed this one).
            if (s.Phase != route.Phase) { Dropped(s, ev); return; }
            await route.Handler(s, ev);
        }
    }

    void Dropped(GameSession s, SocketEvent ev) =>
        _ctx.Log.LogInformation("event {Event} from {Sid} dropped in phase {Phase}", LogText.Safe(ev.Name), s.Id, s.Phase);
}

/// <summary>
/// One async lock per key (device), created on demand and dropped when unused. The table is split into stripes by
/// the key's hash, each with its own monitor: with one monitor for all devices, a thousand logins at once queued on
/// it (a holder preempted on a busy machine stalls every other login) and the server stopped using its cores.
/// </summary>
public sealed class KeyedLocks
{
    const int StripeCount = 64;
    readonly Dictionary<string, (SemaphoreSlim Gate, int Users)>[] _stripes =
        Enumerable.Range(0, StripeCount).Select(_ => new Dictionary<string, (SemaphoreSlim, int)>(StringComparer.Ordinal)).ToArray();

    Dictionary<string, (SemaphoreSlim Gate, int Users)> StripeOf(string key) =>
        _stripes[(int)((uint)StringComparer.Ordinal.GetHashCode(key) % StripeCount)];

    /// <summary>Devices with a lock held or awaited (for tests and diagnostics).</summary>
    internal int Count
    {
        get
        {
            int n = 0;
            foreach (var s in _stripes) lock (s) n += s.Count;
            return n;
        }
    }

    public async Task<IDisposable> AcquireAsync(string key)
    {
        var stripe = StripeOf(key);
        SemaphoreSlim gate;
        lock (stripe)
        {
            if (!stripe.TryGetValue(key, out var e)) e = (new SemaphoreSlim(1, 1), 0);
            stripe[key] = (e.Gate, e.Users + 1);
            gate = e.Gate;
        }
        await gate.WaitAsync();
        return new Releaser(this, key, gate);
    }

    void Release(string key, SemaphoreSlim gate)
    {
        gate.Release();
        var stripe = StripeOf(key);
        lock (stripe)
        {
            var e = stripe[key];
            if (e.Users <= 1) stripe.Remove(key);
            else stripe[key] = (e.Gate, e.Users - 1);
        }
    }

    sealed class Releaser(KeyedLocks owner, string key, SemaphoreSlim gate) : IDisposable
    {
        int _done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) owner.Release(key, gate);
        }
    }
}
