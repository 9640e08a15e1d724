/*
 * Measures the server's game rules directly and then the whole server under load. PlayStates
 * prepares players by sending purchases and uses through the rules; CatTickBench and CatchUpBench
 * run such players on this thread with simulated times, the first second by second, the second in
 * one long jump. PlayLoadBench starts a GameServer and drives it through Client, a small WebSocket
 * client in the same process, so its memory figures include both sides. Only CatchUpBench fails
 * for being slow.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Purrlo.Protocol;
using Purrlo.Server;
using Purrlo.Server.Game;
using Purrlo.Server.Rules.Play;
using Purrlo.Server.SocketIo;
using Purrlo.SocketIo;
using PurrloMsg;

namespace Purrlo.Bench;

/// <summary>
/// Starting states shared by the benches that call the rules without a server.
/// </summary>
static class PlayStates
{
    public static readonly Catalogue Cat = Catalogue.LoadDefault();
    /// <summary>
    /// A fixed seed and UTC keep runs comparable. Each call makes its own rules and random source,
    /// while the catalogue is loaded once and shared.
    /// </summary>
    public static PlayRules Rules() => new(Cat, TimeZoneInfo.Utc, _ => null, new Random(1));

    /// <summary>A player with a cat and the three containers filled, as after the shop tutorial.</summary>
    public static PlayerState Equipped(PlayRules r, int i, long now)
    {
        // The gold has to pay for all the purchases below. Handle's results are ignored, so a
        // refused purchase shows up as Single() throwing.
        var s = new PlayerState { Player = new Player { Id = "p" + i, DeviceId = "d" + i, Gold = 100_000 } };
        s.Cat = new Purrlo.Server.Game.Cat
        {
            CatId = "c" + i, OfferId = "n" + i, MyCatId = "m" + i, Name = "咪咪", BirthdayMs = now - 90 * 86_400_000L,
            Weight = new(6, 0), Length = new(0.4f, 0), Happy = new(100, 0), Healthy = new(100, 0),
        };
        // Each pair is a container and what goes into it; the container is bought first because
        // UseItem needs its id.
        foreach (var (container, unit) in new[] { ("s_xiaofanpen", "s_jiroumaoliang"), ("s_xiaoshuipen", "s_baikaishui"), ("s_xiaomaoshapen", "s_pengruntumaosha") })
        {
            r.Handle(s, Events.ClientToServer.BuyItem, [Requests.BuyItem(container, 1)], now);
            r.Handle(s, Events.ClientToServer.BuyItem, [Requests.BuyItem(unit, 20)], now);
            // Inventory entries carry the item id, not the shop id, so the catalogue translates.
            // Single() also requires that the 20 units form one entry.
            var c = s.Items.Single(x => x.BasicItemId == Cat.ShopById[container].Item);
            var u = s.Items.Single(x => x.BasicItemId == Cat.ShopById[unit].Item);
            // One unit is used per request, so a capacity of 3 would take three requests.
            for (int k = 0; k < c.FillCapacity; k++) r.Handle(s, Events.ClientToServer.UseItem, [Requests.UseItem(u.Id, 1, c.Id, 0)], now);
        }
        // Brings the player up to the same moment, so that later measurements start from now.
        r.CatchUp(s, now);
        return s;
    }

    /// <summary>
    /// A fixed instant instead of the current time, so that each run sees the same hour of the day.
    /// </summary>
    public static readonly long T0 = new DateTimeOffset(2026, 3, 2, 8, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
}

/// <summary>
/// The scheduler's work: 10,000 logged-in cats ticked once a game second for one game minute.
/// usage: cat-tick [cats=10000] [seconds=60]
/// </summary>
public sealed class CatTickBench : IBench
{
    public string Name => "cat-tick";
    public string Description => "tick 10,000 cats for a simulated minute: ms and bytes allocated";

    public int Run(string[] args)
    {
        int cats = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int seconds = args.Length > 1 ? int.Parse(args[1]) : 60;
        // One rules object serves all the cats, as they are ticked in turn on this thread.
        var r = PlayStates.Rules();
        var states = Enumerable.Range(0, cats).Select(i => PlayStates.Equipped(r, i, PlayStates.T0)).ToArray();
        // Warm-up: one second of game time, not measured.
        foreach (var s in states) r.Tick(s, PlayStates.T0 + 1000);
        long sends = 0;
        // Counts this thread's allocations, which is enough because the ticks run on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // Second 1 went to the warm-up, so 60 seconds run from t = 2 to 61 and each cat still gets
        // 60 ticks, with time only moving forward.
        for (int t = 2; t <= seconds + 1; t++)
            foreach (var s in states) sends += r.Tick(s, PlayStates.T0 + t * 1000L).Sends.Count;
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The default gives 600,000 ticks; a total of 300 ms would then print as 0.50 µs a tick.
        long ticks = (long)cats * seconds;
        Console.WriteLine($"{cats} cats x {seconds} ticks: {sw.Elapsed.TotalMilliseconds:F1} ms ({sw.Elapsed.TotalMilliseconds * 1000 / ticks:F2} µs a tick), " +
                          $"{bytes / 1024.0 / 1024.0:F1} MB allocated ({(double)bytes / ticks:F0} B a tick), {sends} pushes");
        return 0;
    }
}

/// <summary>
/// A player back after thirty days: the cat's month lived through at login, in coarse steps.
/// usage: catch-up [days=30] [runs=200]
/// </summary>
public sealed class CatchUpBench : IBench
{
    public string Name => "catch-up";
    public string Description => "30 offline days caught up at login (target under 20 ms)";

    public int Run(string[] args)
    {
        int days = args.Length > 0 ? int.Parse(args[0]) : 30;
        int runs = args.Length > 1 ? int.Parse(args[1]) : 200;
        var r = PlayStates.Rules();
        var times = new List<double>();
        long bytes = 0;
        // CatchUp moves a state forward for good, so each round builds a new one, before the
        // counters start. The first 20 rounds are run but not recorded.
        for (int i = 0; i < runs + 20; i++)
        {
            var s = PlayStates.Equipped(r, i, PlayStates.T0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            // The long factor matters: 30 days are 2,592,000,000 ms, more than an int can hold.
            r.CatchUp(s, PlayStates.T0 + days * 86_400_000L);
            sw.Stop();
            if (i < 20) continue; // warm-up
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(sw.Elapsed.TotalMilliseconds);
            // Printed once, for the first measured round, to show that the days really had an
            // effect on the cat.
            if (i == 20) Console.WriteLine($"after {days} days: run away {s.Cat!.RunAway}, {s.Life.Messages.Count} messages, {s.Life.Diary.Count} diary days, health {s.Cat.Healthy.Add:F1}");
        }
        times.Sort();
        Console.WriteLine($"{days} days caught up, {runs} runs: p50 {times[times.Count / 2]:F2} ms, p95 {times[(int)(times.Count * 0.95)]:F2} ms, " +
                          $"max {times[^1]:F2} ms, {bytes / runs / 1024.0:F0} KB allocated a login");
        // The list is sorted by now. With 200 runs this reads index 190, so about one run in
        // twenty may be slower than the target.
        return times[(int)(times.Count * 0.95)] < 20 ? 0 : 1;
    }
}

/// <summary>
/// Many players logged in at once on loopback, each sending a request a second (a purchase, answered after its
/// commit): answers a second, request-to-answer latency, server memory before and after.
/// usage: play-load [players=1000] [seconds=60]
/// </summary>
public sealed class PlayLoadBench : IBench
{
    public string Name => "play-load";
    public string Description => "1,000 players, a request a second each for a minute: answers/s, p50/p95, memory";

    public int Run(string[] args)
    {
        int players = args.Length > 0 ? int.Parse(args[0]) : 1000;
        int seconds = args.Length > 1 ? int.Parse(args[1]) : 60;
        return RunAsync(players, seconds).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(int players, int seconds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "purrlo-bench-" + Guid.NewGuid().ToString("N"));
        // Raises the pool's minimum so that it does not add threads slowly while the load starts:
        // 1,000 players give 250 workers, 100 players give 64.
        ThreadPool.SetMinThreads(Math.Max(64, players / 4), 64);
        await using var server = await GameServer.StartAsync(new ServerOptions { Port = 0, DataDir = dir, LogProvider = NullLoggerProvider.Instance });
        Console.WriteLine($"server on {server.BaseUri}, {players} players for {seconds} s, {Environment.ProcessorCount} cores");
        try
        {
            var clients = new Client[players];
            // At most 32 logins run at a time, and each task writes only its own slot of the
            // array.
            await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
                clients[i] = await Client.LogInWithCatAsync(server.Port, $"load-{i}"));
            // The second collection frees objects whose finalizers ran after the first, so garbage
            // from logging in does not inflate the baseline.
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            long heapBefore = GC.GetTotalMemory(true);
            long wsBefore = Process.GetCurrentProcess().WorkingSet64;
            Console.WriteLine($"{players} logged in with a cat: managed heap {heapBefore / 1048576.0:F0} MB, working set {wsBefore / 1048576.0:F0} MB (server and clients in one process)");

            var latencies = new List<double>[players];
            var wall = Stopwatch.StartNew();
            var end = TimeSpan.FromSeconds(seconds);
            await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
            {
                // Each player has its own list and random source, so the tasks need no lock while
                // measuring.
                var mine = latencies[i] = new List<double>(seconds + 1);
                var rnd = new Random(i);
                // Spreads the starts over one second; otherwise all players would send at the same
                // moment.
                await Task.Delay(rnd.Next(1000));
                var next = wall.Elapsed;
                while (wall.Elapsed < end)
                {
                    var sw = Stopwatch.StartNew();
                    // Only answered requests are recorded. A closed connection returns false,
                    // while a timeout throws and ends the bench through WhenAll.
                    if (await clients[i].RequestAsync(Events.ClientToServer.BuyItem, Requests.BuyItem("s_baikaishui", 1), "buyItemRsp"))
                        mine.Add(sw.Elapsed.TotalMilliseconds);
                    // Advances the schedule, not the finish time: a 300 ms answer leaves a 700 ms
                    // wait, and one slower than a second is followed at once by the next request
                    // until the player has caught up.
                    next += TimeSpan.FromSeconds(1);
                    var wait = next - wall.Elapsed;
                    if (wait > TimeSpan.Zero) await Task.Delay(wait);
                }
            })));
            wall.Stop();
            var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
            // The same collection as for the baseline, so the two heap figures compare.
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            long heapAfter = GC.GetTotalMemory(true);
            long wsAfter = Process.GetCurrentProcess().WorkingSet64;
            Console.WriteLine($"{all.Length} answers in {wall.Elapsed.TotalSeconds:F1} s = {all.Length / wall.Elapsed.TotalSeconds:F0} answers/s; " +
                              $"request-to-answer ms: p50 {Pct(all, 0.5):F1}, p95 {Pct(all, 0.95):F1}, p99 {Pct(all, 0.99):F1}, max {(all.Length > 0 ? all[^1] : 0):F1}");
            Console.WriteLine($"memory after: managed heap {heapAfter / 1048576.0:F0} MB, working set {wsAfter / 1048576.0:F0} MB");
            foreach (var c in clients) await c.DisposeAsync();
            return all.Length > 0 ? 0 : 1;
        }
        finally
        {
            await server.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Needs ascending input. Ten values at p = 0.5 read index 5, the sixth; the Min keeps p = 1 on
    /// the last value, and no values give 0.
    /// </summary>
    static double Pct(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>A bare WebSocket game client: answers pings, waits for one named answer at a time.</summary>
    internal sealed class Client : IAsyncDisposable
    {
        readonly ClientWebSocket _ws = new();
        /// <summary>
        /// Reused for each incoming frame, so only one read may be running on a client at a time.
        /// </summary>
        byte[] _buf = new byte[16 * 1024];
        /// <summary>
        /// Lets one sender in at a time, since a WebSocket accepts a single outstanding send.
        /// </summary>
        readonly SemaphoreSlim _send = new(1, 1);

        /// <summary>
        /// Follows the handshake in order: read the server's opening packet, send "40" to connect,
        /// read the reply, then authenticate. The 120 seconds cover these steps up to loginOk.
        /// </summary>
        public static async Task<Client> LogInWithCatAsync(int port, string device)
        {
            var c = new Client();
            using var t = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await c._ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket"), t.Token);
            await c.ReadAsync(t.Token);
            await c.SendTextAsync("40");
            await c.ReadAsync(t.Token);
            await c.EmitAsync("authentication", Requests.Login(device, "*918270*"));
            string? offer = null;
            while (true)
            {
                var (text, bin) = await c.ReadAsync(t.Token);
                if (text is null) throw new InvalidOperationException("closed");
                // Remembers the first cat offered, or null when there are none, in which case no
                // cat is requested. It has to arrive before loginOk, which ends the loop.
                if (text.Contains("\"playerInfo\"") && bin is not null && Wire.TryRead<S2C_MSG_PlayerInfo>(bin, out var info))
                    offer = info.TempCatsLength > 0 ? info.TempCats(0)!.Value.StrID : null;
                if (text == "42[\"loginOk\"]") break;
            }
            if (offer is not null)
                await c.RequestAsync(Events.ClientToServer.GetCat, Requests.GetCat(offer), "getCatRsp");
            return c;
        }

        Task SendTextAsync(string s) => SendAsync(Encoding.UTF8.GetBytes(s), WebSocketMessageType.Text);

        async Task SendAsync(byte[] b, WebSocketMessageType type)
        {
            await _send.WaitAsync();
            try { await _ws.SendAsync(b, type, true, CancellationToken.None); }
            finally { _send.Release(); }
        }

        /// <summary>
        /// Holds the lock over the text frame and its attachments, because the receiver takes the
        /// following binary frames as belonging to that text; a pong must not slip in between.
        /// </summary>
        async Task EmitAsync(string name, byte[] payload)
        {
            var (text, att) = SocketCodec.Encode(SocketPacket.Event(name, [payload]));
            await _send.WaitAsync();
            try
            {
                await _ws.SendAsync(Encoding.UTF8.GetBytes("4" + text), WebSocketMessageType.Text, true, CancellationToken.None);
                foreach (var a in att) await _ws.SendAsync(a, WebSocketMessageType.Binary, true, CancellationToken.None);
            }
            finally { _send.Release(); }
        }

        /// <summary>
        /// Matches the answer by name alone and drops whatever else it reads, so a client may have
        /// only one request open. Returns false if the connection closes; after 30 seconds the read
        /// is cancelled and throws.
        /// </summary>
        public async Task<bool> RequestAsync(string name, byte[] payload, string answer)
        {
            using var t = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await EmitAsync(name, payload);
            // Left without the closing bracket because the attachment's placeholder follows the
            // name.
            var head = "451-[\"" + answer + "\"";
            while (true)
            {
                var (text, _) = await ReadAsync(t.Token);
                if (text is null) return false;
                if (text.StartsWith(head, StringComparison.Ordinal)) return true;
            }
        }

        /// <summary>The next text frame with its attachment, if it announces one; pings are answered here.</summary>
        async Task<(string? Text, byte[]? Binary)> ReadAsync(CancellationToken ct)
        {
            while (true)
            {
                var (text, isText) = await FrameAsync(ct);
                if (text is null) return (null, null);
                // A binary frame without a header before it belongs to nothing awaited here.
                if (!isText) continue;
                var s = Encoding.UTF8.GetString(text);
                // "2" is a ping and "3" the pong. Pings are seen only while someone reads, so one
                // that arrives between two requests is answered during the next.
                if (s == "2") { await SendTextAsync("3"); continue; }
                // The header announces exactly one attachment, so the very next frame is taken as
                // it.
                if (s.StartsWith("451-", StringComparison.Ordinal))
                {
                    var (bin, _) = await FrameAsync(ct);
                    return (s, bin);
                }
                return (s, null);
            }
        }

        async Task<(byte[]? Data, bool IsText)> FrameAsync(CancellationToken ct)
        {
            int n = 0;
            WebSocketReceiveResult r;
            do
            {
                // Growing before the receive leaves room for at least one byte: a full 16 KB
                // buffer becomes 32 KB and keeps that size.
                if (n == _buf.Length) Array.Resize(ref _buf, _buf.Length * 2); // the login's catalogues are larger
                r = await _ws.ReceiveAsync(new ArraySegment<byte>(_buf, n, _buf.Length - n), ct);
                // Null data travels up through ReadAsync as the sign of a closed connection.
                if (r.MessageType == WebSocketMessageType.Close) return (null, false);
                n += r.Count;
            } while (!r.EndOfMessage);
            // Copied out because the next frame overwrites the buffer.
            return (_buf.AsSpan(0, n).ToArray(), r.MessageType == WebSocketMessageType.Text);
        }

        public async ValueTask DisposeAsync()
        {
            // Failures to close are ignored, as the connection may already be gone; the socket is
            // disposed either way.
            try { await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None); } catch { }
            _ws.Dispose();
        }
    }
}
