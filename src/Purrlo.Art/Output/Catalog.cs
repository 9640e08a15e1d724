using System.Text;
using System.Text.Json;

namespace Purrlo.Art.Output;

/// <summary>A file of a bundle, relative to the Remote folder.</summary>
internal sealed record CatalogFile(string Path, long Size, string Sha256);

internal sealed record CatalogBundle(string Key, string Kind, IReadOnlyList<CatalogFile> Files);

/// <summary>
/// Writes the remote asset catalogue: catalog.json lists every bundle with its files' sizes and hashes;
/// its "version" (also in catalog.hash) is the sha256 of the sorted bundle list, so it changes exactly
/// when a bundle's content changes.
/// </summary>
internal static class Catalog
{
    public const string CatalogId = "purrlo-remote";

    public static string Version(IEnumerable<CatalogBundle> bundles)
    {
        var sb = new StringBuilder();
        foreach (var b in bundles.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            sb.Append(b.Key).Append('|').Append(b.Kind).Append('\n');
            foreach (var f in b.Files.OrderBy(f => f.Path, StringComparer.Ordinal))
                sb.Append(f.Path).Append('|').Append(f.Size).Append('|').Append(f.Sha256).Append('\n');
        }
        return Files.Sha256Hex(sb.ToString());
    }

    public static (byte[] Json, string Version) Write(IReadOnlyList<CatalogBundle> bundles)
    {
        var sorted = bundles.OrderBy(b => b.Key, StringComparer.Ordinal).ToList();
        var version = Version(sorted);
        using var ms = new MemoryStream();
        using (var jw = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            jw.WriteStartObject();
            jw.WriteString("catalogId", CatalogId);
            jw.WriteString("version", version);
            jw.WriteStartArray("bundles");
            foreach (var b in sorted)
            {
                jw.WriteStartObject();
                jw.WriteString("key", b.Key);
                jw.WriteString("kind", b.Kind);
                jw.WriteStartArray("files");
                foreach (var f in b.Files)
                {
                    jw.WriteStartObject();
                    jw.WriteString("path", f.Path);
                    jw.WriteNumber("size", f.Size);
                    jw.WriteString("sha256", f.Sha256);
                    jw.WriteEndObject();
                }
                jw.WriteEndArray();
                jw.WriteEndObject();
            }
            jw.WriteEndArray();
            jw.WriteEndObject();
        }
        return (ms.ToArray(), version);
    }
}
