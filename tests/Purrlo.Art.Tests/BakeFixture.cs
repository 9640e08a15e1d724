using System.Security.Cryptography;
using System.Text.Json;

namespace Purrlo.Art.Tests;

/// <summary>
/// Bakes one cat type twice into temporary folders, once per test run: first on several threads (at least four,
/// so frames and jobs really interleave even on a small machine), then on one thread.
/// </summary>
public sealed class BakeFixture : IDisposable
{
    public const int CatType = 3;
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "purrlo-art-tests-" + Guid.NewGuid().ToString("N"));
    public string OutA => Path.Combine(Root, "a");
    public string OutB => Path.Combine(Root, "b");
    public BakeResult First { get; }
    public BakeResult Second { get; }
    public AnimManifest Manifest { get; } = AnimManifest.LoadEmbedded();

    public BakeFixture()
    {
        var parallel = Options(OutA);
        parallel.Parallelism = Math.Max(4, Environment.ProcessorCount);
        First = Baker.Run(parallel);
        var serial = Options(OutB);
        serial.Parallelism = 1;
        Second = Baker.Run(serial);
    }

    public static BakeOptions Options(string dir) => new() { OutDir = dir, CatTypes = [CatType], NoContactSheets = true, Log = TextWriter.Null };

    public string Remote(string rel) => Path.Combine(OutA, "Remote", rel);
    public string Resource(string rel) => Path.Combine(OutA, "Resources", rel);

    public static Dictionary<string, string> HashTree(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    public static JsonElement Json(string path) => JsonDocument.Parse(File.ReadAllBytes(path)).RootElement;

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

[CollectionDefinition("bake")]
public sealed class BakeCollection : ICollectionFixture<BakeFixture>;
