using System.Diagnostics;
using System.Globalization;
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
/// a child process of their own ("server-clients"), so that they take neither the server's thread pool nor its GC.
/// The first wave creates the players, the others log the same devices in again.
/// usage: server [clients=200] [waves=2] [idle-seconds=10] [whole-saves]
/// ("whole-saves": every save deletes and rewrites all of a player's rows, as the store did before it wrote only
/// the rows that changed.)
/// Run it with DOTNET_gcServer=1 (and DOTNET_GCgen0size, DOTNET_GCConserveMemory…) to compare GC settings.
/// </summary>
public sealed class ServerBench : IBench
{
    public string Name => "server";
    public string Description => "simultaneous logins on loopback, clients in a child process: logins/s, latency, server CPU and memory";

    public int Run(string[] args)
    {
        int clients = args.Length > 0 ? int.Parse(args[0]) : 200;
        int waves = args.Length > 1 ? int.Parse(args[1]) : 2;
        int idle = args.Length > 2 ? int.Parse(args[2]) : 10;
        bool whole = args.Contains("whole-saves");
        return RunAsync(clients, waves, idle, whole).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(int clients, int waves, int idleSeconds, bool wholeSaves)
    {
        var dir = Path.Combine(Path.GetTempPath(), "purrlo-bench-" + Guid.NewGuid().ToString("N"));
        await using var server = await GameServer.StartAsync(new ServerOptions
        {
            Port = 0, DataDir = dir, LogProvider = NullLoggerProvider.Instance,
            // The bench's clients are fine; the flood limit is per connection and does not come into play.
        });
        server.Store.WholeSaves = wholeSaves;
        var gc = GCSettings.IsServerGC ? "server" : "workstation";
        Console.WriteLine($"server on {server.BaseUri}, {clients} clients per wave, {Environment.ProcessorCount} cores, {gc} GC" +
                          (GCSettings.IsServerGC ? "" : GCSettings.LatencyMode == GCLatencyMode.Batch ? " (not concurrent)" : " (concurrent)") +
                          (wholeSaves ? ", whole saves" : ""));
        Console.WriteLine($"  idle: {Memory()}");
        var psi = new ProcessStartInfo("dotnet", [typeof(ServerBench).Assembly.Location, "server-clients", server.Port.ToString(), clients.ToString()])
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        // The clients' own GC and thread pool are theirs: nothing of the server's settings leaks into them.
        foreach (var k in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase) || k.Equals("DOTNET_gcServer", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(k);
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("could not start the clients' process");
        int failures = 0;
        var self = Process.GetCurrentProcess();
        try
        {
            string? first;
            do first = await child.StandardOutput.ReadLineAsync(); // the harness's own "== name" line comes first
            while (first is not null && first != "ready");
            if (first is null) throw new InvalidOperationException("the clients' process did not start");
            await Wave(child, "warm-up", 20); // JIT, thread pool and SQLite caches; not reported
            for (int w = 0; w < waves; w++)
            {
                self.Refresh();
                var cpu0 = self.TotalProcessorTime;
                var store0 = server.Store.WriterStats;
                var wall = Stopwatch.StartNew();
                var line = await Wave(child, "bench-device", clients);
                wall.Stop();
                self.Refresh();
                double cpuMs = (self.TotalProcessorTime - cpu0).TotalMilliseconds;
                var store1 = server.Store.WriterStats;
                // ok wallMs p50 p95 max failures clientCores [first failure]
                var f = line.Split(' ', 8);
                int ok = int.Parse(f[0]);
                failures += int.Parse(f[5]);
                string label = w == 0 ? "new players" : "returning players";
                double cwall = double.Parse(f[1], CultureInfo.InvariantCulture);
                Console.WriteLine($"wave {w + 1} ({label}): {ok}/{clients} logged in in {cwall:F0} ms = {ok / (cwall / 1000):F0} logins/s; " +
                                  $"connect-to-loginOk ms: p50 {f[2]}, p95 {f[3]}, max {f[4]}; server CPU {cpuMs / Math.Max(1, ok):F2} ms a login, " +
                                  $"{cpuMs / wall.Elapsed.TotalMilliseconds:F1} cores (clients {f[6]} cores)");
                Console.WriteLine($"  store writer busy {(store1.Busy - store0.Busy).TotalMilliseconds / wall.Elapsed.TotalMilliseconds:P0} of the wave, " +
                                  $"{(store1.Busy - store0.Busy).TotalMilliseconds * 1000 / Math.Max(1, store1.Writes - store0.Writes):F0} us a write, " +
                                  $"{(store1.Writes - store0.Writes) / (double)Math.Max(1, store1.Commits - store0.Commits):F1} writes a commit");
                if (f.Length > 7) Console.WriteLine("  failure: " + f[7]);
            }
            Console.WriteLine($"  after the waves: {Memory()}");
            for (int t = 1; t <= idleSeconds; t++)
            {
                await Task.Delay(1000);
                if (t % 5 == 0 || t == idleSeconds) Console.WriteLine($"  idle {t} s later: {Memory()}");
            }
            await child.StandardInput.WriteLineAsync("quit");
            await child.StandardInput.FlushAsync();
            if (!child.WaitForExit(10000)) child.Kill();
        }
        finally
        {
            if (!child.HasExited) { try { child.Kill(); } catch (InvalidOperationException) { } }
            await server.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return failures == 0 ? 0 : 1;
    }

    static async Task<string> Wave(Process child, string prefix, int count)
    {
        await child.StandardInput.WriteLineAsync($"{prefix} {count}");
        await child.StandardInput.FlushAsync();
        return await child.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the clients' process ended");
    }

    static string Memory()
    {
        var p = Process.GetCurrentProcess();
        var info = GC.GetGCMemoryInfo();
        return $"working set {p.WorkingSet64 / 1048576.0:F0} MB, managed {GC.GetTotalMemory(false) / 1048576.0:F0} MB " +
               $"(committed {info.TotalCommittedBytes / 1048576.0:F0} MB), gen0/1/2 collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}";
    }


    internal sealed record Result(bool Ok, double Ms, string? Error);

    internal static async Task<Result> LoginAsync(int port, string device) => await LoginOnceAsync(port, device);

    /// <summary>One client: WebSocket, namespace join, "authentication", then read until "loginOk".</summary>
    static async Task<Result> LoginOnceAsync(int port, string device)
    {
        var sw = Stopwatch.StartNew();
        using var ws = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket"), timeout.Token);
            var buf = new byte[256 * 1024];
            await ReadTextAsync(ws, buf, timeout.Token); // open
            await ws.SendAsync("40"u8.ToArray(), WebSocketMessageType.Text, true, timeout.Token);
            await ReadTextAsync(ws, buf, timeout.Token); // connect answer
            var (text, att) = SocketCodec.Encode(SocketPacket.Event("authentication", Requests.Login(device, "*918270*")));
            await ws.SendAsync(Encoding.UTF8.GetBytes("4" + text), WebSocketMessageType.Text, true, timeout.Token);
            await ws.SendAsync(att[0], WebSocketMessageType.Binary, true, timeout.Token);
            while (true)
            {
                var frame = await ReadTextAsync(ws, buf, timeout.Token);
                if (frame == "42[\"loginOk\"]") break;
                if (frame is null) return new Result(false, 0, "closed before loginOk");
            }
            double ms = sw.Elapsed.TotalMilliseconds;
            await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
            return new Result(true, ms, null);
        }
        catch (Exception ex)
        {
            return new Result(false, 0, ex.GetType().Name + ": " + ex.Message);
        }
    }

    /// <summary>The next text frame (binary frames are skipped); null when the server closed.</summary>
    static async Task<string?> ReadTextAsync(ClientWebSocket ws, byte[] buf, CancellationToken ct)
    {
        while (true)
        {
            int n = 0;
            WebSocketReceiveResult r;
            do
            {
                r = await ws.ReceiveAsync(new ArraySegment<byte>(buf, n, buf.Length - n), ct);
                if (r.MessageType == WebSocketMessageType.Close) return null;
                n += r.Count;
            } while (!r.EndOfMessage);
            if (r.MessageType == WebSocketMessageType.Text) return Encoding.UTF8.GetString(buf, 0, n);
        }
    }
}

/// <summary>
/// The clients of the server bench, in a process of their own: reads "PREFIX COUNT" lines from standard input,
/// logs COUNT devices PREFIX-0… in at once and answers one line "ok wallMs p50 p95 max failures cores [first failure]".
/// </summary>
public sealed class ServerClientsBench : IBench
{
    public string Name => "server-clients";
    public string Description => "(the server bench's clients; started by it)";

    public int Run(string[] args)
    {
        int port = int.Parse(args[0]);
        int clients = args.Length > 1 ? int.Parse(args[1]) : 200;
        ThreadPool.SetMinThreads(Math.Max(64, clients), 64);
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
        var tasks = Enumerable.Range(0, count).Select(i => Task.Run(async () =>
        {
            await start.Task;
            return await ServerBench.LoginAsync(port, $"{prefix}-{i}");
        })).ToArray();
        var self = Process.GetCurrentProcess();
        var cpu0 = self.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        start.SetResult();
        var results = await Task.WhenAll(tasks);
        wall.Stop();
        self.Refresh();
        double cores = (self.TotalProcessorTime - cpu0).TotalMilliseconds / wall.Elapsed.TotalMilliseconds;
        var ok = results.Where(r => r.Ok).Select(r => r.Ms).OrderBy(x => x).ToArray();
        var failed = results.Where(r => !r.Ok).ToArray();
        static string F(double v) => v.ToString("F1", CultureInfo.InvariantCulture);
        double P(double p) => ok.Length == 0 ? 0 : ok[Math.Min(ok.Length - 1, (int)(p * ok.Length))];
        return $"{ok.Length} {F(wall.Elapsed.TotalMilliseconds)} {F(P(0.5))} {F(P(0.95))} {F(ok.Length > 0 ? ok[^1] : 0)} {failed.Length} {F(cores)}" +
               (failed.Length > 0 ? " " + failed[0].Error?.ReplaceLineEndings(" ") : "");
    }
}
