using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Purrlo.Server.Game;
using Purrlo.Server.SocketIo;
using Purrlo.Server.Store;
using C2S = Purrlo.Protocol.Events.ClientToServer;

namespace Purrlo.Server.Cluster;

/// <summary>
/// One player on the cluster. Every connection of its device, on any node, is a session here; the rules run
/// as in the single-process server (one turn at a time, so one player's requests never interleave). A changed
/// state is written to PostgreSQL before the answer leaves. While a session is logged in a grain timer ticks
/// the cat; a reminder keeps the cat living while nobody is (and brings the grain back after a node died).
/// </summary>
public sealed class PlayerGrain : Grain, IPlayerGrain, IRemindable
{
    public const string LifeReminder = "life";

    readonly IPersistentState<PlayerDocument> _doc;
    readonly ClusterRules _rules;
    readonly ClusterSettings _settings;
    readonly ILogger<PlayerGrain> _log;
    readonly Dictionary<string, (GameSession Session, RemoteLink Link)> _sessions = new(StringComparer.Ordinal);
    bool _reminderSet;

    public PlayerGrain(
        [PersistentState("player", ClusterNode.StorageName)] IPersistentState<PlayerDocument> doc,
        ClusterRules rules, ClusterSettings settings, ILogger<PlayerGrain> log)
    {
        _doc = doc;
        _rules = rules;
        _settings = settings;
        _log = log;
    }

    string Device => this.GetPrimaryKeyString();

    internal bool HasState => _doc.State.Json is not null;

    public override Task OnActivateAsync(CancellationToken ct)
    {
        _rules.Grains.Add(Device, this);
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct)
    {
        _rules.Grains.Remove(Device, this);
        return Task.CompletedTask;
    }

    // ------------------------------------------------------------------ store of the rules

    internal PlayerState? LoadCommitted() => _doc.State.Json is { } json ? StateJson.Deserialize(json) : null;

    internal async Task CommitAsync(PlayerState s)
    {
        _doc.State.Json = StateJson.Serialize(s);
        await _doc.WriteStateAsync();
    }

    /// <summary>Only the player record changed: the rest of the document stays as last committed.</summary>
    internal Task CommitPlayerAsync(Player p)
    {
        var committed = LoadCommitted();
        if (committed is null) return Task.CompletedTask;
        var merged = new PlayerState
        {
            Player = p, Cat = committed.Cat, Items = committed.Items, Offers = committed.Offers, Life = committed.Life,
        };
        return CommitAsync(merged);
    }

    // ------------------------------------------------------------------ connections

    public async Task<LinkBatch> Dispatch(string connectionId, INodeObserver node, string logId, string eventName, object?[] args)
    {
        if (!_sessions.TryGetValue(connectionId, out var entry))
        {
            if (eventName != C2S.Authentication)
            {
                // A connection this activation never saw log in: the grain moved (its node died) and the
                // session went with it. Closed, so that the client logs in again and reads the committed state.
                _log.LogInformation("event {Event} from {Sid}: no session here (the player's grain moved), closing", LogText.Safe(eventName), logId);
                return new LinkBatch { Close = true };
            }
            var link = new RemoteLink(connectionId, node, logId);
            entry = (new GameSession(link), link);
            _sessions[connectionId] = entry;
        }
        entry.Link.BeginAnswer();
        try
        {
            await _rules.Router.DispatchAsync(entry.Session, new SocketEvent(eventName, args, null));
        }
        finally
        {
            FlushOthers(entry.Link);
        }
        if (entry.Session.Phase == SessionPhase.LoggedIn) await EnsureReminderAsync();
        var answer = entry.Link.EndAnswer();
        if (answer.Close || entry.Session.Phase == SessionPhase.Closed) Forget(connectionId);
        return answer;
    }

    public async Task Disconnected(string connectionId)
    {
        if (!_sessions.Remove(connectionId, out var entry)) return;
        entry.Link.MarkClosed();
        await _rules.Login.OnDisconnectedAsync(entry.Session);
    }

    void Forget(string connectionId)
    {
        if (_sessions.Remove(connectionId, out var entry)) entry.Link.MarkClosed();
    }

    void FlushOthers(RemoteLink? except = null)
    {
        foreach (var (id, e) in _sessions.ToArray())
        {
            if (e.Link != except) e.Link.Flush();
            if (e.Session.Phase == SessionPhase.Closed && e.Link != except) _sessions.Remove(id);
        }
    }

    // ------------------------------------------------------------------ the living cat

    /// <summary>Ticks a logged-in session's cat on a grain timer (turns never overlap the grain's calls).</summary>
    internal void StartTicking(GameSession s)
    {
        IGrainTimer? timer = null;
        timer = this.RegisterGrainTimer(async () =>
        {
            if (s.Phase != SessionPhase.LoggedIn || s.Connection.IsClosed)
            {
                timer?.Dispose();
                return;
            }
            try
            {
                using (await _rules.Context.Locks.AcquireAsync(Device))
                    if (s.Phase == SessionPhase.LoggedIn) await _rules.Play.TickAsync(s);
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "ticking player {Player} failed", s.State?.Player.Id);
            }
            FlushOthers();
        }, new GrainTimerCreationOptions(_rules.TickInterval, _rules.TickInterval) { KeepAlive = true });
    }

    async Task EnsureReminderAsync()
    {
        if (_reminderSet) return;
        var period = _settings.LifePeriod;
        await this.RegisterOrUpdateReminder(LifeReminder, period, period);
        _reminderSet = true;
    }

    /// <summary>
    /// While nobody is logged in, the cat lives the time since its last tick (as at a login, without pushes) and
    /// the state is committed; while someone is, the session's timer does the ticking.
    /// </summary>
    public async Task ReceiveReminder(string reminderName, TickStatus status)
    {
        if (reminderName != LifeReminder) return;
        _reminderSet = true;
        if (_sessions.Values.Any(e => e.Session.Phase == SessionPhase.LoggedIn)) return;
        using (await _rules.Context.Locks.AcquireAsync(Device))
        {
            var state = LoadCommitted();
            if (state is null) return;
            long before = state.Life.Meters.LastTickMs;
            if (_rules.Play.CatchUp(state) || state.Life.Meters.LastTickMs != before) await CommitAsync(state);
        }
    }
}
