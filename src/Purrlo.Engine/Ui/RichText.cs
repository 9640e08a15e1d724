/*
 * Turns tagged label text into a flat list of styled spans. Parse scans once from left to right,
 * gathers plain characters in a buffer and offers each "<...>" to TryApply, which checks it and
 * changes the open styles. Colour, size and link keep stacks so an inner tag can end and reveal
 * the outer value; bold and italic only need depth counts.
 */
namespace Purrlo.Engine;

/// <summary>A stretch of text with one style.</summary>
public readonly record struct TextSpan(string Text, Color? Color, float? Size, bool Bold, bool Italic, string? LinkId);

/// <summary>Parses the rich-text tags labels understand: &lt;color=#rrggbb&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=n&gt;,
/// &lt;link="id"&gt; with their closing tags. Anything that is not a well-formed known tag stays as text.</summary>
public static class RichText
{
    public static List<TextSpan> Parse(string text)
    {
        var spans = new List<TextSpan>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var links = new Stack<string>();
        int bold = 0, italic = 0;
        var sb = new System.Text.StringBuilder();

        // Closes the current span with the styles open right now, so it has to run before any
        // style changes. With an empty buffer it adds nothing: "<b></b>" gives no span.
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new TextSpan(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null,
                bold > 0, italic > 0, links.Count > 0 ? links.Peek() : null));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                // The tag ends at the first '>', even inside quotes, so a link id can't contain
                // one.
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApply(tag, colors, sizes, links, ref bold, ref italic, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // After a rejected tag only the '<' is taken as text and scanning resumes right behind
            // it. In "a < b <b>c" the first try sees " b <b" and fails, yet the later "<b>" still
            // works.
            sb.Append(ch);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>The text without tags.</summary>
    public static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var s in Parse(text)) sb.Append(s.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Returns false with styles and buffer untouched, so the caller can keep the tag as text. Each
    /// accepted tag flushes first, then changes the style.
    /// </summary>
    private static bool TryApply(ReadOnlySpan<char> tag, Stack<Color> colors, Stack<float> sizes, Stack<string> links,
        ref int bold, ref int italic, Action flush)
    {
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            var name = tag[1..].Trim();
            // A closing tag only looks at its own kind, so "<b><i>x</b>y</i>" is valid and y is
            // just italic. With nothing open to close, it stays as text.
            if (name.SequenceEqual("color")) { if (colors.Count == 0) return false; flush(); colors.Pop(); return true; }
            if (name.SequenceEqual("size")) { if (sizes.Count == 0) return false; flush(); sizes.Pop(); return true; }
            if (name.SequenceEqual("link")) { if (links.Count == 0) return false; flush(); links.Pop(); return true; }
            if (name.SequenceEqual("b")) { if (bold == 0) return false; flush(); bold--; return true; }
            if (name.SequenceEqual("i")) { if (italic == 0) return false; flush(); italic--; return true; }
            return false;
        }
        if (tag.SequenceEqual("b")) { flush(); bold++; return true; }
        if (tag.SequenceEqual("i")) { flush(); italic++; return true; }
        int eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var key = tag[..eq].Trim();
        var value = Unquote(tag[(eq + 1)..].Trim());
        if (key.SequenceEqual("color"))
        {
            if (!Color.TryParseHtml(value.ToString(), out var c)) return false;
            flush(); colors.Push(c); return true;
        }
        if (key.SequenceEqual("size"))
        {
            // The invariant culture reads "1.5" the same on every system.
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var sz) || sz <= 0) return false;
            flush(); sizes.Push(sz); return true;
        }
        if (key.SequenceEqual("link"))
        {
            flush(); links.Push(value.ToString()); return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        // Strips one pair of matching quotes; a lone or mismatched quote stays in the value.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }
}
