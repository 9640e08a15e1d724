/*
 * Checks SocketManager against a real Socket.IO server: what is sent, what is received, and how a
 * connection ends. The manager gets Post as its way to hand over callbacks, so they wait in queue
 * until the test's own thread drains it, in PumpUntil or in an explicit loop. Most tests call
 * Connect, which returns once both sides have reported the connection. Handlers note their calls
 * in the calls list, and the assertions read it. Dispose closes the manager and stops the server.
 */
using System.Collections.Concurrent;
using System.Text.Json;

namespace Purrlo.Game.Tests.Connection;

/// <summary>The connection against the official Socket.IO server over loopback.</summary>
public sealed class SocketManagerTests : IDisposable
{
    /// <summary>
    /// Thread-safe because the manager may post from network threads while the test thread takes
    /// actions out.
    /// </summary>
    private readonly ConcurrentQueue<Action> queue = new();
    /// <summary>
    /// Taken at construction, to be compared with the thread on which the received events are
    /// handled.
    /// </summary>
    private readonly int gameThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// A plain list is enough, since the callbacks that add to it run while the test drains the
    /// queue.
    /// </summary>
    private readonly List<string> calls = [];
    private NodeSocketIoServer? server;
    private SocketManager? manager;

    private void Post(Action a) => queue.Enqueue(a);

    /// <summary>Plays the game thread: runs posted callbacks until the condition holds.</summary>
    private void PumpUntil(Func<bool> condition, double seconds = 10)
    {
        // The condition is tested between drains, not between callbacks, so several actions may
        // still run after the one that made it true. An action that is never drained has no effect
        // on calls.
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
        var m = new SocketManager(srv.Uri, options, Post);
        m.Socket.OnConnect((_, _, _) => calls.Add("connect"));
        // The first argument is the reason, which gives entries such as "disconnect:ping timeout".
        m.Socket.OnDisconnect((_, _, args) => calls.Add("disconnect:" + args[0]));
        Assert.Equal(SocketState.Created, m.State);
        m.Open();
        Assert.Equal(SocketState.Opening, m.State);
        PumpUntil(() => calls.Contains("connect"));
        // Waiting for the peer's own line shows that the server has accepted the client too, and
        // takes that line out of the queue.
        srv.Next(TimeSpan.FromSeconds(10), l => l.StartsWith("CONNECT ", StringComparison.Ordinal));
        Assert.Equal(SocketState.Open, m.State);
        return m;
    }

