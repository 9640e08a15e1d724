namespace Purrlo.Server.SocketIo;

/// <summary>Tuning of the Socket.IO endpoint.</summary>
public sealed class SocketIoOptions
{
    /// <summary>How often the server pings each client.</summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(25);

    /// <summary>How long a ping may stay unanswered before the client counts as frozen and is dropped.</summary>
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a new connection may take to join the namespace before it is closed.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(45);

    /// <summary>Largest accepted WebSocket message or polling request body, in bytes.</summary>
    public int MaxPayload { get; set; } = 1_000_000;

    /// <summary>Most binary attachments one packet may announce.</summary>
    public int MaxAttachments { get; set; } = SocketCodec.DefaultMaxAttachments;

    /// <summary>Outgoing messages queued for one client before it counts as stuck and is dropped.</summary>
    public int OutgoingQueueLimit { get; set; } = 4096;

    /// <summary>
    /// Memory that one client's queued output may hold, in bytes (texts count two bytes a character, plus a
    /// fixed cost per frame). A client that does not read and lets more pile up is dropped.
    /// </summary>
    public long OutgoingQueueBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Longest payload of a client's ping that is echoed in the pong, in characters; longer pings are dropped.</summary>
    public int MaxPingPayload { get; set; } = 64;

    /// <summary>Bytes of binary attachments one client may have received for a packet that is not yet complete.</summary>
    public long PendingAttachmentBytes { get; set; } = 1_000_000;

    /// <summary>Bytes of such pending attachments across all clients together; past it, packets are dropped.</summary>
    public long TotalPendingAttachmentBytes { get; set; } = 64 * 1024 * 1024;

    /// <summary>Received events waiting for their handler; more are dropped.</summary>
    public int InboundQueueLimit { get; set; } = 256;

    /// <summary>Memory that one client's received events waiting for their handler may hold, in bytes; more are dropped.</summary>
    public long InboundQueueBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Sustained events per second one client may send; excess events are dropped.</summary>
    public double EventsPerSecond { get; set; } = 40;

    /// <summary>Short bursts above the sustained rate that are still accepted.</summary>
    public int EventBurst { get; set; } = 80;
}
