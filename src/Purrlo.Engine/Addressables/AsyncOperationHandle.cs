namespace Purrlo.Engine.Addressables;

public enum AsyncOperationStatus
{
    None,
    Succeeded,
    Failed,
}

/// <summary>Byte counts of a download: what it has to fetch in total and what has arrived so far.</summary>
public readonly record struct DownloadStatus(long TotalBytes, long DownloadedBytes, bool IsDone)
{
    public float Percent => TotalBytes > 0 ? Math.Clamp((float)DownloadedBytes / TotalBytes, 0f, 1f) : (IsDone ? 1f : 0f);
}

/// <summary>
/// An asynchronous asset operation. The work runs off the main thread; the handle's state changes to done
/// only on the main thread (through the engine's main-thread queue), so game code polls <see cref="IsDone"/>
/// once per frame and its completion callbacks run between frames. Byte counters move as data arrives.
/// </summary>
public class AsyncOperationHandle
{
    private long _totalBytes;
    private long _downloadedBytes;
    private Action<AsyncOperationHandle>? _completed;
    private Action<AsyncOperationHandle>? _onRelease;

    internal AsyncOperationHandle(string debugName) => DebugName = debugName;

    public string DebugName { get; }
    public bool IsDone { get; private set; }
    public AsyncOperationStatus Status { get; private set; }
    public Exception? OperationException { get; private set; }
    public bool IsReleased { get; private set; }
    /// <summary>Released automatically once its completion callbacks have run.</summary>
    public bool AutoRelease { get; internal set; }

    /// <summary>0..1; a download reports its byte fraction, other operations 0 until done.</summary>
    public float PercentComplete => IsDone ? 1f : GetDownloadStatus().Percent;

    public DownloadStatus GetDownloadStatus() =>
        new(Interlocked.Read(ref _totalBytes), Interlocked.Read(ref _downloadedBytes), IsDone);

    public bool IsValid() => !IsReleased;

    /// <summary>Runs after the operation is done, on the main thread; at once if it already is.</summary>
    public event Action<AsyncOperationHandle> CompletedBase
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Lets go of what the operation holds (a loaded atlas, for example). Further calls do nothing.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        var r = _onRelease;
        _onRelease = null;
        r?.Invoke(this);
    }

    internal void SetOnRelease(Action<AsyncOperationHandle> onRelease) => _onRelease = onRelease;
    internal void SetTotalBytes(long v) => Interlocked.Exchange(ref _totalBytes, v);
    internal void AddDownloadedBytes(long v) => Interlocked.Add(ref _downloadedBytes, v);

    /// <summary>Main thread only: marks the operation done and runs its callbacks.</summary>
    internal void Finish(AsyncOperationStatus status, Exception? error)
    {
        if (IsDone) return;
        Status = status;
        OperationException = error;
        IsDone = true;
        var c = _completed;
        _completed = null;
        try
        {
            OnFinished();
            c?.Invoke(this);
        }
        finally
        {
            if (AutoRelease) Release();
        }
    }

    private protected virtual void OnFinished() { }

    public override string ToString() => $"{DebugName} ({(IsDone ? Status.ToString() : "running")})";
}

/// <summary>An operation with a result (the loaded atlas, the changed catalogue identifiers, …).</summary>
public sealed class AsyncOperationHandle<T> : AsyncOperationHandle
{
    private Action<AsyncOperationHandle<T>>? _completed;

    internal AsyncOperationHandle(string debugName) : base(debugName) { }

    /// <summary>The result once the operation succeeded; default while running or after a failure.</summary>
    public T? Result { get; private set; }

    internal void SetResult(T? value) => Result = value;

    public event Action<AsyncOperationHandle<T>> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    private protected override void OnFinished()
    {
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}
