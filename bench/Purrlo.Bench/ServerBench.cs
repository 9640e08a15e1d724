using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Runtime;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Purrlo.Protocol;
using Purrlo.Server;
using Purrlo.Server.SocketIo;
using Purrlo.SocketIo;

namespace Purrlo.Bench;

/// <summary>
/// Many clients log in at once on loopback: logins per second, the time from opening the connection to "loginOk",
/// the server's CPU per login and its memory after the waves. The server runs in this process; the clients run in
/// child processes of their own ("server-clients"), so that they take neither the server's thread pool nor its GC.
/// The first wave creates the players, the others log the same devices in again.
/// Before the waves it warms up to a steady state (the JIT's later tiers, the thread pool, the SQLite caches) and each
/// wave reports what the JIT still compiled, the server's allocations and GC pauses, and its thread pool's peak.
/// usage: server [clients=200] [waves=2] [idle-seconds=10] [procs=N] [warm-up=ROUNDS] [phases] [allocs] [jits] [whole-saves]
/// ("procs=N": the clients are split over N processes, to see whether one client process limits the figures;
/// "warm-up=ROUNDS": at most that many warm-up rounds (12); 0 = one round of 20 logins, as the bench did before;
/// "phases": each process also prints when its clients reached each step of the login;
/// "allocs" / "jits": the types the server allocated most, the methods the JIT compiled during each wave;
/// "whole-saves": every save deletes and rewrites all of a player's rows, as the store did before it wrote only
/// the rows that changed.)
/// Run it with DOTNET_gcServer=1, DOTNET_TieredPGO=0, DOTNET_TieredCompilation=0 (and DOTNET_GCgen0size…) to compare
/// runtime settings; the stand-alone host's own are in Purrlo.Server.csproj (DOTNET_gcServer=1 DOTNET_TieredPGO=0).
/// </summary>
public sealed class ServerBench : IBench
{
    public string Name => "server";
    public string Description => "simultaneous logins on loopback, clients in child processes: logins/s, latency, server CPU and memory";

