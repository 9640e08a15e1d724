/*
 * Runs a SocketIoServer on real loopback sockets and plays the client against it in three ways:
 * the JavaScript client in a node process, the .NET SocketIOClient library, and hand-written
 * WebSocket frames or HTTP requests. Each test starts its own EchoServer, acts as the client, and
 * checks both what came back on the wire and what the server side recorded in Received,
 * FirstConnection and FirstDisconnect. Those are filled by server callbacks, so tests await them
 * or first wait for a reply. A reply to "echo" therefore also proves that the event was already
 * recorded.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Purrlo.Server.SocketIo;
using SocketIOClient;
using SocketIOClient.Common;

namespace Purrlo.Server.Tests.SocketIo;

/// <summary>An echo server on loopback: "echo" comes back as "echoed" with the same arguments, "kick" disconnects.</summary>
sealed class EchoServer : IAsyncDisposable
{
    /// <summary>
    /// Null until StartAsync has a listening host, so Port and DisposeAsync work only on an
    /// instance that came from StartAsync.
    /// </summary>
    public SocketIoHost Host { get; private set; } = null!;
    /// <summary>
    /// The handler enqueues before it answers, so a client that holds its "echoed" reply can count
    /// on finding the event here.
    /// </summary>
    public ConcurrentQueue<SocketEvent> Received { get; } = new();
    /// <summary>
    /// TrySetResult keeps the first reason and ignores later ones. Asynchronous continuations keep
    /// a waiting test from running inside the server's own callback.
    /// </summary>
    public TaskCompletionSource<string> FirstDisconnect { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public TaskCompletionSource<SocketConnection> FirstConnection { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public int Port => Host.Port;

    public static async Task<EchoServer> StartAsync(SocketIoOptions? options = null, LogSink? log = null)
    {
        var e = new EchoServer();
        var server = new SocketIoServer(options ?? new SocketIoOptions(),
            log is null ? NullLogger.Instance : log.CreateLogger("socketio"))
        {
            OnConnection = c =>
            {
                // Attached before FirstConnection completes, so a test that awaits the connection
                // finds the handler in place.
                c.EventHandler = async (conn, ev) =>
                {
                    e.Received.Enqueue(ev);
                    // Names other than these two are recorded without an answer. The flood test
                    // relies on that: its peer never has to read replies while it sends.
                    if (ev.Name == "echo") conn.Emit("echoed", ev.Args.ToArray());
                    else if (ev.Name == "kick") await conn.DisconnectAsync();
                };
                e.FirstConnection.TrySetResult(c);
                return Task.CompletedTask;
            },
            OnDisconnect = (_, reason) => e.FirstDisconnect.TrySetResult(reason),
        };
        // Port 0 asks for a free port, so tests can run side by side; the real number is read back
        // through Port.
        e.Host = await SocketIoHost.StartAsync(server, "127.0.0.1", 0, log);
        return e;
    }

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}

/// <summary>
/// Needs node on the path and the peer's npm packages; RunPeerAsync fails the test when the
/// packages are missing.
/// </summary>
public class JavaScriptPeerTests
{
    /// <summary>
    /// The polling rows also expect "websocket" as the final transport, so they cover the upgrade
    /// as well as the first requests.
    /// </summary>
    [Theory]
    [InlineData("websocket", "server", "websocket", "io server disconnect")]
    [InlineData("websocket", "client", "websocket", "client disconnect")]
    [InlineData("polling", "server", "websocket", "io server disconnect")]
    [InlineData("polling", "client", "websocket", "client disconnect")]
    public async Task Official_client_round_trips_every_argument_form(string transport, string closer, string finalTransport, string reason)
    {
        await using var echo = await EchoServer.StartAsync();
        // Returns only once the script has exited with code 0, so the output is complete and the
        // client is gone before the server's view is checked.
        var lines = await Node.RunPeerAsync("peer.js", $"http://127.0.0.1:{echo.Port}", transport, closer);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();

        var cases = docs.Where(d => d.TryGetProperty("case", out _)).ToList();
        // Without this count a script that ran fewer cases would still pass the loop below.
        Assert.Equal(7, cases.Count);
        foreach (var c in cases)
            Assert.True(c.GetProperty("ok").GetBoolean(), "case failed: " + c);
        // Lines that also carry "connected" do not count, so the final transport must be reported
        // on a line of its own.
        Assert.Contains(docs, d => d.TryGetProperty("transport", out var t) && !d.TryGetProperty("connected", out _) && t.GetString() == finalTransport);
        var done = docs.Last();
        Assert.True(done.GetProperty("done").GetBoolean(), lines.Last());
        Assert.Equal(reason, done.GetProperty("reason").GetString());

        // The server saw the end of the connection, whoever ended it.
        var why = await echo.FirstDisconnect.Task.WaitAsync(TimeSpan.FromSeconds(5));
        // The two ends name the same event differently. A server close is "io server disconnect"
        // to the client and "server disconnect" here; a client close is "client disconnect" there
        // and "client namespace disconnect" here.
        Assert.Equal(closer == "server" ? "server disconnect" : "client namespace disconnect", why);

        // And it decoded the binary forms as binary (not as JSON objects).
        var first = echo.Received.First(e => e.Name == "echo");
        // Depends on the script sending its binary case before any other echo.
        Assert.Equal(new byte[] { 0, 1, 2, 254, 255 }, Assert.IsType<byte[]>(Assert.Single(first.Args)));
    }
}

public class DotNetClientTests
{
    /// <summary>
    /// Three paths: WebSocket from the start, polling that may upgrade, and polling that has to
    /// carry everything itself, binary included.
    /// </summary>
    [Theory]
    [InlineData(TransportProtocol.WebSocket, false)]
    [InlineData(TransportProtocol.Polling, true)]
    [InlineData(TransportProtocol.Polling, false)]
    public async Task Game_client_library_sends_and_receives_every_argument_form(TransportProtocol transport, bool upgrade)
    {
        await using var echo = await EchoServer.StartAsync();
        // Reconnection is off so that the kick at the end stays a disconnect and does not turn
        // into a second connection.
        using var client = new SocketIOClient.SocketIO(new Uri($"http://127.0.0.1:{echo.Port}/"), new SocketIOOptions
        {
            Transport = transport, AutoUpgrade = upgrade, Reconnection = false, ConnectionTimeout = TimeSpan.FromSeconds(10),
        });
        var echoed = new ConcurrentQueue<IEventContext>();
        var got = new SemaphoreSlim(0);
        // Enqueues before releasing, so each permit taken from the semaphore stands for a reply
        // that is already in the queue.
        client.On("echoed", ctx => { echoed.Enqueue(ctx); got.Release(); return Task.CompletedTask; });
        var disconnected = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnDisconnected += (_, r) => disconnected.TrySetResult(r);
        await client.ConnectAsync();

        // The byte 255 never occurs in UTF-8, so a payload that was passed through a string on the
        // way would come back changed.
        byte[] payload = [1, 2, 3, 0, 255];
        // The outer brackets are the argument list: this sends one binary argument, not five
        // numbers.
        await client.EmitAsync("echo", [payload]);
        await client.EmitAsync("echo", ["a", "第二", ""]);
        // One argument that is null. The next call sends no argument at all, and the server must
        // tell the two apart: recv[2] holds a single null, recv[3] is empty.
        await client.EmitAsync("echo", [null!]);
        await client.EmitAsync("echo");
        // One permit per emit. The checks below index into both queues, so all four replies must
        // be in first.
        for (int i = 0; i < 4; i++) Assert.True(await got.WaitAsync(TimeSpan.FromSeconds(10)), $"echo {i} missing");

        // The indexes follow the order of the emits, so these checks also fail if events are
        // reordered.
        var recv = echo.Received.Where(e => e.Name == "echo").ToList();
        Assert.Equal(payload, Assert.IsType<byte[]>(Assert.Single(recv[0].Args)));
        Assert.Equal(["a", "第二", ""], recv[1].Args.Cast<string>());
        Assert.Null(Assert.Single(recv[2].Args));
        Assert.Empty(recv[3].Args);

        var back = echoed.ToList();
        Assert.Equal(payload, back[0].GetValue<byte[]>(0));
        Assert.Equal("第二", back[1].GetValue<string>(1));
        Assert.Null(back[2].GetValue<string?>(0));
        // An event without arguments must come back as a list holding only its name, with no null
        // added.
        Assert.Equal("[\"echoed\"]", back[3].RawText);

        await client.EmitAsync("kick");
        var reason = await disconnected.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // The client's wording belongs to its library, so only one word of it is checked; the
        // server's own reason must match exactly.
        Assert.Contains("server", reason);
        Assert.Equal("server disconnect", await echo.FirstDisconnect.Task.WaitAsync(TimeSpan.FromSeconds(5)));
    }
}

public class RobustnessTests
{
    [Fact]
    public async Task Frozen_client_is_dropped_after_the_ping_timeout_while_a_live_one_stays()
    {
        await using var echo = await EchoServer.StartAsync(new SocketIoOptions
        {
            // A time-out long enough that a live peer on a loaded machine still answers in time.
            PingInterval = TimeSpan.FromMilliseconds(200), PingTimeout = TimeSpan.FromMilliseconds(1500),
        });
        // Must connect before the live peer, because FirstConnection keeps the first connection
        // and the test watches that one for its end.
        await using var frozen = await RawPeer.ConnectAsync(echo.Port);
        var frozenConn = await echo.FirstConnection.Task.WaitAsync(TimeSpan.FromSeconds(5));
        await using var live = await RawPeer.ConnectAsync(echo.Port);
        Assert.Contains("\"pingInterval\":200", frozen.OpenPacket);

        // The live peer answers every ping for a while; the frozen one never reads.
        var until = DateTime.UtcNow.AddMilliseconds(2600);
        while (DateTime.UtcNow < until)
        {
            var (t, _) = await live.ReceiveAsync();
            // The live peer has sent no event yet, so anything but a ping here is an error.
            Assert.Equal("2", t);
            await live.SendTextAsync("3");
        }
        Assert.Equal("ping timeout", await frozenConn.Closed.WaitAsync(TimeSpan.FromSeconds(3)));
        await live.SendTextAsync("42[\"echo\",\"still here\"]");
        // Another ping may arrive before the echo, so pings have to be answered and skipped here.
        var (echoed, _) = await live.ReceiveSkippingPingsAsync();
        Assert.Equal("42[\"echoed\",\"still here\"]", echoed);
    }

    [Fact]
    public async Task Malformed_input_is_dropped_and_the_connection_stays_usable()
    {
        await using var echo = await EchoServer.StartAsync();
        await using var peer = await RawPeer.ConnectAsync(echo.Port);
        // In order: a message with no packet type, an event without payload, without a name, with
        // an object in place of the list, with a placeholder number beyond its one attachment, an
        // unknown engine type, cut-off JSON, and a lone surrogate.
        foreach (var bad in new[] { "4garbage", "42", "42[]", "42{\"x\":1}", "451-[\"echo\",{\"_placeholder\":true,\"num\":5}]", "9x", "4" + "2[\"e\",", "42[\"echo\",\"\\ud800\"]" })
            await peer.SendTextAsync(bad);
        await peer.SendBinaryAsync([1, 2, 3]); // a binary frame nobody announced
        // An announced attachment interrupted by a new text packet is abandoned, not glued onto the next packet.
        await peer.SendTextAsync("451-[\"echo\",{\"_placeholder\":true,\"num\":0}]");
        await peer.SendTextAsync("42[\"echo\",\"after\"]");
        var (t, _) = await peer.ReceiveSkippingPingsAsync();
        Assert.Equal("42[\"echoed\",\"after\"]", t);
        // The reply to "after" shows that the earlier frames were already dealt with, so a bad one
        // that had been accepted would show up here as a second event.
        Assert.Single(echo.Received);
    }

    [Fact]
    public async Task Events_before_joining_the_namespace_are_ignored()
    {
        await using var echo = await EchoServer.StartAsync();
        await using var peer = await RawPeer.ConnectAsync(echo.Port, joinNamespace: false);
        await peer.SendTextAsync("42[\"echo\",\"early\"]");
        await peer.SendTextAsync("40");
        // Does not skip anything, so the first frame after the open packet must be the CONNECT
        // answer and not a reply to "early".
        var (ack, _) = await peer.ReceiveAsync();
        Assert.StartsWith("40{\"sid\":", ack);
        await peer.SendTextAsync("42[\"echo\",\"late\"]");
        var (t, _) = await peer.ReceiveSkippingPingsAsync();
        Assert.Equal("42[\"echoed\",\"late\"]", t);
        Assert.DoesNotContain(echo.Received, e => e.Args.Contains("early"));
    }

    [Fact]
    public async Task A_client_that_never_joins_the_namespace_is_closed_while_one_that_joined_stays()
    {
        var options = new SocketIoOptions { ConnectTimeout = TimeSpan.FromMilliseconds(300) };
        await using var echo = await EchoServer.StartAsync(options);
        await using var idle = await RawPeer.ConnectAsync(echo.Port, joinNamespace: false);
        await using var joined = await RawPeer.ConnectAsync(echo.Port);

        var (closed, _) = await idle.ReceiveSkippingPingsAsync(5);
        Assert.Null(closed); // the server's close frame, well before the 5 s receive limit

        // Takes the joined peer's own age past the 300 ms limit, so its survival comes from having
        // joined and not from having connected later.
        await Task.Delay(400);
        await joined.SendTextAsync("42[\"echo\",\"still here\"]");
        var (t, _) = await joined.ReceiveSkippingPingsAsync();
        Assert.Equal("42[\"echoed\",\"still here\"]", t);
    }

    [Fact]
    public async Task Message_over_the_payload_limit_closes_the_connection()
    {
        await using var echo = await EchoServer.StartAsync(new SocketIoOptions { MaxPayload = 10_000 });
        await using var peer = await RawPeer.ConnectAsync(echo.Port);
        var conn = await echo.FirstConnection.Task;
        // Twice the limit of 10,000 in a single message. The content is a valid event, so only its
        // size can be the reason for the close.
        await peer.SendTextAsync("42[\"echo\",\"" + new string('x', 20_000) + "\"]");
        Assert.Equal("payload too large", await conn.Closed.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Empty(echo.Received);
    }

    [Fact]
    public async Task A_flooding_client_is_limited_and_keeps_its_connection()
    {
        // A burst of 30 events is allowed at once, then 20 more for each second that passes.
        await using var echo = await EchoServer.StartAsync(new SocketIoOptions { EventsPerSecond = 20, EventBurst = 30 });
        await using var peer = await RawPeer.ConnectAsync(echo.Port);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 500; i++) await peer.SendTextAsync("42[\"flood\"]");
        var elapsed = sw.Elapsed.TotalSeconds;
        await Task.Delay(200);
        int handled = echo.Received.Count(e => e.Name == "flood");
        // The burst must get through in full, and beyond it only what refilled while sending and
        // waiting, plus one for rounding. With 0.05 s of sending: 0.25 s * 20 = 5, so at most 30 +
        // 5 + 1 = 36 of the 500.
        Assert.InRange(handled, 30, 30 + (int)Math.Ceiling((elapsed + 0.2) * 20) + 1);

        // 0.3 s * 20 gives about 6 tokens, enough for the one echo that follows.
        await Task.Delay(300); // tokens refill
        await peer.SendTextAsync("42[\"echo\",\"ok\"]");
        var (t, _) = await peer.ReceiveSkippingPingsAsync();
        Assert.Equal("42[\"echoed\",\"ok\"]", t);
    }

    [Fact]
    public async Task Concurrent_binary_emits_keep_each_text_frame_next_to_its_attachment()
    {
        await using var echo = await EchoServer.StartAsync();
        await using var peer = await RawPeer.ConnectAsync(echo.Port);
        var conn = await echo.FirstConnection.Task;
        const int n = 400;
        await Parallel.ForAsync(0, n, async (i, _) =>
        {
            // The same number goes into the text and into the attachment, so the reader can tell
            // whether a frame is followed by its own bytes or by those of another emit.
            conn.Emit("blob", i.ToString(), BitConverter.GetBytes(i));
            await Task.Yield();
        });
        var seen = new HashSet<int>();
        for (int k = 0; k < n; k++)
        {
            var (text, _) = await peer.ReceiveSkippingPingsAsync();
            Assert.NotNull(text);
            Assert.StartsWith("451-[\"blob\",\"", text);
            // Splitting 451-["blob","17",... at the quotes gives 451-[ then blob, a comma and 17,
            // so index 3 is the number.
            int i = int.Parse(text!.Split('"')[3]);
            // Pings are not skipped here on purpose: even a ping between a text frame and its
            // attachment fails the test.
            var (_, bin) = await peer.ReceiveAsync();
            Assert.Equal(BitConverter.GetBytes(i), bin);
            // Add returns false for a number seen before, so n successful rounds mean that no emit
            // was lost or doubled.
            Assert.True(seen.Add(i));
        }
        Assert.Equal(n, seen.Count);
    }

    [Fact]
    public async Task Unknown_session_and_protocol_version_are_refused()
    {
        await using var echo = await EchoServer.StartAsync();
        using var http = new HttpClient();
        var r1 = await http.GetAsync($"http://127.0.0.1:{echo.Port}/socket.io/?EIO=4&transport=polling&sid=nope");
        Assert.Equal(400, (int)r1.StatusCode);
        var r2 = await http.GetAsync($"http://127.0.0.1:{echo.Port}/socket.io/?EIO=3&transport=polling");
        Assert.Equal(400, (int)r2.StatusCode);
        // The control for the two refusals: with a known version and no session id the same
        // address opens a session.
        var r3 = await http.GetAsync($"http://127.0.0.1:{echo.Port}/socket.io/?EIO=4&transport=polling");
        Assert.Equal(200, (int)r3.StatusCode);
        var open = await r3.Content.ReadAsStringAsync();
        Assert.StartsWith("0{\"sid\":", open);
        Assert.Contains("\"upgrades\":[\"websocket\"]", open);
    }
}

/// <summary>
/// With polling the server can deliver only when the client asks, so whatever it sends between two
/// polls, its own goodbye included, has to be kept for the next one.
/// </summary>
public class PollingCloseTests
{
    [Fact]
    public async Task A_kick_with_no_poll_waiting_still_reaches_the_client_on_its_next_poll_then_the_session_goes()
    {
        await using var echo = await EchoServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{echo.Port}/") };
        var open = await http.GetStringAsync("socket.io/?EIO=4&transport=polling");
        // The body is an open packet, 0{"sid":...}, so the leading type digit is cut off before
        // parsing.
        var sid = JsonDocument.Parse(open[1..]).RootElement.GetProperty("sid").GetString()!;
        string url = $"socket.io/?EIO=4&transport=polling&sid={sid}";
        // Packets go up by POST and answers come down by GET, so the reply to this join is picked
        // up by the next request.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.PostAsync(url, new StringContent("40"))).StatusCode);
        Assert.StartsWith("40{\"sid\":", await http.GetStringAsync(url));

        // The client is between two polls (a loaded machine, a slow client) when the server ends the session.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.PostAsync(url, new StringContent("42[\"echo\",\"x\"]\u001e42[\"kick\"]"))).StatusCode);
        // Waiting for the end before polling again is what ensures that no poll was open when it
        // happened.
        Assert.Equal("server disconnect", await echo.FirstDisconnect.Task.WaitAsync(TimeSpan.FromSeconds(10)));

        // Its next poll brings what was sent before the end, and the end itself.
        var last = await http.GetAsync(url);
        Assert.Equal(System.Net.HttpStatusCode.OK, last.StatusCode);
        var packets = (await last.Content.ReadAsStringAsync()).Split('\u001e');
        // The order matters: the reply must come before the disconnect packet "41", and nothing
        // may follow.
        Assert.Equal(["42[\"echoed\",\"x\"]", "41"], packets);

        // Then the session is gone.
        for (int i = 0; i < 500 && (await http.GetAsync(url)).StatusCode != System.Net.HttpStatusCode.BadRequest; i++) await Task.Delay(10);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await http.GetAsync(url)).StatusCode);
    }
}