    /// <summary>
    /// Pins down how the send forms differ on the wire. EmitNull sends one argument that is null,
    /// while EmitStrings with null or an empty list sends none. A filled list is spread, so its
    /// three texts arrive as three arguments.
    /// </summary>
    [Fact]
    public void Send_forms_arrive_as_the_peer_expects()
    {
        server = new NodeSocketIoServer();
        manager = Connect(server);
        var s = manager.Socket;
        s.EmitBuffer("authentication", [1, 2, 3, 0]);
        s.EmitNull("nullArg");
        s.Emit("emptyText", "");
        s.EmitStrings("texts", ["a", "", "猫"]);
        s.EmitStrings("noList", null);
        s.EmitStrings("emptyList", []);

        // ToList performs the six reads once and in order; a lazy query would read again on each
        // use and wait for events that never come.
        var got = Enumerable.Range(0, 6).Select(_ => server.NextReceived()).ToList();
        Assert.Equal(["authentication", "nullArg", "emptyText", "texts", "noList", "emptyList"], got.Select(g => g.Event));
        // This is base64 for the bytes 1, 2, 3, 0, so the trailing zero byte has to survive.
        Assert.Equal("AQIDAA==", got[0].Args[0].GetProperty("$bin").GetString());
        Assert.Equal(1, got[0].Args.GetArrayLength());
        Assert.Equal(JsonValueKind.Null, got[1].Args[0].ValueKind);
        Assert.Equal("", got[2].Args[0].GetString());
        Assert.Equal(["a", "", "猫"], got[3].Args.EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(0, got[4].Args.GetArrayLength());
        Assert.Equal(0, got[5].Args.GetArrayLength());
    }

    [Fact]
    public void Received_forms_are_decoded_and_handled_on_the_game_thread()
    {
        server = new NodeSocketIoServer();
        manager = Connect(server);
        var seen = new List<(string Name, SocketPacket Packet, IReadOnlyList<object?> Args, int Thread)>();
        foreach (var name in new[] { "bin", "text", "texts", "nul", "none", "photos" })
            manager.Socket.On(name, (_, p, a) => seen.Add((name, p, a, Environment.CurrentManagedThreadId)));

        server.Emit("bin", NodeSocketIoServer.Bin([9, 8, 7]));
        server.Emit("text", "登录失败");
        server.Emit("texts", "true", "12");
        // The brackets build a one-element array holding null, so one null argument is sent; a
        // bare null would stand for the whole argument array.
        server.Emit("nul", [null]);
        server.Emit("none");
        // The outer object array keeps the photo list as one argument. Its buffer is a map from
        // index to byte value, not a binary attachment.
        server.Emit("photos", new object?[] { new[] { new { fileName = "a.jpg", buffer = new Dictionary<string, int> { ["0"] = 255, ["1"] = 216 } } } });
        PumpUntil(() => seen.Count == 6);

        Assert.All(seen, s => Assert.Equal(gameThread, s.Thread));
        var bin = seen[0];
        Assert.Equal([9, 8, 7], Assert.Single(bin.Packet.Attachments));
        // Binary data shows up twice: as a packet attachment and as a byte array among the
        // arguments.
        Assert.Equal(new byte[] { 9, 8, 7 }, Assert.IsType<byte[]>(Assert.Single(bin.Args)));
        Assert.Equal("登录失败", Assert.Single(seen[1].Args));
        Assert.Equal(["true", "12"], seen[2].Args);
        Assert.Empty(seen[2].Packet.Attachments);
        Assert.Null(Assert.Single(seen[3].Args));
        Assert.Empty(seen[4].Args);
        var list = Assert.IsType<List<object?>>(Assert.Single(seen[5].Args));
        var photo = Assert.IsType<Dictionary<string, object?>>(Assert.Single(list));
        Assert.Equal("a.jpg", photo["fileName"]);
        var buffer = Assert.IsType<Dictionary<string, object?>>(photo["buffer"]);
        // JSON whole numbers arrive boxed as long, so unboxing one as int would throw.
        Assert.Equal(255L, Assert.IsType<long>(buffer["0"]));
    }

    [Fact]
    public void Handlers_are_added_and_removed_by_name_and_handler()
    {
        server = new NodeSocketIoServer();
        manager = Connect(server);
        // Kept in variables because Off has to be given the same delegate that On received; a
        // second lambda with the same body would not be equal to it.
        SocketEventHandler a = (_, _, _) => calls.Add("a");
        SocketEventHandler b = (_, _, _) => calls.Add("b");
        manager.Socket.On("ping2", a);
        manager.Socket.On("ping2", b);
        manager.Socket.Off("ping2", a);
        manager.Socket.On("marker", (_, _, _) => calls.Add("marker"));
        server.Emit("ping2");
        server.Emit("unknownEvent", "ignored");
        // Sent last, so once it has been handled the earlier events have been dealt with, and the
        // exact list shows that neither the removed handler nor the unknown event added anything.
        server.Emit("marker");
        PumpUntil(() => calls.Contains("marker"));
        Assert.Equal(["connect", "b", "marker"], calls);
    }

    [Fact]
    public void A_server_side_close_reaches_the_disconnect_callbacks_once()
    {
        server = new NodeSocketIoServer();
        manager = Connect(server);
        server.Command(new { cmd = "disconnect" });
        PumpUntil(() => calls.Any(c => c.StartsWith("disconnect:", StringComparison.Ordinal)));
        // Leaves time for a second disconnect callback to be posted, then drains it, so that a
        // duplicate would fail the count below.
        Thread.Sleep(200);
        while (queue.TryDequeue(out var act)) act();
        Assert.Single(calls, c => c.StartsWith("disconnect:", StringComparison.Ordinal));
        Assert.Equal(SocketState.Closed, manager.State);
    }

    [Fact]
    public void A_frozen_server_counts_as_lost_after_the_ping_window()
    {
        server = new NodeSocketIoServer(pingIntervalMs: 400, pingTimeoutMs: 600);
        // Both sides get the same timing: 400 ms between pings plus 600 ms of grace make a window
        // of one second. The 1.5-second wait below is longer than that, so the connection survives
        // it through pings alone.
        manager = Connect(server, new SocketManagerOptions { PingInterval = TimeSpan.FromMilliseconds(400), PingTimeout = TimeSpan.FromMilliseconds(600) });
        
        Thread.Sleep(1500); // pings keep it alive past the one-second window
        while (queue.TryDequeue(out var act)) act();
        Assert.DoesNotContain("disconnect:ping timeout", calls);
        server.Freeze();
        // The frozen server sends no close, so the loss has to be noticed from the missing pings.
        // Five seconds leaves ample room beyond the one-second window.
        PumpUntil(() => calls.Contains("disconnect:ping timeout"), 5);
        Assert.Equal(SocketState.Closed, manager.State);
    }

    [Fact]
    public void A_refused_connection_ends_in_the_disconnect_callbacks()
    {
        int port;
        // Port 0 lets the system pick a free port. It is read while the listener is open, and once
        // the listener is disposed nothing listens there, so a connection is refused.
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; }
        manager = new SocketManager(new Uri($"http://127.0.0.1:{port}/socket.io/"), null, Post);
        manager.Socket.OnDisconnect((_, _, _) => calls.Add("disconnect"));
        manager.Open();
        PumpUntil(() => calls.Contains("disconnect"));
        Assert.Equal(SocketState.Closed, manager.State);
        Assert.Contains("refused", manager.ConnectFailure);
    }

