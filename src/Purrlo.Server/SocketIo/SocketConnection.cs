using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Purrlo.Server.SocketIo;

/// <summary>A received event: its name, its decoded arguments (binary attachments as byte[]) and its ack id.</summary>
public sealed record SocketEvent(string Name, IReadOnlyList<object?> Args, long? AckId);

/// <summary>
/// One client: an Engine.IO session carrying the root Socket.IO namespace. Every outgoing message goes through one
/// queue drained by a single writer, so the text frame of an event and its binary frames always stay together.
/// Received events are handed to <see cref="EventHandler"/> one at a time, in order.
/// </summary>
public sealed class SocketConnection : Game.ISessionLink
{
    readonly SocketIoOptions _options;
    readonly ILogger _log;
    readonly Channel<EnginePacket[]> _outgoing;
    readonly Channel<Inbound> _inbound;
    readonly ByteBudget _attachmentBudget;
    readonly CancellationTokenSource _lifetime = new();
    readonly TaskCompletionSource<string> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly SemaphoreSlim _drainLock = new(1, 1);
    readonly object _gate = new();
    readonly object _receiveGate = new();

    PartialPacket? _pending;
    List<byte[]>? _pendingBuffers;
    int _pendingTextBytes;
    long _pendingReserved;   // bytes of _pendingBuffers taken from the shared attachment budget
    long _outgoingBytes;
    long _inboundBytes;
    TaskCompletionSource _pong = new(TaskCreationOptions.RunContinuationsAsynchronously);
    CancellationTokenSource? _pollWait;
    bool _upgrading;
    long _upgradedAt;              // Environment.TickCount64 when a polling session moved to WebSocket; 0 before
    volatile bool _heardOnWebSocket;
    readonly object _inputLock = new(); // packets from a late polling send and from the WebSocket, one at a time
    double _tokens;
    long _lastRefill;
    long _lastDropLog;
    int _closing;

    static long s_connections;

    /// <summary>A received event and the memory it holds until its handler is done with it.</summary>
    readonly record struct Inbound(SocketEvent Event, long Bytes);

    internal SocketConnection(string transport, string remote, SocketIoOptions options, ILogger log, ByteBudget? attachmentBudget = null)
    {
        _options = options;
        _log = log;
        _attachmentBudget = attachmentBudget ?? new ByteBudget(options.TotalPendingAttachmentBytes);
        Sid = NewId();
        LogId = "c" + Interlocked.Increment(ref s_connections).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Transport = transport;
        WasPolling = transport == "polling";
        RemoteAddress = remote;
        _outgoing = Channel.CreateBounded<EnginePacket[]>(new BoundedChannelOptions(options.OutgoingQueueLimit)
        {
            SingleReader = false, SingleWriter = false, FullMode = BoundedChannelFullMode.Wait,
        });
        _inbound = Channel.CreateBounded<Inbound>(new BoundedChannelOptions(options.InboundQueueLimit)
        {
            SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait,
        });
        _tokens = options.EventBurst;
        _lastRefill = Environment.TickCount64;
    }

    /// <summary>
    /// Engine.IO session id (also the Socket.IO socket id: there is one namespace). Whoever knows it can poll as
    /// this client, so it never goes into the log: use <see cref="LogId"/> there.
    /// </summary>
    public string Sid { get; }

    /// <summary>A short name of the connection for log lines ("c17"), unique in this process and worthless to a peer.</summary>
    public string LogId { get; }

    /// <summary>Bytes currently held by this client's queued output.</summary>
    public long QueuedOutputBytes => Interlocked.Read(ref _outgoingBytes);

    public string RemoteAddress { get; }

    /// <summary>"polling" or "websocket": the transport currently carrying the session.</summary>
    public string Transport { get; private set; }

    /// <summary>True once the client has joined the root namespace.</summary>
    public bool IsConnected { get; private set; }

    public bool IsClosed => Volatile.Read(ref _closing) != 0;

    /// <summary>Completes with the close reason when the connection has ended.</summary>
    public Task<string> Closed => _closed.Task;

    /// <summary>Called for each received event, one at a time.</summary>
    public Func<SocketConnection, SocketEvent, Task>? EventHandler { get; set; }

    /// <summary>Free slot for the application (the game keeps its session here).</summary>
    public object? Tag { get; set; }

    internal Func<SocketConnection, Task>? OnNamespaceConnected { get; set; }

