using System.Buffers;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;
using System.Collections.Concurrent;
using EngineWire = Purrlo.SocketIo.EngineType;
using PartialPacket = Purrlo.SocketIo.PartialPacket;
using WireCodec = Purrlo.SocketIo.SocketCodec;
using WireType = Purrlo.SocketIo.SocketType;

namespace Purrlo.Game;

/// <summary>Life of one connection: a manager is made closed-for-business once and never reopened.</summary>
public enum SocketState
{
    Created,
    Opening,
    Open,
    Closed,
}

/// <summary>What arrived with an event: its binary attachments in placeholder order and the raw packet text.</summary>
public sealed class SocketPacket
{
    public static readonly SocketPacket Empty = new([], "");

    private readonly ReadOnlyMemory<byte> json;
    private string? rawText;

    public SocketPacket(IReadOnlyList<byte[]> attachments, string rawText)
    {
        Attachments = attachments;
        this.rawText = rawText;
    }

    internal SocketPacket(IReadOnlyList<byte[]> attachments, ReadOnlyMemory<byte> json)
    {
        Attachments = attachments;
        this.json = json;
    }

    public IReadOnlyList<byte[]> Attachments { get; }

    /// <summary>The packet's JSON (the event name and its arguments), made into text only when asked for.</summary>
    public string RawText => rawText ??= System.Text.Encoding.UTF8.GetString(json.Span);
}

/// <summary>
/// A handler gets the root socket, the packet and the decoded arguments: bool, long (integral numbers),
/// double, string, null, byte[] (a binary attachment), List&lt;object?&gt; and Dictionary&lt;string, object?&gt;.
/// </summary>
public delegate void SocketEventHandler(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args);

/// <summary>Options of one connection. Only what the game sets.</summary>
public sealed class SocketManagerOptions
{
    /// <summary>Opening starts only when asked (Open).</summary>
    public bool AutoConnect { get; set; }

    /// <summary>A closed connection stays closed; the next login makes a new one.</summary>
    public bool Reconnection { get; set; }

    /// <summary>
    /// Ping interval and ping time-out until the server announces its own in the handshake, which then count:
    /// a silence longer than their sum counts as a lost connection. Defaults are the Socket.IO server's.
    /// </summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(25);
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(20);
}

/// <summary>
/// The one connection to the game server: Engine.IO 4 / Socket.IO 5 over a WebSocket (ClientWebSocket), with the
/// codecs the server uses (Purrlo.SocketIo). One receive loop and one send loop run off the game thread; every
/// callback is posted to the game thread through <c>post</c>, so handlers, connect and disconnect callbacks run
/// only there. Sends keep their order. The server's pings are answered, and the silence watchdog uses the ping
/// interval and time-out that the server announces.
/// </summary>
public sealed class SocketManager
{
    /// <summary>Largest message accepted from the server; a bigger one ends the connection.</summary>
    public const int MaxMessageBytes = 16 * 1024 * 1024;

    private enum SendKind : byte { Event, Pong, Leave, Goodbye }

    private readonly record struct Outgoing(SendKind Kind, string? Name, object?[]? Args);

    private static readonly byte[] PongFrame = "3"u8.ToArray();
    private static readonly byte[] JoinFrame = "40"u8.ToArray();
    private static readonly byte[] LeaveFrame = "41"u8.ToArray();

    private readonly Action<Action> post;
    private readonly Uri wsUri;
    // Sends wait here; whoever finds no send under way writes them out (see Kick), so a send made while the line is
    // idle goes out at once from the caller's thread, without waking another thread for it.
    private readonly ConcurrentQueue<Outgoing> outbox = new();
    private readonly ArrayBufferWriter<byte> output = new(256);
    private readonly Utf8JsonWriter json;
    private readonly List<byte[]> attachments = new(1);
    private int draining;
    private ClientWebSocket? ready;   // set once the namespace join is sent: from then on the outbox is written
    private Task? lastDrain;
    private readonly CancellationTokenSource lifetime = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly object gate = new();
    private long lastHeardTicks;
    private long pingWindowTicks;
    private Timer? watchdog;
    private ClientWebSocket? ws;
    private volatile SocketState state = SocketState.Created;

    public SocketManager(Uri uri, SocketManagerOptions? options, Action<Action> post)
    {
        Uri = uri;
        Options = options ?? new SocketManagerOptions();
        this.post = post;
        Socket = new GameSocket(this);
        wsUri = WebSocketUri(uri);
        json = WireCodec.NewJsonWriter(output);
        pingWindowTicks = (Options.PingInterval + Options.PingTimeout).Ticks;
    }

