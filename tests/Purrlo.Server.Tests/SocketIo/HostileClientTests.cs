/*
 * Runs a real server on loopback and sends it oversized, unfinished or misdirected Socket.IO
 * traffic, then checks that the configured limits hold. Most tests start their own echo server
 * with small limits, talk to it through a raw peer, an HttpClient or a WebSocketSession, and read
 * the outcome from replies, close reasons, counters and log lines. An ordinary echo sent
 * afterwards often serves as the marker: replies come back in order, so whatever arrives first
 * shows whether the earlier packet was answered. Server state changes on other threads, so such
 * checks go through WaitFor or a task with a timeout.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Purrlo.Server.SocketIo;

namespace Purrlo.Server.Tests.SocketIo;

/// <summary>What a hostile client tried against the stand-alone server, over real sockets on loopback.</summary>
public class HostileClientTests
{
    /// <summary>
    /// Builds the placeholder arguments of a binary event, numbered from 0: for 2 it gives
    /// {"_placeholder":true,"num":0},{"_placeholder":true,"num":1}. The count has to match the
    /// number in the packet header, such as the 3 in "453-".
    /// </summary>
    static string Placeholders(int n) => string.Join(",", Enumerable.Range(0, n).Select(i => $"{{\"_placeholder\":true,\"num\":{i}}}"));

    [Fact]
    public async Task A_client_that_never_reads_is_dropped_once_its_queued_output_passes_the_byte_limit()
    {
        // Far fewer messages than the message limit, but far more bytes than the byte limit (and than the
        // socket buffers of loopback take up).
        await using var echo = await EchoServer.StartAsync(new SocketIoOptions { OutgoingQueueBytes = 1024 * 1024, OutgoingQueueLimit = 100_000 });
        await using var peer = await RawPeer.ConnectAsync(echo.Port);
        var conn = await echo.FirstConnection.Task;
        var big = new string('x', 64 * 1024);
        long peak = 0;
        // Offers up to 1000 messages of 64 KB, about 62 MB against a 1 MB limit, and stops as soon
        // as the server closes the connection.
        for (int i = 0; i < 1000 && !conn.IsClosed; i++)
        {
            conn.Emit("big", big);
            peak = Math.Max(peak, conn.QueuedOutputBytes);
        }
        Assert.Equal("outgoing queue full", await conn.Closed.WaitAsync(TimeSpan.FromSeconds(5)));
        // The lower bound proves that output really was queued; the upper one that the queue was
        // never seen above its limit, even just before the close.
        Assert.InRange(peak, 1, 1024 * 1024);
    }

    [Fact]
    public async Task A_ping_with_a_large_payload_is_not_echoed_and_a_small_one_is()
    {
        await using var echo = await EchoServer.StartAsync();
        await using var peer = await RawPeer.ConnectAsync(echo.Port);
        // "2" is a ping and "3" its pong. Were the large ping echoed, its pong would arrive before
        // "3small" and fail the comparison.
        await peer.SendTextAsync("2" + new string('p', 100_000));
        await peer.SendTextAsync("2small");
        var (t, _) = await peer.ReceiveSkippingPingsAsync();
        Assert.Equal("3small", t);
    }

    [Fact]
    public async Task Pending_attachments_are_bounded_per_client()
    {
        await using var echo = await EchoServer.StartAsync(new SocketIoOptions { PendingAttachmentBytes = 250_000 });
        await using var peer = await RawPeer.ConnectAsync(echo.Port);
        // In "453-", 4 is a message, 5 a binary event and 3 the number of binary frames that
        // follow. Two frames make 200,000 bytes, within the limit; the third would make 300,000,
        // over 250,000.
        await peer.SendTextAsync("453-[\"echo\"," + Placeholders(3) + "]");
        for (int i = 0; i < 3; i++) await peer.SendBinaryAsync(new byte[100_000]);

        // Dropped, and the connection stays usable.
        await peer.SendTextAsync("42[\"echo\",\"after\"]");
        var (t, _) = await peer.ReceiveSkippingPingsAsync();
        Assert.Equal("42[\"echoed\",\"after\"]", t);
        // The packet would have had three arguments, so the count tells it apart from the "after"
        // event, which has one.
        Assert.DoesNotContain(echo.Received, e => e.Args.Count == 3);
        // Dropping a packet must also give back what was already counted for it, or the budget
        // would shrink with each drop.
        Assert.Equal(0, echo.Host.Server.PendingAttachmentBytes);
    }

    [Fact]
    public async Task Pending_attachments_are_bounded_across_all_clients_and_given_back_when_a_client_goes()
    {
        await using var echo = await EchoServer.StartAsync(new SocketIoOptions
        {
            PendingAttachmentBytes = 250_000, TotalPendingAttachmentBytes = 300_000,
        });
        // Not declared with await using, because this peer is disposed in the middle of the test
        // to release its share.
        var holder = await RawPeer.ConnectAsync(echo.Port);
        await using var other = await RawPeer.ConnectAsync(echo.Port);

        // The first client holds 200 KB of a packet it never completes.
        await holder.SendTextAsync("453-[\"echo\"," + Placeholders(3) + "]");
        await holder.SendBinaryAsync(new byte[100_000]);
        await holder.SendBinaryAsync(new byte[100_000]);
        // Two sockets have no order between them, so the first client's bytes must be counted
        // before the second one starts.
        await WaitFor(() => echo.Host.Server.PendingAttachmentBytes == 200_000);

        // The second one's packet would take the total past the limit: dropped.
        await other.SendTextAsync("452-[\"echo\"," + Placeholders(2) + "]");
        // Each client stays under its own 250,000 here; only the shared total is exceeded, as
        // 200,000 held plus 200,000 makes 400,000 against 300,000.
        await other.SendBinaryAsync(new byte[100_000]);
        await other.SendBinaryAsync(new byte[100_000]);
        await other.SendTextAsync("42[\"echo\",\"after\"]");
        var (t, _) = await other.ReceiveSkippingPingsAsync();
        Assert.Equal("42[\"echoed\",\"after\"]", t);
        Assert.DoesNotContain(echo.Received, e => e.Args.Count == 2);
        // Only the holder's bytes remain: the drop returned the second client's part and left the
        // other's alone.
        Assert.Equal(200_000, echo.Host.Server.PendingAttachmentBytes);

        // Once the holder is gone, its bytes are free again and the same packet goes through.
        await holder.DisposeAsync();
        // The server notices the disconnect in its own time, so the retry has to wait for the
        // count to reach 0.
        await WaitFor(() => echo.Host.Server.PendingAttachmentBytes == 0);
        await other.SendTextAsync("452-[\"echo\"," + Placeholders(2) + "]");
        await other.SendBinaryAsync(new byte[100_000]);
        await other.SendBinaryAsync(new byte[100_000]);
        var (text, _) = await other.ReceiveSkippingPingsAsync();
        Assert.StartsWith("452-[\"echoed\"", text);
    }

    [Fact]
    public async Task Events_waiting_for_a_busy_handler_are_bounded_in_bytes()
    {
        // The handler is stuck on its first event; what waits behind it may hold 200 KB.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Filled by the server's threads while the test polls it, hence a concurrent collection.
        var handled = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Completed after EventHandler is assigned, so that no event is sent before there is a
        // handler to take it.
        var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The event rates lie far above the 52 events sent, which leaves the byte limit as the one
        // under test.
        var server = new SocketIoServer(new SocketIoOptions { InboundQueueBytes = 200_000, EventBurst = 1000, EventsPerSecond = 1000 },
            Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance)
        {
            OnConnection = c =>
            {
                c.EventHandler = async (conn, ev) =>
                {
                    if (ev.Name == "hold") await release.Task;
                    handled.Enqueue(ev.Name);
                };
                joined.TrySetResult();
                return Task.CompletedTask;
            },
        };
        await using var host = await SocketIoHost.StartAsync(server, "127.0.0.1", 0);
        await using var peer = await RawPeer.ConnectAsync(host.Port);
        await joined.Task;
        await peer.SendTextAsync("42[\"hold\"]");
        var blob = new string('x', 10_000); // 20 KB as held text
        for (int i = 0; i < 50; i++) await peer.SendTextAsync("42[\"blob\",\"" + blob + "\"]");
        await peer.SendTextAsync("42[\"last\"]");
        // Gives the server time to read the frames while the handler is still held. Released too
        // early, the queue would drain as it fills and more blobs could get through.
        await Task.Delay(300);
        release.SetResult();
        await WaitFor(() => handled.Contains("last"));
        int blobs = handled.Count(n => n == "blob");
        // At 20,000 bytes each, no more than 10 blobs fit into 200,000, out of 50 sent. At least
        // one must get through, which shows that the limit does not refuse everything.
        Assert.InRange(blobs, 1, 10);
    }

    public enum SessionKind { WebSocketFromTheStart, UpgradedFromPolling }

    [Theory]
    [InlineData(SessionKind.WebSocketFromTheStart)]
    [InlineData(SessionKind.UpgradedFromPolling)]
    public async Task Polling_requests_to_a_session_on_websocket_are_refused_and_the_session_id_is_not_logged(SessionKind kind)
    {
        var log = new LogSink();
        await using var echo = await EchoServer.StartAsync(log: log);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{echo.Port}/") };
        await using var ws = kind == SessionKind.WebSocketFromTheStart
            ? await WebSocketSession.OpenAsync(echo.Port)
            : await WebSocketSession.UpgradeAsync(echo.Port, http);
        // Needed for the upgraded session: until the client has spoken on the WebSocket, a polling
        // POST to it is still accepted.
        await ws.EchoAsync("on websocket");

        string url = $"socket.io/?EIO=4&transport=polling&sid={ws.Sid}";
        var post = await http.PostAsync(url, new StringContent("42[\"echo\",\"forged\"]"));
        Assert.Equal(HttpStatusCode.BadRequest, post.StatusCode);
        if (kind == SessionKind.WebSocketFromTheStart)
            Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(url)).StatusCode);

        // The refused requests must not disturb the live session, and this round trip also comes
        // before the check that "forged" was not received.
        await ws.EchoAsync("still on websocket");
        Assert.DoesNotContain(echo.Received, e => e.Args.Contains("forged"));
        Assert.Contains("polling request to a WebSocket session dropped", log.All);
        Assert.DoesNotContain(ws.Sid, log.All);
    }

    [Fact]
    public async Task A_polling_post_that_comes_in_just_after_the_upgrade_is_still_taken()
    {
        // Some clients (the .NET Socket.IO library among them) confirm the upgrade while their last polling sends
        // are still on the way: those arrive after the confirmation, before the client says anything on the
        // WebSocket. Refusing them lost the events.
        var log = new LogSink();
        await using var echo = await EchoServer.StartAsync(log: log);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{echo.Port}/") };
        // Returns right after sending the upgrade confirmation, with no event on the WebSocket
        // yet, which is the state this test needs.
        await using var ws = await WebSocketSession.UpgradeAsync(echo.Port, http);
        string url = $"socket.io/?EIO=4&transport=polling&sid={ws.Sid}";
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(url, new StringContent("42[\"echo\",\"late\"]"))).StatusCode);
        // The event went in by polling, but its echo comes out on the WebSocket.
        await ws.ExpectEchoedAsync("late");

        // Once the client speaks on the WebSocket, it has moved: polling sends are refused again.
        await ws.EchoAsync("on websocket");
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(url, new StringContent("42[\"echo\",\"forged\"]"))).StatusCode);
        Assert.DoesNotContain(echo.Received, e => e.Args.Contains("forged"));
    }

    [Fact]
    public async Task An_over_limit_chunked_polling_post_closes_the_session_with_one_log_line()
    {
        var log = new LogSink();
        await using var echo = await EchoServer.StartAsync(new SocketIoOptions { MaxPayload = 10_000 }, log);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{echo.Port}/") };
        // The session is joined first, so that there is a server-side connection whose close
        // reason can be awaited.
        var sid = await PollingHandshakeAsync(http);
        var conn = await JoinOverPollingAsync(http, sid, echo);

        // No Content-Length: the body is chunked, and well past the host's own limit.
        var body = Encoding.UTF8.GetBytes("42[\"echo\",\"" + new string('x', 100_000) + "\"]");
        var post = await http.PostAsync($"socket.io/?EIO=4&transport=polling&sid={sid}", new ChunkedContent(body));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, post.StatusCode);
        Assert.Equal("payload too large", await conn.Closed.WaitAsync(TimeSpan.FromSeconds(5)));

        // The Closed task may complete before the log line is written, so the line is polled for.
        await WaitFor(() => log.All.Contains(" closed: payload too large"));
        Assert.Single(log.Lines, l => l.Contains("polling body over"));
        // "   at " begins each frame of a .NET stack trace; its absence shows that the refusal was
        // not logged as an exception with its trace.
        Assert.DoesNotContain(log.Lines, l => l.Contains("   at "));
        Assert.Empty(echo.Received);
        // The session is gone, so its id is no longer accepted.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync($"socket.io/?EIO=4&transport=polling&sid={sid}")).StatusCode);
    }

    static async Task<string> PollingHandshakeAsync(HttpClient http)
    {
        // The reply is an open packet, "0" followed by JSON; the slice cuts off that type digit
        // before parsing.
        var open = await http.GetStringAsync("socket.io/?EIO=4&transport=polling");
        return JsonDocument.Parse(open[1..]).RootElement.GetProperty("sid").GetString()!;
    }

    /// <summary>
    /// Joins the default namespace: the POST carries "40" and the answer is fetched by a separate
    /// GET. FirstConnection stands for the server's first connection, so this suits tests with a
    /// single client.
    /// </summary>
    static async Task<SocketConnection> JoinOverPollingAsync(HttpClient http, string sid, EchoServer echo)
    {
        string url = $"socket.io/?EIO=4&transport=polling&sid={sid}";
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(url, new StringContent("40"))).StatusCode);
        Assert.StartsWith("40{\"sid\":", await http.GetStringAsync(url));
        return await echo.FirstConnection.Task.WaitAsync(TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// Polls up to 500 times with 10 ms between, about 5 seconds at least. The condition runs many
    /// times and once more at the end, so it must have no side effects.
    /// </summary>
    static async Task WaitFor(Func<bool> condition)
    {
        for (int i = 0; i < 500 && !condition(); i++) await Task.Delay(10);
        Assert.True(condition(), "timed out");
    }

    /// <summary>A body of unknown length, so that it goes out chunked.</summary>
    sealed class ChunkedContent(byte[] data) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // Writes slices of 4096 bytes; Math.Min shortens the last one so that it ends exactly
            // at the end of the data.
            for (int i = 0; i < data.Length; i += 4096)
                await stream.WriteAsync(data.AsMemory(i, Math.Min(4096, data.Length - i)));
        }

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>A session on WebSocket, opened there or upgraded from polling by hand.</summary>
    sealed class WebSocketSession : IAsyncDisposable
    {
        readonly ClientWebSocket _ws = new();
        public string Sid { get; private set; } = "";

        /// <summary>
        /// The order is fixed by the protocol: the server speaks first with the open packet that
        /// carries the session id, then the client sends "40" and reads the answer to its join.
        /// </summary>
        public static async Task<WebSocketSession> OpenAsync(int port)
        {
            var s = new WebSocketSession();
            await s._ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket"), Timeout());
            var open = await s.ReceiveAsync();
            s.Sid = JsonDocument.Parse(open[1..]).RootElement.GetProperty("sid").GetString()!;
            await s.SendAsync("40");
            Assert.StartsWith("40{\"sid\":", await s.ReceiveAsync());
            return s;
        }

        /// <summary>
        /// Joins over polling, then opens a WebSocket with the same session id. "2probe" must be
        /// answered by "3probe" before "5" confirms the upgrade. The join answer is fetched by GET
        /// first, so it is not left waiting when the transport changes.
        /// </summary>
        public static async Task<WebSocketSession> UpgradeAsync(int port, HttpClient http)
        {
            var s = new WebSocketSession { Sid = await PollingHandshakeAsync(http) };
            string url = $"socket.io/?EIO=4&transport=polling&sid={s.Sid}";
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(url, new StringContent("40"))).StatusCode);
            Assert.StartsWith("40{\"sid\":", await http.GetStringAsync(url));

            await s._ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket&sid={s.Sid}"), Timeout());
            await s.SendAsync("2probe");
            Assert.Equal("3probe", await s.ReceiveAsync());
            await s.SendAsync("5");
            return s;
        }

        public async Task EchoAsync(string text)
        {
            // Serialising the text quotes and escapes it, so that it is valid inside the JSON
            // array.
            await SendAsync("42[\"echo\"," + JsonSerializer.Serialize(text) + "]");
            await ExpectEchoedAsync(text);
        }

        /// <summary>Reads up to the server's echo of <paramref name="text"/>, answering pings on the way.</summary>
        public async Task ExpectEchoedAsync(string text)
        {
            // Pings ("2") are answered and noops ("6") skipped; any other message must be the
            // expected echo, so an unexpected event fails the test. Each receive has its own 5
            // second limit, which ends the loop if the server goes silent.
            while (true)
            {
                var got = await ReceiveAsync();
                if (got == "2") { await SendAsync("3"); continue; }
                if (got == "6") continue;
                Assert.Equal("42[\"echoed\"," + JsonSerializer.Serialize(text) + "]", got);
                return;
            }
        }

        Task SendAsync(string text) => _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, Timeout());

        async Task<string> ReceiveAsync()
        {
            var buf = new byte[64 * 1024];
            var r = await _ws.ReceiveAsync(buf, Timeout());
            // One receive must hold the whole message, so replies have to fit into 64 KB; a close
            // frame or a binary one fails here too.
            Assert.True(r.EndOfMessage && r.MessageType == WebSocketMessageType.Text);
            return Encoding.UTF8.GetString(buf, 0, r.Count);
        }

        /// <summary>
        /// Each call starts a fresh 5 seconds, so the limit applies to one operation and not to the
        /// whole session.
        /// </summary>
        static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(5)).Token;

        public ValueTask DisposeAsync()
        {
            // Drops the connection without a close handshake, so that disposal does not wait for
            // the server.
            _ws.Abort();
            _ws.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
