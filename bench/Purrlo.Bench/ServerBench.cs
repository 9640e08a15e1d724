using System.Diagnostics;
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
/// Many clients log in at once on loopback: logins per second and the time from opening the connection to
/// "loginOk". The first wave creates the players, the second logs the same devices in again.
/// usage: server [clients=200] [waves=2]
/// </summary>
public sealed class ServerBench : IBench
{
    public string Name => "server";
    public string Description => "simultaneous logins on loopback: logins/s and connect-to-loginOk latency";

    public int Run(string[] args)
    {
        int clients = args.Length > 0 ? int.Parse(args[0]) : 200;
        int waves = args.Length > 1 ? int.Parse(args[1]) : 2;
        return RunAsync(clients, waves).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(int clients, int waves)
    {
        var dir = Path.Combine(Path.GetTempPath(), "purrlo-bench-" + Guid.NewGuid().ToString("N"));
        ThreadPool.SetMinThreads(Math.Max(64, clients), 64);
        await using var server = await GameServer.StartAsync(new ServerOptions
        {
            Port = 0, DataDir = dir, LogProvider = NullLoggerProvider.Instance,
            // The bench's clients are fine; the flood limit is per connection and does not come into play.
        });
        Console.WriteLine($"server on {server.BaseUri}, {clients} clients per wave, {Environment.ProcessorCount} cores");
        int failures = 0;
        try
        {
            // Warm-up (not measured): JIT, thread pool and SQLite caches.
            await Task.WhenAll(Enumerable.Range(0, 20).Select(i => LoginOnceAsync(server.Port, $"warm-up-{i}")));
            for (int w = 0; w < waves; w++)
            {
                var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
                {
                    await start.Task;
                    return await LoginOnceAsync(server.Port, $"bench-device-{i}");
                })).ToArray();
                var wall = Stopwatch.StartNew();
                start.SetResult();
                var results = await Task.WhenAll(tasks);
                wall.Stop();
                var ok = results.Where(r => r.Ok).Select(r => r.Ms).OrderBy(x => x).ToArray();
                failures += results.Count(r => !r.Ok);
                string label = w == 0 ? "new players" : "returning players";
                Console.WriteLine($"wave {w + 1} ({label}): {ok.Length}/{clients} logged in in {wall.Elapsed.TotalMilliseconds:F0} ms " +
                                  $"= {ok.Length / wall.Elapsed.TotalSeconds:F0} logins/s; connect-to-loginOk ms: " +
                                  $"p50 {Pct(ok, 0.5):F1}, p95 {Pct(ok, 0.95):F1}, max {(ok.Length > 0 ? ok[^1] : 0):F1}");
                foreach (var r in results.Where(r => !r.Ok).Take(3)) Console.WriteLine("  failure: " + r.Error);
            }
        }
        finally
        {
            await server.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return failures == 0 ? 0 : 1;
    }

    static double Pct(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    sealed record Result(bool Ok, double Ms, string? Error);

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
