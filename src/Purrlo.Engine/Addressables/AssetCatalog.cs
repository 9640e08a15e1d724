using System.Text.Json;

namespace Purrlo.Engine.Addressables;

/// <summary>One file of a bundle: its path relative to the catalogue's folder, size and SHA-256 (lower-case hex).</summary>
public sealed record CatalogFile(string Path, long Size, string Sha256);

/// <summary>A named unit of delivery (an atlas: its PNG and its .atlas.json).</summary>
public sealed record CatalogBundle(string Key, string Kind, IReadOnlyList<CatalogFile> Files);

/// <summary>
/// The remote asset catalogue: {"catalogId","version","bundles":[{"key","kind","files":[{"path","size","sha256"}]}]}.
/// Parsing is strict: anything that could point outside the cache, a malformed hash, a duplicate key or path
/// makes the whole catalogue unreadable, so a bad download never replaces a good one.
/// </summary>
public sealed class AssetCatalog
{
    /// <summary>Largest file a catalogue may announce; beyond it the catalogue is refused.</summary>
    public const long MaxFileSize = 256L * 1024 * 1024;

    private readonly Dictionary<string, CatalogBundle> _byKey;

    public string CatalogId { get; }
    public string Version { get; }
    public IReadOnlyList<CatalogBundle> Bundles { get; }

    public AssetCatalog(string catalogId, string version, IReadOnlyList<CatalogBundle> bundles)
    {
        CatalogId = catalogId;
        Version = version;
        Bundles = bundles;
        _byKey = new Dictionary<string, CatalogBundle>(StringComparer.Ordinal);
        foreach (var b in bundles) _byKey[b.Key] = b;
    }

    public static AssetCatalog Empty(string catalogId) => new(catalogId, "", Array.Empty<CatalogBundle>());

    public bool IsEmpty => Bundles.Count == 0 && Version.Length == 0;

    public CatalogBundle? Find(string key) => _byKey.TryGetValue(key, out var b) ? b : null;

    /// <summary>Parses and checks a catalogue; throws <see cref="FormatException"/> when it is not one.</summary>
    public static AssetCatalog Parse(ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            throw new FormatException("catalogue is not JSON: " + ex.Message, ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("catalogue is not an object");
            var id = RequireString(root, "catalogId");
            var version = RequireString(root, "version");
            if (id.Length == 0) throw new FormatException("catalogue without an id");
            if (!IsHash(version)) throw new FormatException("catalogue version is not a hash");
            if (!root.TryGetProperty("bundles", out var arr) || arr.ValueKind != JsonValueKind.Array)
                throw new FormatException("catalogue without bundles");
            var bundles = new List<CatalogBundle>();
            var keys = new HashSet<string>(StringComparer.Ordinal);
            var paths = new Dictionary<string, CatalogFile>(StringComparer.Ordinal);
            foreach (var b in arr.EnumerateArray())
            {
                if (b.ValueKind != JsonValueKind.Object) throw new FormatException("bundle is not an object");
                var key = RequireString(b, "key");
                var kind = b.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
                if (key.Length == 0 || !keys.Add(key)) throw new FormatException($"bundle key '{key}' is empty or repeated");
                if (!b.TryGetProperty("files", out var fa) || fa.ValueKind != JsonValueKind.Array)
                    throw new FormatException($"bundle '{key}' without files");
                var files = new List<CatalogFile>();
                foreach (var f in fa.EnumerateArray())
                {
                    if (f.ValueKind != JsonValueKind.Object) throw new FormatException("file is not an object");
                    var path = RequireString(f, "path");
                    if (!IsPlainRelativePath(path)) throw new FormatException($"file path '{path}' is not a plain relative path");
                    if (!f.TryGetProperty("size", out var sz) || sz.ValueKind != JsonValueKind.Number || !sz.TryGetInt64(out var size) || size < 0 || size > MaxFileSize)
                        throw new FormatException($"file '{path}' has no valid size");
                    var sha = RequireString(f, "sha256").ToLowerInvariant();
                    if (!IsHash(sha)) throw new FormatException($"file '{path}' has no valid sha256");
                    var file = new CatalogFile(path, size, sha);
                    // Two bundles may share a file only if they agree on it.
                    if (paths.TryGetValue(path, out var seen) && seen != file) throw new FormatException($"file '{path}' listed twice with different contents");
                    paths[path] = file;
                    files.Add(file);
                }
                bundles.Add(new CatalogBundle(key, kind, files));
            }
            return new AssetCatalog(id, version, bundles);
        }
    }

    private static string RequireString(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"'{name}' missing");

    public static bool IsHash(string s) => s.Length == 64 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Segments separated by '/', none empty, "." or "..", no backslash, colon or control character.</summary>
    public static bool IsPlainRelativePath(string p) =>
        p.Length is > 0 and <= 255 && !p.StartsWith('/') && !p.Any(c => c is '\\' or ':' || char.IsControl(c)) &&
        p.Split('/').All(seg => seg.Length > 0 && seg != "." && seg != "..");
}
