using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Purrlo.Server.SocketIo;

/// <summary>
/// Engine.IO 4 / Socket.IO 5 endpoint on Kestrel: WebSocket, and HTTP long-polling with upgrade to WebSocket
/// (the .NET client starts on polling by default). Map <see cref="HandleAsync"/> at the Socket.IO path.
/// </summary>
public sealed class SocketIoServer
{
    readonly SocketIoOptions _options;
    readonly ILogger _log;
    readonly ConcurrentDictionary<string, SocketConnection> _connections = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, SemaphoreSlim> _postLocks = new(StringComparer.Ordinal);
    readonly ByteBudget _attachments;

    public SocketIoServer(SocketIoOptions options, ILogger log)
    {
        _options = options;
        _log = log;
        _attachments = new ByteBudget(options.TotalPendingAttachmentBytes);
    }

    /// <summary>Bytes of received attachments all connections hold for packets not yet complete.</summary>
    public long PendingAttachmentBytes => _attachments.Used;

    public SocketIoOptions Options => _options;

    /// <summary>Called once a client has joined the root namespace, before any of its events is handled.</summary>
    public Func<SocketConnection, Task>? OnConnection { get; set; }

    /// <summary>Called once a connection has ended, with the reason.</summary>
    public Action<SocketConnection, string>? OnDisconnect { get; set; }

    public ICollection<SocketConnection> Connections => _connections.Values;

    public async Task HandleAsync(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        if (q["EIO"] != "4")
        {
            await Fail(ctx, 5, "Unsupported protocol version");
            return;
        }
        string transport = q["transport"].ToString();
        string? sid = q.TryGetValue("sid", out var s) ? s.ToString() : null;

        if (transport == "websocket")
        {
            if (!ctx.WebSockets.IsWebSocketRequest)
            {
                await Fail(ctx, 3, "Bad request");
                return;
            }
            if (sid is null)
            {
                var conn = Create("websocket", ctx);
                using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
                var heartbeat = conn.RunHeartbeatAsync();
                await conn.RunWebSocketAsync(ws, sendOpen: true, BatchOf(ctx));
                await heartbeat;
                return;
            }
            if (!_connections.TryGetValue(sid, out var existing) || !existing.IsPolling || existing.IsClosed)
            {
                await Fail(ctx, 1, "Session ID unknown");
                return;
            }
            using var upgradeWs = await ctx.WebSockets.AcceptWebSocketAsync();
            await existing.RunUpgradeAsync(upgradeWs, BatchOf(ctx));
            return;
        }

        if (transport != "polling")
        {
            await Fail(ctx, 0, "Transport unknown");
            return;
        }

        if (sid is null)
        {
            if (!HttpMethods.IsGet(ctx.Request.Method)) { await Fail(ctx, 2, "Bad handshake method"); return; }
            var conn = Create("polling", ctx);
            _ = conn.RunHeartbeatAsync();
            await WriteText(ctx, EngineCodec.EncodePayload([new EnginePacket(EngineType.Open, conn.OpenPacketJson(true))]));
            return;
        }

        if (!_connections.TryGetValue(sid, out var c))
        {
            await Fail(ctx, 1, "Session ID unknown");
            return;
        }
        if (HttpMethods.IsGet(ctx.Request.Method))
        {
            if (!c.IsPolling)
            {
                // A poll that was already on its way when the session moved to WebSocket gets a noop, not an
                // error: clients that do not wait for their last poll would otherwise take the error for a lost
                // connection. The noop carries nothing and changes nothing. A session that began on WebSocket
                // never polls: refused.
                if (!c.WasPolling)
                {
                    c.LogDropped("polling request to a WebSocket session");
                    await Fail(ctx, 3, "Bad request");
                    return;
                }
                await WriteText(ctx, EngineCodec.EncodePayload([EnginePacket.Noop]));
                return;
            }
            await WriteText(ctx, await c.PollAsync(ctx.RequestAborted));
        }
        else if (HttpMethods.IsPost(ctx.Request.Method))
        {
            // Only while the session polls: once it is on WebSocket (upgraded, or from the start), the client sends
            // there, and a POST with the session id would let whoever learnt it send events as this client.
            // Sends that were on their way when the client confirmed the upgrade are still taken (TakesLatePost).
            if (!c.IsPolling && !c.TakesLatePost)
            {
                c.LogDropped("polling request to a WebSocket session");
                await Fail(ctx, 3, "Bad request");
                return;
            }
            var (body, tooLarge) = await ReadBody(ctx, _options.MaxPayload);
            if (tooLarge)
            {
                _log.LogWarning("connection {Conn}: polling body over {Max} bytes, closing", c.LogId, _options.MaxPayload);
                c.Close("payload too large");
                ctx.Response.StatusCode = 413;
                return;
            }
            if (body is null)
            {
                c.LogDropped("polling request whose body broke off");
                if (!ctx.RequestAborted.IsCancellationRequested) ctx.Response.StatusCode = 400;
                return;
            }
            var gate = _postLocks.GetOrAdd(c.Sid, _ => new SemaphoreSlim(1, 1));
            await gate.WaitAsync();
            try { c.OnPollingPayload(body); }
            finally { gate.Release(); }
            await WriteText(ctx, "ok");
        }
        else
        {
            ctx.Response.StatusCode = 400;
        }
    }

