using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Purrlo.Protocol;

/// <summary>"catCardingToolLifeChangeRsp": the grooming tool's new count, used count and lifetime.</summary>
public readonly record struct ToolLifeChange(string MyItemId, int Count, int UsedCount, int LifeTime, string Extra);

/// <summary>One cat-time photo file from "rspCatTimePhotos".</summary>
public sealed record CatTimePhoto(string FileName, byte[] Bytes);

/// <summary>
/// The text-argument forms of the event catalogue. Arguments are taken as the Socket.IO client decodes them:
/// CLR values (string, bool, numbers, lists, dictionaries), <see cref="JsonElement"/> or <see cref="JsonNode"/>.
/// Every parser answers false (or skips the entry) on a malformed argument instead of throwing.
/// </summary>
public static class TextArgs
{
    // Texts for the player: letters outside ASCII and <, >, & stay as they are.
    private static readonly JsonSerializerOptions ShownJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private const string CatCardingOverFormat = "{{\"catCarding\":{{\"newBallCount\":{0}}}}}";

    /// <summary>
    /// "catInteractive": exactly two arguments, a boolean and the hair-ball count. False when the event must be
    /// ignored (wrong count, first argument not a boolean). <paramref name="hairBallCount"/> is null when the second
    /// argument's text is not a 32-bit decimal integer (the count is then kept as it was).
    /// </summary>
    public static bool TryParseCatInteractive(IReadOnlyList<object?>? args, out bool accepted, out int? hairBallCount)
    {
        accepted = false;
        hairBallCount = null;
        if (args is null || args.Count != 2 || !TryBool(args[0], out accepted)) return false;
        if (TryInt32(TextOf(args[1]), out var n)) hairBallCount = n;
        return true;
    }

    /// <summary>
    /// "catCardingToolLifeChangeRsp": exactly five texts: the owned item's identifier, its new count, used count and
    /// lifetime (32-bit decimal), and a fifth number the client does not use. False when the event must be ignored,
    /// including when any of the four numbers, the unused one too, is not a 32-bit decimal integer.
    /// </summary>
    public static bool TryParseToolLifeChange(IReadOnlyList<object?>? args, out ToolLifeChange change)
    {
        change = default;
        if (args is null || args.Count != 5) return false;
        var id = TextOf(args[0]);
        var extra = TextOf(args[4]);
        if (id is null
            || !TryInt32(TextOf(args[1]), out var count)
            || !TryInt32(TextOf(args[2]), out var used)
            || !TryInt32(TextOf(args[3]), out var life)
            || !TryInt32(extra, out _)) return false;
        change = new ToolLifeChange(id, count, used, life, extra!);
        return true;
    }

    /// <summary>"checkSensitiveWordsRsp": true when the name holds a banned word. False when the argument is no boolean.</summary>
    public static bool TryParseSensitiveWordsRsp(IReadOnlyList<object?>? args, out bool banned)
    {
        banned = false;
        return args is { Count: > 0 } && TryBool(args[0], out banned);
    }

    /// <summary>
    /// "rspCatTimePhotos": every well-formed photo of every list argument, in order. A photo whose name is not a
    /// plain file name, or whose buffer holds a value that is not a byte, is skipped.
    /// </summary>
    public static IReadOnlyList<CatTimePhoto> ParseCatTimePhotos(IReadOnlyList<object?>? args)
    {
        var photos = new List<CatTimePhoto>();
        if (args is null) return photos;
        foreach (var arg in args)
        {
            var list = AsList(arg);
            if (list is null) continue;
            foreach (var item in list)
            {
                var obj = AsObject(item);
                if (obj is null) continue;
                string? name = null;
                byte[]? bytes = null;
                bool bad = false;
                foreach (var (key, value) in obj)
                {
                    if (key == "fileName") name = IsText(value) ? TextOf(value) : null;
                    else if (key == "buffer") { bytes = ReadBytes(value); bad |= bytes is null; }
                }
                if (!bad && bytes is not null && IsPlainFileName(name)) photos.Add(new CatTimePhoto(name!, bytes));
            }
        }
        return photos;
    }

    /// <summary>"loginFailed", "forceClose", "warning": the first argument's text, or null when there is none.</summary>
    public static string? MessageText(IReadOnlyList<object?>? args) => args is { Count: > 0 } ? TextOf(args[0]) : null;

    /// <summary>The grooming scene's "catInteractiveOver" text: {"catCarding":{"newBallCount":N}}.</summary>
    public static string CatCardingOverJson(int newBallCount)
        => string.Format(CultureInfo.InvariantCulture, CatCardingOverFormat, newBallCount);

