using System.Buffers;
using System.IO.MemoryMappedFiles;

namespace Purrlo.Engine.Raylib.Text;

/// <summary>
/// A file mapped read-only into memory. A font face is some 16 MB of which a screen of text reads a small part
/// (the tables, the outlines of the glyphs drawn): mapped, only the pages read are resident, and they are the
/// file's own (the kernel can drop and re-read them), where a copy on the managed heap would keep all of it.
/// The files mapped are replaced by a rename, never rewritten in place, so a mapping never sees a file shrink.
/// </summary>
public sealed unsafe partial class MappedBytes : MemoryManager<byte>
{
    readonly MemoryMappedFile _file;
    readonly MemoryMappedViewAccessor _view;
    readonly int _length;
    byte* _pointer;

    MappedBytes(MemoryMappedFile file, MemoryMappedViewAccessor view, int length)
    {
        _file = file;
        _view = view;
        _length = length;
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        _pointer = p + view.PointerOffset;
    }

    /// <summary>Maps a whole file; one under 12 bytes (not even a font header) or over 2 GB is refused.</summary>
    public static MappedBytes Open(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        long length = stream.Length;
        if (length < 12) throw new InvalidDataException($"{path} is too short for a font ({length} bytes)");
        if (length > int.MaxValue) throw new InvalidDataException($"{path} is too large for a font ({length} bytes)");
        var file = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
        try
        {
            return new MappedBytes(file, file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read), (int)length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public int Length => _length;

    /// <summary>The bytes; the mapping is read-only, so they are only ever read.</summary>
    public override Span<byte> GetSpan()
    {
        ObjectDisposedException.ThrowIf(_pointer == null, this);
        return new Span<byte>(_pointer, _length);
    }

    /// <summary>The mapping never moves: pinning is the pointer itself, valid until the mapping is disposed.</summary>
    public override MemoryHandle Pin(int elementIndex = 0)
    {
        ObjectDisposedException.ThrowIf(_pointer == null, this);
        ArgumentOutOfRangeException.ThrowIfNegative(elementIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(elementIndex, _length);
        return new MemoryHandle(_pointer + elementIndex);
    }

    public override void Unpin() { }

    /// <summary>
    /// Drops the pages read so far from this process (they stay in the page cache): a later read maps them
    /// again. Rasterising a screen's glyphs touches pages all over a face; afterwards only the next new glyph's
    /// need to be resident. Safe while other threads read: the mapping stays valid.
    /// </summary>
    public void DropResidentPages()
    {
        if (_pointer == null) return;
        long page = Environment.SystemPageSize;
        long start = (long)_pointer & ~(page - 1);
        long end = ((long)_pointer + _length + page - 1) & ~(page - 1);
        _ = madvise((IntPtr)start, (nuint)(end - start), MadvDontNeed); // advice only: a refusal costs nothing
    }

    const int MadvDontNeed = 4;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int madvise(IntPtr address, nuint length, int advice);

    /// <summary>Unmaps the file; the bytes must no longer be in use.</summary>
    public void Dispose() => ((IDisposable)this).Dispose();

    protected override void Dispose(bool disposing)
    {
        if (_pointer == null) return;
        _pointer = null;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
