/*
 * Runs a real server over a temporary folder and talks to it as a game client through a bare
 * WebSocket. A test starts a ServerFixture, connects a GameClient and sends requests; a background
 * loop decodes what comes back and queues it, and the reading methods take events from that queue
 * in order. Sends from the test and pongs from the loop share one socket and are serialised by a
 * semaphore. A null in the queue marks the end of the connection.
 */
using Google.FlatBuffers;
using Purrlo.Protocol;
using Purrlo.Server.SocketIo;

namespace Purrlo.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Time stands still between calls to Advance, so a test decides the exact instant the server
    /// sees.
    /// </summary>
    DateTimeOffset _now = start;
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>A server on a free loopback port over a temporary data folder; restartable on the same folder.</summary>
sealed class ServerFixture : IAsyncDisposable
{
    /// <summary>
    /// The folder belongs to the fixture, not to a server, which is how stored data outlives
    /// RestartAsync.
    /// </summary>
    readonly TempDir _dir = new();
    public LogSink Log { get; } = new();
    /// <summary>
    /// Unset until StartServerAsync finishes and replaced by a restart, so read the port anew after
    /// restarting; clients of the old server must reconnect.
    /// </summary>
    public GameServer Server { get; private set; } = null!;
    public Action<ServerOptions>? Configure { get; init; }
    public string DataDir => _dir.Path;

    public static async Task<ServerFixture> StartAsync(Action<ServerOptions>? configure = null)
    {
        var f = new ServerFixture { Configure = configure };
        await f.StartServerAsync();
        return f;
    }

    async Task StartServerAsync()
    {
        // Port 0 lets the system pick a free port. Configure runs after these defaults and can
        // override them; it runs again on a restart, so the callback must stand being repeated.
        var o = new ServerOptions { Port = 0, DataDir = Path.Combine(_dir.Path, "data"), LogProvider = Log };
        Configure?.Invoke(o);
        Server = await GameServer.StartAsync(o);
    }

    public async Task RestartAsync()
    {
        await Server.StopAsync();
        await StartServerAsync();
    }

    public Task<GameClient> ConnectAsync() => GameClient.ConnectAsync(Server.Port);

    /// <summary>
    /// The server goes first because it still uses the folder that is deleted next.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        _dir.Dispose();
    }
}

/// <summary>A received event: its name and its decoded arguments.</summary>
sealed record Received(string Name, IReadOnlyList<object?> Args)
{
    public byte[] Payload => Args.Count > 0 && Args[0] is byte[] b ? b : throw new InvalidOperationException($"{Name} carries no binary payload");

    /// <summary>
    /// Reads the first argument alone, and fails the test with the event's name when the bytes do
    /// not verify as the table.
    /// </summary>
    public T Table<T>() where T : struct, IFlatbufferObject
    {
        Assert.True(Wire.TryRead<T>(Payload, out var t), $"{Name}: payload is not a valid {typeof(T).Name}");
        return t;
    }
}

/// <summary>
/// A game client over a bare WebSocket that keeps every event in arrival order (the tests check the order of
/// the login sequence), answers pings, and speaks the packet format with the server's own codec.
/// </summary>
sealed class GameClient : IAsyncDisposable
{
    readonly RawPeer _peer;
    /// <summary>
    /// Held for a text frame together with its attachments: a pong slipped in between would break
    /// up the packet.
    /// </summary>
    readonly SemaphoreSlim _send = new(1, 1);
    readonly System.Threading.Channels.Channel<Received?> _events = System.Threading.Channels.Channel.CreateUnbounded<Received?>();
    readonly Task _reader;
    public List<Received> Log { get; } = [];
    public bool ServerClosed { get; private set; }

    GameClient(RawPeer peer)
    {
        _peer = peer;
        // Reading starts at once, so pings are answered even while a test is not waiting for
        // events.
        _reader = Task.Run(ReadLoopAsync);
    }

    public static async Task<GameClient> ConnectAsync(int port) => new(await RawPeer.ConnectAsync(port));

    /// <summary>
    /// The leading 4 marks an Engine.IO message; the codec supplies the Socket.IO packet after it
    /// and the binary attachments that follow as frames of their own.
    /// </summary>
    public async Task SendAsync(string name, params object?[] args)
    {
        var (text, att) = SocketCodec.Encode(SocketPacket.Event(name, args));
        await SendFramesAsync("4" + text, att);
    }