    public Uri Uri { get; }
    public SocketManagerOptions Options { get; }

    /// <summary>The root socket: handlers and sends.</summary>
    public GameSocket Socket { get; }

    public SocketState State => state;

    /// <summary>Ping interval plus time-out in force: the server's announced values once the handshake came.</summary>
    public TimeSpan PingWindow => TimeSpan.FromTicks(Interlocked.Read(ref pingWindowTicks));

    /// <summary>Whether the silence watchdog is running (it runs only while the connection is open).</summary>
    internal bool WatchdogRunning { get { lock (gate) return watchdog != null; } }

    /// <summary>http(s)://host:port/path/ → ws(s)://host:port/path/?EIO=4&amp;transport=websocket ("/socket.io/" by default).</summary>
    internal static Uri WebSocketUri(Uri uri)
    {
        var path = string.IsNullOrEmpty(uri.AbsolutePath) || uri.AbsolutePath == "/" ? "/socket.io/" : uri.AbsolutePath;
        if (!path.EndsWith('/')) path += "/";
        var scheme = uri.Scheme is "https" or "wss" ? "wss" : "ws";
        return new UriBuilder(uri) { Scheme = scheme, Path = path, Query = "EIO=4&transport=websocket" }.Uri;
    }

    /// <summary>Starts connecting; a manager opens once. Failure to connect ends in the disconnect callbacks.</summary>
    public void Open()
    {
        if (state != SocketState.Created) return;
        state = SocketState.Opening;
        Heard();
        _ = Task.Run(RunAsync);
    }

    /// <summary>Why the last attempt to connect failed (refused, timed out, bad address, …); null until one fails.</summary>
    public string? ConnectFailure { get; private set; }

    /// <summary>
    /// A short reason for a failed connect, from the innermost cause the library wraps: the socket error for
    /// refused, unreachable and unknown hosts, time-outs, and the message of anything else.
    /// </summary>
    internal static string DescribeConnectFailure(Exception e)
    {
        string? last = null;
        for (Exception? x = e; x != null; x = x.InnerException ?? (x as AggregateException)?.InnerExceptions.FirstOrDefault())
        {
            switch (x)
            {
                case System.Net.Sockets.SocketException se:
                    return se.SocketErrorCode switch
                    {
                        System.Net.Sockets.SocketError.ConnectionRefused => "connection refused (nothing listens on that port)",
                        System.Net.Sockets.SocketError.TimedOut => "timed out",
                        System.Net.Sockets.SocketError.HostNotFound or System.Net.Sockets.SocketError.NoData
                            or System.Net.Sockets.SocketError.TryAgain => $"bad address (host not found: {se.Message})",
                        System.Net.Sockets.SocketError.HostUnreachable or System.Net.Sockets.SocketError.NetworkUnreachable
                            => $"host unreachable ({se.Message})",
                        System.Net.Sockets.SocketError.ConnectionReset => "connection reset by the server",
                        _ => $"{se.SocketErrorCode} ({se.Message})",
                    };
                case TimeoutException or OperationCanceledException:
                    return "timed out";
                case UriFormatException or ArgumentException:
                    return $"bad address ({x.Message})";
            }
            last = x.Message;
        }
        return string.IsNullOrWhiteSpace(last) ? e.GetType().Name : last;
    }

    /// <summary>Closes for good. Callers that do not want the disconnect callbacks remove them first.</summary>
    public void Close()
    {
        if (state == SocketState.Closed) return;
        Post(() => Lost("io client disconnect"));
        Shutdown();
    }

    private void Shutdown()
    {
        bool connected;
        lock (gate)
        {
            state = SocketState.Closed;
            watchdog?.Dispose();
            watchdog = null;
            connected = ws is { State: WebSocketState.Open };
        }
        // Leave the namespace and close the WebSocket after what is queued; a connection that never opened just stops.
        if (connected)
        {
            outbox.Enqueue(new Outgoing(SendKind.Leave, null, null));
            outbox.Enqueue(new Outgoing(SendKind.Goodbye, null, null));
            Kick();
            lifetime.CancelAfter(TimeSpan.FromSeconds(2));
        }
        else lifetime.Cancel();
    }

    private void Lost(string reason)
    {
        // Runs on the game thread: the first loss wins, later reports of the same end are dropped.
        if (Socket.ClosedRaised) return;
        if (state != SocketState.Closed) Shutdown();
        Socket.RaiseDisconnect(reason);
    }

