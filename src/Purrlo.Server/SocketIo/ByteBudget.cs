namespace Purrlo.Server.SocketIo;

/// <summary>Bytes that many connections draw on together (received attachments waiting for the rest of their packet).</summary>
public sealed class ByteBudget(long limit)
{
    long _used;

    public long Limit { get; } = limit;
    public long Used => Interlocked.Read(ref _used);

    /// <summary>Takes <paramref name="bytes"/> if they fit; false (and nothing taken) otherwise.</summary>
    public bool TryTake(long bytes)
    {
        while (true)
        {
            long used = Interlocked.Read(ref _used);
            if (used + bytes > Limit) return false;
            if (Interlocked.CompareExchange(ref _used, used + bytes, used) == used) return true;
        }
    }

    public void Release(long bytes)
    {
        if (bytes > 0) Interlocked.Add(ref _used, -bytes);
    }
}
