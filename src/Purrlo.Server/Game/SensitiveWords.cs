using System.Globalization;
using System.Text;

namespace Purrlo.Server.Game;

/// <summary>The banned-word list, kept as data: one word per line, '#' starts a comment.</summary>
public sealed class SensitiveWords
{
    readonly string[] _words;

    public SensitiveWords(IEnumerable<string> words)
    {
        _words = words.Select(Normalise).Where(w => w.Length > 0).Distinct().ToArray();
    }

    public static SensitiveWords Parse(string text) => new(text.Split('\n')
        .Select(l => l.Trim())
        .Where(l => l.Length > 0 && !l.StartsWith('#')));

    public static SensitiveWords LoadDefault() => Parse(Catalogue.ReadResource("sensitive-words.txt"));

    public static SensitiveWords LoadFile(string path) => Parse(File.ReadAllText(path));

    public int Count => _words.Length;

    /// <summary>
    /// True when the text contains a banned word, ignoring letter case, white space, compatibility forms (full-width
    /// letters) and characters that do not show: format, combining and variation characters put between the letters
    /// of a word do not hide it.
    /// </summary>
    public bool Contains(string text)
    {
        var t = Normalise(text);
        foreach (var w in _words)
            if (t.Contains(w, StringComparison.Ordinal)) return true;
        return false;
    }

    static string Normalise(string s)
    {
        // Half of a surrogate pair cannot be normalised; it matches nothing anyway.
        if (!s.IsNormalized(NormalizationForm.FormKC))
            s = ReplaceLoneSurrogates(s).Normalize(NormalizationForm.FormKC);
        var sb = new StringBuilder(s.Length);
        foreach (var r in s.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(r) || Rune.IsControl(r) || IsInvisible(r)) continue;
            sb.Append(Rune.ToLowerInvariant(r));
        }
        return sb.ToString();
    }

    static string ReplaceLoneSurrogates(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var r in s.EnumerateRunes()) sb.Append(r); // EnumerateRunes yields U+FFFD for a lone half
        return sb.ToString();
    }

    /// <summary>
    /// Characters that change nothing visible on their own: format characters (zero-width spaces and joiners, tags),
    /// combining marks (which include the variation selectors), and the fillers that show as blank letters.
    /// Classed by code point, so that those outside the basic plane count too.
    /// </summary>
    public static bool IsInvisible(Rune r)
    {
        switch (Rune.GetUnicodeCategory(r))
        {
            case UnicodeCategory.Format:
            case UnicodeCategory.NonSpacingMark:
            case UnicodeCategory.SpacingCombiningMark:
            case UnicodeCategory.EnclosingMark:
                return true;
        }
        return IsVariationSelector(r.Value) || r.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0;
    }

    static bool IsVariationSelector(int c) =>
        c is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF or >= 0x180B and <= 0x180D or 0x180F;
}
