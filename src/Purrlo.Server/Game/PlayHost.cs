using Microsoft.Extensions.Logging;
using Purrlo.Server.Rules.Play;
using Purrlo.Server.SocketIo;

namespace Purrlo.Server.Game;

/// <summary>
/// Hosts the rules of day-to-day play in this process: routes the requests to them under the player's lock,
/// commits a changed state before anything is sent, and ticks each logged-in player's cat on a timer whose pushes
/// go to that player's connection only.
/// </summary>
public sealed class PlayHost
{
    readonly GameContext _ctx;
    readonly PlayRules _rules;

    public PlayHost(GameContext ctx, PlayRules rules)
    {
        _ctx = ctx;
        _rules = rules;
    }

    public void Register(EventRouter router)
    {
        foreach (var name in _rules.Requests)
            router.On(name, (s, ev) => HandleAsync(s, ev));
    }

    Task HandleAsync(GameSession s, SocketEvent ev) =>
        CommitAndSendAsync(s, ev.Name, _rules.Handle(s.State!, ev.Name, ev.Args, _ctx.NowMs));

    async Task CommitAndSendAsync(GameSession s, string what, Outcome o)
    {
        if (o.Refusals.Count > 0)
            _ctx.Log.LogInformation("{Event} of player {Player} refused: {Reason}", LogText.Safe(what), s.State!.Player.Id, string.Join("; ", o.Refusals));
        if (o.Changed) await _ctx.Store.SaveAsync(s.State!);
        foreach (var send in o.Sends) s.Emit(send.Event, send.Args);
        // What the cat did by itself, one line a tick that had something to say.
        if (what == "tick" && o.Sends.Count > 0)
            _ctx.Log.LogInformation("pushed to player {Player}: {Events}", s.State!.Player.Id, string.Join(", ", o.Sends.Select(x => x.Event)));
    }

    /// <summary>The time away, lived through before the login payload is built. True when the state changed.</summary>
    public bool CatchUp(PlayerState state) => _rules.CatchUp(state, _ctx.NowMs).Changed;

    TimeSpan TickInterval => _ctx.Options.TickInterval
        ?? TimeSpan.FromSeconds(Math.Clamp(60 / Math.Max(1, _ctx.Options.TimeScale), 0.5, 30));

    /// <summary>
    /// Replaces the in-process timer of <see cref="StartTicking"/> (a cluster's player grain ticks on a grain timer
    /// and calls <see cref="TickAsync"/>).
    /// </summary>
    public Action<GameSession>? Ticker { get; init; }

    /// <summary>One tick of a logged-in session's cat: committed, then pushed. Runs under the device lock.</summary>
    public Task TickAsync(GameSession s) => CommitAndSendAsync(s, "tick", _rules.Tick(s.State!, _ctx.NowMs));

    /// <summary>Ticks the session's cat until the session ends.</summary>
    public void StartTicking(GameSession s)
    {
        if (Ticker is not null) { Ticker(s); return; }
        var period = TickInterval;
        _ = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(period);
            // Stopped when the connection ends, not at the next tick: until then the timer would keep the ended
            // session and its player's state in memory.
            _ = s.Connection.Closed.ContinueWith(static (_, t) => ((PeriodicTimer)t!).Dispose(), timer,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            bool failing = false;
            while (await timer.WaitForNextTickAsync().ConfigureAwait(false))
            {
                if (s.Phase != SessionPhase.LoggedIn || s.Connection.IsClosed) return;
                try
                {
                    using (await _ctx.Locks.AcquireAsync(s.DeviceId!))
                    {
                        if (s.Phase != SessionPhase.LoggedIn) return;
                        await TickAsync(s);
                    }
                    if (failing) _ctx.Log.LogInformation("ticking player {Player} works again", s.State?.Player.Id);
                    failing = false;
                }
                catch (Exception ex) when (ex is ObjectDisposedException || s.Connection.IsClosed)
                {
                    // The store closed under a stopping server, or the player left mid-tick.
                    return;
                }
                catch (Exception ex)
                {
                    // One failed tick (a store that could not write, a state the rules stumble over) must not stop
                    // the cat for the rest of the session: the next tick tries again. Logged once per run of failures.
                    if (!failing) _ctx.Log.LogError(ex, "ticking player {Player} failed", s.State?.Player.Id);
                    failing = true;
                }
            }
        });
    }
}
