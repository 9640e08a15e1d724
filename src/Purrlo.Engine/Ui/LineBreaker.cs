namespace Purrlo.Engine;

/// <summary>
/// Where a line may break, by the Unicode line-breaking rules (UAX #14) for the characters this game's texts
/// use (Chinese, Latin, digits, punctuation), tightened by the Chinese typesetting rules: closing punctuation
/// (，。、）》」！？：；… and the closing quotes) never starts a line, opening punctuation never ends one, and a list
/// number ("2." "3、") stays with the text that follows it.
/// </summary>
public static class LineBreaker
{
    /// <summary>Line-breaking classes (a subset of UAX #14's).</summary>
    public enum Cls : byte { AL, ID, NU, SP, BK, CR, LF, CL, CP, OP, EX, IS, SY, NS, QU, GL, WJ, ZW, CM, BA, BB, HY, B2, IN, PO, PR }

    public const byte None = 0, Allowed = 1, Mandatory = 2;

    public static Cls ClassOf(char c)
    {
        switch (c)
        {
            case '\n': case '\u0085': case '\u2028': case '\u2029': return Cls.LF;
            case '\r': return Cls.CR;
            case ' ': return Cls.SP;
            case '\t': case '\u3000': case '|': case '\u00AD': case '\u2010': case '\u2012': case '\u2013': return Cls.BA;
            case '\u00A0': case '\u202F': case '\u2007': case '\u2011': return Cls.GL;
            case '\u2060': case '\uFEFF': return Cls.WJ;
            case '\u200B': return Cls.ZW;
            case '\u200D': case '\u200C': return Cls.CM;
            case '-': return Cls.HY;
            case '\u2014': return Cls.B2;
            case '\u2024': case '\u2025': case '\u2026': case '\u22EF': case '\uFE19': return Cls.IN;
            case ')': case ']': return Cls.CP;
            case '}': return Cls.CL;
            case '(': case '[': case '{': return Cls.OP;
            case '!': case '?': case '\uFF01': case '\uFF1F': return Cls.EX;
            case ',': case '.': case ':': case ';': return Cls.IS;
            case '/': return Cls.SY;
            case '"': case '\'': case '\u00AB': case '\u00BB': return Cls.QU;
            // Chinese text uses the curly quotes as a pair of brackets.
            case '\u201C': case '\u2018': return Cls.OP;
            case '\u201D': case '\u2019': return Cls.CL;
            case '%': case '\u2030': case '\u2103': case '\u00B0': case '\u00A2': case '\uFF05': case '\uFFE0': return Cls.PO;
            case '$': case '\u00A5': case '\u00A3': case '\u20AC': case '+': case '\\': case '\uFFE5': case '\uFF04': case '\uFF0B': return Cls.PR;
        }
        if (c is >= '0' and <= '9' or >= '\uFF10' and <= '\uFF19') return Cls.NU;
        if ("、。，．｝〕〉》」』】〙〗〟｠｣﹐﹒".Contains(c)) return Cls.CL;
        if ("）］".Contains(c)) return Cls.CP;
        if ("（［｛〔〈《「『【〘〖〝｟｢".Contains(c)) return Cls.OP;
        if ("：；·・ー々〻ゝゞヽヾ〜～゛゜ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ".Contains(c)) return Cls.NS;
        if (char.IsLowSurrogate(c)) return Cls.CM; // the second half of a pair goes with the first
        if (char.IsHighSurrogate(c)) return Cls.ID; // ideographs beyond the first plane, emoji
        if (c is >= '\u2E80' and <= '\u9FFF' or >= '\uA960' and <= '\uA97F' or >= '\uAC00' and <= '\uD7AF'
            or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF01' and <= '\uFF60' or >= '\uFFE0' and <= '\uFFE6')
            return Cls.ID;
        var cat = char.GetUnicodeCategory(c);
        if (cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark
            or System.Globalization.UnicodeCategory.EnclosingMark) return Cls.CM;
        return Cls.AL;
    }

    /// <summary>Punctuation that closes or trails (never the start of a line; does not count as a character of its own on a line).</summary>
    public static bool IsTrailing(char c) => ClassOf(c) is Cls.CL or Cls.CP or Cls.EX or Cls.IS or Cls.NS or Cls.IN;

    /// <summary>
    /// Fills <paramref name="result"/>[i] with the break opportunity before character i: <see cref="None"/>,
    /// <see cref="Allowed"/> or <see cref="Mandatory"/> (after a line feed). Index 0 is always None.
    /// </summary>
    public static void Opportunities(ReadOnlySpan<char> text, Span<byte> result)
    {
        int n = text.Length;
        if (n == 0) return;
        Span<Cls> raw = n <= 512 ? stackalloc Cls[n] : new Cls[n];
        Span<Cls> r = n <= 512 ? stackalloc Cls[n] : new Cls[n];
        for (int i = 0; i < n; i++) raw[i] = ClassOf(text[i]);
        // Combining marks take the class of the character they sit on; alone (or after a space) they are letters.
        for (int i = 0; i < n; i++)
        {
            if (raw[i] == Cls.CM)
                r[i] = i > 0 && r[i - 1] is not (Cls.BK or Cls.CR or Cls.LF or Cls.SP or Cls.ZW) ? r[i - 1] : Cls.AL;
            else r[i] = raw[i];
        }
        result[0] = None;
        for (int i = 1; i < n; i++) result[i] = Pair(r, raw, i);
        KeepListNumbersWithTheirText(text, r, result);
    }

    static byte Pair(ReadOnlySpan<Cls> r, ReadOnlySpan<Cls> raw, int i)
    {
        Cls p = r[i - 1], c = r[i];
        if (p is Cls.BK or Cls.LF || (p == Cls.CR && c != Cls.LF)) return Mandatory;
        if (c is Cls.BK or Cls.CR or Cls.LF) return None;
        if (c is Cls.SP or Cls.ZW) return None;
        int j = i - 1;
        while (j >= 0 && r[j] == Cls.SP) j--;
        Cls b = j >= 0 ? r[j] : Cls.SP;
        bool spaces = j < i - 1;
        if (b == Cls.ZW) return Allowed;
        if (raw[i] == Cls.CM && p is not (Cls.SP or Cls.ZW)) return None;
        if (c == Cls.WJ || p == Cls.WJ) return None;
        if (p == Cls.GL) return None;
        if (c == Cls.GL && p is not (Cls.SP or Cls.BA or Cls.HY)) return None;
        if (c is Cls.CL or Cls.CP or Cls.EX or Cls.IS or Cls.SY) return None;
        if (b == Cls.OP) return None;
        if (b == Cls.QU && c == Cls.OP) return None;
        if (b is Cls.CL or Cls.CP && c == Cls.NS) return None;
        if (b == Cls.B2 && c == Cls.B2) return None;
        if (spaces) return Allowed;
        if (c == Cls.QU || p == Cls.QU) return None;
        if (c is Cls.BA or Cls.HY or Cls.NS || p == Cls.BB) return None;
        if (c == Cls.IN) return None;
        if ((p == Cls.AL && c == Cls.NU) || (p == Cls.NU && c == Cls.AL)) return None;
        if ((p == Cls.PR && c == Cls.ID) || (p == Cls.ID && c == Cls.PO)) return None;
        if ((p is Cls.PR or Cls.PO && c == Cls.AL) || (p == Cls.AL && c is Cls.PR or Cls.PO)) return None;
        if (p is Cls.PR or Cls.PO && c is Cls.OP or Cls.NU) return None;
        if (p is Cls.HY or Cls.IS or Cls.NU or Cls.SY && c == Cls.NU) return None;
        if (p is Cls.NU or Cls.CL or Cls.CP && c is Cls.PO or Cls.PR) return None;
        if (p == Cls.AL && c == Cls.AL) return None;
        if (p == Cls.IS && c == Cls.AL) return None;
        if ((p is Cls.AL or Cls.NU && c == Cls.OP) || (p == Cls.CP && c is Cls.AL or Cls.NU)) return None;
        return Allowed;
    }

    /// <summary>"2." "3、" "4）" as a list number (not a decimal "2.5"): no break right after it.</summary>
    static void KeepListNumbersWithTheirText(ReadOnlySpan<char> text, ReadOnlySpan<Cls> r, Span<byte> result)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (r[i] != Cls.NU || (i > 0 && r[i - 1] == Cls.NU)) continue;
            int k = i;
            while (k < text.Length && r[k] == Cls.NU) k++;
            if (k - i > 3 || k >= text.Length || !".．、)）".Contains(text[k])) continue;
            if (k + 1 < text.Length && r[k + 1] == Cls.NU) continue; // a decimal or a date
            for (int m = k + 1; m < text.Length && result[m] != Mandatory; m++)
            {
                result[m] = None;
                if (r[m] != Cls.SP) break;
            }
        }
    }
}
