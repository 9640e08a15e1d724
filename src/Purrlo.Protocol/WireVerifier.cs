using System.Buffers.Binary;
using Google.FlatBuffers;

namespace Purrlo.Protocol;

/// <summary>
/// Checks that a received buffer is well formed before any accessor touches it: every offset, vtable, string and
/// vector reachable from the root lies inside the buffer, with the alignment the runtime's accessors assume.
/// The generated per-table verify functions call into this class.
/// </summary>
/// <remarks>
/// Used instead of the verifier of Google.FlatBuffers 25.2.10, which converts absolute vtable positions to Int16:
/// past 32 KB it catches the overflow, prints it to the console and treats the field as absent, so large payloads
/// ("allBasicItems", "playerInfo") were accepted unchecked, slowly. This one reads vtable entries and offsets as the
/// accessors do (signed), and refuses what they would misread.
/// </remarks>
public sealed class WireVerifier
{
    public delegate bool TableVerifier(WireVerifier verifier, uint tablePos);

    public const int DefaultMaxDepth = 64;
    public const int DefaultMaxTables = 1_000_000;

    private readonly byte[] _buf;
    private readonly long _start;
    private readonly long _length;
    private readonly int _maxDepth;
    private readonly int _maxTables;
    private int _depth;
    private int _tables;
    // The vtable of the table whose fields are being checked (fields come in runs per table).
    private long _cachedTable = -1, _cachedVtable;
    private int _cachedVsize;

    /// <summary>Checks <paramref name="buffer"/>, whose root offset is at position 0.</summary>
    public WireVerifier(byte[] buffer, int maxDepth = DefaultMaxDepth, int maxTables = DefaultMaxTables)
        : this(buffer, 0, maxDepth, maxTables) { }

    /// <summary>Checks the bytes of <paramref name="bb"/>'s array, whose root offset is at its current position.</summary>
    public WireVerifier(ByteBuffer bb, int maxDepth = DefaultMaxDepth, int maxTables = DefaultMaxTables)
        : this(bb.ToFullArray(), bb.Position, maxDepth, maxTables) { }

    private WireVerifier(byte[] buffer, long start, int maxDepth, int maxTables)
    {
        _buf = buffer;
        _start = start;
        _length = buffer.Length;
        _maxDepth = maxDepth;
        _maxTables = maxTables;
    }

    /// <summary>A plain buffer (no size prefix, no identifier) whose root table passes <paramref name="root"/>.</summary>
    public bool VerifyBuffer(TableVerifier root)
    {
        long start = _start;
        if (!InBuffer(start, 4) || start % 4 != 0) return false;
        long rootPos = Deref(start);
        return rootPos >= 0 && root(this, (uint)rootPos);
    }

    public bool VerifyTableStart(uint tablePos)
    {
        if (++_depth > _maxDepth || ++_tables > _maxTables) return false;
        if (!Aligned(tablePos, 4) || !InBuffer(tablePos, 4)) return false;
        long vtable = tablePos - (long)Int(tablePos);
        if (!Aligned(vtable, 2) || !InBuffer(vtable, 4)) return false;
        int vsize = Short(vtable);
        int tsize = Short(vtable + 2);
        _cachedTable = tablePos;
        _cachedVtable = vtable;
        _cachedVsize = vsize;
        return vsize >= 4 && vsize % 2 == 0 && InBuffer(vtable, vsize) && tsize >= 4 && InBuffer(tablePos, tsize);
    }

    public bool VerifyTableEnd(uint tablePos)
    {
        _depth--;
        return true;
    }

    /// <summary>A scalar field: absent, or <paramref name="size"/> bytes inside the buffer at the given alignment.</summary>
    public bool VerifyField(uint tablePos, short vOffset, ulong size, ulong align, bool required)
    {
        long field = FieldPos(tablePos, vOffset);
        if (field < 0) return false;
        if (field == 0) return !required;
        return Aligned(field, (long)align) && InBuffer(field, (long)size);
    }