    public int Run(string[] args)
    {
        var plain = args.Where(a => !a.Contains('=') && a is not ("phases" or "allocs" or "jits" or "whole-saves")).ToArray();
        int clients = plain.Length > 0 ? int.Parse(plain[0]) : 200;
        int waves = plain.Length > 1 ? int.Parse(plain[1]) : 2;
        int idle = plain.Length > 2 ? int.Parse(plain[2]) : 10;
        int procs = args.FirstOrDefault(a => a.StartsWith("procs=", StringComparison.Ordinal)) is { } p ? int.Parse(p[6..]) : 1;
        int warmRounds = args.FirstOrDefault(a => a.StartsWith("warm-up=", StringComparison.Ordinal)) is { } w ? int.Parse(w[8..]) : 12;
        return RunAsync(clients, waves, idle, Math.Clamp(procs, 1, clients), warmRounds, args.Contains("phases"), args.Contains("allocs"), args.Contains("jits"), args.Contains("whole-saves"))
            .GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(int clients, int waves, int idleSeconds, int procs, int warmRounds, bool phases, bool allocs, bool jits, bool wholeSaves)
    {
        var dir = Path.Combine(Path.GetTempPath(), "purrlo-bench-" + Guid.NewGuid().ToString("N"));
        await using var server = await GameServer.StartAsync(new ServerOptions
        {
            Port = 0, DataDir = dir, LogProvider = NullLoggerProvider.Instance,
            // The bench's clients are fine; the flood limit is per connection and does not come into play.
        });
        server.Store.WholeSaves = wholeSaves;
        var gc = GCSettings.IsServerGC ? "server" : "workstation";
        Console.WriteLine($"server on {server.BaseUri}, {clients} clients per wave in {procs} process(es), {Environment.ProcessorCount} cores, {gc} GC" +
                          (GCSettings.IsServerGC ? "" : GCSettings.LatencyMode == GCLatencyMode.Batch ? " (not concurrent)" : " (concurrent)") +
                          (wholeSaves ? ", whole saves" : "") + $"; load average {LoadAverage()}");
        Console.WriteLine($"  idle: {Memory()}");
        var children = new List<Process>();
        int failures = 0;
        var self = Process.GetCurrentProcess();
        try
        {
            for (int i = 0; i < procs; i++)
            {
                string[] command = ["dotnet", typeof(ServerBench).Assembly.Location, "server-clients", server.Port.ToString(), phases ? "phases" : "-"];
                // PURRLO_BENCH_CLIENT_CPUS=8-14: the clients run on those cores (taskset), so that the server can be
                // held to others (taskset -c 0-3 …) to see how its figures grow with its cores.
                if (Environment.GetEnvironmentVariable("PURRLO_BENCH_CLIENT_CPUS") is { Length: > 0 } cpus) command = ["taskset", "-c", cpus, .. command];
                var psi = new ProcessStartInfo(command[0], command[1..])
                {
                    RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
                };
                // The clients' own GC and thread pool are theirs: nothing of the server's settings leaks into them.
                foreach (var k in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase) || k.Equals("DOTNET_gcServer", StringComparison.OrdinalIgnoreCase)).ToList())
                    psi.Environment.Remove(k);
                children.Add(Process.Start(psi) ?? throw new InvalidOperationException("could not start a clients' process"));
            }
            foreach (var child in children)
            {
                string? first;
                do first = await child.StandardOutput.ReadLineAsync(); // the harness's own "== name" line comes first
                while (first is not null && first != "ready");
                if (first is null) throw new InvalidOperationException("a clients' process did not start");
            }
            // Warm up to a steady state (not reported): the JIT's later tiers, the thread pool and the SQLite caches.
            // Rounds of new and returning players until a round compiles next to nothing.
            var warm = new List<string>();
            int warmClients = warmRounds == 0 ? 20 : Math.Min(clients, 200);
            for (int round = 0; round < Math.Max(1, warmRounds); round++)
            {
                long before = System.Runtime.JitInfo.GetCompiledMethodCount();
                await Wave(children, round % 2 == 0 ? $"warm-new{round}" : "warm-new0", warmClients, print: false);
                await Task.Delay(300); // the JIT's call counting waits for a quiet moment before the next tier
                long compiled = System.Runtime.JitInfo.GetCompiledMethodCount() - before;
                warm.Add(compiled.ToString(CultureInfo.InvariantCulture));
                if (round >= 3 && compiled < 5) break;
            }
            Console.WriteLine($"  warm-up: {warm.Count} rounds of {warmClients} logins, methods compiled in each: {string.Join(", ", warm)}");
            for (int w = 0; w < waves; w++)
            {
                self.Refresh();
                var cpu0 = self.TotalProcessorTime;
                var store0 = server.Store.WriterStats;
                var pool = new PoolWatch();
                long alloc0 = GC.GetTotalAllocatedBytes(false);
                var pause0 = GC.GetTotalPauseDuration();
                int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
                var jit0 = System.Runtime.JitInfo.GetCompilationTime();
                long jitted0 = System.Runtime.JitInfo.GetCompiledMethodCount();
                using var probe = allocs ? new AllocProbe() : null;
                using var jitProbe = jits ? new JitProbe() : null;
                var wall = Stopwatch.StartNew();
                var r = await Wave(children, "bench-device", clients, print: phases);
                wall.Stop();
                var poolSeen = await pool.StopAsync();
                long allocated = GC.GetTotalAllocatedBytes(false) - alloc0;
                var paused = GC.GetTotalPauseDuration() - pause0;
                int collections = GC.CollectionCount(0) - gen0, fullCollections = GC.CollectionCount(2) - gen2;
                var jit = System.Runtime.JitInfo.GetCompilationTime() - jit0;
                long jitted = System.Runtime.JitInfo.GetCompiledMethodCount() - jitted0;
                self.Refresh();
                double cpuMs = (self.TotalProcessorTime - cpu0).TotalMilliseconds;
                var store1 = server.Store.WriterStats;
                failures += r.Failures;
                string label = w == 0 ? "new players" : "returning players";
                Console.WriteLine($"wave {w + 1} ({label}): {r.Ok}/{clients} logged in in {r.WallMs:F0} ms = {r.Ok / (r.WallMs / 1000):F0} logins/s; " +
                                  $"connect-to-loginOk ms: p50 {r.P50:F1}, p95 {r.P95:F1}, max {r.Max:F1}; server CPU {cpuMs / Math.Max(1, r.Ok):F2} ms a login, " +
                                  $"{cpuMs / wall.Elapsed.TotalMilliseconds:F1} cores (clients {r.ClientCores:F1} cores), {allocated / 1024.0 / Math.Max(1, r.Ok):F0} KB allocated a login, " +
                                  $"{collections} collections ({fullCollections} full) pausing it {paused.TotalMilliseconds:F0} ms");
                Console.WriteLine($"  store writer busy {(store1.Busy - store0.Busy).TotalMilliseconds / wall.Elapsed.TotalMilliseconds:P0} of the wave, " +
                                  $"{(store1.Busy - store0.Busy).TotalMilliseconds * 1000 / Math.Max(1, store1.Writes - store0.Writes):F0} us a write, " +
                                  $"{(store1.Writes - store0.Writes) / (double)Math.Max(1, store1.Commits - store0.Commits):F1} writes a commit; " +
                                  $"thread pool: up to {poolSeen.Threads} threads, up to {poolSeen.Queued} work items queued; " +
                                  $"JIT: {jitted} methods compiled, {jit.TotalMilliseconds:F0} ms; load average {LoadAverage()}");
                if (r.FirstFailure is not null) Console.WriteLine("  failure: " + r.FirstFailure);
                if (jitProbe is not null)
                    Console.WriteLine("  compiled: " + string.Join(", ", jitProbe.Methods.OrderByDescending(kv => kv.Value).Take(40).Select(kv => $"{kv.Key} {kv.Value}")));
                if (probe is not null)
                    Console.WriteLine("  allocation samples: " + string.Join(", ", probe.Types.OrderByDescending(kv => kv.Value).Take(14).Select(kv => $"{kv.Key} {kv.Value}")));
            }
            Console.WriteLine($"  after the waves: {Memory()}");
            for (int t = 1; t <= idleSeconds; t++)
            {
                await Task.Delay(1000);
                if (t % 5 == 0 || t == idleSeconds) Console.WriteLine($"  idle {t} s later: {Memory()}");
            }
            foreach (var child in children)
            {
                await child.StandardInput.WriteLineAsync("quit");
                await child.StandardInput.FlushAsync();
            }
            foreach (var child in children)
                if (!child.WaitForExit(10000)) child.Kill();
        }
        finally
        {
            foreach (var child in children)
            {
                if (!child.HasExited) { try { child.Kill(); } catch (InvalidOperationException) { } }
                child.Dispose();
            }
            await server.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return failures == 0 ? 0 : 1;
    }