    /// <summary>Reads the hair-ball count back from a grooming scene's "catInteractiveOver" text.</summary>
    public static bool TryParseCatCardingOver(string? text, out int newBallCount)
    {
        newBallCount = 0;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("catCarding", out var c) && c.ValueKind == JsonValueKind.Object
                && c.TryGetProperty("newBallCount", out var n) && n.ValueKind == JsonValueKind.Number
                && n.TryGetInt32(out newBallCount);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// The text form of a decoded argument: texts as they are, numbers in invariant decimal form, booleans as
    /// "true"/"false", JSON objects and lists as JSON; null for a null argument.
    /// </summary>
    public static string? TextOf(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "true" : "false",
        JsonElement e => e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Null or JsonValueKind.Undefined => null,
            _ => e.GetRawText(),
        },
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonNode n => n.ToJsonString(),
        // Objects and lists as the connection decodes them: their JSON text, as the peer wrote it.
        IDictionary or IList and not byte[] => JsonSerializer.Serialize(value, ShownJson),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>A boolean argument: a boolean value, or the text "true"/"false" in any letter case.</summary>
    public static bool TryBool(object? value, out bool result)
    {
        result = false;
        switch (value)
        {
            case bool b: result = b; return true;
            case JsonElement { ValueKind: JsonValueKind.True }: result = true; return true;
            case JsonElement { ValueKind: JsonValueKind.False }: return true;
            case JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False:
                result = v.GetValue<bool>(); return true;
            case var _ when IsText(value):
                var t = TextOf(value);
                if (string.Equals(t, "true", StringComparison.OrdinalIgnoreCase)) { result = true; return true; }
                return string.Equals(t, "false", StringComparison.OrdinalIgnoreCase);
            default: return false;
        }
    }

    private static bool IsText(object? v)
        => v is string or JsonElement { ValueKind: JsonValueKind.String } || v is JsonValue j && j.GetValueKind() == JsonValueKind.String;

    private static bool TryInt32(string? text, out int n)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out n);

    /// <summary>A name that stays inside the folder it is saved in: no separators, no "." or "..", no control characters.</summary>
    private static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or "..") return false;
        foreach (var ch in name)
            if (ch is '/' or '\\' or ':' || char.IsControl(ch)) return false;
        return true;
    }

    private static byte[]? ReadBytes(object? buffer)
    {
        IEnumerable<object?>? values = AsObject(buffer)?.Select(kv => kv.Value) ?? AsList(buffer);
        if (values is null) return null;
        var bytes = new List<byte>();
        foreach (var v in values)
        {
            if (!TryByte(v, out var b)) return null;
            bytes.Add(b);
        }
        return bytes.ToArray();
    }

    private static bool TryByte(object? v, out byte b)
    {
        b = 0;
        long n;
        switch (v)
        {
            case JsonElement { ValueKind: JsonValueKind.Number } e when e.TryGetInt64(out n): break;
            case JsonValue jv when jv.GetValueKind() == JsonValueKind.Number && jv.TryGetValue<long>(out n): break;
            case JsonValue jv when jv.GetValueKind() == JsonValueKind.Number && jv.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= 0 and <= 255:
                n = (long)d; break;
            case byte x: n = x; break;
            case sbyte x: n = x; break;
            case short x: n = x; break;
            case ushort x: n = x; break;
            case int x: n = x; break;
            case uint x: n = x; break;
            case long x: n = x; break;
            case double d when d == Math.Floor(d) && d is >= 0 and <= 255: n = (long)d; break;
            case float f when f == MathF.Floor(f) && f is >= 0 and <= 255: n = (long)f; break;
            default: return false;
        }
        if (n is < 0 or > 255) return false;
        b = (byte)n;
        return true;
    }

    private static IEnumerable<object?>? AsList(object? v) => v switch
    {
        JsonElement { ValueKind: JsonValueKind.Array } e => e.EnumerateArray().Select(x => (object?)x),
        JsonArray a => a,
        string or IDictionary or JsonElement or JsonNode => null,
        IEnumerable e => e.Cast<object?>(),
        _ => null,
    };

    private static IEnumerable<KeyValuePair<string, object?>>? AsObject(object? v) => v switch
    {
        JsonElement { ValueKind: JsonValueKind.Object } e => e.EnumerateObject().Select(p => KeyValuePair.Create(p.Name, (object?)p.Value)),
        JsonObject o => o.Select(p => KeyValuePair.Create(p.Key, (object?)p.Value)),
        IEnumerable<KeyValuePair<string, object?>> d => d,
        IDictionary d => d.Cast<DictionaryEntry>().Select(p => KeyValuePair.Create(Convert.ToString(p.Key, CultureInfo.InvariantCulture) ?? "", p.Value)),
        _ => null,
    };
}
