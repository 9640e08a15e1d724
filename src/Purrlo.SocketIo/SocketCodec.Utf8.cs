using System.Buffers;
using System.Buffers.Text;
using System.Text.Json;

namespace Purrlo.SocketIo;

// The same packets straight from and into UTF-8 bytes, for a peer that wants to skip the strings of the frames
// (the game's connection): the results equal those of the text methods, value for value.
public static partial class SocketCodec
{
    static readonly object BoxedTrue = true, BoxedFalse = false;

    /// <summary>A JSON writer with the escaping of <see cref="Encode"/>, for <see cref="WriteEvent"/>.</summary>
    public static Utf8JsonWriter NewJsonWriter(IBufferWriter<byte> output) => new(output, WriterOptions);

    /// <summary>
    /// Writes an event packet of the root namespace as UTF-8 (without the Engine.IO prefix) and lists its binary
    /// attachments, in order, in <paramref name="attachments"/>. <paramref name="json"/> is a writer the caller keeps
    /// between calls (from <see cref="NewJsonWriter"/>); it is pointed at <paramref name="output"/> here.
    /// </summary>
    public static void WriteEvent(IBufferWriter<byte> output, Utf8JsonWriter json, string name, IReadOnlyList<object?> args, List<byte[]> attachments)
    {
        int binaries = 0;
        for (int i = 0; i < args.Count; i++) binaries += CountBinaries(args[i], 0);
        if (binaries == 0)
        {
            output.GetSpan(1)[0] = (byte)('0' + (int)SocketType.Event);
            output.Advance(1);
        }
        else
        {
            var span = output.GetSpan(16);
            span[0] = (byte)('0' + (int)SocketType.BinaryEvent);
            Utf8Formatter.TryFormat(binaries, span[1..], out int digits);
            span[1 + digits] = (byte)'-';
            output.Advance(2 + digits);
        }
        json.Reset(output);
        json.WriteStartArray();
        json.WriteStringValue(name);
        for (int i = 0; i < args.Count; i++) WriteValue(json, args[i], attachments, 1);
        json.WriteEndArray();
        json.Flush();
    }

    static int CountBinaries(object? value, int depth)
    {
        if (depth > MaxJsonDepth) return 0; // WriteValue refuses it
        switch (value)
        {
            case null or string: return 0;
            case byte[] or ReadOnlyMemory<byte>: return 1;
            case System.Collections.IDictionary dict:
            {
                int n = 0;
                foreach (System.Collections.DictionaryEntry kv in dict) n += CountBinaries(kv.Value, depth + 1);
                return n;
            }
            case IEnumerable<KeyValuePair<string, object?>> pairs:
            {
                int n = 0;
                foreach (var kv in pairs) n += CountBinaries(kv.Value, depth + 1);
                return n;
            }
            case System.Collections.IEnumerable seq:
            {
                int n = 0;
                foreach (var item in seq) n += CountBinaries(item, depth + 1);
                return n;
            }
            default: return 0;
        }
    }

