/*
 * Runs SocketManager against a Node Socket.IO server and checks its ping watchdog, the order and
 * content of packets, and the addresses it builds. The manager is given queue.Enqueue as its
 * dispatcher, so its callbacks wait in the queue until the test thread runs them in PumpUntil or
 * in a drain loop. That is why the calls list needs no lock, and why a test that waits for an
 * event has to pump.
 */
using System.Collections.Concurrent;

namespace Purrlo.Game.Tests.Connection;

/// <summary>The game's own connection (ClientWebSocket over the shared codecs) against the official Socket.IO server.</summary>
public sealed class LeanConnectionTests : IDisposable
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly List<string> calls = [];
    private NodeSocketIoServer? server;
    private SocketManager? manager;

    /// <summary>
    /// Tests the condition before the clock, so a condition that is already met returns at once,
    /// even with no time left. The exception lists the recorded calls to show how far the
    /// connection got.
    /// </summary>
    private void PumpUntil(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not reached; calls: " + string.Join(", ", calls));
            while (queue.TryDequeue(out var a)) a();
            Thread.Sleep(5);
        }
    }

    private SocketManager Connect(NodeSocketIoServer srv, SocketManagerOptions? options = null)
    {
        var m = new SocketManager(srv.Uri, options, queue.Enqueue);
        // Handlers are added before Open, so the connect event cannot be missed. The disconnect
        // reason is stored as part of the entry, for example "disconnect:ping timeout".
        m.Socket.OnConnect((_, _, _) => calls.Add("connect"));
        m.Socket.OnDisconnect((_, _, args) => calls.Add("disconnect:" + args[0]));
        m.Open();
        PumpUntil(() => calls.Contains("connect"));
        return m;
    }

    [Fact]
    public void The_watchdog_uses_the_ping_values_the_server_announces()
    {
        // The options say 25 s + 20 s; the server announces 300 ms + 500 ms, and that is what counts.
        server = new NodeSocketIoServer(pingIntervalMs: 300, pingTimeoutMs: 500);
        manager = Connect(server, new SocketManagerOptions());
        // The window is interval plus timeout: 300 + 500 = 800 ms.
        Assert.Equal(TimeSpan.FromMilliseconds(800), manager.PingWindow);

        // The queue is not drained during this sleep, so answering pings cannot depend on the test
        // thread.
        Thread.Sleep(1200); // answered pings keep it open past the window
        while (queue.TryDequeue(out var act)) act();
        Assert.DoesNotContain(calls, c => c.StartsWith("disconnect:", StringComparison.Ordinal));

        // A frozen server goes silent without closing the connection, so the client has to find
        // the loss through its own window.
        server.Freeze();
        PumpUntil(() => calls.Contains("disconnect:ping timeout"), 5);
        Assert.Equal(SocketState.Closed, manager.State);
    }

    [Fact]
    public void A_burst_of_sends_arrives_in_order()
    {
        server = new NodeSocketIoServer();
        manager = Connect(server);
        const int n = 300;
        for (int i = 0; i < n; i++)
        {
            // Buffers and texts are mixed because a binary event goes out as a header followed by
            // its attachment, and a text sent right after it must not slip in between.
            if (i % 3 == 0) manager.Socket.EmitBuffer("seq", BitConverter.GetBytes(i));
            else manager.Socket.EmitStrings("seq", [i.ToString()]);
        }
        for (int i = 0; i < n; i++)
        {
            var (name, args) = server.NextReceived();
            Assert.Equal("seq", name);
            if (i % 3 == 0) Assert.Equal(BitConverter.GetBytes(i), Convert.FromBase64String(args[0].GetProperty("$bin").GetString()!));
            else Assert.Equal(i.ToString(), args[0].GetString());
        }
    }

    [Fact]
    public void Large_and_mixed_packets_arrive_whole_and_in_order()
    {
        server = new NodeSocketIoServer();
        manager = Connect(server);
        var seen = new List<IReadOnlyList<object?>>();
        var packets = new List<SocketPacket>();
        manager.Socket.On("mixed", (_, p, a) => { seen.Add(a); packets.Add(p); });
        // The cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3. The varying
        // pattern reveals lost or swapped pieces.
        var big = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        byte[] small = [1, 2, 3];
        // The text sits between two attachments, so each buffer has to return to its own place
        // among the arguments. The second event must wait until both attachments are in.
        server.Emit("mixed", NodeSocketIoServer.Bin(big), "猫猫", NodeSocketIoServer.Bin(small));
        server.Emit("mixed", "after", 12);
        PumpUntil(() => seen.Count == 2);

        Assert.Equal(big, Assert.IsType<byte[]>(seen[0][0]));
        Assert.Equal("猫猫", seen[0][1]);
        Assert.Equal(small, Assert.IsType<byte[]>(seen[0][2]));
        Assert.Equal(2, packets[0].Attachments.Count);
        Assert.Equal(small, packets[0].Attachments[1]);
        // Whole numbers in the JSON arrive as long, hence 12L.
        Assert.Equal(["after", 12L], seen[1]);
        Assert.Equal("[\"mixed\",\"after\",12]", packets[1].RawText);
    }

    [Fact]
    public void Endpoints_become_websocket_addresses_of_the_socket_io_path()
    {
        // An endpoint without a path gets /socket.io/, one with a path keeps it and gains a
        // missing slash at the end, and https turns into wss.
        Assert.Equal("ws://127.0.0.1:6696/socket.io/?EIO=4&transport=websocket", SocketManager.WebSocketUri(new Uri("http://127.0.0.1:6696/socket.io/")).ToString());
        Assert.Equal("ws://127.0.0.1:6696/socket.io/?EIO=4&transport=websocket", SocketManager.WebSocketUri(new Uri("http://127.0.0.1:6696")).ToString());
        Assert.Equal("wss://game.invalid/io/?EIO=4&transport=websocket", SocketManager.WebSocketUri(new Uri("https://game.invalid/io")).ToString());
    }

    public void Dispose()
    {
        // Both may be null, since the address test opens neither; otherwise the client closes
        // before its server stops.
        manager?.Close();
        server?.Dispose();
    }
}