    [Fact]
    public void A_failed_connect_names_its_cause()
    {
        // An address that cannot resolve (the .invalid domain never does) is named as a bad address.
        manager = new SocketManager(new Uri("http://purrlo-no-such-host.invalid:6696/socket.io/"), null, Post);
        manager.Socket.OnDisconnect((_, _, _) => calls.Add("disconnect"));
        manager.Open();
        // Allows 30 seconds instead of the usual 10, because a failing name lookup can be slow.
        PumpUntil(() => calls.Contains("disconnect"), 30);
        Assert.StartsWith("bad address", manager.ConnectFailure);

        // The causes as the library wraps them.
        var cases = new (Exception Error, string Expected)[]
        {
            (new Exception("connect", new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.ConnectionRefused)), "connection refused"),
            (new AggregateException(new System.Net.WebSockets.WebSocketException("ws", new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.TimedOut))), "timed out"),
            (new Exception("connect", new TaskCanceledException()), "timed out"),
            (new Exception("connect", new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound)), "bad address"),
            (new UriFormatException("bad uri"), "bad address"),
            (new InvalidOperationException("the server said no"), "the server said no"),
        };
        // The table shows that the cause is found inside wrapping exceptions, that a cancelled
        // task counts as a timeout, and that an unrecognised error keeps its own message.
        // Comparing the start alone lets details follow.
        foreach (var (error, expected) in cases)
            Assert.StartsWith(expected, SocketManager.DescribeConnectFailure(error));
    }

    [Fact]
    public void A_connection_closed_while_opening_leaves_no_watchdog_behind()
    {
        server = new NodeSocketIoServer();
        manager = new SocketManager(server.Uri, null, Post);
        manager.Socket.OnDisconnect((_, _, _) => calls.Add("disconnect"));
        manager.Open();
        // Called straight after Open with no draining in between, so the close comes before any
        // posted callback has run in the test.
        manager.Close();
        PumpUntil(() => calls.Contains("disconnect"));
        Thread.Sleep(500); // let a late connect finish, if the library still makes one
        while (queue.TryDequeue(out var act)) act();
        Assert.Equal(SocketState.Closed, manager.State);
        Assert.False(manager.WatchdogRunning);
        Assert.Single(calls, "disconnect");
    }

    [Fact]
    public void Closing_after_removing_every_handler_calls_nothing()
    {
        server = new NodeSocketIoServer();
        manager = Connect(server);
        manager.Socket.On("late", (_, _, _) => calls.Add("late"));
        // Also removes the connect and disconnect callbacks that Connect added, which is why the
        // close below must leave calls at its single "connect".
        manager.Socket.OffAll();
        manager.Close();
        // The peer's report shows that the close reached the server, so the silence on the client
        // is not just a close that has yet to happen.
        server.Next(TimeSpan.FromSeconds(10), l => l.StartsWith("DISCONNECT", StringComparison.Ordinal));
        Thread.Sleep(100);
        while (queue.TryDequeue(out var act)) act();
        Assert.Equal(["connect"], calls);
        Assert.Equal(SocketState.Closed, manager.State);
    }

    public void Dispose()
    {
        // The client closes while its server is still running. Either field may be null if a test
        // failed early or needed no server, and a test may have closed the manager already.
        manager?.Close();
        server?.Dispose();
    }
}