    sealed record WaveResult(int Ok, int Failures, double WallMs, double P50, double P95, double Max, double ClientCores, string? FirstFailure);

    /// <summary>Starts the wave in every clients' process at once, COUNT clients split among them, and merges their answers.</summary>
    static async Task<WaveResult> Wave(List<Process> children, string prefix, int count, bool print)
    {
        for (int i = 0; i < children.Count; i++)
        {
            int n = count / children.Count + (i < count % children.Count ? 1 : 0);
            await children[i].StandardInput.WriteLineAsync($"{prefix}-{i} {n}");
            await children[i].StandardInput.FlushAsync();
        }
        var lines = await Task.WhenAll(children.Select(async c =>
        {
            while (true)
            {
                var l = await c.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("a clients' process ended");
                if (l.StartsWith('#')) { if (print) Console.WriteLine("  clients " + l); continue; }
                return l;
            }
        }));
        // each: "ok failures wallMs cores latencies(comma-separated) [first failure]"
        var latencies = new List<double>();
        int ok = 0, failed = 0;
        double wall = 0, cores = 0;
        string? failure = null;
        foreach (var line in lines)
        {
            var f = line.Split(' ', 6);
            ok += int.Parse(f[0]);
            failed += int.Parse(f[1]);
            wall = Math.Max(wall, double.Parse(f[2], CultureInfo.InvariantCulture));
            cores += double.Parse(f[3], CultureInfo.InvariantCulture);
            if (f[4] != "-") latencies.AddRange(f[4].Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)));
            if (f.Length > 5) failure ??= f[5];
        }
        latencies.Sort();
        double P(double p) => latencies.Count == 0 ? 0 : latencies[Math.Min(latencies.Count - 1, (int)(p * latencies.Count))];
        return new WaveResult(ok, failed, wall, P(0.5), P(0.95), latencies.Count > 0 ? latencies[^1] : 0, cores, failure);
    }

    /// <summary>Samples the server's thread pool while a wave runs: the most threads and queued work items seen.</summary>
    sealed class PoolWatch
    {
        readonly CancellationTokenSource _stop = new();
        readonly Task<(int Threads, long Queued)> _loop;

        public PoolWatch() => _loop = Task.Factory.StartNew(() =>
        {
            int threads = 0;
            long queued = 0;
            while (!_stop.IsCancellationRequested)
            {
                threads = Math.Max(threads, ThreadPool.ThreadCount);
                queued = Math.Max(queued, ThreadPool.PendingWorkItemCount);
                Thread.Sleep(5);
            }
            return (threads, queued);
        }, TaskCreationOptions.LongRunning);

        public async Task<(int Threads, long Queued)> StopAsync()
        {
            _stop.Cancel();
            return await _loop;
        }
    }

    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    static string Memory()
    {
        var p = Process.GetCurrentProcess();
        var info = GC.GetGCMemoryInfo();
        return $"working set {p.WorkingSet64 / 1048576.0:F0} MB, managed {GC.GetTotalMemory(false) / 1048576.0:F0} MB " +
               $"(committed {info.TotalCommittedBytes / 1048576.0:F0} MB), SQLite {SQLitePCL.raw.sqlite3_memory_used() / 1048576.0:F0} MB, " +
               $"gen0/1/2 collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}";
    }

    internal sealed record Result(bool Ok, double Ms, string? Error);

    /// <summary>When each client reached each step of its login (Stopwatch timestamps), for "phases".</summary>
    internal static System.Collections.Concurrent.ConcurrentQueue<(int Step, long At)>? Steps;
    internal static readonly string[] StepNames = ["started", "connected", "open", "joined", "auth sent", "loginOk", "closed"];
    static void Step(int step) => Steps?.Enqueue((step, Stopwatch.GetTimestamp()));

    /// <summary>
    /// One handler for every client of the process, as a real client would keep one: a ClientWebSocket without one
    /// builds a whole HTTP handler for its single handshake.
    /// </summary>
    static readonly HttpMessageInvoker Invoker = new(new SocketsHttpHandler { UseProxy = false, UseCookies = false });

    /// <summary>One client: WebSocket, namespace join, "authentication", then read until "loginOk".</summary>
    internal static async Task<Result> LoginAsync(int port, string device)
    {
        var sw = Stopwatch.StartNew();
        Step(0);
        using var ws = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket"), Invoker, timeout.Token);
            Step(1);
            var buf = new Reader();
            await buf.ReadTextAsync(ws, timeout.Token); // open
            Step(2);
            await ws.SendAsync("40"u8.ToArray(), WebSocketMessageType.Text, true, timeout.Token);
            await buf.ReadTextAsync(ws, timeout.Token); // connect answer
            Step(3);
            var (text, att) = SocketCodec.Encode(SocketPacket.Event("authentication", Requests.Login(device, "*918270*")));
            await ws.SendAsync(Encoding.UTF8.GetBytes("4" + text), WebSocketMessageType.Text, true, timeout.Token);
            await ws.SendAsync(att[0], WebSocketMessageType.Binary, true, timeout.Token);
            Step(4);
            while (true)
            {
                var frame = await buf.ReadTextAsync(ws, timeout.Token);
                if (frame == "42[\"loginOk\"]") break;
                if (frame is null) return new Result(false, 0, "closed before loginOk");
            }
            double ms = sw.Elapsed.TotalMilliseconds;
            Step(5);
            await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
            Step(6);
            return new Result(true, ms, null);
        }
        catch (Exception ex)
        {
            return new Result(false, 0, ex.GetType().Name + ": " + ex.Message);
        }
    }

    /// <summary>
    /// Reads text frames through a small buffer, skipping binary frames without keeping them: a buffer the size of
    /// the largest frame for each of a thousand clients made the clients' process, not the server, the slow side.
    /// </summary>
    sealed class Reader
    {
        byte[] _buf = new byte[4096];

        /// <summary>The next text frame (binary frames are skipped); null when the server closed.</summary>
        public async Task<string?> ReadTextAsync(ClientWebSocket ws, CancellationToken ct)
        {
            while (true)
            {
                int n = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await ws.ReceiveAsync(_buf.AsMemory(n), ct);
                    if (r.MessageType == WebSocketMessageType.Close) return null;
                    if (r.MessageType == WebSocketMessageType.Binary) continue; // read and dropped
                    n += r.Count;
                    if (n == _buf.Length) Array.Resize(ref _buf, _buf.Length * 2);
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Text) return Encoding.UTF8.GetString(_buf, 0, n);
            }
        }
    }
}

