namespace Purrlo.Engine.Raylib.Text;

/// <summary>
/// The game's Chinese font, ready to draw: located (setting, fontconfig, known paths), its face cut out of the
/// collection into a cache file (re-cut only when the source changes), its metrics read, its atlases created.
/// </summary>
public sealed class DesktopFont : IDisposable
{
    public FontChoice Choice { get; }
    public FontFace Face { get; }
    public GlyphCache Cache { get; }
    public TextPainter Painter { get; }
    /// <summary>The standalone face file (in the cache folder) or the source when it needed no cutting.</summary>
    public string FacePath { get; }

    /// <summary>The texture pages the glyphs are packed into (shared with small sprites by the renderer).</summary>
    public AtlasPages Pages { get; }

    DesktopFont(FontChoice choice, string facePath, FontFace face)
    {
        Choice = choice;
        FacePath = facePath;
        Face = face;
        Pages = new AtlasPages();
        Cache = new GlyphCache(face, Pages);
        Painter = new TextPainter(Cache);
    }

    public const string MissingFontText = "No Chinese font found: install the Debian package fonts-noto-cjk (scripts/play.sh does), or give --font PATH.";

    /// <summary>Finds the font; throws <see cref="FileNotFoundException"/> when no Chinese font is installed.</summary>
    public static FontChoice Locate(string? setting, Action<string>? warn = null) =>
        FontLocator.Locate(setting, warn) ?? throw new FileNotFoundException(MissingFontText);

    /// <summary>Loads the chosen font face.</summary>
    public static DesktopFont Load(FontChoice choice, string cacheDirectory, Action<string>? log = null)
    {
        var (path, bytes) = StandaloneFace(choice, cacheDirectory);
        log?.Invoke($"Font: {choice} -> {path}");
        return new DesktopFont(choice, path, new FontFace(bytes));
    }

    /// <summary>The face's bytes as a standalone font, from the cache when it is current.</summary>
    public static (string Path, byte[] Bytes) StandaloneFace(FontChoice choice, string cacheDirectory)
    {
        var info = new FileInfo(choice.Path);
        byte[] source = File.ReadAllBytes(choice.Path);
        if (!SfntCollection.IsCollection(source))
        {
            if (choice.FaceIndex != 0) throw new InvalidDataException($"{choice.Path} holds one face, not face {choice.FaceIndex}");
            return (choice.Path, source);
        }
        string ext = SfntCollection.IsCff(source, choice.FaceIndex) ? ".otf" : ".ttf";
        string name = $"{Path.GetFileNameWithoutExtension(choice.Path)}-{choice.FaceIndex}-{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}{ext}";
        string target = Path.Combine(cacheDirectory, name);
        if (File.Exists(target))
        {
            var cached = File.ReadAllBytes(target);
            if (cached.Length >= 12 && SfntCollection.FaceCount(cached) == 1) return (target, cached);
        }
        var face = SfntCollection.ExtractFace(source, choice.FaceIndex);
        try
        {
            Directory.CreateDirectory(cacheDirectory);
            // Whole or not at all: write aside, then move into place.
            string tmp = target + "." + Environment.ProcessId + ".tmp";
            File.WriteAllBytes(tmp, face);
            File.Move(tmp, target, overwrite: true);
        }
        catch (IOException) { /* a read-only cache only costs the cut at the next start */ }
        catch (UnauthorizedAccessException) { }
        return (target, face);
    }

    public void Dispose()
    {
        Cache.Dispose();
        Pages.Dispose();
    }
}
