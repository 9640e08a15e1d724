using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using System.Threading.Channels;
using Purrlo.Engine;
using SocketIOClient;
using SocketIOClient.Common;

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

    public SocketPacket(IReadOnlyList<byte[]> attachments, string rawText)
    {
        Attachments = attachments;
        RawText = rawText;
    }

    public IReadOnlyList<byte[]> Attachments { get; }
    public string RawText { get; }
}

/// <summary>
/// A handler gets the root socket, the packet and the decoded arguments: bool, long (integral numbers),
/// double, string, null, byte[] (a top-level binary attachment), List&lt;object?&gt; and Dictionary&lt;string, object?&gt;.
/// </summary>
public delegate void SocketEventHandler(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args);

/// <summary>Options of one connection. Only what the game sets; everything else keeps the client's defaults.</summary>
public sealed class SocketManagerOptions
{
    /// <summary>Opening starts only when asked (Open).</summary>
    public bool AutoConnect { get; set; }

    /// <summary>A closed connection stays closed; the next login makes a new one.</summary>
    public bool Reconnection { get; set; }

    /// <summary>
    /// The server's ping interval and ping time-out. The client library does not notice a server that stops
    /// answering, so a silence longer than their sum counts as a lost connection. Defaults are the Socket.IO server's.
    /// </summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(25);
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(20);
}

/// <summary>
/// The one connection to the game server, on the SocketIOClient package over WebSocket.
/// Everything the library reports from its own threads is posted to the game thread through <c>post</c>;
/// handlers, connect and disconnect callbacks run only there. Sends keep their order.
/// </summary>
public sealed class SocketManager
{
    private readonly Action<Action> post;
    private readonly SocketIO client;
    private readonly Channel<Func<Task>> sends = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long lastHeardTicks;
    private readonly object gate = new();
    private Timer? watchdog;
    private volatile SocketState state = SocketState.Created;