    private void CheckSilence()
    {
        if (state != SocketState.Open) return;
        long silent = clock.Elapsed.Ticks - Interlocked.Read(ref lastHeardTicks);
        if (silent > Interlocked.Read(ref pingWindowTicks))
        {
            state = SocketState.Closed;
            Post(() => Lost("ping timeout"));
            Shutdown();
        }
    }

    private void Heard() => Interlocked.Exchange(ref lastHeardTicks, clock.Elapsed.Ticks);

    private void Post(Action a) => post(a);

    internal void Enqueue(string eventName, object?[] args)
    {
        if (state == SocketState.Closed) return;
        outbox.Enqueue(new Outgoing(SendKind.Event, eventName, args));
        Kick();
    }

    /// <summary>Writes out the outbox unless a send is already under way (which then takes the new items too).</summary>
    private void Kick()
    {
        var socket = Volatile.Read(ref ready);
        if (socket is null || Interlocked.CompareExchange(ref draining, 1, 0) != 0) return;
        var t = DrainAsync(socket);
        if (!t.IsCompleted) Volatile.Write(ref lastDrain, t);
    }

    private async Task DrainAsync(ClientWebSocket socket)
    {
        var token = lifetime.Token;
        try
        {
            while (true)
            {
                while (outbox.TryDequeue(out var item))
                {
                    switch (item.Kind)
                    {
                        case SendKind.Pong:
                            await socket.SendAsync(PongFrame, WebSocketMessageType.Text, true, token).ConfigureAwait(false);
                            break;
                        case SendKind.Leave:
                            await socket.SendAsync(LeaveFrame, WebSocketMessageType.Text, true, token).ConfigureAwait(false);
                            break;
                        case SendKind.Goodbye:
                            Volatile.Write(ref ready, null);
                            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                            {
                                using var t = CancellationTokenSource.CreateLinkedTokenSource(token);
                                t.CancelAfter(1000);
                                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, t.Token).ConfigureAwait(false);
                            }
                            return;
                        default:
                            output.ResetWrittenCount();
                            output.GetSpan(1)[0] = (byte)'0' + (byte)EngineWire.Message;
                            output.Advance(1);
                            attachments.Clear();
                            try { WireCodec.WriteEvent(output, json, item.Name!, item.Args!, attachments); }
                            catch (ArgumentException) { continue; } // a value the wire cannot carry: not sent
                            await socket.SendAsync(output.WrittenMemory, WebSocketMessageType.Text, true, token).ConfigureAwait(false);
                            foreach (var a in attachments)
                                await socket.SendAsync(new ReadOnlyMemory<byte>(a), WebSocketMessageType.Binary, true, token).ConfigureAwait(false);
                            break;
                    }
                }
                Volatile.Write(ref draining, 0);
                // Something may have come in between the last look and the release: take it unless another caller does.
                if (outbox.IsEmpty || Interlocked.CompareExchange(ref draining, 1, 0) != 0) return;
            }
        }
        catch (Exception)
        {
            // A send on a dying connection is lost with it; the receive loop reports the end. No more drains.
            Volatile.Write(ref ready, null);
        }
    }

    // ------------------------------------------------------------------ the connection's life

    private async Task RunAsync()
    {
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.Zero; // Engine.IO has its own heartbeat
        lock (gate)
        {
            if (state == SocketState.Closed) { socket.Dispose(); return; }
            ws = socket;
        }
        string reason;
        string? failure = null;
        try
        {
            await socket.ConnectAsync(wsUri, lifetime.Token).ConfigureAwait(false);
            reason = await ReceiveLoop(socket).ConfigureAwait(false);
        }
        catch (Exception e) when (state == SocketState.Opening && !lifetime.IsCancellationRequested)
        {
            reason = "connect failed";
            failure = DescribeConnectFailure(e);
        }
        catch (Exception)
        {
            reason = lifetime.IsCancellationRequested ? "io client disconnect" : "transport error";
        }
        if (state == SocketState.Opening && reason != "io client disconnect")
        {
            reason = "connect failed";
            failure ??= "the server ended the connection before accepting it";
        }
        var r = reason;
        if (failure != null)
        {
            ConnectFailure = failure;
            Post(() =>
            {
                Purrlo.Engine.Log.Info($"Socket: connecting to {Uri} failed: {failure}");
                Lost(r);
            });
        }
        else Post(() => Lost(r));
        lock (gate) if (state != SocketState.Closed) state = SocketState.Closed;
        Shutdown();
        // Let the goodbye go out first.
        if (Volatile.Read(ref lastDrain) is { } drain)
        {
            try { await drain.WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false); } catch (Exception) { }
        }
        socket.Dispose();
    }

    /// <summary>Reads frames until the connection ends; returns why it ended.</summary>
    private async Task<string> ReceiveLoop(ClientWebSocket socket)
    {
        var buffer = new byte[16 * 1024];
        PartialPacket? pending = null;
        List<byte[]>? pendingBuffers = null;
        long pendingBytes = 0;
        var token = lifetime.Token;
        while (true)
        {
            int length = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length >= MaxMessageBytes) return "message too large";
                    Array.Resize(ref buffer, Math.Min(MaxMessageBytes, buffer.Length * 2));
                }
                r = await socket.ReceiveAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) return "transport close";
                length += r.Count;
            } while (!r.EndOfMessage);
            Heard();

            if (r.MessageType == WebSocketMessageType.Binary)
            {
                // An attachment: only when one is due; bounded like a message.
                if (pending is null) continue;
                pendingBytes += length;
                if (pendingBytes > MaxMessageBytes) return "message too large";
                pendingBuffers!.Add(buffer.AsSpan(0, length).ToArray());
                if (pendingBuffers.Count == pending.Attachments)
                {
                    var p = pending;
                    var b = pendingBuffers;
                    pending = null;
                    pendingBuffers = null;
                    pendingBytes = 0;
                    if (WireCodec.Complete(p, b) is { } done && OnPacket(done, b, p.JsonUtf8 ?? default) is { } end) return end;
                }
            }
            else if (length > 0)
            {
                var frame = buffer.AsSpan(0, length);
                switch ((EngineWire)(frame[0] - '0'))
                {
                    case EngineWire.Open:
                        OnOpen(frame[1..]);
                        await socket.SendAsync(JoinFrame, WebSocketMessageType.Text, true, token).ConfigureAwait(false);
                        if (state != SocketState.Closed)
                        {
                            Volatile.Write(ref ready, socket);
                            Kick();
                        }
                        break;
                    case EngineWire.Ping:
                        outbox.Enqueue(new Outgoing(SendKind.Pong, null, null));
                        Kick();
                        break;
                    case EngineWire.Close:
                        return "transport close";
                    case EngineWire.Message:
                        if (pending is not null) { pending = null; pendingBuffers = null; pendingBytes = 0; } // abandoned
                        var partial = WireCodec.DecodeText(frame[1..]);
                        if (partial is null) break; // a packet we cannot read is dropped
                        if (partial.Attachments > 0)
                        {
                            pending = partial;
                            pendingBuffers = new List<byte[]>(partial.Attachments);
                            break;
                        }
                        if (WireCodec.Complete(partial, []) is { } packet && OnPacket(packet, [], partial.JsonUtf8 ?? default) is { } end) return end;
                        break;
                }
            }
            // One large message must not keep a buffer of its size for the rest of the connection.
            if (buffer.Length > 64 * 1024) buffer = new byte[16 * 1024];
        }
    }

    /// <summary>The handshake: the server's ping interval and time-out replace the configured ones.</summary>
    private void OnOpen(ReadOnlySpan<byte> json)
    {
        try
        {
            var r = new Utf8JsonReader(json);
            long interval = -1, timeout = -1;
            while (r.Read())
            {
                if (r.TokenType != JsonTokenType.PropertyName || r.CurrentDepth != 1) continue;
                bool isInterval = r.ValueTextEquals("pingInterval"u8), isTimeout = r.ValueTextEquals("pingTimeout"u8);
                r.Read();
                if (r.TokenType != JsonTokenType.Number || !r.TryGetInt64(out long ms) || ms <= 0) continue;
                if (isInterval) interval = ms;
                if (isTimeout) timeout = ms;
            }
            if (interval > 0 && timeout > 0)
                Interlocked.Exchange(ref pingWindowTicks, TimeSpan.FromMilliseconds(interval + timeout).Ticks);
        }
        catch (JsonException) { /* an unreadable handshake keeps the configured values */ }
    }

    /// <summary>Handles one complete Socket.IO packet; returns a reason when it ends the connection.</summary>
    private string? OnPacket(Purrlo.SocketIo.SocketPacket packet, IReadOnlyList<byte[]> attachments, ReadOnlyMemory<byte> json)
    {
        if (packet.Namespace != "/") return null;
        switch (packet.Type)
        {
            case WireType.Connect:
                lock (gate)
                {
                    if (state != SocketState.Opening) return null;
                    state = SocketState.Open;
                    Heard();
                    var period = TimeSpan.FromMilliseconds(Math.Clamp(PingWindow.TotalMilliseconds / 8, 20, 1000));
                    watchdog = new Timer(_ => CheckSilence(), null, period, period);
                }
                Post(Socket.RaiseConnect);
                return null;
            case WireType.Disconnect:
                return "io server disconnect";
            case WireType.ConnectError:
                return "connect failed";
            case WireType.Event:
            case WireType.BinaryEvent:
                var list = (List<object?>)packet.Data!;
                var name = (string)list[0]!;
                list.RemoveAt(0);
                for (int i = 0; i < list.Count; i++) list[i] = ForHandlers(list[i]);
                var received = new SocketPacket(attachments, json);
                Post(() => Socket.Dispatch(name, received, list));
                return null;
            default:
                return null; // acks: the game sends none
        }
    }

    /// <summary>The codec's objects keep their key order; handlers get plain dictionaries.</summary>
    private static object? ForHandlers(object? value)
    {
        switch (value)
        {
            case OrderedDictionary<string, object?> obj:
                var d = new Dictionary<string, object?>(obj.Count, StringComparer.Ordinal);
                foreach (var kv in obj) d[kv.Key] = ForHandlers(kv.Value);
                return d;
            case List<object?> list:
                for (int i = 0; i < list.Count; i++) list[i] = ForHandlers(list[i]);
                return list;
            default:
                return value;
        }
    }
}