    /// <summary>
    /// Adds no prefix, so the caller writes the whole frame, including the Engine.IO type digit.
    /// </summary>
    public async Task SendRawAsync(string text, params byte[][] binaries) => await SendFramesAsync(text, binaries);

    async Task SendFramesAsync(string text, IEnumerable<byte[]> binaries)
    {
        await _send.WaitAsync();
        try
        {
            await _peer.SendTextAsync(text);
            foreach (var b in binaries) await _peer.SendBinaryAsync(b);
        }
        finally { _send.Release(); }
    }

    async Task ReadLoopAsync()
    {
        try
        {
            while (true)
            {
                var (text, _) = await _peer.ReceiveAsync(120);
                if (text is null) break;
                if (text == "2")
                {
                    await _send.WaitAsync();
                    try { await _peer.SendTextAsync("3"); } finally { _send.Release(); }
                    continue;
                }
                if (!text.StartsWith('4')) continue;
                var partial = SocketCodec.DecodeText(text[1..]) ?? throw new InvalidOperationException("bad packet " + text);
                if (partial.Type == SocketType.Disconnect) break;
                var buffers = new List<byte[]>();
                // The attachments follow their text frame directly, so they are taken here before
                // the loop looks for another text. A packet with none skips this loop and is
                // completed with an empty list.
                for (int i = 0; i < partial.Attachments; i++)
                {
                    var (_, bin) = await _peer.ReceiveAsync(10);
                    buffers.Add(bin ?? throw new InvalidOperationException("attachment missing"));
                }
                var p = SocketCodec.Complete(partial, buffers) ?? throw new InvalidOperationException("bad packet " + text);
                await _events.Writer.WriteAsync(new Received(p.EventName!, p.EventArgs));
            }
        }
        catch (Exception ex) when (ex is System.Net.WebSockets.WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        // Set before the null is queued, so a test that has seen the end also sees this flag.
        ServerClosed = true;
        _events.Writer.TryWrite(null);
        _events.Writer.TryComplete();
    }

    /// <summary>The next event; null when the server disconnected or closed the connection.</summary>
    public async Task<Received?> NextAsync(double seconds = 5)
    {
        // Running out of time throws OperationCanceledException, which keeps "nothing came" apart
        // from the null for "closed". Once the null has been taken the channel is complete, and
        // further calls return null too.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            var r = await _events.Reader.ReadAsync(cts.Token);
            if (r is not null) Log.Add(r);
            return r;
        }
        catch (System.Threading.Channels.ChannelClosedException) { return null; }
    }

    /// <summary>Collects events up to and including the named one.</summary>
    public async Task<List<Received>> UntilAsync(string name, double seconds = 5)
    {
        var got = new List<Received>();
        while (true)
        {
            // The time limit applies to one event at a time: with 5 seconds and four events the
            // wait can near 20 seconds.
            var r = await NextAsync(seconds) ?? throw new InvalidOperationException($"closed before {name}; got {string.Join(",", got.Select(g => g.Name))}");
            got.Add(r);
            if (r.Name == name) return got;
        }
    }

    /// <summary>Asserts that nothing arrives for a short while (a request that must be ignored).</summary>
    public async Task ExpectSilenceAsync(double seconds = 0.3)
    {
        try
        {
            // Here the timeout is the success. An event or a close fails the test, and that
            // failure is no OperationCanceledException, so it gets past the catch.
            var r = await NextAsync(seconds);
            Assert.Fail(r is null ? "connection closed unexpectedly" : $"unexpected event {r.Name}");
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Waits until the server has closed the connection.</summary>
    public async Task<List<Received>> UntilClosedAsync(double seconds = 5)
    {
        var got = new List<Received>();
        while (await NextAsync(seconds) is { } r) got.Add(r);
        return got;
    }

    public Task AuthenticateAsync(string device, string password = "*918270*") =>
        SendAsync("authentication", Requests.Login(device, password));

    /// <summary>Logs in and returns every event up to "loginOk".</summary>
    public async Task<List<Received>> LoginAsync(string device, string password = "*918270*", double seconds = 5)
    {
        await AuthenticateAsync(device, password);
        return await UntilAsync("loginOk", seconds);
    }

    public async ValueTask DisposeAsync()
    {
        // Closing the socket first ends the loop's pending receive; the wait for the loop is
        // bounded, and its errors do not fail a test that is already over.
        await _peer.DisposeAsync();
        try { await _reader.WaitAsync(TimeSpan.FromSeconds(2)); } catch { }
    }
}
