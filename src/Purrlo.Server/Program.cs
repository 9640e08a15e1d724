/*
 * Runs the server as a console process. Parse turns the arguments into ServerOptions, and Main
 * then starts either the single-process GameServer or, when cluster options are present, a cluster
 * node. Both paths wait on one token that SIGINT or SIGTERM cancels, and then stop in order. The
 * exit code is 0 after a normal stop or help, 2 for bad arguments and 3 when another server holds
 * the store.
 */
using System.Globalization;

namespace Purrlo.Server;

public static class Program
{
    /// <summary>
    /// Goes to standard output when help is asked for and to standard error after a bad argument.
    /// The defaults and limits are plain text here, so a change in Parse or ServerOptions needs the
    /// same change here.
    /// </summary>
    const string Usage = """
        usage: purrlo-server [--port N] [--data-dir DIR] [--password P] [--real-name] [--assets DIR] [--bind ADDRESS] [--time-scale N]
          --port N         TCP port (default 6696; 0 = any free port)
          --data-dir DIR   folder of the player store (default ./purrlo-server-data)
          --password P     the client password (default: the client's default)
          --real-name      players must pass the real-name check or log in as tourists
          --assets DIR     the baked art's Remote folder (default: artifacts/art/Remote of the repository, if found)
          --bind ADDRESS   address to listen on (default 127.0.0.1)
          --time-scale N   the game clock runs N times faster (default 1; 60 = a game hour a minute)
        cluster mode (every node a Socket.IO front end and an Orleans silo on one PostgreSQL database):
          --cluster            run as a cluster node
          --postgres CS        Npgsql connection string (or the PURRLO_POSTGRES variable, which keeps a password off the command line)
          --cluster-id ID      nodes with the same id form one cluster (default purrlo)
          --silo-port N        silo-to-silo port (default: a free one)
          --gateway-port N     Orleans gateway port (default: a free one)
          --life-period SEC    how often a logged-out player's cat lives on (default 60)
        """;

    public static async Task<int> Main(string[] args)
    {
        ServerOptions options;
        try { options = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options is null) { Console.WriteLine(Usage); return 0; }

        using var stop = new CancellationTokenSource();
        // Cancel = true holds back the default action of the signal, which would end the process
        // before the stop code below the wait could run.
        void OnSignal(System.Runtime.InteropServices.PosixSignalContext c) { c.Cancel = true; stop.Cancel(); }
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);

        // Any one of the cluster options leads here, since each of them creates options.Cluster;
        // "--cluster-id x" is enough without "--cluster".
        if (options.Cluster is not null) return await RunClusterNodeAsync(options, stop.Token);
        GameServer started;
        try { started = await GameServer.StartAsync(options); }
        catch (Store.StoreInUseException e)
        {
            Console.Error.WriteLine("purrlo-server: " + e.Message);
            return 3;
        }
        await using var server = started;
        // A signal that came during start-up has already cancelled the token, so this wait then
        // ends at once.
        try { await Task.Delay(Timeout.Infinite, stop.Token); }
        catch (OperationCanceledException) { }
        // The await using above disposes the server again on the way out. That second stop returns
        // at once, because GameServer keeps a flag that it was stopped.
        await server.StopAsync();
        return 0;
    }

    // Kept apart so that the default mode never loads the cluster's assemblies.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static async Task<int> RunClusterNodeAsync(ServerOptions options, CancellationToken stop)
    {
        Cluster.ClusterNode node;
        // Settings the node refuses give the same exit code as a bad command line, but without the
        // usage text.
        try { node = await Cluster.ClusterNode.StartAsync(options, options.Cluster!); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        try { await Task.Delay(Timeout.Infinite, stop); }
        catch (OperationCanceledException) { }
        await node.StopAsync();
        return 0;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail to parse and just the
    /// upper bound is left to test. Zero passes.
    /// </summary>
    static int PortArg(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
            ? port : throw new ArgumentException($"{name} takes a number from 0 to 65535");

    /// <summary>Reads the command line; null means help was asked for.</summary>
    public static ServerOptions Parse(string[] args)
    {
        // The search result is only a starting value, which "--assets" replaces; it is null when
        // no folder is found.
        var o = new ServerOptions { AssetsDir = FindDefaultAssets() };
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop does not read it as an option. With "--port" as
            // the last argument i stays put, and the message names "--port". A value is taken as
            // it is, even when it begins with dashes.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        throw new ArgumentException("--port takes a number from 0 to 65535");
                    o.Port = port;
                    break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--password": o.Password = Next(); break;
                case "--real-name": o.RealNameRequired = true; break;
                case "--assets": o.AssetsDir = Next(); break;
                case "--bind": o.BindAddress = Next(); break;
                case "--time-scale":
                    // NumberStyles.Float lets "NaN" through the parser; the negated comparison
                    // refuses it. The invariant culture makes "1.5" mean the same on every
                    // machine.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !(scale >= 1) || scale > 100_000)
                        throw new ArgumentException("--time-scale takes a number from 1 to 100000");
                    o.TimeScale = scale;
                    break;
                // Creates the cluster options only if an earlier argument has not, so the order of
                // the cluster arguments does not matter and no setting is lost.
                case "--cluster": o.Cluster ??= new(); break;
                case "--postgres": (o.Cluster ??= new()).Postgres = Next(); break;
                case "--cluster-id": (o.Cluster ??= new()).ClusterId = Next(); break;
                case "--silo-port": (o.Cluster ??= new()).SiloPort = PortArg("--silo-port", Next()); break;
                case "--gateway-port": (o.Cluster ??= new()).GatewayPort = PortArg("--gateway-port", Next()); break;
                case "--life-period":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var life) || !(life >= 1) || life > 86400)
                        throw new ArgumentException("--life-period takes a number of seconds from 1 to 86400");
                    (o.Cluster ??= new()).LifePeriod = TimeSpan.FromSeconds(life);
                    break;
                // Ends the parse at once: later arguments are not looked at, but a bad one before
                // it has already thrown.
                case "-h" or "--help": return null!;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // Tested after the loop, so that it sees the final value. Host names such as "localhost"
        // do not parse as an address and are refused.
        if (!System.Net.IPAddress.TryParse(o.BindAddress, out _)) throw new ArgumentException("--bind takes an IP address");
        return o;
    }

    /// <summary>artifacts/art/Remote of the repository this program runs from, or art/Remote beside it.</summary>
    public static string? FindDefaultAssets()
    {
        // Climbs from the program's folder to the first one that holds Purrlo.slnx. That folder
        // settles the answer: if its art is not there the result is null, and the folder beside
        // the program is not tried.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "artifacts", "art", "Remote");
            if (File.Exists(Path.Combine(d.FullName, "Purrlo.slnx"))) return Directory.Exists(candidate) ? candidate : null;
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "art", "Remote");
        return Directory.Exists(beside) ? beside : null;
    }
}
