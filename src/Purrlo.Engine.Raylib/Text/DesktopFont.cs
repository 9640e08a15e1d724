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

    DesktopFont(FontChoice choice, string facePath, FontFace face, int pageSize)
    {
        Choice = choice;
        FacePath = facePath;
        Face = face;
        Pages = new AtlasPages(pageSize);
        Cache = new GlyphCache(face, Pages);
        Painter = new TextPainter(Cache);
    }

    public const string MissingFontText = "No Chinese font found: install the Debian package fonts-noto-cjk (scripts/play.sh does), or give --font PATH.";

    /// <summary>Finds the font; throws <see cref="FileNotFoundException"/> when no Chinese font is installed.</summary>
    public static FontChoice Locate(string? setting, Action<string>? warn = null) =>
        FontLocator.Locate(setting, warn) ?? throw new FileNotFoundException(MissingFontText);

    /// <summary>Characters every Chinese font has; a face without them would draw the game's text as nothing.</summary>
    public const string ChineseProbe = "猫的我。";

    public static bool CoversChinese(FontFace face) => ChineseProbe.All(c => face.HasGlyph(c));

    /// <summary>
    /// Loads the chosen font face. A face named by the font setting that cannot be read or has no Chinese
    /// glyphs is refused (the reason goes to <paramref name="warn"/>) and the installed Chinese font is used.
    /// </summary>
    /// <param name="pageSize">side of the glyph pages (see <see cref="AtlasPages.PageSizeFor"/>)</param>
    public static DesktopFont Load(FontChoice choice, string cacheDirectory, Action<string>? log = null, Action<string>? warn = null,
        int pageSize = AtlasPages.FullPageSize)
    {
        if (choice.Source == "setting")
        {
            string? why;
            try
            {
                var (p, b) = StandaloneFace(choice, cacheDirectory);
                var f = new FontFace(b);
                if (CoversChinese(f))
                {
                    log?.Invoke($"Font: {choice} -> {p}");
                    return new DesktopFont(choice, p, f, pageSize);
                }
                why = "has no Chinese glyphs";
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or IndexOutOfRangeException or UnauthorizedAccessException)
            {
                why = $"cannot be read as a font ({e.Message})";
            }
            var refused = choice;
            choice = FontLocator.Locate(null, warn) ?? throw new FileNotFoundException(MissingFontText);
            warn?.Invoke($"Font setting '{refused.Path}#{refused.FaceIndex}' refused: the font {why}; using the installed Chinese font {choice}");
        }
        var (path, bytes) = StandaloneFace(choice, cacheDirectory);
        log?.Invoke($"Font: {choice} -> {path}");
        return new DesktopFont(choice, path, new FontFace(bytes), pageSize);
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
