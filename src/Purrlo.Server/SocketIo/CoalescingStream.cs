using System.Buffers;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Purrlo.Server.SocketIo;

/// <summary>
/// The upgraded connection under a WebSocket, able to gather the frames of one batch into one write: the WebSocket
/// writes each frame on its own, and the server's socket layer sends each write at once, so the dozen frames of a
/// login went out as a dozen sends, each waking the client. Between <see cref="Begin"/> and <see cref="EndAsync"/>
/// writes are kept (up to <see cref="MaxBatchBytes"/>, then written through) and go out together; outside a batch
/// (the WebSocket's own control frames, the upgrade's probe) every write goes straight through.
/// </summary>
sealed class CoalescingStream(Stream inner) : Stream
{
    /// <summary>Bytes a batch keeps before it writes them through, whatever comes after.</summary>
    public const int MaxBatchBytes = 32 * 1024;

    readonly SemaphoreSlim _lock = new(1, 1);
    byte[]? _batch;          // rented while a batch keeps bytes, given back once they are written
    int _kept;
    bool _batching;

    /// <summary>Starts keeping writes (only the connection's one writer calls this and <see cref="EndAsync"/>).</summary>
    public void Begin() => _batching = true;

    /// <summary>Writes out what the batch kept and stops keeping writes.</summary>
    public async Task EndAsync(CancellationToken ct)
    {
        await _lock.WaitAsync(ct);
        try
        {
            _batching = false;
            await WriteOutAsync(ct);
        }
        finally { _lock.Release(); }
    }

    async Task WriteOutAsync(CancellationToken ct)
    {
        if (_batch is not { } kept) return;
        try { await inner.WriteAsync(kept.AsMemory(0, _kept), ct); }
        finally
        {
            _batch = null;
            _kept = 0;
            ArrayPool<byte>.Shared.Return(kept);
        }
    }

    void Keep(ReadOnlySpan<byte> bytes)
    {
        if (_batch is null || _kept + bytes.Length > _batch.Length)
        {
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(8192, _kept + bytes.Length));
            if (_batch is not null)
            {
                _batch.AsSpan(0, _kept).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(_batch);
            }
            _batch = bigger;
        }
        bytes.CopyTo(_batch.AsSpan(_kept));
        _kept += bytes.Length;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
    {
        await _lock.WaitAsync(ct);
        try
        {
            if (!_batching)
            {
                await inner.WriteAsync(buffer, ct);
                return;
            }
            Keep(buffer.Span);
            if (_kept >= MaxBatchBytes) await WriteOutAsync(ct);
        }
        finally { _lock.Release(); }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
        WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override async Task FlushAsync(CancellationToken ct)
    {
        await _lock.WaitAsync(ct);
        try
        {
            if (!_batching) await inner.FlushAsync(ct);
        }
        finally { _lock.Release(); }
    }

    public override void Flush() => FlushAsync().GetAwaiter().GetResult();

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) => inner.ReadAsync(buffer, ct);
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) => inner.ReadAsync(buffer, offset, count, ct);
    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override bool CanRead => inner.CanRead;
    public override bool CanSeek => false;
    public override bool CanWrite => inner.CanWrite;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        await inner.DisposeAsync();
        await base.DisposeAsync();
    }

    /// <summary>
    /// Put in front of the WebSocket middleware: the connection it upgrades is a <see cref="CoalescingStream"/>, which
    /// the Socket.IO endpoint then finds on the request's features.
    /// </summary>
    internal sealed class Upgrade(IHttpUpgradeFeature inner) : IHttpUpgradeFeature
    {
        public CoalescingStream? Stream { get; private set; }
        public bool IsUpgradableRequest => inner.IsUpgradableRequest;

        public async Task<Stream> UpgradeAsync()
        {
            Stream = new CoalescingStream(await inner.UpgradeAsync());
            return Stream;
        }

        public static Task Install(HttpContext ctx, RequestDelegate next)
        {
            if (ctx.Features.Get<IHttpUpgradeFeature>() is { IsUpgradableRequest: true } up)
            {
                var wrapped = new Upgrade(up);
                ctx.Features.Set<IHttpUpgradeFeature>(wrapped);
                ctx.Features.Set(wrapped);
            }
            return next(ctx);
        }
    }
}
