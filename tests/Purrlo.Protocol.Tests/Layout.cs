using System.Buffers.Binary;

namespace Purrlo.Protocol.Tests;

/// <summary>Reads a finished buffer's layout directly from its bytes, independent of the generated code.</summary>
internal static class Layout
{
    public static int RootTable(byte[] buf) => BinaryPrimitives.ReadInt32LittleEndian(buf);

    public static int VTable(byte[] buf, int table) => table - BinaryPrimitives.ReadInt32LittleEndian(buf.AsSpan(table));

    public static int SlotCount(byte[] buf, int table)
    {
        int vt = VTable(buf, table);
        return (BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(vt)) - 4) / 2;
    }

    /// <summary>Offset of a field's value from its table, 0 when the field is not written.</summary>
    public static int FieldOffset(byte[] buf, int table, int slot)
    {
        int vt = VTable(buf, table);
        int vtSize = BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(vt));
        int entry = 4 + 2 * slot;
        return entry < vtSize ? BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(vt + entry)) : 0;
    }

    public static bool Present(byte[] buf, int slot) => FieldOffset(buf, RootTable(buf), slot) != 0;

    /// <summary>Absolute position of the object (string, vector, table) an offset field of the root points at.</summary>
    public static int Target(byte[] buf, int slot)
    {
        int table = RootTable(buf);
        int field = table + FieldOffset(buf, table, slot);
        return field + BinaryPrimitives.ReadInt32LittleEndian(buf.AsSpan(field));
    }
}