    /// <summary>The connection under an accepted WebSocket, when the host put a <see cref="CoalescingStream"/> there.</summary>
    static CoalescingStream? BatchOf(HttpContext ctx) => ctx.Features.Get<CoalescingStream.Upgrade>()?.Stream;

    SocketConnection Create(string transport, HttpContext ctx)
    {
        var remote = $"{ctx.Connection.RemoteIpAddress}:{ctx.Connection.RemotePort}";
        var conn = new SocketConnection(transport, remote, _options, _log, _attachments);
        conn.OnNamespaceConnected = async c =>
        {
            if (OnConnection is { } h) await h(c);
        };
        _connections[conn.Sid] = conn;
        _ = conn.RunConnectTimeoutAsync();
        _log.LogInformation("connection {Conn} opened from {Remote} ({Transport})", conn.LogId, remote, transport);
        _ = conn.Closed.ContinueWith(async t =>
        {
            _log.LogInformation("connection {Conn} closed: {Reason}", conn.LogId, t.Result);
            try { OnDisconnect?.Invoke(conn, t.Result); }
            catch (Exception ex) { _log.LogError(ex, "disconnect handler failed"); }
            // A polling client hears of the end only from its next poll: what was queued before the close (the
            // disconnect packet, the last events) waits for that poll, for as long as a poll may take to come.
            if (conn.IsPolling)
                await Task.WhenAny(conn.OutgoingDrained, Task.Delay(_options.PingInterval + _options.PingTimeout));
            _connections.TryRemove(conn.Sid, out _);
            _postLocks.TryRemove(conn.Sid, out _);
        }, TaskScheduler.Default);
        return conn;
    }

    /// <summary>Closes every connection (server shutdown).</summary>
    public async Task CloseAllAsync(TimeSpan wait)
    {
        var all = _connections.Values.ToList();
        foreach (var c in all) _ = c.DisconnectAsync();
        await Task.WhenAny(Task.WhenAll(all.Select(c => c.Closed)), Task.Delay(wait));
    }

    /// <summary>
    /// The body as text; TooLarge when it is over <paramref name="max"/> bytes, whether announced by Content-Length
    /// or found while reading a chunked body (where Kestrel's own limit may be the one that trips); a null body
    /// without TooLarge when the request broke off.
    /// </summary>
    static async Task<(string? Body, bool TooLarge)> ReadBody(HttpContext ctx, int max)
    {
        if (ctx.Request.ContentLength is { } len && len > max) return (null, true);
        using var ms = new MemoryStream();
        var buf = new byte[8192];
        try
        {
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(buf, ctx.RequestAborted)) > 0)
            {
                if (ms.Length + n > max) return (null, true);
                ms.Write(buf, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { return (null, true); }
        catch (Exception e) when (e is BadHttpRequestException or IOException or OperationCanceledException) { return (null, false); }
        return (Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length), false);
    }

    static async Task WriteText(HttpContext ctx, string text)
    {
        ctx.Response.ContentType = "text/plain; charset=UTF-8";
        var bytes = Encoding.UTF8.GetBytes(text);
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes);
    }

    static async Task Fail(HttpContext ctx, int code, string message)
    {
        ctx.Response.StatusCode = 400;
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync($"{{\"code\":{code},\"message\":\"{message}\"}}");
    }
}