/// <summary>The root socket of a connection: handlers by event name, the connect and disconnect callbacks, and sends.</summary>
public sealed class GameSocket
{
    private readonly SocketManager manager;
    private readonly Dictionary<string, List<SocketEventHandler>> handlers = new(StringComparer.Ordinal);
    private readonly List<SocketEventHandler> connectHandlers = [];
    private readonly List<SocketEventHandler> disconnectHandlers = [];

    internal GameSocket(SocketManager manager) => this.manager = manager;

    public SocketManager Manager => manager;

    internal bool ClosedRaised { get; private set; }

    public void On(string eventName, SocketEventHandler handler)
    {
        if (!handlers.TryGetValue(eventName, out var list)) handlers[eventName] = list = [];
        list.Add(handler);
    }

    public void Off(string eventName, SocketEventHandler handler)
    {
        if (handlers.TryGetValue(eventName, out var list)) list.Remove(handler);
    }

    public void OnConnect(SocketEventHandler handler) => connectHandlers.Add(handler);
    public void OffConnect(SocketEventHandler handler) => connectHandlers.Remove(handler);
    public void OnDisconnect(SocketEventHandler handler) => disconnectHandlers.Add(handler);
    public void OffDisconnect(SocketEventHandler handler) => disconnectHandlers.Remove(handler);
    internal bool HasDisconnectHandler(SocketEventHandler handler) => disconnectHandlers.Contains(handler);
    public int ConnectHandlerCount => connectHandlers.Count;
    public int DisconnectHandlerCount => disconnectHandlers.Count;