    public SocketManager(Uri uri, SocketManagerOptions? options, Action<Action> post)
    {
        Uri = uri;
        Options = options ?? new SocketManagerOptions();
        this.post = post;
        Socket = new GameSocket(this);
        var path = string.IsNullOrEmpty(uri.AbsolutePath) || uri.AbsolutePath == "/" ? "/socket.io" : uri.AbsolutePath.TrimEnd('/');
        var baseUri = new UriBuilder(uri) { Path = "/" }.Uri;
        client = new SocketIO(baseUri, new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket,
            Reconnection = Options.Reconnection,
            Path = path,
            EIO = EngineIO.V4,
        });
        client.OnConnected += (_, _) => { Heard(); Post(() => Socket.RaiseConnect()); };
        client.OnDisconnected += (_, reason) => Post(() => Lost(reason));
        client.OnPing += (_, _) => Heard();
        client.OnAny(OnAnyEvent);
        _ = Task.Run(SendLoop);
    }

    public Uri Uri { get; }
    public SocketManagerOptions Options { get; }

    /// <summary>The root socket: handlers and sends.</summary>
    public GameSocket Socket { get; }

    public SocketState State => state;

    /// <summary>Whether the silence watchdog is running (it runs only while the connection is open).</summary>
    internal bool WatchdogRunning { get { lock (gate) return watchdog != null; } }

    /// <summary>Starts connecting; a manager opens once. Failure to connect ends in the disconnect callbacks.</summary>
    public void Open()
    {
        if (state != SocketState.Created) return;
        state = SocketState.Opening;
        Heard();
        _ = Task.Run(async () =>
        {
            try
            {
                await client.ConnectAsync().ConfigureAwait(false);
                lock (gate)
                {
                    if (state == SocketState.Opening)
                    {
                        state = SocketState.Open;
                        Heard();
                        var window = Options.PingInterval + Options.PingTimeout;
                        var period = TimeSpan.FromMilliseconds(Math.Clamp(window.TotalMilliseconds / 8, 20, 1000));
                        watchdog = new Timer(_ => CheckSilence(), null, period, period);
                        return;
                    }
                }
                // Closed while it was connecting: the late connection is let go, with no watchdog for it.
                DisposeClient();
            }
            catch (Exception e)
            {
                var why = DescribeConnectFailure(e);
                ConnectFailure = why;
                Post(() =>
                {
                    Log.Info($"Socket: connecting to {Uri} failed: {why}");
                    Lost("connect failed");
                });
            }
        });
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
        lock (gate)
        {
            state = SocketState.Closed;
            watchdog?.Dispose();
            watchdog = null;
        }
        sends.Writer.TryComplete();
        DisposeClient();
    }

    private void DisposeClient()
    {
        // The library's own disconnect can wait for ever on a server that stopped answering: bound it.
        _ = Task.Run(async () =>
        {
            try { await client.DisconnectAsync().WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false); }
            catch (Exception) { }
            try { client.Dispose(); } catch (Exception) { }
        });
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
        var silent = TimeSpan.FromTicks(clock.Elapsed.Ticks - Interlocked.Read(ref lastHeardTicks));
        if (silent > Options.PingInterval + Options.PingTimeout)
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
        sends.Writer.TryWrite(() => args.Length == 0 ? client.EmitAsync(eventName) : client.EmitAsync(eventName, args!));
    }

    private async Task SendLoop()
    {
        await foreach (var send in sends.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try { await send().ConfigureAwait(false); }
            catch (Exception) { /* a send on a dying connection is lost with it; the disconnect reports the end */ }
        }
    }

    private Task OnAnyEvent(string eventName, IEventContext ctx)
    {
        Heard();
        SocketPacket packet;
        IReadOnlyList<object?> args;
        try
        {
            (packet, args) = Decode(ctx);
        }
        catch (Exception)
        {
            return Task.CompletedTask; // a packet we cannot read is dropped
        }
        Post(() => Socket.Dispatch(eventName, packet, args));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Counts and decodes the arguments from the raw packet. A top-level placeholder is replaced by its binary
    /// attachment; the packet's attachments are listed in placeholder order.
    /// </summary>
    internal static (SocketPacket, IReadOnlyList<object?>) Decode(IEventContext ctx) =>
        DecodeRaw(ctx.RawText, i => ctx.GetValue<byte[]>(i));

    internal static (SocketPacket, IReadOnlyList<object?>) DecodeRaw(string rawText, Func<int, byte[]?> attachmentAt)
    {
        using var doc = JsonDocument.Parse(rawText);
        var root = doc.RootElement;
        var args = new List<object?>();
        var attachments = new SortedList<int, byte[]>();
        if (root.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var el in root.EnumerateArray())
            {
                if (i++ == 0) continue; // the event name
                int argIndex = args.Count;
                if (IsPlaceholder(el, out int num))
                {
                    var bytes = attachmentAt(argIndex) ?? [];
                    attachments[num] = bytes;
                    args.Add(bytes);
                }
                else
                {
                    args.Add(ToValue(el));
                }
            }
        }
        return (new SocketPacket(attachments.Values.ToList(), rawText), args);
    }

    private static bool IsPlaceholder(JsonElement el, out int num)
    {
        num = -1;
        return el.ValueKind == JsonValueKind.Object
            && el.TryGetProperty("_placeholder", out var ph) && ph.ValueKind == JsonValueKind.True
            && el.TryGetProperty("num", out var n) && n.TryGetInt32(out num);
    }

    private static object? ToValue(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.String => el.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => el.TryGetInt64(out var l) ? (object)l : el.GetDouble(),
        JsonValueKind.Array => el.EnumerateArray().Select(ToValue).ToList(),
        JsonValueKind.Object => el.EnumerateObject().ToDictionary(p => p.Name, p => ToValue(p.Value)),
        _ => null,
    };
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