    public bool VerifyString(uint tablePos, short vOffset, bool required)
    {
        long target = OffsetField(tablePos, vOffset, out bool absent);
        if (absent) return !required;
        return target >= 0 && StringAt(target);
    }

    public bool VerifyVectorOfData(uint tablePos, short vOffset, ulong elementSize, bool required)
    {
        long target = OffsetField(tablePos, vOffset, out bool absent);
        if (absent) return !required;
        return target >= 0 && VectorAt(target, (long)elementSize, out _);
    }

    public bool VerifyVectorOfStrings(uint tablePos, short vOffset, bool required)
    {
        long target = OffsetField(tablePos, vOffset, out bool absent);
        if (absent) return !required;
        if (target < 0 || !VectorAt(target, 4, out long count)) return false;
        for (long i = 0; i < count; i++)
        {
            long s = Deref(target + 4 + 4 * i);
            if (s < 0 || !StringAt(s)) return false;
        }
        return true;
    }

    public bool VerifyVectorOfTables(uint tablePos, short vOffset, TableVerifier verify, bool required)
    {
        long target = OffsetField(tablePos, vOffset, out bool absent);
        if (absent) return !required;
        if (target < 0 || !VectorAt(target, 4, out long count)) return false;
        for (long i = 0; i < count; i++)
        {
            long t = Deref(target + 4 + 4 * i);
            if (t < 0 || !verify(this, (uint)t)) return false;
        }
        return true;
    }

    public bool VerifyTable(uint tablePos, short vOffset, TableVerifier verify, bool required)
    {
        long target = OffsetField(tablePos, vOffset, out bool absent);
        if (absent) return !required;
        return target >= 0 && verify(this, (uint)target);
    }

    private int Int(long pos) => BinaryPrimitives.ReadInt32LittleEndian(_buf.AsSpan((int)pos, 4));

    private short Short(long pos) => BinaryPrimitives.ReadInt16LittleEndian(_buf.AsSpan((int)pos, 2));

    private bool InBuffer(long pos, long size) => pos >= 0 && size >= 0 && pos + size <= _length;

    private static bool Aligned(long pos, long align) => align <= 1 || pos % align == 0;

    /// <summary>Absolute position of a field, 0 when absent, -1 when its vtable entry is one the accessors misread.</summary>
    private long FieldPos(uint tablePos, short vOffset)
    {
        // VerifyTableStart has checked the table's soffset and vtable bounds.
        if (_cachedTable != tablePos)
        {
            _cachedTable = tablePos;
            _cachedVtable = tablePos - (long)Int(tablePos);
            _cachedVsize = Short(_cachedVtable);
        }
        if (vOffset < 4 || vOffset >= _cachedVsize) return 0;
        int rel = Short(_cachedVtable + vOffset); // signed, as the accessors read it
        if (rel == 0) return 0;
        return rel < 4 ? -1 : tablePos + rel;
    }

    /// <summary>The object an offset field points at; -1 when malformed.</summary>
    private long OffsetField(uint tablePos, short vOffset, out bool absent)
    {
        long field = FieldPos(tablePos, vOffset);
        absent = field == 0;
        return field <= 0 ? -1 : Deref(field);
    }

    /// <summary>Follows the 32-bit offset stored at <paramref name="pos"/>; -1 when it leaves the buffer.</summary>
    private long Deref(long pos)
    {
        if (!Aligned(pos, 4) || !InBuffer(pos, 4)) return -1;
        int rel = Int(pos); // signed, as the accessors read it
        if (rel <= 0) return -1;
        long target = pos + rel;
        return InBuffer(target, 4) ? target : -1;
    }

    private bool VectorAt(long pos, long elementSize, out long count)
    {
        count = 0;
        if (!Aligned(pos, 4) || !InBuffer(pos, 4)) return false;
        count = Int(pos);
        return count >= 0 && InBuffer(pos + 4, count * elementSize);
    }

    private bool StringAt(long pos)
    {
        if (!VectorAt(pos, 1, out long len)) return false;
        long end = pos + 4 + len;
        return InBuffer(end, 1) && _buf[end] == 0; // NUL terminator
    }
}