    internal string OpenPacketJson(bool allowUpgrade) => JsonSerializer.Serialize(new OpenInfo(
        Sid, allowUpgrade ? ["websocket"] : [], (int)_options.PingInterval.TotalMilliseconds,
        (int)_options.PingTimeout.TotalMilliseconds, _options.MaxPayload));

    sealed record OpenInfo(
        [property: System.Text.Json.Serialization.JsonPropertyName("sid")] string Sid,
        [property: System.Text.Json.Serialization.JsonPropertyName("upgrades")] string[] Upgrades,
        [property: System.Text.Json.Serialization.JsonPropertyName("pingInterval")] int PingInterval,
        [property: System.Text.Json.Serialization.JsonPropertyName("pingTimeout")] int PingTimeout,
        [property: System.Text.Json.Serialization.JsonPropertyName("maxPayload")] int MaxPayload);

    static string NewId()
    {
        Span<byte> b = stackalloc byte[15];
        RandomNumberGenerator.Fill(b);
        return Convert.ToBase64String(b).Replace('+', '-').Replace('/', '_');
    }

    // ------------------------------------------------------------------ sending

    /// <summary>Queues an event with its arguments (byte[] values travel as binary attachments).</summary>
    public bool Emit(string name, params object?[] args)
    {
        if (!IsConnected) return false;
        return SendPacket(SocketPacket.Event(name, args));
    }

    internal bool SendPacket(SocketPacket packet)
    {
        var (text, attachments) = SocketCodec.Encode(packet);
        var frames = new EnginePacket[1 + attachments.Count];
        frames[0] = EnginePacket.Message(text);
        for (int i = 0; i < attachments.Count; i++) frames[i + 1] = EnginePacket.BinaryMessage(attachments[i]);
        return Enqueue(frames);
    }

    internal bool Enqueue(params EnginePacket[] frames)
    {
        if (IsClosed) return false;
        long bytes = Cost(frames);
        if (Interlocked.Add(ref _outgoingBytes, bytes) > _options.OutgoingQueueBytes)
        {
            Interlocked.Add(ref _outgoingBytes, -bytes);
            _log.LogWarning("connection {Conn}: over {Max} bytes of output queued, dropping the client", LogId, _options.OutgoingQueueBytes);
            Close("outgoing queue full");
            return false;
        }
        if (_outgoing.Writer.TryWrite(frames)) return true;
        Interlocked.Add(ref _outgoingBytes, -bytes);
        if (IsClosed) return false;
        _log.LogWarning("connection {Conn}: outgoing queue full, dropping the client", LogId);
        Close("outgoing queue full");
        return false;
    }

    // Memory a queued frame holds: its characters (two bytes each) or bytes, plus the objects around them.
    const int FrameOverhead = 64;

    static long Cost(EnginePacket[] frames)
    {
        long n = 32;
        foreach (var f in frames) n += FrameOverhead + (f.IsBinary ? f.Binary!.Length : 2L * f.Text.Length);
        return n;
    }

    /// <summary>Called by the writers for every batch they take off the queue.</summary>
    void Dequeued(EnginePacket[] frames) => Interlocked.Add(ref _outgoingBytes, -Cost(frames));

    /// <summary>Leaves the namespace ("io server disconnect" on the client) and closes the connection.</summary>
    public Task DisconnectAsync()
    {
        if (IsConnected && !IsClosed) Enqueue(EnginePacket.Message(SocketCodec.Encode(new SocketPacket(SocketType.Disconnect)).Text));
        Close("server disconnect");
        return Closed;
    }

