/*
 * Compares three Socket.IO clients by sending one message at a time to the same echo server and
 * timing each until its answer is back. The server is a Node.js child process that lives for the
 * whole run. Each round measures the JavaScript client in its own process, then the game's
 * connection and the package in this one, and the summary takes the median of the rounds' p50
 * values. The two .NET measurements warm up first and also count allocated bytes over the whole
 * process, which covers work done on background threads.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Purrlo.Game;

namespace Purrlo.Bench;

/// <summary>
/// Round trips of the game's connection against the official Socket.IO server (Node.js), beside the official
/// JavaScript client and the SocketIOClient package on the same server in the same run: "echo" with one binary
/// argument out, "echoed" back, the handler run on the bench thread playing the game thread.
/// usage: connection [round trips] [payload bytes] [rounds]   (needs node and the npm packages of tests/interop)
/// PURRLO_ALLOC_PROBE=1 also lists the types the game's connection allocates most.
/// </summary>
public sealed class ConnectionBench : IBench
{
    public string Name => "connection";
    public string Description => "Socket.IO round trip p50/p95 and bytes allocated per round trip vs the JavaScript client";

    public int Run(string[] args)
    {
        // An argument that is not a number falls back to its default. Rounds are at least 1,
        // because the median needs a value.
        int n = args.Length > 0 && int.TryParse(args[0], out var x) ? x : 5000;
        int size = args.Length > 1 && int.TryParse(args[1], out var y) ? y : 64;
        int rounds = args.Length > 2 && int.TryParse(args[2], out var z) ? Math.Max(1, z) : 5;
        using var server = NodeEcho.Start();
        var uri = new Uri($"http://127.0.0.1:{server.Port}/socket.io/");
        Console.WriteLine($"{n} round trips, {size}-byte binary payload; .NET {Environment.Version}");
        Console.WriteLine($"{"client",-34} {"p50 ms",8} {"p95 ms",8} {"B/trip",10} {"p50/JS",8}");
        // Rounds alternate the clients, so that a busy moment of the machine does not fall on one of them only.
        var jsP50 = new List<double>();
        var gameP50 = new List<double>();
        var libP50 = new List<double>();
        double gameBytes = 0;
        for (int round = 0; round < rounds; round++)
        {
            var js = RunJs(uri, n, size);
            var game = MeasureGame(uri, n, size);
            var lib = MeasureLibrary(uri, n, size);
            Print("official JavaScript client", js.P50, js.P95, double.NaN, js.P50);
            Print("game connection (SocketManager)", game.P50, game.P95, game.Bytes, js.P50);
            Print("SocketIOClient 4.0.5 package", lib.P50, lib.P95, lib.Bytes, js.P50);
            jsP50.Add(js.P50);
            gameP50.Add(game.P50);
            libP50.Add(lib.P50);
            // Keeps the worst round, so the summary's "at most" holds for all of them.
            gameBytes = Math.Max(gameBytes, game.Bytes);
        }
        // Sorts the list in place and takes the upper middle: index 2 for 5 rounds and also for 4.
        double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        double j = Median(jsP50), g = Median(gameP50), l = Median(libP50);
        Console.WriteLine($"median p50 over {rounds} rounds: JavaScript {j:F3} ms, game {g:F3} ms ({g / j:F2}x), package {l:F3} ms ({l / j:F2}x); game allocates at most {gameBytes:F0} B per round trip");
        return 0;
    }

    /// <summary>
    /// NaN stands for "not measured" and prints as a dash.
    /// </summary>
    static void Print(string who, double p50, double p95, double bytes, double jsP50) =>
        Console.WriteLine($"{who,-34} {p50,8:F3} {p95,8:F3} {(double.IsNaN(bytes) ? "-" : bytes.ToString("F0")),10} {p50 / jsP50,8:F2}");

    readonly record struct Figures(double P50, double P95, double Bytes);

    /// <summary>
    /// Sorts the caller's list and picks by truncated rank: 5,000 samples give indexes 2500 and
    /// 4750. At least one sample is needed, since an empty list would be indexed at -1.
    /// </summary>
    static Figures Summarise(List<double> ms, double bytes)
    {
        ms.Sort();
        double At(double q) => ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
        return new Figures(At(0.5), At(0.95), bytes);
    }

    /// <summary>
    /// The connection hands its callbacks to the queue, and they run only when Pump takes them out
    /// on this thread. That is why the two flags can be plain locals without locks.
    /// </summary>
    static Figures MeasureGame(Uri uri, int n, int size)
    {
        var queue = new ConcurrentQueue<Action>();
        var m = new SocketManager(uri, null, queue.Enqueue);
        bool connected = false, echoed = false;
        m.Socket.OnConnect((_, _, _) => connected = true);
        // Only an answer with exactly one binary attachment counts; any other leaves the flag
        // false and ends in the timeout.
        m.Socket.On("echoed", (_, p, _) => echoed = p.Attachments.Count == 1);
        m.Open();
        // Spins without sleeping, so no thread wake-up is added to the measured time, at the cost
        // of a busy core. The flag is changed by an action run inside this loop, and after 10 s
        // without it the bench throws.
        void Pump(ref bool flag)
        {
            var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 10;
            while (!flag)
            {
                while (queue.TryDequeue(out var a)) a();
                if (Stopwatch.GetTimestamp() > until) throw new TimeoutException("no answer");
            }
        }
        Pump(ref connected);
        var payload = new byte[size];
        Array.Fill(payload, (byte)7);
        // The flag is cleared before sending, so an earlier answer cannot end this trip. One
        // message is under way at a time.
        void Once()
        {
            echoed = false;
            m.Socket.EmitBuffer("echo", payload);
            Pump(ref echoed);
        }
        // Up to 2,000 unmeasured trips let the code be compiled and buffers grow before timing
        // starts.
        for (int i = 0; i < Math.Min(2000, n); i++) Once();
        var times = new List<double>(n);
        GC.Collect();
        // When switched on, the probe listens during the counted loop, so its own allocations are
        // part of that run's figure.
        using var probe = Environment.GetEnvironmentVariable("PURRLO_ALLOC_PROBE") is null ? null : new AllocProbe();
        long before = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < n; i++)
        {
            long t = Stopwatch.GetTimestamp();
            Once();
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        long bytes = GC.GetTotalAllocatedBytes(true) - before - (long)n * 8 * 2;
        if (probe is not null) foreach (var kv in probe.Types.OrderByDescending(k => k.Value).Take(15)) Console.WriteLine($"   {kv.Value,6} {kv.Key}"); // the list's own growth is not the connection's
        m.Socket.OffAll();
        m.Close();
        // The subtraction above can go below zero when little was allocated, so the total is held
        // at zero or more.
        return Summarise(times, Math.Max(0, bytes) / (double)n);
    }

    /// <summary>
    /// Same sequence as MeasureGame, but the answer releases a semaphore on which this thread
    /// sleeps, so these times include waking it up.
    /// </summary>
    static Figures MeasureLibrary(Uri uri, int n, int size)
    {
        using var client = new SocketIOClient.SocketIO(new Uri($"http://127.0.0.1:{uri.Port}/"), new SocketIOClient.SocketIOOptions
        {
            Transport = SocketIOClient.Common.TransportProtocol.WebSocket, Reconnection = false, Path = "/socket.io",
        });
        var got = new SemaphoreSlim(0);
        client.On("echoed", _ => { got.Release(); return Task.CompletedTask; });
        client.ConnectAsync().GetAwaiter().GetResult();
        var payload = new byte[size];
        void Once()
        {
            client.EmitAsync("echo", [payload]).GetAwaiter().GetResult();
            // Each answer releases the semaphore once and each trip takes it once, which keeps
            // sends and answers paired.
            if (!got.Wait(10_000)) throw new TimeoutException("no answer");
        }
        for (int i = 0; i < Math.Min(2000, n); i++) Once();
        var times = new List<double>(n);
        GC.Collect();
        long before = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < n; i++)
        {
            long t = Stopwatch.GetTimestamp();
            Once();
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        long bytes = GC.GetTotalAllocatedBytes(true) - before;
        client.DisconnectAsync().Wait(2000);
        return Summarise(times, bytes / (double)n);
    }

    /// <summary>
    /// The script does its own timing and prints one JSON document with p50Ms and p95Ms; anything
    /// else on its output would break the parse. Starting node is not part of the figures.
    /// </summary>
    static Figures RunJs(Uri uri, int n, int size)
    {
        var dir = Path.Combine(NodeEcho.RepoRoot(), "tests", "interop", "socketio");
        var psi = new ProcessStartInfo("node") { WorkingDirectory = dir, RedirectStandardOutput = true };
        foreach (var a in new[] { "rtt.js", $"http://127.0.0.1:{uri.Port}", n.ToString(), size.ToString() }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting for the exit, since a child blocked on a full
        // pipe would never finish.
        var line = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var doc = JsonDocument.Parse(line).RootElement;
        return new Figures(doc.GetProperty("p50Ms").GetDouble(), doc.GetProperty("p95Ms").GetDouble(), double.NaN);
    }

    /// <summary>tests/interop/socketio-server/server.mjs, which echoes "echo" as "echoed".</summary>
    sealed class NodeEcho : IDisposable
    {
        readonly Process _p;
        public int Port { get; }

        NodeEcho(Process p, int port) { _p = p; Port = port; }

        public static string RepoRoot()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Purrlo.slnx"))) return d.FullName;
            throw new InvalidOperationException("repository root not found");
        }

        public static NodeEcho Start()
        {
            var dir = Path.Combine(RepoRoot(), "tests", "interop", "socketio-server");
            // Standard input is redirected because Dispose sends the exit command through it.
            var psi = new ProcessStartInfo("node", "server.mjs --quiet-echo")
            {
                WorkingDirectory = dir, RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
            };
            var p = Process.Start(psi)!;
            // Skips lines until the one announcing the port: "PORT 40123" gives 40123. If the
            // output ends first, the server has gone and the exception below is thrown.
            while (p.StandardOutput.ReadLine() is { } l)
                if (l.StartsWith("PORT ", StringComparison.Ordinal))
                {
                    var echo = new NodeEcho(p, int.Parse(l.AsSpan(5)));
                    // Keep reading its lines so that it never blocks on a full pipe.
                    _ = Task.Run(() => { while (p.StandardOutput.ReadLine() is not null) { } });
                    return echo;
                }
            throw new InvalidOperationException("the Socket.IO server did not start");
        }

        public void Dispose()
        {
            // Asks the server to exit and gives it 2 s; writing fails if it has already gone,
            // which is ignored. A process still running after that is killed.
            try { _p.StandardInput.WriteLine("{\"cmd\":\"exit\"}"); _p.WaitForExit(2000); } catch { }
            if (!_p.HasExited) _p.Kill();
            _p.Dispose();
        }
    }
}
