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

    /// <summary>A sprite of an atlas JSON: its stored rectangle, its whole frame's size and the stored part's
    /// place in that frame (the frame itself when the atlas stores it untrimmed).</summary>
    public readonly record struct Placed(string Name, int X, int Y, int W, int H, int FrameW, int FrameH, int Ox, int Oy);

    public static Placed Place(JsonElement s)
    {
        int w = s.GetProperty("w").GetInt32(), h = s.GetProperty("h").GetInt32();
        bool trimmed = s.TryGetProperty("fw", out var fw);
        return new Placed(s.GetProperty("name").GetString()!, s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(), w, h,
            trimmed ? fw.GetInt32() : w, trimmed ? s.GetProperty("fh").GetInt32() : h,
            trimmed ? s.GetProperty("ox").GetInt32() : 0, trimmed ? s.GetProperty("oy").GetInt32() : 0);
    }

    /// <summary>The whole frame of a sprite as the game shows it: the stored part at its place, clear around it.</summary>
    public static SkiaSharp.SKBitmap Frame(SkiaSharp.SKBitmap sheet, Placed p)
    {
        var frame = new SkiaSharp.SKBitmap(p.FrameW, p.FrameH, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
        frame.Erase(SkiaSharp.SKColors.Transparent);
        for (int y = 0; y < p.H; y++)
            for (int x = 0; x < p.W; x++) frame.SetPixel(p.Ox + x, p.Oy + y, sheet.GetPixel(p.X + x, p.Y + y));
        return frame;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

[CollectionDefinition("bake")]
public sealed class BakeCollection : ICollectionFixture<BakeFixture>;