    /// <summary>Ends the connection; frames already queued are still written first.</summary>
    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        _outgoing.Writer.TryComplete();
        _inbound.Writer.TryComplete();
        // Only the bytes: the receiving side may be working on the packet's fields right now.
        _attachmentBudget.Release(Interlocked.Exchange(ref _pendingReserved, 0));
        _lifetime.Cancel();
        _closed.TrySetResult(reason);
    }

    // ------------------------------------------------------------------ receiving

    /// <summary>Feeds one received Engine.IO packet. Malformed input is dropped and logged; the connection stays.</summary>
    internal void OnEnginePacket(EnginePacket p)
    {
        // A late polling request may overlap the WebSocket reader after an upgrade: one packet at a time.
        lock (_receiveGate) OnEnginePacketLocked(p);
    }

    void OnEnginePacketLocked(EnginePacket p)
    {
        if (IsClosed) return;
        switch (p.Type)
        {
            case EngineType.Pong:
                lock (_gate) _pong.TrySetResult();
                break;
            case EngineType.Ping:
                // Echoed back, so what a ping may carry and how often it may come are bounded like events.
                if (p.Text.Length > _options.MaxPingPayload) LogDropped("oversized ping");
                else if (!TakeToken()) DropLog("rate limit");
                else Enqueue(new EnginePacket(EngineType.Pong, p.Text));
                break;
            case EngineType.Close:
                Close("transport close");
                break;
            case EngineType.Message:
                if (p.IsBinary) OnBinary(p.Binary!);
                else OnText(p.Text);
                break;
            default:
                LogDropped("unexpected engine packet " + p.Type);
                break;
        }
    }

    void OnText(string text)
    {
        if (_pending is not null)
        {
            LogDropped("partial packet (a text frame came while binary attachments were due)");
            ReleasePending();
        }
        var partial = SocketCodec.DecodeText(text, _options.MaxAttachments);
        if (partial is null)
        {
            LogDropped("malformed packet");
            return;
        }
        if (partial.Attachments > 0)
        {
            _pending = partial;
            _pendingBuffers = new List<byte[]>(partial.Attachments);
            _pendingTextBytes = 2 * text.Length;
            return;
        }
        Dispatch(SocketCodec.Complete(partial, []), 2L * text.Length);
    }

    void OnBinary(byte[] data)
    {
        if (_pending is null)
        {
            LogDropped("unexpected binary frame");
            return;
        }
        // Attachments wait here until their packet is complete: bounded per client and across all clients.
        if (Interlocked.Read(ref _pendingReserved) + data.Length > _options.PendingAttachmentBytes)
        {
            LogDropped("packet with over " + _options.PendingAttachmentBytes + " bytes of attachments");
            ReleasePending();
            return;
        }
        if (!_attachmentBudget.TryTake(data.Length))
        {
            LogDropped("packet (the server's memory for pending attachments is used up)");
            ReleasePending();
            return;
        }
        Interlocked.Add(ref _pendingReserved, data.Length);
        if (IsClosed) { ReleasePending(); return; }
        _pendingBuffers!.Add(data);
        if (_pendingBuffers.Count < _pending.Attachments) return;
        var partial = _pending;
        var buffers = _pendingBuffers;
        long bytes = _pendingTextBytes + Interlocked.Read(ref _pendingReserved);
        ReleasePending();
        Dispatch(SocketCodec.Complete(partial, buffers), bytes);
    }

    /// <summary>Forgets the packet being assembled and gives its attachments' bytes back to the shared budget.</summary>
    void ReleasePending()
    {
        _pending = null;
        _pendingBuffers = null;
        _attachmentBudget.Release(Interlocked.Exchange(ref _pendingReserved, 0));
    }

    void Dispatch(SocketPacket? packet, long bytes)
    {
        if (packet is null)
        {
            LogDropped("malformed packet");
            return;
        }
        switch (packet.Type)
        {
            case SocketType.Connect:
                if (packet.Namespace != "/")
                {
                    SendPacket(new SocketPacket(SocketType.ConnectError, packet.Namespace,
                        Data: new Dictionary<string, object?> { ["message"] = "Invalid namespace" }));
                    return;
                }
                if (IsConnected) return;
                IsConnected = true;
                SendPacket(new SocketPacket(SocketType.Connect, Data: new Dictionary<string, object?> { ["sid"] = Sid }));
                _ = RunDispatcherAsync();
                break;
            case SocketType.Disconnect:
                if (packet.Namespace == "/") Close("client namespace disconnect");
                break;
            case SocketType.Event:
            case SocketType.BinaryEvent:
                if (!IsConnected || packet.Namespace != "/")
                {
                    LogDropped("event outside the namespace");
                    return;
                }
                if (!TakeToken())
                {
                    DropLog("rate limit");
                    return;
                }
                var ev = new SocketEvent(packet.EventName!, packet.EventArgs, packet.Id);
                bytes += FrameOverhead;
                if (Interlocked.Add(ref _inboundBytes, bytes) > _options.InboundQueueBytes)
                {
                    Interlocked.Add(ref _inboundBytes, -bytes);
                    DropLog("inbound queue over " + _options.InboundQueueBytes + " bytes");
                }
                else if (!_inbound.Writer.TryWrite(new Inbound(ev, bytes)))
                {
                    Interlocked.Add(ref _inboundBytes, -bytes);
                    DropLog("inbound queue full");
                }
                break;
            default:
                // Acks and errors from the client: the game uses neither.
                LogDropped(packet.Type + " packet");
                break;
        }
    }

    bool TakeToken()
    {
        long now = Environment.TickCount64;
        _tokens = Math.Min(_options.EventBurst, _tokens + (now - _lastRefill) / 1000.0 * _options.EventsPerSecond);
        _lastRefill = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }

    // Bad input is logged, but a peer sending nothing else must not be able to fill the log: a few lines a second.
    const int DropLinesPerSecond = 5;
    long _dropWindowStart;
    int _dropLines, _dropsUnlogged;

    internal void LogDropped(string what)
    {
        lock (_gate)
        {
            long now = Environment.TickCount64;
            if (now - _dropWindowStart >= 1000)
            {
                _dropWindowStart = now;
                _dropLines = 0;
            }
            if (_dropLines >= DropLinesPerSecond)
            {
                _dropsUnlogged++;
                return;
            }
            _dropLines++;
            int unlogged = _dropsUnlogged;
            _dropsUnlogged = 0;
            if (unlogged == 0) _log.LogInformation("connection {Conn}: {What} dropped", LogId, what);
            else _log.LogInformation("connection {Conn}: {What} dropped ({Unlogged} more bad input not logged)", LogId, what, unlogged);
        }
    }

    void DropLog(string why)
    {
        long now = Environment.TickCount64;
        if (now - _lastDropLog < 1000) return;
        _lastDropLog = now;
        _log.LogWarning("connection {Conn}: events dropped ({Why})", LogId, why);
    }

    async Task RunDispatcherAsync()
    {
        try
        {
            if (OnNamespaceConnected is { } connected) await connected(this);
            await foreach (var (ev, bytes) in _inbound.Reader.ReadAllAsync(CancellationToken.None))
            {
                try
                {
                    if (IsClosed) break;
                    var handler = EventHandler;
                    if (handler is null) continue;
                    try { await handler(this, ev); }
                    catch (Exception ex) { _log.LogError(ex, "connection {Conn}: handler for {Event} failed", LogId, LogText.Safe(ev.Name)); }
                }
                finally { Interlocked.Add(ref _inboundBytes, -bytes); }
            }
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "connection {Conn}: dispatcher failed", LogId);
            Close("server error");
        }
    }

    // ------------------------------------------------------------------ heartbeat

    /// <summary>Closes the connection when the client has not joined the namespace in time.</summary>
    internal async Task RunConnectTimeoutAsync()
    {
        // Not thrown when the connection closes first: an exception per connection was measurable under a burst.
        await Task.Delay(_options.ConnectTimeout, _lifetime.Token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (IsConnected || IsClosed) return;
        _log.LogInformation("connection {Conn}: did not join within {Timeout} ms, closing", LogId, (int)_options.ConnectTimeout.TotalMilliseconds);
        Close("connect timeout");
    }

    internal async Task RunHeartbeatAsync()
    {
        var ct = _lifetime.Token;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                await Task.Delay(_options.PingInterval, ct).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                if (ct.IsCancellationRequested) return;
                Task pong;
                lock (_gate)
                {
                    _pong = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    pong = _pong.Task;
                }
                if (!Enqueue(EnginePacket.Ping)) return;
                var done = await Task.WhenAny(pong, Task.Delay(_options.PingTimeout, ct));
                if (ct.IsCancellationRequested) return;
                if (done != pong)
                {
                    _log.LogInformation("connection {Conn}: no pong within {Timeout} ms", LogId, (int)_options.PingTimeout.TotalMilliseconds);
                    Close("ping timeout");
                    return;
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    // ------------------------------------------------------------------ WebSocket transport

    /// <summary>Runs the session over a WebSocket until it ends. Only this method's writer loop sends frames.</summary>
    internal async Task RunWebSocketAsync(WebSocket ws, bool sendOpen, CoalescingStream? batch = null)
    {
        Transport = "websocket";
        using var abort = new CancellationTokenSource();
        var writer = Task.Run(() => WebSocketWriterAsync(ws, sendOpen, batch, abort));
        try
        {
            await WebSocketReaderAsync(ws, abort.Token);
        }
        finally
        {
            Close(IsClosed ? "closed" : "transport error");
            // Give the writer a moment to flush what is queued (a final "forceClose", a disconnect); a wait that
            // ends with the writer, so that the closed connection is not kept for the whole moment.
            await writer.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            if (!writer.IsCompleted) abort.Cancel();
            try { await writer; } catch { }
            ws.Abort();
        }
    }

    /// <summary>
    /// Sends what is queued, every frame waiting at the time in one batch: with <paramref name="batch"/>, the frames
    /// of a batch leave the server in one write (the login's dozen frames in one or two).
    /// </summary>
    async Task WebSocketWriterAsync(WebSocket ws, bool sendOpen, CoalescingStream? batch, CancellationTokenSource abort)
    {
        await _drainLock.WaitAsync();
        try
        {
            if (sendOpen)
                await SendFrameAsync(ws, new EnginePacket(EngineType.Open, OpenPacketJson(false)), abort.Token);
            var reader = _outgoing.Reader;
            while (await reader.WaitToReadAsync(abort.Token))
            {
                batch?.Begin();
                try
                {
                    while (reader.TryRead(out var frames))
                    {
                        Dequeued(frames);
                        foreach (var f in frames)
                            await SendFrameAsync(ws, f, abort.Token);
                    }
                }
                finally
                {
                    if (batch is not null) await batch.EndAsync(abort.Token);
                }
            }
            if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var t = new CancellationTokenSource(1000);
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, t.Token);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            Close("write failed");
        }
        finally
        {
            _drainLock.Release();
            // A closed output means the reader should not wait long for the peer's close frame.
            abort.CancelAfter(2000);
        }
    }

    static async Task SendFrameAsync(WebSocket ws, EnginePacket f, CancellationToken ct)
    {
        if (f.IsBinary)
        {
            await ws.SendAsync(f.Binary!, WebSocketMessageType.Binary, true, ct);
            return;
        }
        // The packet type's digit, then the text, encoded into a pooled buffer: the WebSocket copies the frame
        // before the send completes, so the buffer goes back right after.
        var buf = System.Buffers.ArrayPool<byte>.Shared.Rent(1 + Encoding.UTF8.GetMaxByteCount(f.Text.Length));
        try
        {
            buf[0] = (byte)('0' + (int)f.Type);
            int n = 1 + Encoding.UTF8.GetBytes(f.Text, buf.AsSpan(1));
            await ws.SendAsync(buf.AsMemory(0, n), WebSocketMessageType.Text, true, ct);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buf); }
    }

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// Reads messages until the connection ends. A message that fits one read of the small buffer (nearly all of
    /// them) is decoded from it; a longer one is assembled in a stream made on first need: a large buffer per
    /// connection was a good part of what a burst of logins allocated.
    /// </summary>
    async Task WebSocketReaderAsync(WebSocket ws, CancellationToken abort)
    {
        var buffer = new byte[4096];
        MemoryStream? message = null;
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                var r = await ws.ReceiveAsync(buffer.AsMemory(), abort);
                if (r.MessageType == WebSocketMessageType.Close) { Close("transport close"); return; }
                var type = r.MessageType;
                ArraySegment<byte> data;
                if (r.EndOfMessage && r.Count <= _options.MaxPayload)
                {
                    data = new ArraySegment<byte>(buffer, 0, r.Count);
                }
                else
                {
                    message ??= new MemoryStream();
                    message.SetLength(0);
                    // One large message must not leave the connection holding a buffer of its size.
                    if (message.Capacity > 64 * 1024) message.Capacity = 0;
                    while (true)
                    {
                        if (message.Length + r.Count > _options.MaxPayload)
                        {
                            _log.LogWarning("connection {Conn}: message over {Max} bytes, closing", LogId, _options.MaxPayload);
                            Close("payload too large");
                            return;
                        }
                        message.Write(buffer, 0, r.Count);
                        if (r.EndOfMessage) break;
                        r = await ws.ReceiveAsync(buffer.AsMemory(), abort);
                        if (r.MessageType == WebSocketMessageType.Close) { Close("transport close"); return; }
                    }
                    data = new ArraySegment<byte>(message.GetBuffer(), 0, (int)message.Length);
                }

                if (type == WebSocketMessageType.Binary)
                {
                    _heardOnWebSocket = true;
                    lock (_inputLock) OnEnginePacket(EngineCodec.DecodeBinary(data.ToArray()));
                }
                else
                {
                    string text;
                    try { text = StrictUtf8.GetString(data); }
                    catch (DecoderFallbackException) { LogDropped("invalid UTF-8"); continue; }
                    var p = EngineCodec.DecodeText(text);
                    if (p is null) { LogDropped("malformed engine packet"); continue; }
                    _heardOnWebSocket = true;
                    lock (_inputLock) OnEnginePacket(p.Value);
                }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            Close("transport error");
        }
        finally
        {
            message?.Dispose();
        }
    }

    // ------------------------------------------------------------------ polling transport

    /// <summary>Answers one long-polling GET: waits for queued frames and returns them as one payload.</summary>
    internal async Task<string> PollAsync(CancellationToken requestAborted)
    {
        if (!await _drainLock.WaitAsync(0, CancellationToken.None)) return "";
        try
        {
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(requestAborted);
            bool upgrading;
            lock (_gate)
            {
                upgrading = _upgrading;
                _pollWait = wait;
            }
            wait.CancelAfter(_options.PingInterval + _options.PingTimeout);
            var frames = new List<EnginePacket>();
            // While a WebSocket upgrade is under way the client is pausing polling: never hold its GET.
            if (upgrading) wait.Cancel();
            try
            {
                if (await _outgoing.Reader.WaitToReadAsync(wait.Token))
                {
                    while (_outgoing.Reader.TryRead(out var batch))
                    {
                        Dequeued(batch);
                        frames.AddRange(batch);
                    }
                }
                else
                {
                    frames.Add(EnginePacket.Close);
                }
            }
            catch (OperationCanceledException)
            {
                if (frames.Count == 0) frames.Add(EnginePacket.Noop);
            }
            lock (_gate) _pollWait = null;
            return EngineCodec.EncodePayload(frames);
        }
        finally
        {
            _drainLock.Release();
        }
    }

    internal bool IsPolling => Transport == "polling";

    /// <summary>Done once the connection is closing and every queued frame has been taken (by a poll or the WebSocket writer).</summary>
    internal Task OutgoingDrained => _outgoing.Reader.Completion;

    /// <summary>True when the session began on polling (and may have moved to WebSocket since).</summary>
    internal bool WasPolling { get; }

    const long LatePostMs = 2000;

    /// <summary>
    /// A polling send may still be taken after the upgrade: until the client first speaks on the WebSocket, and
    /// for a short while at most. Clients that confirm the upgrade with sends still on their way (the .NET
    /// Socket.IO library does) would otherwise lose those events.
    /// </summary>
    internal bool TakesLatePost =>
        WasPolling && !_heardOnWebSocket && Interlocked.Read(ref _upgradedAt) is var at and > 0
        && Environment.TickCount64 - at < LatePostMs;

    /// <summary>Takes a polling POST body.</summary>
    internal bool OnPollingPayload(string body)
    {
        var packets = EngineCodec.DecodePayload(body);
        if (packets is null)
        {
            LogDropped("malformed polling payload");
            return false;
        }
        lock (_inputLock)
            foreach (var p in packets) OnEnginePacket(p);
        return true;
    }

    /// <summary>
    /// Moves a polling session onto a WebSocket: answers the probe, releases the waiting GET with a noop,
    /// and once the client confirms with an upgrade packet the WebSocket becomes the only writer.
    /// </summary>
    internal async Task RunUpgradeAsync(WebSocket ws, CoalescingStream? batch = null)
    {
        var buffer = new byte[4096];
        bool confirmed = false;
        try
        {
            using var timeout = new CancellationTokenSource(_options.PingInterval + _options.PingTimeout);
            while (!confirmed)
            {
                var r = await ws.ReceiveAsync(buffer, timeout.Token);
                if (r.MessageType != WebSocketMessageType.Text || !r.EndOfMessage) break;
                var p = EngineCodec.DecodeText(Encoding.UTF8.GetString(buffer, 0, r.Count));
                if (p is { Type: EngineType.Ping, Text: "probe" })
                {
                    await ws.SendAsync(Encoding.UTF8.GetBytes("3probe"), WebSocketMessageType.Text, true, timeout.Token);
                    lock (_gate)
                    {
                        _upgrading = true;
                        _pollWait?.Cancel();
                    }
                    continue;
                }
                if (p is { Type: EngineType.Upgrade }) confirmed = true;
                else break;
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException) { }

        if (!confirmed || IsClosed)
        {
            lock (_gate) _upgrading = false;
            ws.Abort();
            return;
        }
        lock (_gate) _pollWait?.Cancel();
        Interlocked.Exchange(ref _upgradedAt, Math.Max(1, Environment.TickCount64));
        await RunWebSocketAsync(ws, sendOpen: false, batch);
    }
}
