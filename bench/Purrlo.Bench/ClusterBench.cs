/*
 * Starts real server processes against a throwaway PostgreSQL and drives them with clients living
 * in this process. Each phase starts its own nodes under a new cluster id, logs the players in
 * spread over the nodes, sends purchases, prints percentiles, and disposes the nodes. The load
 * phases run first with one node and then with three, unless only the failover is asked for. The
 * failover phase kills one node and times each affected player until a purchase is answered again.
 * The database is shared by all phases and is stopped and deleted at the end.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Purrlo.Protocol;
using Client = Purrlo.Bench.PlayLoadBench.Client;

namespace Purrlo.Bench;

/// <summary>
/// The play load against the cluster mode on this machine, one node and then three nodes on one private
/// PostgreSQL: 1,000 players each sending a purchase a second (answered after its commit), then the same
/// players sending as fast as their answers come (the most the cluster answers). Last, a node is killed with
/// SIGKILL under load and its players log in again elsewhere: how long until a moved grain answers.
/// usage: cluster-load [players=1000] [seconds=30] [failover: that phase only]
/// </summary>
public sealed class ClusterBench : IBench
{
    public string Name => "cluster-load";
    public string Description => "1,000 players on 1 and 3 cluster nodes (answers/s, p95), and a grain's move after its node dies";

    public int Run(string[] args)
    {
        int players = args.Length > 0 ? int.Parse(args[0]) : 1000;
        int seconds = args.Length > 1 ? int.Parse(args[1]) : 30;
        // The word counts only in third place, so players and seconds must be given before it, as
        // in "300 30 failover".
        bool onlyFailover = args.Length > 2 && args[2] == "failover";
        return RunAsync(players, seconds, onlyFailover).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The scripts and the server's Release build are found relative to this folder, so the bench
    /// must run from binaries inside the repository.
    /// </summary>
    static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Purrlo.slnx"))) return d.FullName;
        throw new InvalidOperationException("run from the repository");
    }

    /// <summary>
    /// Passes each argument separately, so paths with spaces need no quoting. A non-zero exit
    /// becomes an exception carrying the script's error output.
    /// </summary>
    static string Sh(params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        var e = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(e);
        return o;
    }

    /// <summary>
    /// Owns one server process. Kill ends it abruptly for the failover phase; Dispose checks
    /// HasExited first, so it can also be called on a node that was killed.
    /// </summary>
    sealed class Node : IDisposable
    {
        public required Process Proc { get; init; }
        public required int Port { get; init; }
        public void Kill() { Process.Start("kill", ["-KILL", Proc.Id.ToString()])!.WaitForExit(); Proc.WaitForExit(10_000); }
        public void Dispose() { if (!Proc.HasExited) { Proc.Kill(true); Proc.WaitForExit(10_000); } Proc.Dispose(); }
    }

    /// <summary>
    /// Returns only once the node has printed its listening line, so callers can connect at once.
    /// Nodes given the same cluster id and database belong to one cluster. The Release build must
    /// already exist, as nothing here builds it.
    /// </summary>
    static async Task<Node> StartNodeAsync(string root, string postgres, string cluster)
    {
        var dll = Path.Combine(root, "src", "Purrlo.Server", "bin", "Release", "net10.0", "Purrlo.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--cluster", "--cluster-id", cluster, "--port", "0" }) psi.ArgumentList.Add(a);
        psi.Environment["PURRLO_POSTGRES"] = postgres;
        var p = Process.Start(psi)!;
        // Carries the port from the output handler to the waiting method. TrySetResult lets a
        // second matching line pass without an exception.
        var port = new TaskCompletionSource<int>();
        // PURRLO_BENCH_LOGS=DIR keeps each node's output there.
        var logDir = Environment.GetEnvironmentVariable("PURRLO_BENCH_LOGS");
        // Both output handlers write here and can run at the same time, hence the synchronized
        // writer. The folder must exist, since StreamWriter does not create it.
        var log = logDir is null ? null : TextWriter.Synchronized(new StreamWriter(Path.Combine(logDir, $"{cluster}-{p.Id}.log")) { AutoFlush = true });
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } l) log?.WriteLine(l);
            if (e.Data is { } line && Regex.Match(line, @"listening on http://127\.0\.0\.1:(\d+)/") is { Success: true } m)
                port.TrySetResult(int.Parse(m.Groups[1].Value));
        };
        // The error stream is read even without a log file, because a full pipe would block the
        // node.
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) log?.WriteLine(l); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // On a timeout no Node owns the process yet, so it is killed here.
        if (await Task.WhenAny(port.Task, Task.Delay(90_000)) != port.Task) { p.Kill(true); throw new TimeoutException("node did not start"); }
        return new Node { Proc = p, Port = await port.Task };
    }

    /// <summary>
    /// Takes the sample at the truncated rank: 7 samples at 0.5 give index 3. The minimum keeps p =
    /// 1 inside the array, and no samples give 0, so a printed 0 can mean that nothing was
    /// measured.
    /// </summary>
    static double Pct(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    static async Task<int> RunAsync(int players, int seconds, bool onlyFailover)
    {
        var root = Root();
        var pgDir = Path.Combine(Path.GetTempPath(), "purrlo-bench-pg-" + Guid.NewGuid().ToString("N")[..8]);
        // Lets the pool start this many workers at once instead of adding them slowly: 1,000
        // players give 250. Otherwise the clients' own queueing could show up as server latency.
        ThreadPool.SetMinThreads(Math.Max(64, players / 4), 64);
        Sh(Path.Combine(root, "scripts", "private-postgres.sh"), "start", pgDir);
        var postgres = Sh(Path.Combine(root, "scripts", "private-postgres.sh"), "url", pgDir).Trim();
        Console.WriteLine($"{players} players, {seconds} s a phase, {Environment.ProcessorCount} cores, one private PostgreSQL; clients in this process");
        try
        {
            if (!onlyFailover)
                foreach (int n in new[] { 1, 3 })
                    await LoadAsync(root, postgres, n, players, seconds);
            // The failover phase uses at most 300 players, whatever number the load phases had.
            await FailoverAsync(root, postgres, Math.Min(players, 300));
            return 0;
        }
        finally
        {
            // Errors while cleaning up are swallowed so that they do not hide an exception from
            // the phases.
            try { Sh(Path.Combine(root, "scripts", "private-postgres.sh"), "stop", pgDir); } catch { }
            try { Directory.Delete(pgDir, true); } catch { }
        }
    }

    static async Task LoadAsync(string root, string postgres, int nodes, int players, int seconds)
    {
        // A new id keeps these nodes apart from those of other phases in the same database. It
        // also prefixes the player names, so each phase logs in new players.
        var cluster = $"bench{nodes}x" + Guid.NewGuid().ToString("N")[..6];
        var list = new List<Node>();
        for (int i = 0; i < nodes; i++) list.Add(await StartNodeAsync(root, postgres, cluster));
        try
        {
            var clients = new Client[players];
            var login = Stopwatch.StartNew();
            // At most 32 logins run at once. Player i connects to node i % nodes, so with three
            // nodes player 7 uses the second one.
            await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
                clients[i] = await Client.LogInWithCatAsync(list[i % nodes].Port, $"{cluster}-{i}"));
            Console.WriteLine($"{nodes} node(s): {players} players logged in with a cat in {login.Elapsed.TotalSeconds:F1} s");

            // The paced run comes first, and the same connections are then used flat out.
            foreach (var paced in new[] { true, false })
            {
                var lat = new List<double>[players];
                var wall = Stopwatch.StartNew();
                // The flat-out run takes half the time but at least 10 s: 30 gives 15, and 12
                // gives 10.
                var end = TimeSpan.FromSeconds(paced ? seconds : Math.Max(10, seconds / 2));
                await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
                {
                    // Each player's task fills its own list, so no lock is needed; the lists are
                    // merged after all tasks have ended.
                    var mine = lat[i] = new List<double>();
                    var rnd = new Random(i);
                    // Spreads the first requests over a second, so the players do not all send
                    // together. The seed is the player number, which repeats the same spread in
                    // each run.
                    if (paced) await Task.Delay(rnd.Next(1000));
                    var next = wall.Elapsed;
                    while (wall.Elapsed < end)
                    {
                        var sw = Stopwatch.StartNew();
                        try
                        {
                            // Only a request that returns true is timed. False or a cancellation
                            // ends this player's loop, so lost players show up as a lower answer
                            // rate.
                            if (await clients[i].RequestAsync(Events.ClientToServer.BuyItem, Requests.BuyItem("s_baikaishui", 1), "buyItemRsp"))
                                mine.Add(sw.Elapsed.TotalMilliseconds);
                            else return;
                        }
                        catch (OperationCanceledException) { return; }
                        if (!paced) continue;
                        // The next send is due one second after the last due time, not after the
                        // answer. An answer taking 300 ms leaves a wait of about 700 ms; one
                        // taking 1.4 s leaves none, and the player sends at once to catch up.
                        next += TimeSpan.FromSeconds(1);
                        var wait = next - wall.Elapsed;
                        if (wait > TimeSpan.Zero) await Task.Delay(wait);
                    }
                })));
                wall.Stop();
                // The rate below divides by the real elapsed time, which includes the last answers
                // arriving after the planned end.
                var all = lat.SelectMany(l => l).OrderBy(x => x).ToArray();
                Console.WriteLine($"  {(paced ? "a request a second each" : "flat out            ")}: {all.Length / wall.Elapsed.TotalSeconds,6:F0} answers/s; " +
                                  $"ms p50 {Pct(all, 0.5):F1}, p95 {Pct(all, 0.95):F1}, p99 {Pct(all, 0.99):F1}");
            }
            foreach (var c in clients) await c.DisposeAsync();
        }
        finally
        {
            foreach (var n in list) n.Dispose();
        }
    }

    /// <summary>Three nodes; the third is killed; its players and every player whose grain was there log in again.</summary>
    static async Task FailoverAsync(string root, string postgres, int players)
    {
        var cluster = "benchkill" + Guid.NewGuid().ToString("N")[..6];
        var list = new List<Node>();
        for (int i = 0; i < 3; i++) list.Add(await StartNodeAsync(root, postgres, cluster));
        try
        {
            var clients = new Client[players];
            await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
                clients[i] = await Client.LogInWithCatAsync(list[i % 3].Port, $"{cluster}-{i}"));
            // Serves as both the flag that the node is gone and the moment it went. Continuations
            // run asynchronously, so setting it does not run waiting code inline.
            var killedAt = new TaskCompletionSource<TimeSpan>(TaskCreationOptions.RunContinuationsAsynchronously);
            var wall = Stopwatch.StartNew();
            // Both arrays have one slot per player, written only by that player's task. Null means
            // that the player never had to log in again.
            var moved = new double?[players];
            var noticed = new double?[players];
            var run = Enumerable.Range(0, players).Select(i => Task.Run(async () =>
            {
                var c = clients[i];
                while (true)
                {
                    bool ok;
                    // An exception and a false answer count alike as a failed request.
                    try { ok = await c.RequestAsync(Events.ClientToServer.BuyItem, Requests.BuyItem("s_baikaishui", 1), "buyItemRsp"); }
                    catch (Exception) { ok = false; }
                    // A failure before the kill is recorded does not count as failover; the player
                    // pauses 500 ms and tries again.
                    if (!ok && killedAt.Task.IsCompleted)
                    {
                        // Lost its connection or its grain: log in again on a surviving node until served.
                        noticed[i] = (wall.Elapsed - killedAt.Task.Result).TotalMilliseconds;
                        while (true)
                        {
                            try
                            {
                                await c.DisposeAsync();
                                // i % 2 picks one of the first two nodes, the ones left running.
                                // The name stays the same, so it is the same player coming back.
                                c = clients[i] = await Client.LogInWithCatAsync(list[i % 2].Port, $"{cluster}-{i}");
                                // Logging in is not enough: the loop ends only when a purchase is
                                // answered, which shows that the player is served again.
                                if (await c.RequestAsync(Events.ClientToServer.BuyItem, Requests.BuyItem("s_baikaishui", 1), "buyItemRsp")) break;
                            }
                            catch (Exception) { await Task.Delay(200); }
                        }
                        // Counted from the kill, so it includes the time to notice the loss,
                        // failed logins and the 200 ms pauses between them.
                        moved[i] = (wall.Elapsed - killedAt.Task.Result).TotalMilliseconds;
                        return;
                    }
                    // Players who lost nothing stop 60 s after the kill, or 90 s after the start
                    // at the latest.
                    if (wall.Elapsed > TimeSpan.FromSeconds(90)) return;
                    if (killedAt.Task.IsCompleted && wall.Elapsed - killedAt.Task.Result > TimeSpan.FromSeconds(60)) return;
                    await Task.Delay(500);
                }
            })).ToArray();
            await Task.Delay(3000);
            list[2].Kill();
            // Set once Kill has returned, so times count from then and not from the sending of the
            // signal.
            killedAt.SetResult(wall.Elapsed);
            await Task.WhenAll(run);
            var times = moved.Where(m => m is not null).Select(m => m!.Value).OrderBy(x => x).ToArray();
            Console.WriteLine($"failover: node 3 of 3 killed with {players} players on the cluster; {times.Length} had to log in again " +
                              $"(their connection or their grain was there): served again after p50 {Pct(times, 0.5) / 1000:F1} s, " +
                              $"p95 {Pct(times, 0.95) / 1000:F1} s, max {(times.Length > 0 ? times[^1] : 0) / 1000:F1} s");
            var seen = noticed.Where(m => m is not null).Select(m => m!.Value).OrderBy(x => x).ToArray();
            Console.WriteLine($"  noticed the loss (closed connection or no answer) after p50 {Pct(seen, 0.5) / 1000:F1} s, p95 {Pct(seen, 0.95) / 1000:F1} s, max {(seen.Length > 0 ? seen[^1] : 0) / 1000:F1} s");
            // Comparing a null with 10,000 gives false, so players who noticed nothing drop out.
            // Nodes are numbered from 1 here: player 5 counts under node 3.
            var slow = Enumerable.Range(0, players).Where(i => noticed[i] > 10_000).GroupBy(i => i % 3 + 1).Select(g => $"node {g.Key}: {g.Count()}");
            Console.WriteLine($"  noticed after more than 10 s, by the node of their connection: {string.Join(", ", slow)}");
            foreach (var c in clients) await c.DisposeAsync();
        }
        finally
        {
            foreach (var n in list) n.Dispose();
        }
    }
}
