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
                var (p, f) = OpenFace(choice, cacheDirectory);
                if (CoversChinese(f))
                {
                    log?.Invoke($"Font: {choice} -> {p}");
                    return new DesktopFont(choice, p, f, pageSize);
                }
                f.Dispose();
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
        var (path, face) = OpenFace(choice, cacheDirectory);
        log?.Invoke($"Font: {choice} -> {path}");
        return new DesktopFont(choice, path, face, pageSize);
    }

    /// <summary>
    /// The chosen face as a standalone font, mapped from its file: the source itself when it holds one face,
    /// otherwise the face cut out of the collection into the cache (re-cut only when the source changes). Only
    /// when the cache cannot be written does the cut stay in memory. Nothing but the headers and the chosen
    /// face's tables of a collection is read.
    /// </summary>
    public static (string Path, FontFace Face) OpenFace(FontChoice choice, string cacheDirectory)
    {
        var info = new FileInfo(choice.Path);
        var source = MappedBytes.Open(choice.Path);
        try
        {
            var bytes = source.GetSpan();
            if (!SfntCollection.IsCollection(bytes))
            {
                if (choice.FaceIndex != 0) throw new InvalidDataException($"{choice.Path} holds one face, not face {choice.FaceIndex}");
                var whole = source;
                source = null; // the face owns the mapping now
                return (choice.Path, new FontFace(whole.Memory, whole));
            }
            string ext = SfntCollection.IsCff(bytes, choice.FaceIndex) ? ".otf" : ".ttf";
            string name = $"{Path.GetFileNameWithoutExtension(choice.Path)}-{choice.FaceIndex}-{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}{ext}";
            string target = Path.Combine(cacheDirectory, name);
            if (File.Exists(target) && MapCut(target) is { } cached) return (target, cached);
            var face = SfntCollection.ExtractFace(bytes, choice.FaceIndex);
            try
            {
                Directory.CreateDirectory(cacheDirectory);
                // Whole or not at all: write aside, then move into place.
                string tmp = target + "." + Environment.ProcessId + ".tmp";
                File.WriteAllBytes(tmp, face);
                File.Move(tmp, target, overwrite: true);
                if (MapCut(target) is { } written) return (target, written);
            }
            catch (IOException) { /* a read-only cache only costs the cut at the next start */ }
            catch (UnauthorizedAccessException) { }
            return (target, new FontFace(face));
        }
        finally
        {
            source?.Dispose();
        }
    }

    /// <summary>A cut face from the cache, or null when the file is not one (it is cut again).</summary>
    static FontFace? MapCut(string path)
    {
        MappedBytes? map = null;
        try
        {
            map = MappedBytes.Open(path);
            if (SfntCollection.FaceCount(map.GetSpan()) != 1) return null;
            var face = new FontFace(map.Memory, map);
            map = null;
            return face;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            map?.Dispose();
        }
    }

    public void Dispose()
    {
        Cache.Dispose();
        Pages.Dispose();
    }
}
