using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Purrlo.Server.Assets;
using Purrlo.Server.Game;
using Purrlo.Server.Rules;
using Purrlo.Server.SocketIo;
using Purrlo.Server.Store;

namespace Purrlo.Server;

/// <summary>
/// The local game server: Socket.IO at "/socket.io/", the remote assets at "/assets/", the player store in
/// <see cref="ServerOptions.DataDir"/>. Start it with <see cref="StartAsync"/>; stop it with <see cref="StopAsync"/>.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const string StoreFileName = "purrlo.db";

    readonly SocketIoHost _host;
    readonly ILoggerFactory _logs;
    readonly GameContext _ctx;
    readonly IdleTrim _trim;
    int _stopped;

    readonly StoreLock? _storeLock;

    GameServer(SocketIoHost host, ILoggerFactory logs, GameContext ctx, EventRouter router, IdleTrim trim, StoreLock? storeLock)
    {
        _storeLock = storeLock;
        _host = host;
        _trim = trim;
        _logs = logs;
        _ctx = ctx;
        Router = router;
    }

    /// <summary>The port actually bound (useful with port 0).</summary>
    public int Port => _host.Port;

    /// <summary>e.g. http://127.0.0.1:6696/ — the Socket.IO endpoint and asset host live under it.</summary>
    public Uri BaseUri => new($"http://{(_ctx.Options.BindAddress is "0.0.0.0" or "::" ? "127.0.0.1" : _ctx.Options.BindAddress)}:{Port}/");

    /// <summary>Where the later rules register their events.</summary>
    public EventRouter Router { get; }

    /// <summary>The clock of the game rules: the options' clock, sped up by <see cref="TimeScale"/>.</summary>
    public TimeProvider GameClock => _ctx.Clock;

    /// <summary>How much faster than real time the game clock runs (1 = real time).</summary>
    public double TimeScale => _ctx.Options.TimeScale;

    internal GameContext Context => _ctx;

    /// <summary>The single-process server's own SQLite store.</summary>
    internal GameStore Store => (GameStore)_ctx.Store;

    public static async Task<GameServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        var provider = options.LogProvider ?? new ConsoleLoggerProvider(
            new StaticOptionsMonitor<ConsoleLoggerOptions>(new ConsoleLoggerOptions()));
        var logs = LoggerFactory.Create(b =>
        {
            b.ClearProviders();
            b.AddProvider(provider);
            b.SetMinimumLevel(LogLevel.Information);
        });
        var log = logs.CreateLogger("Purrlo.Server");

        Directory.CreateDirectory(options.DataDir);
        var catalogue = options.CatalogueFile is null ? Catalogue.LoadDefault() : Catalogue.LoadFile(options.CatalogueFile);
        var words = options.SensitiveWordsFile is null ? SensitiveWords.LoadDefault() : SensitiveWords.LoadFile(options.SensitiveWordsFile);
        // Two servers on one store would each keep their own copy of every player and overwrite the other's.
        StoreLock storeLock;
        try { storeLock = StoreLock.Acquire(options.DataDir); }
        catch (StoreInUseException)
        {
            // The caller says so, in its own words (a one-line refusal, the game's message).
            logs.Dispose();
            throw;
        }
        GameStore store;
        try { store = new GameStore(Path.Combine(options.DataDir, StoreFileName)); }
        catch
        {
            storeLock.Dispose();
            logs.Dispose();
            throw;
        }
        var clock = options.TimeScale == 1 ? options.Clock : new ScaledClock(options.Clock, options.TimeScale);
        var ctx = new GameContext { Options = options, Catalogue = catalogue, Words = words, Store = store, Log = log, Clock = clock };

        var router = new EventRouter(ctx);
        var firstRun = new FirstRun(ctx);
        var play = new PlayHost(ctx, new Rules.Play.PlayRules(catalogue, options.TimeZone, firstRun.NameProblem, timeScale: options.TimeScale));
        var login = new LoginFlow(ctx, firstRun) { Play = play };
        login.Register(router);
        firstRun.Register(router);
        play.Register(router);

        var trim = new IdleTrim(options, log);
        var sio = new SocketIoServer(options.SocketIo, logs.CreateLogger("Purrlo.Server.SocketIo"))
        {
            OnConnection = c =>
            {
                trim.Touch();
                var session = new GameSession(c);
                c.Tag = session;
                c.EventHandler = (_, ev) => router.DispatchAsync(session, ev);
                login.WatchAuthentication(session);
                return Task.CompletedTask;
            },
            OnDisconnect = (c, reason) =>
            {
                if (c.Tag is GameSession s)
                    _ = Task.Run(async () =>
                    {
                        try { await login.OnDisconnectedAsync(s); }
                        catch (Exception ex) { log.LogError(ex, "closing session {Sid} failed", s.Id); }
                    });
            },
        };

        var assets = new AssetHost(options.AssetsDir, logs.CreateLogger("Purrlo.Server.Assets"));
        if (options.AssetsDir is null || !Directory.Exists(options.AssetsDir))
            log.LogWarning("no asset folder: the remote asset catalogue is not served");

        SocketIoHost host;
        try
        {
            host = await SocketIoHost.StartAsync(sio, options.BindAddress, options.Port, provider, assets.MapRoutes, ct);
        }
        catch
        {
            await trim.DisposeAsync();
            store.Dispose();
            storeLock.Dispose();
            logs.Dispose();
            throw;
        }
        var server = new GameServer(host, logs, ctx, router, trim, storeLock);
        log.LogInformation("Purrlo server listening on {Uri} (store {Store}, real-name check {RealName}, time scale {Scale})",
            server.BaseUri, store.Path, options.RealNameRequired ? "on" : "off", options.TimeScale);
        return server;
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        await _host.StopAsync();
        await _trim.DisposeAsync();
        // Let the sessions write their play time back before the store goes.
        var deadline = DateTime.UtcNow.AddSeconds(2);
        while (!_ctx.SessionsByDevice.IsEmpty && DateTime.UtcNow < deadline) await Task.Delay(10);
        await _host.DisposeAsync();
        _ctx.Store.Dispose();
        _storeLock?.Dispose();
        _ctx.Log.LogInformation("Purrlo server stopped");
        _logs.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    sealed class StaticOptionsMonitor<T>(T value) : Microsoft.Extensions.Options.IOptionsMonitor<T>
    {
        public T CurrentValue => value;
        public T Get(string? name) => value;
        public IDisposable? OnChange(Action<T, string?> listener) => null;
    }
}
