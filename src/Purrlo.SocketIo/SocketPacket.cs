/*
 * Converts between Socket.IO packets and the text frame plus binary attachments that carry them.
 * Sending is one call: Encode has WriteValue walk the value tree, collects the byte arrays it
 * meets, and only then builds the header. Receiving takes two steps, because attachments arrive
 * after the text: DecodeText checks the header and leaves the JSON unparsed in a PartialPacket,
 * and Complete builds the tree once the caller has gathered the announced attachments. Malformed
 * input yields null, while a value that cannot be sent throws ArgumentException. The codec keeps
 * nothing between calls, so the caller holds the partial packet and its attachments.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Purrlo.SocketIo;

/// <summary>Socket.IO 5 packet types.</summary>
public enum SocketType
{
    /// <summary>
    /// The numbers are the wire format: Encode writes '0' plus the value and DecodeText casts the
    /// digit back, so they must not be renumbered.
    /// </summary>
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}

/// <summary>
/// A decoded Socket.IO packet. <see cref="Data"/> is a value tree: null, bool, long, double, string,
/// byte[] (a binary attachment), <see cref="List{T}"/> of values, or <see cref="OrderedDictionary{TKey,TValue}"/>
/// of string to value (key order as received).
/// </summary>
public sealed record SocketPacket(SocketType Type, string Namespace = "/", long? Id = null, object? Data = null)
{
    public static SocketPacket Event(string name, params object?[] args)
    {
        // The name becomes element 0 of the same list as the arguments, which is the JSON array an
        // event travels as; EventName and EventArgs take it apart again by that position.
        var list = new List<object?>(args.Length + 1) { name };
        list.AddRange(args);
        return new SocketPacket(SocketType.Event, Data: list);
    }

    /// <summary>Event name of an EVENT / BINARY_EVENT packet.</summary>
    public string? EventName => Data is List<object?> { Count: > 0 } l ? l[0] as string : null;

    /// <summary>Arguments of an event (everything after the name).</summary>
    public IReadOnlyList<object?> EventArgs => Data is List<object?> { Count: > 0 } l ? l.GetRange(1, l.Count - 1) : [];
}

/// <summary>The text part of a received packet, waiting for its binary attachments.</summary>
public sealed class PartialPacket
{
    public required SocketType Type { get; init; }
    public required string Namespace { get; init; }
    public long? Id { get; init; }
    /// <summary>
    /// The count announced in the header, 0 for the non-binary types. Complete refuses any other
    /// number of attachments.
    /// </summary>
    public required int Attachments { get; init; }
    /// <summary>The JSON payload text, or null when the packet carries none.</summary>
    public string? Json { get; init; }
    /// <summary>The JSON payload as UTF-8 (packets decoded from bytes), or null.</summary>
    public ReadOnlyMemory<byte>? JsonUtf8 { get; init; }
}

/// <summary>
/// Pure encoder and decoder of Socket.IO 5 packets:
/// <c>&lt;type&gt;[&lt;attachments&gt;-][&lt;namespace&gt;,][&lt;id&gt;][&lt;json&gt;]</c>.
/// Binary values are replaced by <c>{"_placeholder":true,"num":N}</c> on the way out and put back on the way in.
/// </summary>
public static partial class SocketCodec
{
    /// <summary>
    /// Applies to decoding when the caller gives no limit: a frame starting "517-" announces 17
    /// attachments and is refused.
    /// </summary>
    public const int DefaultMaxAttachments = 16;
    /// <summary>
    /// Bounds the parser on the way in and the recursion of WriteValue on the way out.
    /// </summary>
    public const int MaxJsonDepth = 32;

    /// <summary>
    /// The relaxed encoder leaves characters such as '&lt;', '&amp;' and non-ASCII letters
    /// unescaped, so this output must not be pasted into HTML as it is.
    /// </summary>
    static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    /// <summary>Encodes a packet into its text frame and the binary attachments that must follow it, in order.</summary>
    public static (string Text, List<byte[]> Attachments) Encode(SocketPacket packet)
    {
        var attachments = new List<byte[]>();
        string? json = null;
        // Events and acks get a JSON part even when Data is null; the other types without data end
        // after the header.
        if (packet.Data is not null || packet.Type is SocketType.Event or SocketType.Ack or SocketType.BinaryEvent or SocketType.BinaryAck)
        {
            using var ms = new MemoryStream();
            // The writer is disposed before the stream is read, since disposing flushes what it
            // still buffers.
            using (var w = new Utf8JsonWriter(ms, WriterOptions))
                WriteValue(w, packet.Data, attachments, 0);
            // GetBuffer returns the whole backing array, which can be longer than what was
            // written, so Length sets the end.
            json = Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
        }

        var type = packet.Type;
        // The number of binaries is known only after the tree is written, so the final type is
        // settled here, whichever form the caller chose: an Event holding a byte array goes out as
        // BinaryEvent, and a BinaryEvent holding none goes out as Event.
        if (attachments.Count > 0)
        {
            if (type == SocketType.Event) type = SocketType.BinaryEvent;
            else if (type == SocketType.Ack) type = SocketType.BinaryAck;
            else if (type is not (SocketType.BinaryEvent or SocketType.BinaryAck))
                throw new ArgumentException($"a {type} packet cannot carry binary data", nameof(packet));
        }
        else if (type == SocketType.BinaryEvent) type = SocketType.Event;
        else if (type == SocketType.BinaryAck) type = SocketType.Ack;

        var sb = new StringBuilder();
        sb.Append((char)('0' + (int)type));
        // An event "pic" with one byte array becomes 51-["pic",{"_placeholder":true,"num":0}].
        if (type is SocketType.BinaryEvent or SocketType.BinaryAck)
            sb.Append(attachments.Count.ToString(CultureInfo.InvariantCulture)).Append('-');
        // The root namespace is implied by its absence. The comma marks where another one ends, so
        // event "hi" with id 7 in "/chat" reads 2/chat,7["hi"].
        if (packet.Namespace != "/")
            sb.Append(packet.Namespace).Append(',');
        if (packet.Id is { } id)
            sb.Append(id.ToString(CultureInfo.InvariantCulture));
        if (json is not null) sb.Append(json);
        return (sb.ToString(), attachments);
    }

    /// <summary>Decodes the text frame of a packet; null when it is malformed.</summary>
    public static PartialPacket? DecodeText(string text, int maxAttachments = DefaultMaxAttachments)
    {
        if (text.Length == 0) return null;
        int t = text[0] - '0';
        // Characters below '0' give a negative number, so both ends of the range need the check
        // before the cast.
        if (t < 0 || t > 6) return null;
        var type = (SocketType)t;
        int i = 1;

        int attachments = 0;
        if (type is SocketType.BinaryEvent or SocketType.BinaryAck)
        {
            int start = i;
            while (i < text.Length && text[i] != '-')
            {
                if (!char.IsAsciiDigit(text[i])) return null;
                i++;
            }
            // Refuses a count with no hyphen after it, no digits or more than four; the cap on
            // digits also keeps int.Parse from overflowing.
            if (i >= text.Length || i == start || i - start > 4) return null;
            attachments = int.Parse(text.AsSpan(start, i - start), CultureInfo.InvariantCulture);
            // A binary packet must announce at least one attachment, so "50-[...]" is malformed.
            if (attachments < 1 || attachments > maxAttachments) return null;
            i++; // '-'
        }

        string nsp = "/";
        if (i < text.Length && text[i] == '/')
        {
            int comma = text.IndexOf(',', i);
            // Without a comma the rest of the frame is the namespace: "0/chat" connects to "/chat"
            // with no id and no payload.
            if (comma < 0)
            {
                nsp = text.Substring(i);
                i = text.Length;
            }
            else
            {
                nsp = text.Substring(i, comma - i);
                i = comma + 1;
            }
        }

        long? id = null;
        int idStart = i;
        while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
        if (i > idStart)
        {
            // Fifteen digits at most reach 999999999999999, well inside a long, so the parse below
            // cannot overflow.
            if (i - idStart > 15) return null;
            id = long.Parse(text.AsSpan(idStart, i - idStart), CultureInfo.InvariantCulture);
        }

        string? json = i < text.Length ? text.Substring(i) : null;

        // Shape rules of the protocol: what each type may carry.
        switch (type)
        {
            case SocketType.Connect:
                // Only the first character after white space is looked at here; whether the JSON
                // is well formed is found out in Complete.
                if (json is not null && !json.TrimStart().StartsWith('{')) return null;
                break;
            case SocketType.Disconnect:
                if (json is not null) return null;
                break;
            case SocketType.ConnectError:
                break;
            default:
                if (json is null || !json.TrimStart().StartsWith('[')) return null;
                // An ack answers a particular id and is meaningless without one; an event may omit
                // it, so only acks are refused.
                if (id is null && type is SocketType.Ack or SocketType.BinaryAck) return null;
                break;
        }
        return new PartialPacket { Type = type, Namespace = nsp, Id = id, Attachments = attachments, Json = json };
    }

    /// <summary>
    /// Completes a partial packet with its attachments: parses the JSON and puts each attachment back in the place
    /// of its placeholder. Null when the JSON is malformed, a placeholder points nowhere, or an event has no name.
    /// </summary>
    public static SocketPacket? Complete(PartialPacket partial, IReadOnlyList<byte[]> attachments)
    {
        if (attachments.Count != partial.Attachments) return null;
        object? data = null;
        // The byte overload of DecodeText fills JsonUtf8 and the string overload fills Json; each
        // has its own reader, and both must give the same values.
        if (partial.JsonUtf8 is { } utf8)
        {
            if (!TryReadUtf8(utf8.Span, attachments, out data)) return null;
        }
        else if (partial.Json is not null)
        {
            try
            {
                // The document can be disposed on leaving the block because TryReadValue builds a
                // tree of its own that keeps no JsonElement.
                using var doc = JsonDocument.Parse(partial.Json, new JsonDocumentOptions { MaxDepth = MaxJsonDepth });
                if (!TryReadValue(doc.RootElement, attachments, out data)) return null;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                // InvalidOperationException: a string or key escapes half of a surrogate pair ("\ud800"),
                // which parses as JSON but cannot become a .NET string.
                return null;
            }
        }

        if (partial.Type is SocketType.Event or SocketType.BinaryEvent)
        {
            if (data is not List<object?> { Count: > 0 } list || list[0] is not string) return null;
        }
        else if (partial.Type is SocketType.Ack or SocketType.BinaryAck)
        {
            // An ack has no name, so any array will do, even an empty one.
            if (data is not List<object?>) return null;
        }
        return new SocketPacket(partial.Type, partial.Namespace, partial.Id, data);
    }

    /// <summary>Decodes a packet that carries no attachments.</summary>
    public static SocketPacket? Decode(string text)
    {
        var p = DecodeText(text);
        // Binary types announce at least one attachment, so they end up as null here.
        return p is null || p.Attachments != 0 ? null : Complete(p, []);
    }

    /// <summary>
    /// Recurses through the parsed document, whose depth the parser has already limited. One false
    /// anywhere makes Complete refuse the whole packet.
    /// </summary>
    static bool TryReadValue(JsonElement e, IReadOnlyList<byte[]> attachments, out object? value)
    {
        value = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                return true;
            case JsonValueKind.True:
                value = true; return true;
            case JsonValueKind.False:
                value = false; return true;
            case JsonValueKind.String:
                value = e.GetString(); return true;
            case JsonValueKind.Number:
                // Only whole numbers in long range, written without fraction or exponent, become
                // long: 5 does, while 5.0 and 9223372036854775808 become double.
                if (e.TryGetInt64(out long l)) value = l;
                else value = e.GetDouble();
                return true;
            case JsonValueKind.Array:
            {
                var list = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray())
                {
                    if (!TryReadValue(item, attachments, out var v)) return false;
                    list.Add(v);
                }
                value = list;
                return true;
            }
            case JsonValueKind.Object:
            {
                if (e.TryGetProperty("_placeholder", out var ph) && ph.ValueKind == JsonValueKind.True)
                {
                    // A missing "num" or one that is no int gives false; a "num" that is not a
                    // number at all makes TryGetInt32 throw InvalidOperationException, which
                    // Complete turns into null.
                    if (!e.TryGetProperty("num", out var num) || !num.TryGetInt32(out int n)) return false;
                    if (n < 0 || n >= attachments.Count) return false;
                    // The array is handed over without copying, so two placeholders with the same
                    // number share it.
                    value = attachments[n];
                    return true;
                }
                var obj = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
                foreach (var prop in e.EnumerateObject())
                {
                    if (!TryReadValue(prop.Value, attachments, out var v)) return false;
                    // A repeated key keeps its first position and takes the last value:
                    // {"a":1,"b":2,"a":3} gives a=3, b=2.
                    obj[prop.Name] = v;
                }
                value = obj;
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// The order of the cases matters: strings, byte arrays and dictionaries are enumerable too and
    /// must be matched before the general sequence case. CountBinaries has to find the same
    /// binaries, because WriteEvent writes its count ahead of the JSON.
    /// </summary>
    internal static void WriteValue(Utf8JsonWriter w, object? value, List<byte[]> attachments, int depth)
    {
        // Also ends the walk of a collection that contains itself, which would otherwise recurse
        // until the stack overflows.
        if (depth > MaxJsonDepth) throw new ArgumentException("value nested too deeply");
        switch (value)
        {
            case null:
                w.WriteNullValue(); break;
            case bool b:
                w.WriteBooleanValue(b); break;
            case string s:
                w.WriteStringValue(s); break;
            case byte[] bytes:
                w.WriteStartObject();
                w.WriteBoolean("_placeholder", true);
                // The count before the array is added is its index: the first gets 0, the next 1.
                w.WriteNumber("num", attachments.Count);
                w.WriteEndObject();
                attachments.Add(bytes);
                break;
            case ReadOnlyMemory<byte> rom:
                // ToArray takes a copy, whereas a plain byte array is listed by reference and must
                // stay unchanged until it is sent.
                WriteValue(w, rom.ToArray(), attachments, depth); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short sh: w.WriteNumberValue(sh); break;
            case sbyte sb: w.WriteNumberValue(sb); break;
            case uint ui: w.WriteNumberValue(ui); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case ushort us: w.WriteNumberValue(us); break;
            case float f:
                // JSON has no NaN or infinity and the writer throws on them, so they go out as
                // null.
                if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteNullValue();
                break;
            case double d:
                if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteNullValue();
                break;
            case decimal m: w.WriteNumberValue(m); break;
            case JsonElement je:
                je.WriteTo(w); break;
            case System.Collections.IDictionary dict:
                w.WriteStartObject();
                foreach (System.Collections.DictionaryEntry kv in dict)
                {
                    // Keys need not be strings: an int key 5 is written as "5", whatever the
                    // current culture.
                    w.WritePropertyName(Convert.ToString(kv.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, kv.Value, attachments, depth + 1);
                }
                w.WriteEndObject();
                break;
            // Catches string-keyed maps that do not implement IDictionary; as plain sequences
            // their pairs would reach the default case and throw.
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                w.WriteStartObject();
                foreach (var kv in pairs)
                {
                    w.WritePropertyName(kv.Key);
                    WriteValue(w, kv.Value, attachments, depth + 1);
                }
                w.WriteEndObject();
                break;
            case System.Collections.IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq) WriteValue(w, item, attachments, depth + 1);
                w.WriteEndArray();
                break;
            default:
                throw new ArgumentException($"cannot send a value of type {value.GetType().Name}");
        }
    }
}
