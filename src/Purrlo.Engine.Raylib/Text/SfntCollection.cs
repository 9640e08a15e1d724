using System.Buffers.Binary;

namespace Purrlo.Engine.Raylib.Text;

/// <summary>
/// Reads OpenType/TrueType font files and cuts one face out of a font collection (.ttc/.otc) into a
/// standalone font file. raylib's loader only reads the face at offset 0 of a plain font file, so a
/// collection face is rewritten: its table directory plus a copy of each table it points at, with the
/// offsets recomputed and the whole-font checksum in 'head' fixed up.
/// </summary>
public static class SfntCollection
{
    const uint TagTtcf = 0x74746366; // 'ttcf'
    const uint TagHead = 0x68656164; // 'head'
    const uint SfntTrueType = 0x00010000;
    const uint SfntOtto = 0x4F54544F; // 'OTTO' (CFF outlines)
    const uint SfntTrue = 0x74727565; // 'true'

    /// <summary>True when the data starts with a font collection header.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && ReadU32(data, 0) == TagTtcf;

    /// <summary>Number of faces: the collection's count, or 1 for a plain font file.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (IsCollection(data))
        {
            uint n = ReadU32(data, 8);
            if (n == 0 || n > 10_000 || 12 + 4L * n > data.Length) throw new InvalidDataException("bad font collection header");
            return (int)n;
        }
        CheckSfntVersion(data, 0);
        return 1;
    }

    /// <summary>True when the face uses CFF outlines ('OTTO') rather than TrueType 'glyf' outlines.</summary>
    public static bool IsCff(ReadOnlySpan<byte> data, int faceIndex) => ReadU32(data, FaceOffset(data, faceIndex)) == SfntOtto;

    /// <summary>
    /// Returns the face as a standalone font file. A plain font file with index 0 comes back as it is.
    /// </summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int faceIndex)
    {
        int dir = FaceOffset(data, faceIndex);
        if (!IsCollection(data)) return data.ToArray();

        uint version = ReadU32(data, dir);
        int numTables = ReadU16(data, dir + 4);
        if (dir + 12 + 16L * numTables > data.Length) throw new InvalidDataException("table directory past the end of the file");

        var tables = new (uint Tag, uint Sum, int Offset, int Length)[numTables];
        for (int i = 0; i < numTables; i++)
        {
            int r = dir + 12 + 16 * i;
            uint off = ReadU32(data, r + 8), len = ReadU32(data, r + 12);
            if ((ulong)off + len > (ulong)data.Length) throw new InvalidDataException("table past the end of the file");
            tables[i] = (ReadU32(data, r), ReadU32(data, r + 4), (int)off, (int)len);
        }
        // The directory must be sorted by tag; keep that order for the records and lay the data out in it too.
        Array.Sort(tables, (a, b) => a.Tag.CompareTo(b.Tag));

        long size = 12 + 16L * numTables;
        foreach (var t in tables) size += Pad4(t.Length);
        if (size > int.MaxValue) throw new InvalidDataException("face too large");
        var outBuf = new byte[size];
        var o = outBuf.AsSpan();

        int entrySelector = 0;
        while ((2 << entrySelector) <= numTables) entrySelector++;
        int searchRange = (1 << entrySelector) * 16;
        WriteU32(o, 0, version);
        WriteU16(o, 4, numTables);
        WriteU16(o, 6, searchRange);
        WriteU16(o, 8, entrySelector);
        WriteU16(o, 10, numTables * 16 - searchRange);

        int pos = 12 + 16 * numTables;
        int headPos = -1;
        for (int i = 0; i < numTables; i++)
        {
            var t = tables[i];
            data.Slice(t.Offset, t.Length).CopyTo(o.Slice(pos));
            uint sum = t.Sum;
            if (t.Tag == TagHead && t.Length >= 12)
            {
                headPos = pos;
                WriteU32(o, pos + 8, 0); // checkSumAdjustment is left out of the table's own sum
                sum = Checksum(o.Slice(pos, Pad4(t.Length)));
            }
            int r = 12 + 16 * i;
            WriteU32(o, r, t.Tag);
            WriteU32(o, r + 4, sum);
            WriteU32(o, r + 8, (uint)pos);
            WriteU32(o, r + 12, (uint)t.Length);
            pos += Pad4(t.Length);
        }
        if (headPos >= 0) WriteU32(o, headPos + 8, unchecked(0xB1B0AFBA - Checksum(o)));
        return outBuf;
    }

    /// <summary>Sum of big-endian 32-bit words, as font table checksums are computed.</summary>
    public static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        int i = 0;
        for (; i + 4 <= data.Length; i += 4) sum = unchecked(sum + ReadU32(data, i));
        if (i < data.Length)
        {
            Span<byte> tail = stackalloc byte[4];
            tail.Clear();
            data[i..].CopyTo(tail);
            sum = unchecked(sum + ReadU32(tail, 0));
        }
        return sum;
    }

    static int FaceOffset(ReadOnlySpan<byte> data, int faceIndex)
    {
        int count = FaceCount(data);
        if (faceIndex < 0 || faceIndex >= count) throw new ArgumentOutOfRangeException(nameof(faceIndex), $"the font has {count} face(s)");
        if (!IsCollection(data)) return 0;
        uint off = ReadU32(data, 12 + 4 * faceIndex);
        if (off + 12L > data.Length) throw new InvalidDataException("face offset past the end of the file");
        CheckSfntVersion(data, (int)off);
        return (int)off;
    }

    static void CheckSfntVersion(ReadOnlySpan<byte> data, int at)
    {
        if (data.Length < at + 12) throw new InvalidDataException("font file too short");
        uint v = ReadU32(data, at);
        if (v != SfntTrueType && v != SfntOtto && v != SfntTrue) throw new InvalidDataException($"not a font face (version 0x{v:x8})");
    }

    static int Pad4(int n) => (n + 3) & ~3;
    static uint ReadU32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    static int ReadU16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static void WriteU32(Span<byte> d, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(d.Slice(at, 4), v);
    static void WriteU16(Span<byte> d, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(d.Slice(at, 2), (ushort)v);
}
