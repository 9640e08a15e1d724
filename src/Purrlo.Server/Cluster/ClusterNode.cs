/*
 * Starts, runs and stops one server process that joins an Orleans cluster over PostgreSQL and
 * accepts Socket.IO clients. StartAsync prepares the database, starts the silo, then opens the web
 * side, whose callbacks go to the nested FrontEnd. There, a connection's first authentication
 * event picks a player grain; that event and later ones are dispatched to it, and the returned
 * batch is emitted on the socket. Grains can also push batches through the observer reference,
 * addressed by connection id. StopAsync takes things down in the opposite order, since closing
 * connections still need the silo.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Npgsql;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Purrlo.Protocol;
using Purrlo.Server.Assets;
using Purrlo.Server.Rules;
using Purrlo.Server.SocketIo;
using PurrloMsg;
using C2S = Purrlo.Protocol.Events.ClientToServer;

namespace Purrlo.Server.Cluster;

/// <summary>
/// A node of the cluster: an Orleans silo (player grains, their state and reminders in PostgreSQL) and a
/// Socket.IO front end whose connections are served by their players' grains wherever those are active.
/// </summary>
public sealed class ClusterNode : IAsyncDisposable
{
    public const string StorageName = "players";
    const string Invariant = "Npgsql";

    readonly IHost _silo;
    readonly SocketIoHost _web;
    readonly FrontEnd _front;
    readonly ILoggerFactory _logs;
    readonly ILogger _log;
    /// <summary>
    /// 0 while running, 1 once a stop has begun; changed through Interlocked.
    /// </summary>
    int _stopped;

    ClusterNode(IHost silo, SocketIoHost web, FrontEnd front, ILoggerFactory logs, ILogger log, string bind)
    {
        _silo = silo;
        _web = web;
        _front = front;
        _logs = logs;
        _log = log;
        BaseUri = new Uri($"http://{(bind is "0.0.0.0" or "::" ? "127.0.0.1" : bind)}:{web.Port}/");
    }

    public Uri BaseUri { get; }
    public int Port => _web.Port;

    /// <summary>The connection string as it may be logged: everything but the password.</summary>
    public static string Describe(string connectionString)
    {
        // The parts are picked out one by one, so other settings in the connection string stay out
        // of the log as well.
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        return $"{b.Username}@{b.Host}:{b.Port}/{b.Database}";
    }

    public static async Task<ClusterNode> StartAsync(ServerOptions options, ClusterSettings settings, CancellationToken ct = default)
    {
        // The explicit setting wins over the environment variable; with neither, startup fails
        // before anything has been started.
        var postgres = settings.Postgres ?? Environment.GetEnvironmentVariable(ClusterSettings.PostgresVariable)
            ?? throw new ArgumentException($"cluster mode needs --postgres CONNECTION-STRING or {ClusterSettings.PostgresVariable}");
        var provider = options.LogProvider ?? new ConsoleLoggerProvider(
            new StaticOptionsMonitor<ConsoleLoggerOptions>(new ConsoleLoggerOptions()));
        var logs = LoggerFactory.Create(b =>
        {
            b.ClearProviders();
            b.AddProvider(provider);
            b.SetMinimumLevel(LogLevel.Information);
            b.AddFilter("Orleans", LogLevel.Warning);
            b.AddFilter("Microsoft", LogLevel.Warning);
        });
        var log = logs.CreateLogger("Purrlo.Server");

        // Has to finish before the silo starts, because clustering, grain storage and reminders
        // use these tables.
        if (settings.CreateSchema) await EnsureSchemaAsync(postgres, log, ct);

        var bind = options.BindAddress;
        // Other silos connect to this address, so a wildcard bind falls back to loopback; a
        // cluster spanning several machines needs SiloAddress set or a concrete bind address.
        var siloIp = IPAddress.Parse(settings.SiloAddress ?? (bind is "0.0.0.0" or "::" ? "127.0.0.1" : bind));
        // Port 0 means that a free one is picked here, because the number must be known for both
        // the advertised and the listening endpoints.
        int siloPort = settings.SiloPort == 0 ? FreePort(siloIp) : settings.SiloPort;
        int gatewayPort = settings.GatewayPort == 0 ? FreePort(siloIp) : settings.GatewayPort;
        var rules = new ClusterRules(options, log);

        var silo = new HostBuilder()
            .ConfigureLogging(b =>
            {
                b.ClearProviders();
                b.AddProvider(provider);
                b.SetMinimumLevel(LogLevel.Warning);
            })
            .UseOrleans(s =>
            {
                // One setting feeds both ids. ClusterId decides which silos find each other, and
                // ServiceId is part of the key of stored grain state, so changing the setting also
                // leaves the existing player state behind.
                s.Configure<ClusterOptions>(o => { o.ClusterId = settings.ClusterId; o.ServiceId = settings.ClusterId; });
                s.Configure<EndpointOptions>(o =>
                {
                    o.AdvertisedIPAddress = siloIp;
                    o.SiloPort = siloPort;
                    o.GatewayPort = gatewayPort;
                    o.SiloListeningEndpoint = new IPEndPoint(siloIp, siloPort);
                    o.GatewayListeningEndpoint = new IPEndPoint(siloIp, gatewayPort);
                });
                s.UseAdoNetClustering(o => { o.Invariant = Invariant; o.ConnectionString = postgres; });
                s.AddAdoNetGrainStorage(StorageName, o => { o.Invariant = Invariant; o.ConnectionString = postgres; });
                s.UseAdoNetReminderService(o => { o.Invariant = Invariant; o.ConnectionString = postgres; });
                // Orleans' default minimum is one minute; this permits reminders with periods down
                // to one second.
                s.Configure<ReminderOptions>(o => o.MinimumReminderPeriod = TimeSpan.FromSeconds(1));
                s.Configure<ClusterMembershipOptions>(o =>
                {
                    // A node that stops answering is declared dead quickly, so that its players move on.
                    o.ProbeTimeout = settings.ProbeTimeout;
                    // Two missed probes and a single vote suffice, so detection takes roughly
                    // twice ProbeTimeout, and one surviving node can declare the other dead in a
                    // cluster of two.
                    o.NumMissedProbesLimit = 2;
                    o.NumVotesForDeathDeclaration = 1;
                    o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                    o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(10);
                    o.DefunctSiloCleanupPeriod = TimeSpan.FromMinutes(10);
                    o.DefunctSiloExpiration = TimeSpan.FromMinutes(30);
                });
                s.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(10));
                // The rules and settings go into the silo's own container, where grains activated
                // on this node can have them injected.
                s.Services.AddSingleton(rules);
                s.Services.AddSingleton(settings);
            })
            .Build();
        // The silo must be running before the web side opens, as an arriving event is dispatched
        // to a grain straight away.
        await silo.StartAsync(ct);

        var grains = silo.Services.GetRequiredService<IGrainFactory>();
        var front = new FrontEnd(grains, options, logs.CreateLogger("Purrlo.Server.Cluster"));
        // Set after construction because the reference wraps the front end itself. Orleans holds
        // observers weakly, so the object must be kept alive elsewhere; the node's _front field
        // does that.
        front.Observer = grains.CreateObjectReference<INodeObserver>(front);

        var sio = new SocketIoServer(options.SocketIo, logs.CreateLogger("Purrlo.Server.SocketIo"))
        {
            OnConnection = front.OnConnection,
            OnDisconnect = front.OnDisconnect,
        };
        var assets = new AssetHost(options.AssetsDir, logs.CreateLogger("Purrlo.Server.Assets"));
        SocketIoHost web;
        try
        {
            web = await SocketIoHost.StartAsync(sio, options.BindAddress, options.Port, provider, assets.MapRoutes, ct);
        }
        catch
        {
            // The web side did not start, for instance because its port is taken, while the silo
            // already runs and would otherwise stay in the cluster. The caller's token may be the
            // cause of the failure, so it is not used for the stop.
            await silo.StopAsync(CancellationToken.None);
            silo.Dispose();
            logs.Dispose();
            throw;
        }
        var node = new ClusterNode(silo, web, front, logs, log, options.BindAddress);
        log.LogInformation("Purrlo cluster node listening on {Uri} (silo {Silo}:{SiloPort}, gateway {Gateway}, cluster {Cluster}, database {Db}, time scale {Scale})",
            node.BaseUri, siloIp, siloPort, gatewayPort, settings.ClusterId, Describe(postgres), options.TimeScale);
        return node;
    }

    /// <summary>Creates the Orleans tables and queries (idempotent; one node at a time).</summary>
    static async Task EnsureSchemaAsync(string postgres, ILogger log, CancellationToken ct)
    {
        await using var c = new NpgsqlConnection(postgres);
        await c.OpenAsync(ct);
        // A session-level lock: a second node starting at the same time waits here, then finds the
        // tables and returns. It belongs to this connection, so the probe, the script and the
        // unlock share it.
        await using (var lk = new NpgsqlCommand("SELECT pg_advisory_lock(6696)", c)) await lk.ExecuteNonQueryAsync(ct);
        try
        {
            // The reminders table stands for the whole schema: if it exists, the script is not
            // run. PostgreSQL folds unquoted names to lower case, hence the spelling.
            await using var probe = new NpgsqlCommand("SELECT count(*) FROM pg_tables WHERE tablename = 'orleansreminderstable'", c);
            if ((long)(await probe.ExecuteScalarAsync(ct))! > 0) return;
            await using var s = typeof(ClusterNode).Assembly.GetManifestResourceStream("Purrlo.Server.Cluster.orleans-postgresql.sql")!;
            var sql = await new StreamReader(s).ReadToEndAsync(ct);
            await using var cmd = new NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync(ct);
            log.LogInformation("created the Orleans tables");
        }
        finally
        {
            await using var ul = new NpgsqlCommand("SELECT pg_advisory_unlock(6696)", c);
            // Runs after the early return and after failures too, and ignores the caller's token
            // so that a cancelled start still releases the lock.
            await ul.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a port; the listener is disposed on return, which
    /// frees that port for the silo to bind.
    /// </summary>
    static int FreePort(IPAddress ip)
    {
        using var l = new TcpListener(ip, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async Task StopAsync()
    {
        // The first caller does the work; a later or concurrent call, such as DisposeAsync after
        // StopAsync, returns at once without waiting for it.
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        // Clients go first: their disconnects start grain calls, which the drain below waits for
        // while the silo is still up.
        await _web.StopAsync();
        // The grains close the sessions' books (play time) as the connections end.
        await _front.DrainAsync(TimeSpan.FromSeconds(3));
        await _web.DisposeAsync();
        await _silo.StopAsync(CancellationToken.None);
        _silo.Dispose();
        _log.LogInformation("Purrlo cluster node stopped");
        _logs.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>
    /// Lets ConsoleLoggerProvider be built without a service container: it wants an options
    /// monitor, and this one holds a fixed value and reports no changes.
    /// </summary>
    sealed class StaticOptionsMonitor<T>(T value) : Microsoft.Extensions.Options.IOptionsMonitor<T>
    {
        public T CurrentValue => value;
        public T Get(string? name) => value;
        public IDisposable? OnChange(Action<T, string?> listener) => null;
    }

    /// <summary>
    /// The Socket.IO side of a node: it learns a connection's device from its "authentication", then hands every
    /// event to that device's grain and sends the answer back; the grains' pushes arrive through <see cref="Deliver"/>.
    /// </summary>
    sealed class FrontEnd(IGrainFactory grains, ServerOptions options, ILogger log) : INodeObserver
    {
        readonly ConcurrentDictionary<string, Conn> _conns = new(StringComparer.Ordinal);
        /// <summary>
        /// Number of Disconnected calls to grains not yet finished; read by DrainAsync.
        /// </summary>
        int _pendingClosings;

        static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);

        /// <summary>Longer than any usable device identifier (at most 128 characters).</summary>
        static readonly string NoDevice = "no-usable-device/" + new string('-', 128);

        /// <summary>
        /// Null until StartAsync assigns it, which must happen before the web side accepts
        /// connections, because each dispatch passes it to the grain as the way back to this node.
        /// </summary>
        public INodeObserver Observer { get; set; } = null!;

        sealed class Conn(SocketConnection c, string id)
        {
            public SocketConnection Socket { get; } = c;
            public string Id { get; } = id;
            /// <summary>
            /// Null until the first authentication event, then kept for the life of the connection.
            /// </summary>
            public IPlayerGrain? Grain { get; set; }
        }

        public Task OnConnection(SocketConnection c)
        {
            var conn = new Conn(c, Guid.NewGuid().ToString("N"));
            _conns[conn.Id] = conn;
            // The tag leads OnDisconnect, which receives just the socket, back to this record.
            c.Tag = conn;
            c.EventHandler = (_, ev) => OnEvent(conn, ev);
            WatchAuthentication(conn);
            return Task.CompletedTask;
        }

        /// <summary>
        /// Closes a connection that sends no authentication event in time; an infinite time-out
        /// turns the watch off.
        /// </summary>
        void WatchAuthentication(Conn conn)
        {
            var timeout = options.AuthenticationTimeout;
            if (timeout == Timeout.InfiniteTimeSpan) return;
            _ = Task.Run(async () =>
            {
                // Ends with the connection, rather than keeping the closed one reachable until the time-out.
                await ((Task)conn.Socket.Closed).WaitAsync(timeout).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                // The wait ends on closing or on time-out, with exceptions suppressed, so the
                // state is looked at afresh. A chosen grain is enough here, whether or not the
                // login was accepted.
                if (conn.Socket.IsClosed || conn.Grain is not null) return;
                log.LogInformation("connection {Sid}: no authentication within {Timeout} ms, closing", conn.Socket.LogId, (int)timeout.TotalMilliseconds);
                await conn.Socket.DisconnectAsync();
            });
        }

        async Task OnEvent(Conn conn, SocketEvent ev)
        {
            // Decided once per connection: a later authentication event, even one naming another
            // device, goes to the grain already chosen.
            if (conn.Grain is null)
            {
                if (ev.Name != C2S.Authentication)
                {
                    log.LogInformation("event {Event} from {Sid} dropped before authentication", LogText.Safe(ev.Name), conn.Socket.LogId);
                    return;
                }
                // The grain of the device named in the login; a login that names no usable device is refused by the
                // same rules, in a grain whose key no device can have and that never stores anything.
                string? device = Wire.TryRead<C2S_MSG_Login>(ev.Args, out var msg) ? LoginFlow.DeviceOf(msg) : null;
                // NoDevice is 17 + 128 = 145 characters long, above the limit of 128, so it cannot
                // collide with a real device's key.
                conn.Grain = grains.GetGrain<IPlayerGrain>(LoginFlow.IsValidDevice(device) ? device : NoDevice);
            }
            LinkBatch answer;
            // ToWire runs inside the try as well, so arguments it cannot convert also end in the
            // connection being closed.
            try
            {
                // Bounded: a call in flight to a node that has just died would otherwise wait for Orleans' own
                // response time-out while its player waits for an answer.
                answer = await conn.Grain.Dispatch(conn.Id, Observer, conn.Socket.LogId, ev.Name, ToWire(ev.Args)).WaitAsync(CallTimeout);
            }
            catch (Exception ex)
            {
                // The player's grain could not be reached (its node died and is not yet declared dead) or failed.
                // Whether the request was committed is unknown, so it is not sent again: the connection is closed,
                // and the client's next login reads the state as it is.
                log.LogWarning("event {Event} from {Sid} not served, closing the connection: {Error}", LogText.Safe(ev.Name), conn.Socket.LogId, ex.GetType().Name + ": " + ex.Message);
                await conn.Socket.DisconnectAsync();
                return;
            }
            Apply(conn, answer);
        }

        /// <summary>
        /// Events and Args run in parallel: entry i of one belongs to entry i of the other. The
        /// close comes after the emits, so a refusal is handed to the socket before the disconnect
        /// begins.
        /// </summary>
        void Apply(Conn conn, LinkBatch batch)
        {
            for (int i = 0; i < batch.Events.Count; i++) conn.Socket.Emit(batch.Events[i], batch.Args[i]);
            if (batch.Close) _ = conn.Socket.DisconnectAsync();
        }

        public Task Deliver(string connectionId, LinkBatch batch)
        {
            // A push may arrive after its connection has gone; the id is then no longer in the
            // table and the batch is dropped.
            if (_conns.TryGetValue(connectionId, out var conn)) Apply(conn, batch);
            return Task.CompletedTask;
        }

        public void OnDisconnect(SocketConnection c, string reason)
        {
            if (c.Tag is not Conn conn) return;
            _conns.TryRemove(conn.Id, out _);
            if (conn.Grain is null) return;
            // Counted before the task is queued, not inside it, so a closing that has not begun to
            // run is already visible to DrainAsync. The finally below balances it when the call
            // fails.
            Interlocked.Increment(ref _pendingClosings);
            _ = Task.Run(async () =>
            {
                try { await conn.Grain.Disconnected(conn.Id); }
                catch (Exception ex) { log.LogWarning("closing session {Sid} failed: {Error}", c.LogId, ex.Message); }
                finally { Interlocked.Decrement(ref _pendingClosings); }
            });
        }

        public async Task DrainAsync(TimeSpan max)
        {
            // Polls every 10 ms until no connection is registered and no closing is pending, or
            // until the deadline; it then returns without an error, and unfinished closings are no
            // longer waited for.
            var deadline = DateTime.UtcNow + max;
            while ((!_conns.IsEmpty || Volatile.Read(ref _pendingClosings) > 0) && DateTime.UtcNow < deadline) await Task.Delay(10);
        }

        /// <summary>Socket.IO values as the grain call carries them: lists and objects become arrays and dictionaries.</summary>
        static object?[] ToWire(IReadOnlyList<object?> args)
        {
            var a = new object?[args.Count];
            for (int i = 0; i < a.Length; i++) a[i] = Value(args[i]);
            return a;
        }

        /// <summary>
        /// Recursive, so nested values are converted too: a list holding 1 and a map from "a" to
        /// the list [2] becomes an array holding 1 and a dictionary whose "a" is an array with 2. A
        /// type without a case of its own, such as decimal, is carried as its text. A key occurring
        /// twice in one object makes ToDictionary throw.
        /// </summary>
        static object? Value(object? v) => v switch
        {
            null or string or byte[] or bool or long or int or double => v,
            IReadOnlyList<object?> list => list.Select(Value).ToArray(),
            IEnumerable<KeyValuePair<string, object?>> pairs => pairs.ToDictionary(p => p.Key, p => Value(p.Value)),
            _ => v.ToString(),
        };
    }
}
