using System.Diagnostics;

namespace Purrlo.Engine.Raylib.Text;

/// <summary>A font file and the face inside it (0 for a plain font file).</summary>
public readonly record struct FontChoice(string Path, int FaceIndex, string Source, string Families = "")
{
    public override string ToString() => $"{Path}#{FaceIndex} ({Source})";
}

/// <summary>
/// Finds the Chinese font: the font setting first (a path, optionally "path#face"), then what fontconfig lists
/// for Simplified Chinese, then the paths where Debian's CJK font packages install their files.
/// </summary>
public static class FontLocator
{
    /// <summary>Family names in order of preference when fontconfig offers several.</summary>
    static readonly string[] PreferredFamilies =
    [
        "Noto Sans CJK SC", "Source Han Sans SC", "Noto Sans SC", "WenQuanYi Micro Hei", "WenQuanYi Zen Hei",
    ];

    /// <summary>Known install paths of Debian's packages (fonts-noto-cjk puts Simplified Chinese at face 2).</summary>
    public static readonly FontChoice[] KnownPaths =
    [
        new("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2, "known path"),
        new("/usr/share/fonts/opentype/noto/NotoSansCJK-Medium.ttc", 2, "known path"),
        new("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0, "known path"),
        new("/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc", 0, "known path"),
        new("/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc", 2, "known path"),
    ];

    /// <summary>
    /// Parses a font setting: "path", "path#face" or "path:face" (the last only when what follows is a number).
    /// </summary>
    public static FontChoice ParseSetting(string setting)
    {
        string s = setting.Trim();
        int cut = Math.Max(s.LastIndexOf('#'), s.LastIndexOf(':'));
        if (cut > 0 && int.TryParse(s.AsSpan(cut + 1), out int face) && face >= 0)
            return new FontChoice(s[..cut], face, "setting");
        return new FontChoice(s, 0, "setting");
    }

    /// <summary>
    /// Picks the font. <paramref name="setting"/> wins when its file exists; otherwise the problem is written to
    /// <paramref name="warn"/> and the search goes on. Returns null when no Chinese font is installed.
    /// </summary>
    public static FontChoice? Locate(string? setting, Action<string>? warn = null, Func<IReadOnlyList<FontChoice>>? fontconfig = null)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            var c = ParseSetting(setting);
            if (File.Exists(c.Path)) return c;
            warn?.Invoke($"font setting '{setting}': no such file, searching the installed fonts");
        }
        var listed = (fontconfig ?? QueryFontconfig)();
        var pick = Choose(listed);
        if (pick is not null) return pick;
        foreach (var k in KnownPaths)
            if (File.Exists(k.Path)) return k;
        return null;
    }

    /// <summary>The preferred family among fontconfig's answers; regular weight and sans before the rest.</summary>
    public static FontChoice? Choose(IReadOnlyList<FontChoice> listed)
    {
        var present = listed.Where(c => File.Exists(c.Path)).ToList();
        if (present.Count == 0) return null;
        foreach (var family in PreferredFamilies)
        {
            var same = present.Where(c => c.Families.Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase))).ToList();
            if (same.Count == 0) continue;
            return same.OrderBy(c => WeightRank(c.Path)).First();
        }
        return present.OrderBy(c => c.Families.Contains("Serif", StringComparison.OrdinalIgnoreCase) ? 1 : 0)
            .ThenBy(c => c.Families.Contains("Mono", StringComparison.OrdinalIgnoreCase) ? 1 : 0)
            .ThenBy(c => WeightRank(c.Path)).First();
    }

    static int WeightRank(string path)
    {
        string n = System.IO.Path.GetFileName(path);
        return n.Contains("Regular", StringComparison.OrdinalIgnoreCase) ? 0
            : n.Contains("Bold", StringComparison.OrdinalIgnoreCase) || n.Contains("Black", StringComparison.OrdinalIgnoreCase)
              || n.Contains("Light", StringComparison.OrdinalIgnoreCase) || n.Contains("Thin", StringComparison.OrdinalIgnoreCase) ? 2 : 1;
    }

    /// <summary>Fonts fontconfig lists as covering Simplified Chinese; empty when fc-list is missing.</summary>
    public static IReadOnlyList<FontChoice> QueryFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-list", [":lang=zh-cn", "-f", "%{file}\t%{index}\t%{family}\n"])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return [];
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return []; }
            return ParseFcList(output);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            return [];
        }
    }

    /// <summary>Parses fc-list lines "file TAB index TAB family[,family...]"; </summary>
    public static IReadOnlyList<FontChoice> ParseFcList(string output)
    {
        var list = new List<FontChoice>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('\t');
            if (parts.Length < 3 || !int.TryParse(parts[1], out int index) || index < 0) continue;
            list.Add(new FontChoice(parts[0], index, "fontconfig", parts[2]));
        }
        return list;
    }
}
