using System.Collections.Concurrent;

namespace Purrlo.Engine;

/// <summary>Actions posted from any thread, run on the main thread when the frame drains the queue.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly EngineRuntime _rt;
    private volatile bool _closed;
    private int _mainThreadId;

    internal MainThreadQueue(EngineRuntime rt)
    {
        _rt = rt;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    public int PendingCount => _queue.Count;
    public bool IsClosed => _closed;
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Queues an action; after the engine is disposed posts are dropped.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_closed) return;
        _queue.Enqueue(action);
    }

    /// <summary>Runs the actions queued before this call; ones they post wait for the next frame.</summary>
    internal void Drain()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { _rt.ReportException(ex, "Main-thread action"); }
        }
    }

    internal void Close()
    {
        _closed = true;
        while (_queue.TryDequeue(out _)) { }
    }
}

/// <summary>Posts work to the current engine's main thread. Code on other threads should capture
/// <see cref="Queue"/> while on the main thread, so late callbacks never reach a newer engine.</summary>
public static class MainThread
{
    public static MainThreadQueue Queue => EngineRuntime.Current.MainThread;
    public static void Post(Action action) => EngineRuntime.Current.MainThread.Post(action);
    public static bool IsMainThread => EngineRuntime.CurrentOrNull?.MainThread.IsMainThread ?? false;
}
