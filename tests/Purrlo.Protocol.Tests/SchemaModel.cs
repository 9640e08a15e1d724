using System.Reflection;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Purrlo.Protocol.Tests;

internal sealed record SchemaField(string Name, string Type, int Slot)
{
    public bool IsVector => Type.StartsWith('[');
    public string ElementType => Type.Trim('[', ']');
    public string Accessor => char.ToUpperInvariant(Name[0]) + Name[1..];
}

/// <summary>The tables and fields of the committed schema file, read with a small parser of its own.</summary>
internal static partial class SchemaModel
{
    public static readonly string Text = File.ReadAllText(Repo.PathOf("src", "Purrlo.Protocol", "Schema", "purrlo.fbs"));
    public static readonly IReadOnlyDictionary<string, IReadOnlyList<SchemaField>> Tables = Parse(Text);
    public static readonly HashSet<string> Scalars = ["int", "long", "float", "bool", "byte"];

    [GeneratedRegex(@"^table\s+(\w+)\s*\{(.*?)^\}", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex TableRx();

    [GeneratedRegex(@"^\s*(\w+)\s*:\s*([\w\[\]]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex FieldRx();

    private static Dictionary<string, IReadOnlyList<SchemaField>> Parse(string text) =>
        TableRx().Matches(text).ToDictionary(m => m.Groups[1].Value,
            m => (IReadOnlyList<SchemaField>)FieldRx().Matches(m.Groups[2].Value)
                .Select((f, i) => new SchemaField(f.Groups[1].Value, f.Groups[2].Value, i)).ToList());

    public static Type ClrType(string table) =>
        typeof(PurrloMsg.C2S_MSG_Login).Assembly.GetType("PurrloMsg." + table) ?? throw new InvalidOperationException(table);

    /// <summary>
    /// Reads every field of a table through the generated accessors into a JSON tree: absent strings and tables are
    /// null, longs are decimal texts, vectors are arrays. The same form the JavaScript peer writes.
    /// </summary>
    public static JsonObject Dump(string table, object value)
    {
        var type = value.GetType();
        var obj = new JsonObject();
        foreach (var f in Tables[table])
        {
            if (f.IsVector)
            {
                int n = (int)type.GetProperty(f.Accessor + "Length")!.GetValue(value)!;
                var at = type.GetMethod(f.Accessor, [typeof(int)])!;
                var arr = new JsonArray();
                for (int i = 0; i < n; i++) arr.Add(Element(f.ElementType, at.Invoke(value, [i])));
                obj[f.Name] = arr;
            }
            else
            {
                obj[f.Name] = Element(f.Type, type.GetProperty(f.Accessor)!.GetValue(value));
            }
        }
        return obj;
    }

    private static JsonNode? Element(string type, object? v) => type switch
    {
        _ when v is null => null,
        "int" => JsonValue.Create((int)v),
        "long" => JsonValue.Create(((long)v).ToString(System.Globalization.CultureInfo.InvariantCulture)),
        "float" => JsonValue.Create((double)(float)v),
        "bool" => JsonValue.Create((bool)v),
        "byte" => JsonValue.Create((int)(sbyte)v),
        "string" => JsonValue.Create((string)v),
        _ => Dump(type, v), // a nested table (the nullable's boxed value is the struct itself)
    };

    /// <summary>Reads a buffer as the named root table through <see cref="Wire.TryRead{T}(byte[], out T)"/>.</summary>
    public static bool TryRead(string table, byte[] buffer, out object? root)
    {
        var m = typeof(Wire).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Single(x => x.Name == nameof(Wire.TryRead) && x.GetParameters()[0].ParameterType == typeof(byte[]))
            .MakeGenericMethod(ClrType(table));
        var args = new object?[] { buffer, null };
        bool ok = (bool)m.Invoke(null, args)!;
        root = args[1];
        return ok;
    }
}
