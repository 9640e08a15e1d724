/*
 * Walks two JSON trees side by side, depth first, and stops at the first mismatch. The result is
 * null when they are equal, otherwise a message that starts with the path to the differing value.
 * Each recursive call extends that path, giving for example $.items[1], and callers can pass their
 * own starting name.
 */
using System.Globalization;
using System.Text.Json;

namespace Purrlo.Protocol.Tests;

/// <summary>Structural comparison of two JSON trees that names the first difference.</summary>
internal static class JsonCompare
{
    public static string? FirstDifference(JsonElement expected, JsonElement actual, string path = "$")
    {
        // `True` and `False` are separate value kinds, so differing booleans are already caught
        // here.
        if (expected.ValueKind != actual.ValueKind)
            return $"{path}: expected {expected.ValueKind} {Show(expected)}, got {actual.ValueKind} {Show(actual)}";
        switch (expected.ValueKind)
        {
            case JsonValueKind.Object:
                var e = expected.EnumerateObject().Select(p => p.Name).ToList();
                var a = actual.EnumerateObject().Select(p => p.Name).ToList();
                // The names must match in order as well as in content. Once they do, `GetProperty`
                // below finds each name on both sides.
                if (!e.SequenceEqual(a)) return $"{path}: fields [{string.Join(",", e)}] vs [{string.Join(",", a)}]";
                foreach (var name in e)
                    if (FirstDifference(expected.GetProperty(name), actual.GetProperty(name), $"{path}.{name}") is { } d) return d;
                return null;
            case JsonValueKind.Array:
                // Checking the length first keeps the indexing below within both arrays.
                if (expected.GetArrayLength() != actual.GetArrayLength())
                    return $"{path}: length {expected.GetArrayLength()} vs {actual.GetArrayLength()}";
                for (int i = 0; i < expected.GetArrayLength(); i++)
                    if (FirstDifference(expected[i], actual[i], $"{path}[{i}]") is { } d) return d;
                return null;
            case JsonValueKind.String:
                return expected.GetString() == actual.GetString() ? null : $"{path}: \"{expected.GetString()}\" vs \"{actual.GetString()}\"";
            case JsonValueKind.Number:
                // Numbers are compared by value rather than by spelling, so 1.0 equals 1 and 1e2
                // equals 100. A number outside the range of `decimal` throws instead of returning
                // a difference.
                return decimal.Parse(expected.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture)
                       == decimal.Parse(actual.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture)
                    ? null : $"{path}: {expected.GetRawText()} vs {actual.GetRawText()}";
            default:
                return null; // true, false, null: the kinds already matched
        }
    }

    /// <summary>
    /// Objects and arrays give an empty text to keep the message short, as the kind and path
    /// already locate them.
    /// </summary>
    private static string Show(JsonElement e) => e.ValueKind is JsonValueKind.Object or JsonValueKind.Array ? "" : e.GetRawText();
}