/// <summary>
/// The clients of the server bench, in a process of their own: reads "PREFIX COUNT" lines from standard input,
/// logs COUNT devices PREFIX-0… in at once and answers one line "ok failures wallMs cores latencies [first failure]"
/// (latencies in ms, comma-separated; "-" when none), after "# step …" lines when started with "phases".
/// </summary>
public sealed class ServerClientsBench : IBench
{
    public string Name => "server-clients";
    public string Description => "(the server bench's clients; started by it)";

    public int Run(string[] args)
    {
        int port = int.Parse(args[0]);
        bool phases = args.Length > 1 && args[1] == "phases";
        if (phases) ServerBench.Steps = new();
        ThreadPool.SetMinThreads(Math.Max(Environment.ProcessorCount, 16), 16);
        Console.WriteLine("ready");
        string? line;
        while ((line = Console.ReadLine()) is not null && line != "quit")
        {
            var parts = line.Split(' ');
            Console.WriteLine(WaveAsync(port, parts[0], int.Parse(parts[1])).GetAwaiter().GetResult());
        }
        return 0;
    }

    static async Task<string> WaveAsync(int port, string prefix, int count)
    {
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var tasks = Enumerable.Range(0, count).Select(async i =>
        {
            await start.Task.ConfigureAwait(false);
            return await ServerBench.LoginAsync(port, $"{prefix}-{i}").ConfigureAwait(false);
        }).ToArray();
        var self = Process.GetCurrentProcess();
        var cpu0 = self.TotalProcessorTime;
        ServerBench.Steps?.Clear();
        long t0 = Stopwatch.GetTimestamp();
        var wall = Stopwatch.StartNew();
        start.SetResult();
        var results = await Task.WhenAll(tasks);
        wall.Stop();
        self.Refresh();
        double cores = (self.TotalProcessorTime - cpu0).TotalMilliseconds / wall.Elapsed.TotalMilliseconds;
        static string F(double v) => v.ToString("F1", CultureInfo.InvariantCulture);
        if (ServerBench.Steps is { } steps)
            foreach (var g in steps.ToArray().GroupBy(m => m.Step).OrderBy(g => g.Key))
            {
                var ms = g.Select(m => (m.At - t0) * 1000.0 / Stopwatch.Frequency).Order().ToArray();
                double Q(double p) => ms[Math.Min(ms.Length - 1, (int)(p * ms.Length))];
                Console.WriteLine($"# {ServerBench.StepNames[g.Key],-10} first {F(ms[0]),7} p50 {F(Q(0.5)),7} p95 {F(Q(0.95)),7} last {F(ms[^1]),7} ms");
            }
        var ok = results.Where(r => r.Ok).Select(r => F(r.Ms)).ToArray();
        var failed = results.Where(r => !r.Ok).ToArray();
        return $"{ok.Length} {failed.Length} {F(wall.Elapsed.TotalMilliseconds)} {F(cores)} {(ok.Length > 0 ? string.Join(',', ok) : "-")}" +
               (failed.Length > 0 ? " " + failed[0].Error?.ReplaceLineEndings(" ") : "");
    }
}
