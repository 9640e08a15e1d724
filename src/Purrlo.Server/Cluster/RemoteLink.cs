using Purrlo.Server.Game;

namespace Purrlo.Server.Cluster;

/// <summary>
/// A connection held by a front end node, as the rules in a player grain see it. What is sent while the grain
/// answers that connection's own event goes back with the answer; anything else (ticks, a force-close by a login
/// elsewhere) is gathered and delivered to the node in one ordered batch.
/// </summary>
sealed class RemoteLink : ISessionLink
{
    readonly object _gate = new();
    readonly TaskCompletionSource<string> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    LinkBatch? _answer;
    LinkBatch _pending = new();
    bool _closing;

    public RemoteLink(string connectionId, INodeObserver node, string logId)
    {
        ConnectionId = connectionId;
        Node = node;
        LogId = logId;
    }

    public string ConnectionId { get; }
    public INodeObserver Node { get; }
    public string LogId { get; }
    public bool IsClosed { get { lock (_gate) return _closing; } }
    public Task<string> Closed => _closed.Task;

    /// <summary>Starts gathering the answer to one of this connection's events.</summary>
    public void BeginAnswer() { lock (_gate) _answer = new LinkBatch(); }

    public LinkBatch EndAnswer()
    {
        lock (_gate)
        {
            var a = _answer ?? new LinkBatch();
            _answer = null;
            return a;
        }
    }

    public bool Emit(string name, params object?[] args)
    {
        lock (_gate)
        {
            if (_closing) return false;
            (_answer ?? _pending).Add(name, args);
            return true;
        }
    }

    public Task DisconnectAsync()
    {
        lock (_gate)
        {
            if (_closing) return Task.CompletedTask;
            _closing = true;
            (_answer ?? _pending).Close = true;
        }
        _closed.TrySetResult("server disconnect");
        return Task.CompletedTask;
    }

    /// <summary>The front end said the connection ended.</summary>
    public void MarkClosed()
    {
        lock (_gate) _closing = true;
        _closed.TrySetResult("transport close");
    }

    /// <summary>Sends what was gathered outside an answer; a node that is gone loses nothing the store needs.</summary>
    public void Flush()
    {
        LinkBatch batch;
        lock (_gate)
        {
            if (_pending.IsEmpty) return;
            batch = _pending;
            _pending = new LinkBatch();
        }
        try { _ = Node.Deliver(ConnectionId, batch); }
        catch (Exception) { /* the node died: its connection went with it */ }
    }
}