    /// <summary>Decodes the UTF-8 text frame of a packet; null when it is malformed (the rules of the text form).</summary>
    public static PartialPacket? DecodeText(ReadOnlySpan<byte> text, int maxAttachments = DefaultMaxAttachments)
    {
        if (text.Length == 0) return null;
        int t = text[0] - '0';
        if (t < 0 || t > 6) return null;
        var type = (SocketType)t;
        int i = 1;

        int attachments = 0;
        if (type is SocketType.BinaryEvent or SocketType.BinaryAck)
        {
            int start = i;
            while (i < text.Length && text[i] != '-')
            {
                if (!char.IsAsciiDigit((char)text[i])) return null;
                i++;
            }
            if (i >= text.Length || i == start || i - start > 4) return null;
            Utf8Parser.TryParse(text[start..i], out attachments, out _);
            if (attachments < 1 || attachments > maxAttachments) return null;
            i++; // '-'
        }

        string nsp = "/";
        if (i < text.Length && text[i] == '/')
        {
            int comma = text[i..].IndexOf((byte)',');
            int end = comma < 0 ? text.Length : i + comma;
            try { nsp = StrictUtf8.GetString(text[i..end]); }
            catch (System.Text.DecoderFallbackException) { return null; }
            i = comma < 0 ? text.Length : end + 1;
        }

        long? id = null;
        int idStart = i;
        while (i < text.Length && char.IsAsciiDigit((char)text[i])) i++;
        if (i > idStart)
        {
            if (i - idStart > 15) return null;
            Utf8Parser.TryParse(text[idStart..i], out long parsed, out _);
            id = parsed;
        }

        ReadOnlySpan<byte> json = text[i..];
        bool hasJson = i < text.Length;
        byte first = 0;
        foreach (var b in json)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')) { first = b; break; }
        switch (type)
        {
            case SocketType.Connect:
                if (hasJson && first != '{') return null;
                break;
            case SocketType.Disconnect:
                if (hasJson) return null;
                break;
            case SocketType.ConnectError:
                break;
            default:
                if (!hasJson || first != '[') return null;
                if (id is null && type is SocketType.Ack or SocketType.BinaryAck) return null;
                break;
        }
        return new PartialPacket
        {
            Type = type, Namespace = nsp, Id = id, Attachments = attachments,
            JsonUtf8 = hasJson ? new ReadOnlyMemory<byte>(json.ToArray()) : (ReadOnlyMemory<byte>?)null,
        };
    }

    static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, true);

    static bool TryReadUtf8(ReadOnlySpan<byte> json, IReadOnlyList<byte[]> attachments, out object? data)
    {
        data = null;
        try
        {
            var r = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxJsonDepth });
            if (!r.Read() || !TryReadValue(ref r, attachments, out data)) return false;
            return !r.Read(); // one value and nothing after it
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: half of a surrogate pair escaped in a string or key ("\ud800").
            return false;
        }
    }

    /// <summary>Reads the value whose first token the reader is on, and leaves the reader on its last token.</summary>
    static bool TryReadValue(ref Utf8JsonReader r, IReadOnlyList<byte[]> attachments, out object? value)
    {
        value = null;
        switch (r.TokenType)
        {
            case JsonTokenType.Null:
                return true;
            case JsonTokenType.True:
                value = BoxedTrue; return true;
            case JsonTokenType.False:
                value = BoxedFalse; return true;
            case JsonTokenType.String:
                value = r.GetString(); return true;
            case JsonTokenType.Number:
                if (r.TryGetInt64(out long l)) value = l;
                else value = r.GetDouble();
                return true;
            case JsonTokenType.StartArray:
            {
                var list = new List<object?>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    if (!TryReadValue(ref r, attachments, out var v)) return false;
                    list.Add(v);
                }
                value = list;
                return true;
            }
            case JsonTokenType.StartObject:
            {
                // The usual placeholder, {"_placeholder":true,"num":N}, read without building an object.
                var probe = r;
                if (probe.Read() && probe.TokenType == JsonTokenType.PropertyName && probe.ValueTextEquals("_placeholder"u8)
                    && probe.Read() && probe.TokenType == JsonTokenType.True
                    && probe.Read() && probe.TokenType == JsonTokenType.PropertyName && probe.ValueTextEquals("num"u8)
                    && probe.Read() && probe.TokenType == JsonTokenType.Number && probe.TryGetInt32(out int fast)
                    && probe.Read() && probe.TokenType == JsonTokenType.EndObject)
                {
                    r = probe;
                    if (fast < 0 || fast >= attachments.Count) return false;
                    value = attachments[fast];
                    return true;
                }
                var obj = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    string key = r.GetString()!;
                    r.Read();
                    if (!TryReadValue(ref r, attachments, out var v)) return false;
                    obj[key] = v;
                }
                // Any other object that says it is a placeholder must be a good one.
                if (obj.TryGetValue("_placeholder", out var ph) && ph is true)
                {
                    if (!obj.TryGetValue("num", out var num) || num is not long n || n < 0 || n >= attachments.Count) return false;
                    value = attachments[(int)n];
                    return true;
                }
                value = obj;
                return true;
            }
            default:
                return false;
        }
    }
}