    /// <summary>Removes every handler, the connect and disconnect callbacks included.</summary>
    public void OffAll()
    {
        handlers.Clear();
        connectHandlers.Clear();
        disconnectHandlers.Clear();
    }

    public int HandlerCount(string eventName) => handlers.TryGetValue(eventName, out var l) ? l.Count : 0;
    public IEnumerable<string> EventNames => handlers.Where(kv => kv.Value.Count > 0).Select(kv => kv.Key);

    /// <summary>One argument: the buffer as a binary attachment.</summary>
    public void EmitBuffer(string eventName, byte[] buffer) => manager.Enqueue(eventName, [buffer]);

    /// <summary>One argument: null.</summary>
    public void EmitNull(string eventName) => manager.Enqueue(eventName, [null]);

    /// <summary>Each text its own argument; no list (or an empty one) sends the event name alone.</summary>
    public void EmitStrings(string eventName, IReadOnlyList<string>? texts) =>
        manager.Enqueue(eventName, texts is null ? [] : texts.Cast<object?>().ToArray());

    /// <summary>Any argument list as it stands (byte arrays go as attachments).</summary>
    public void Emit(string eventName, params object?[] args) => manager.Enqueue(eventName, args);

    internal void Dispatch(string eventName, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (ClosedRaised || !handlers.TryGetValue(eventName, out var list) || list.Count == 0) return;
        foreach (var h in list.ToArray()) h(this, packet, args);
    }

    internal void RaiseConnect()
    {
        if (ClosedRaised) return;
        foreach (var h in connectHandlers.ToArray()) h(this, SocketPacket.Empty, []);
    }

    internal void RaiseDisconnect(string reason)
    {
        ClosedRaised = true;
        foreach (var h in disconnectHandlers.ToArray()) h(this, SocketPacket.Empty, [reason]);
    }
}
