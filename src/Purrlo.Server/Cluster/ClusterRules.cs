using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Purrlo.Server.Game;
using Purrlo.Server.Rules;
using Purrlo.Server.Store;

namespace Purrlo.Server.Cluster;

/// <summary>
/// The same rules as the single-process server (login, first run, day-to-day play, on the same router), one
/// set per silo, shared by the player grains active in it. Their store is the grains' own state and their ticker
/// the grains' timers.
/// </summary>
public sealed class ClusterRules
{
    public ClusterRules(ServerOptions options, ILogger log)
    {
        var catalogue = options.CatalogueFile is null ? Catalogue.LoadDefault() : Catalogue.LoadFile(options.CatalogueFile);
        var words = options.SensitiveWordsFile is null ? SensitiveWords.LoadDefault() : SensitiveWords.LoadFile(options.SensitiveWordsFile);
        var clock = options.TimeScale == 1 ? options.Clock : new ScaledClock(options.Clock, options.TimeScale);
        Grains = new GrainDirectory();
        Context = new GameContext { Options = options, Catalogue = catalogue, Words = words, Store = Grains, Log = log, Clock = clock };
        Router = new EventRouter(Context);
        var firstRun = new FirstRun(Context);
        Play = new PlayHost(Context, new Rules.Play.PlayRules(catalogue, options.TimeZone, firstRun.NameProblem, timeScale: options.TimeScale))
        {
            Ticker = s => Grains.Of(s.DeviceId)?.StartTicking(s),
        };
        Login = new LoginFlow(Context, firstRun) { Play = Play };
        Login.Register(Router);
        firstRun.Register(Router);
        Play.Register(Router);
    }

    public GameContext Context { get; }
    public EventRouter Router { get; }
    public LoginFlow Login { get; }
    public PlayHost Play { get; }
    internal GrainDirectory Grains { get; }

    public TimeSpan TickInterval => Context.Options.TickInterval
        ?? TimeSpan.FromSeconds(Math.Clamp(60 / Math.Max(1, Context.Options.TimeScale), 0.5, 30));

    /// <summary>
    /// The player grains active in this silo by device, seen by the rules as their store: a load reads the
    /// grain's last committed state, a save commits to the grain's state in PostgreSQL.
    /// </summary>
    internal sealed class GrainDirectory : IPlayerStore
    {
        readonly ConcurrentDictionary<string, PlayerGrain> _byDevice = new(StringComparer.Ordinal);

        public void Add(string device, PlayerGrain g) => _byDevice[device] = g;
        public void Remove(string device, PlayerGrain g) => _byDevice.TryRemove(new KeyValuePair<string, PlayerGrain>(device, g));
        public PlayerGrain? Of(string? device) => device is not null && _byDevice.TryGetValue(device, out var g) ? g : null;

        PlayerGrain Owner(string device) => Of(device) ?? throw new InvalidOperationException("no active grain for this device");

        public PlayerState? LoadByDevice(string deviceId) => Owner(deviceId).LoadCommitted();
        public Task SaveAsync(PlayerState s) => Owner(s.Player.DeviceId).CommitAsync(s);
        public Task SavePlayerAsync(Player p) => Owner(p.DeviceId).CommitPlayerAsync(p);
        public int CountPlayers() => _byDevice.Values.Count(g => g.HasState);
        public void Dispose() { }
    }
}
