using Purrlo.Server.SocketIo;

namespace Purrlo.Server.Game;

public enum SessionPhase
{
    /// <summary>Connected, not yet authenticated: only "authentication" is heard.</summary>
    Connected,
    /// <summary>Authenticated, waiting for the real-name check or the tourist choice.</summary>
    AwaitingRealName,
    /// <summary>Logged in: the game's events are heard.</summary>
    LoggedIn,
    /// <summary>Ended (closed, or replaced by a newer login of the same device): nothing is heard.</summary>
    Closed,
}

/// <summary>
/// What the rules need of a client's connection: send to it, close it, know whether it is closed. A Socket.IO
/// connection in this process, or (on a cluster) a connection held by another node.
/// </summary>
public interface ISessionLink
{
    /// <summary>The connection's name for log lines.</summary>
    string LogId { get; }
    bool IsClosed { get; }
    /// <summary>Completes when the connection has ended.</summary>
    Task<string> Closed { get; }
    bool Emit(string name, params object?[] args);
    Task DisconnectAsync();
}

/// <summary>One client of the game: its connection, its phase and, once authenticated, its player's state.</summary>
public sealed class GameSession
{
    public GameSession(ISessionLink connection) => Connection = connection;

    public ISessionLink Connection { get; }
    public SessionPhase Phase { get; set; } = SessionPhase.Connected;
    public string? DeviceId { get; set; }
    public PlayerState? State { get; set; }
    public long LoginAtMs { get; set; }
    /// <summary>The login on the real clock (the tourist's play time is a person's time, never sped up).</summary>
    public long LoginAtRealMs { get; set; }
    public bool Tourist { get; set; }
    /// <summary>Set once the session's play time has been written back.</summary>
    public bool Accounted { get; set; }
    public CancellationTokenSource? TouristTimer { get; set; }

    /// <summary>The connection's name for log lines (never the session id, which would let a reader poll as this client).</summary>
    public string Id => Connection.LogId;

    public bool Emit(string name, params object?[] args) => Connection.Emit(name, args);
}
