/*
 * Checks that a batch opened with Begin and closed with EndAsync reaches the inner stream joined
 * and in order, and that a batch growing past MaxBatchBytes is passed on early. Each test wraps a
 * Recorder, writes through the coalescing stream, then inspects the list of recorded writes.
 */
using Purrlo.Server.SocketIo;

namespace Purrlo.Server.Tests.SocketIo;

public class CoalescingStreamTests
{
    /// <summary>Records each write that reaches it, as the socket layer would send it.</summary>
    sealed class Recorder : MemoryStream
    {
        public List<byte[]> Writes { get; } = [];
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
        {
            // Copies the bytes, so the record stays right even if the caller reuses its buffer.
            Writes.Add(buffer.ToArray());
            return ValueTask.CompletedTask;
        }
    }

    static byte[] Bytes(int n, byte value) => Enumerable.Repeat(value, n).ToArray();

    [Fact]
    public async Task A_batch_leaves_in_one_write_in_order_and_other_writes_go_straight_through()
    {
        var inner = new Recorder();
        await using var s = new CoalescingStream(inner);

        await s.WriteAsync(Bytes(3, 1)); // outside a batch: at once
        Assert.Single(inner.Writes);

        s.Begin();
        await s.WriteAsync(Bytes(2, 2));
        await s.WriteAsync(Bytes(4, 3));
        Assert.Single(inner.Writes); // kept
        await s.EndAsync(CancellationToken.None);
        Assert.Equal([2, 2, 3, 3, 3, 3], inner.Writes[1]);

        s.Begin();
        await s.EndAsync(CancellationToken.None); // an empty batch writes nothing
        await s.WriteAsync(Bytes(1, 4));
        Assert.Equal(3, inner.Writes.Count);
    }

    [Fact]
    public async Task A_batch_past_its_bound_is_written_through_and_loses_nothing()
    {
        var inner = new Recorder();
        await using var s = new CoalescingStream(inner);
        // Integer division rounds down, so the total is frames * frame, at most three times the
        // bound.
        int frame = 1000, frames = 3 * CoalescingStream.MaxBatchBytes / frame;
        s.Begin();
        for (int i = 0; i < frames; i++) await s.WriteAsync(Bytes(frame, (byte)i));
        Assert.True(inner.Writes.Count >= 2, "the batch kept more than its bound");
        // A write may overshoot the bound by less than one frame.
        Assert.All(inner.Writes, w => Assert.True(w.Length < CoalescingStream.MaxBatchBytes + frame));
        await s.EndAsync(CancellationToken.None);
        var all = inner.Writes.SelectMany(w => w).ToArray();
        Assert.Equal(frames * frame, all.Length);
        // The cast wraps, so frame 256 holds 0 again; comparing first bytes shows the order.
        for (int i = 0; i < frames; i++) Assert.Equal((byte)i, all[i * frame]);
    }
}
