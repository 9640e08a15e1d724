using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The three settings kept on the device: music muted, sound effects muted, user agreement accepted.
/// Loaded once from "/save.dat" in the persistent data directory on first use; written by <see cref="save"/>.
/// The file holds the settings as one JSON text inside a single string record of the binary object
/// serialization format (MS-NRBF): header record, string record, end record.
/// </summary>
public class GameConfig
{
    public const string FileName = "/save.dat";

    private static GameConfig? inst;

    public bool bMuteBgMusic;
    public bool bMuteSndEffect;
    public bool bUserPrivate;

    /// <summary>The loaded settings; the first call reads the file, or takes the defaults when there is none.</summary>
    public static GameConfig getInst()
    {
        if (inst != null) return inst;
        inst = Load(filePath);
        return inst;
    }

    /// <summary>Writes the settings, replacing the file whole; a failed write is logged and otherwise ignored.</summary>
    public void save()
    {
        try
        {
            Storage.WriteAllBytesAtomic(filePath, toBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("GameConfig save failed: " + e.Message);
        }
    }

    public static string filePath => Storage.PersistentDataPath + FileName;

    /// <summary>Forgets the loaded settings, so that the next <see cref="getInst"/> reads the file again.</summary>
    internal static void unload() => inst = null;

    private static GameConfig Load(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new GameConfig();
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Unreadable: play with the defaults; the next save writes a sound file.
            return new GameConfig();
        }
        return fromBytes(bytes) ?? new GameConfig();
    }

    /// <summary>The settings as JSON: the three members in order, literal true/false, no white space.</summary>
    public string toJson() =>
        "{\"bMuteBgMusic\":" + Lit(bMuteBgMusic) + ",\"bMuteSndEffect\":" + Lit(bMuteSndEffect)
        + ",\"bUserPrivate\":" + Lit(bUserPrivate) + "}";

    private static string Lit(bool b) => b ? "true" : "false";

    private const byte SerializedStreamHeader = 0x00;
    private const byte BinaryObjectString = 0x06;
    private const byte MessageEnd = 0x0B;

    /// <summary>The file content for the current settings.</summary>
    public byte[] toBytes()
    {
        var text = Encoding.UTF8.GetBytes(toJson());
        var ms = new MemoryStream(text.Length + 32);
        Span<byte> i32 = stackalloc byte[4];
        ms.WriteByte(SerializedStreamHeader);
        WriteInt(ms, i32, 1);   // root identifier
        WriteInt(ms, i32, -1);  // header identifier
        WriteInt(ms, i32, 1);   // major version
        WriteInt(ms, i32, 0);   // minor version
        ms.WriteByte(BinaryObjectString);
        WriteInt(ms, i32, 1);   // object identifier
        uint n = (uint)text.Length;
        while (n >= 0x80)
        {
            ms.WriteByte((byte)(n | 0x80));
            n >>= 7;
        }
        ms.WriteByte((byte)n);
        ms.Write(text);
        ms.WriteByte(MessageEnd);
        return ms.ToArray();
    }

    private static void WriteInt(Stream s, Span<byte> buf, int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buf, v);
        s.Write(buf);
    }

    /// <summary>
    /// Reads a settings file; null when it does not have the record layout or its text is not a JSON object.
    /// Reading stops at the end record: anything after it is ignored. A member missing from the JSON, or not
    /// a boolean, keeps its default.
    /// </summary>
    public static GameConfig? fromBytes(ReadOnlySpan<byte> b)
    {
        const int textLengthAt = 22;
        if (b.Length < textLengthAt + 2) return null;
        if (b[0] != SerializedStreamHeader) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(b[9..]) != 1 || BinaryPrimitives.ReadInt32LittleEndian(b[13..]) != 0) return null;
        if (b[17] != BinaryObjectString) return null;

        int at = textLengthAt;
        long length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28 || at >= b.Length) return null;
            byte x = b[at++];
            length |= (long)(x & 0x7F) << shift;
            if ((x & 0x80) == 0) break;
        }
        if (length > b.Length - at - 1) return null;
        var textBytes = b.Slice(at, (int)length);
        if (b[at + (int)length] != MessageEnd) return null;

        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(textBytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }

        var cfg = new GameConfig();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            cfg.bMuteBgMusic = Flag(doc.RootElement, "bMuteBgMusic");
            cfg.bMuteSndEffect = Flag(doc.RootElement, "bMuteSndEffect");
            cfg.bUserPrivate = Flag(doc.RootElement, "bUserPrivate");
        }
        catch (JsonException)
        {
            return null;
        }
        return cfg;
    }

    private static bool Flag(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
}
