namespace Purrlo.Engine.Raylib.Text;

public enum HAlign { Left, Center, Right }
public enum VAlign { Top, Middle, Bottom }

/// <summary>A stretch of text in one colour (RGBA bytes packed as 0xRRGGBBAA).</summary>
public readonly record struct TextRun(string Text, uint Rgba);

/// <summary>One placed glyph: pen position in the box (x right, y down from the box's top), its line's baseline.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Baseline, uint Rgba, int Line, int SourceIndex);

/// <summary>
/// Lays text out with the font's own advance widths, in logical units: lines break at newlines, and when a
/// width is given, between any two CJK characters or at spaces between Latin words, never inside a word
/// unless it alone is wider than the box. Lines are aligned inside the box horizontally and the block
/// vertically. The same layout serves measuring and drawing, so the two always agree.
/// </summary>
public sealed class TextLayout
{
    readonly List<PlacedGlyph> _glyphs = new();
    readonly List<float> _lineWidths = new();

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;
    public IReadOnlyList<float> LineWidths => _lineWidths;
    public int LineCount => _lineWidths.Count;
    /// <summary>Widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Height of all lines (line height × line count).</summary>
    public float Height { get; private set; }
    public float LineHeight { get; private set; }
    public float FontSize { get; private set; }

    /// <summary>
    /// Lays out <paramref name="runs"/> at <paramref name="fontSize"/> (em in logical units). <paramref name="wrapWidth"/>
    /// ≤ 0 means no wrapping. <paramref name="boxWidth"/>/<paramref name="boxHeight"/> place the block; glyph
    /// positions are relative to the box's top-left.
    /// </summary>
    public static TextLayout Build(FontFace face, IReadOnlyList<TextRun> runs, float fontSize, float wrapWidth,
        float boxWidth, float boxHeight, HAlign h = HAlign.Left, VAlign v = VAlign.Top, float lineSpacing = 1f)
    {
        var layout = new TextLayout();
        layout.Lay(face, runs, fontSize, wrapWidth, boxWidth, boxHeight, h, v, lineSpacing);
        return layout;
    }

    /// <summary>Lays this layout out again for other text (a layout kept for reuse: no garbage once its lists are big enough).</summary>
    public void Rebuild(FontFace face, IReadOnlyList<TextRun> runs, float fontSize, float wrapWidth,
        float boxWidth, float boxHeight, HAlign h = HAlign.Left, VAlign v = VAlign.Top, float lineSpacing = 1f)
    {
        _glyphs.Clear();
        _lineWidths.Clear();
        Width = Height = 0;
        Lay(face, runs, fontSize, wrapWidth, boxWidth, boxHeight, h, v, lineSpacing);
    }

    // Scratch of a layout pass, shared on a thread (passes do not nest).
    sealed class Scratch
    {
        public readonly List<(int Cp, uint Rgba, int Src)> Cps = new();
        public readonly List<int> LineStarts = new(), LineEnds = new();
        public float[] Xs = new float[64];
    }

    [ThreadStatic] static Scratch? t_scratch;

    void Lay(FontFace face, IReadOnlyList<TextRun> runs, float fontSize, float wrapWidth, float boxW, float boxH, HAlign h, VAlign v, float lineSpacing)
    {
        FontSize = fontSize;
        float em = fontSize / face.UnitsPerEm;
        LineHeight = face.LineHeightEm * fontSize * lineSpacing;
        float ascent = face.AscenderEm * fontSize;

        // Flatten the runs into code points with their colour and source position.
        var sc = t_scratch ??= new Scratch();
        var cps = sc.Cps;
        cps.Clear();
        int src = 0;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            for (int i = 0; i < run.Text.Length;)
            {
                int cp = char.IsSurrogatePair(run.Text, i) ? char.ConvertToUtf32(run.Text, i) : run.Text[i];
                cps.Add((cp, run.Rgba, src + i));
                i += cp > 0xFFFF ? 2 : 1;
            }
            src += run.Text.Length;
        }

        var lineStarts = sc.LineStarts;
        var lineEnds = sc.LineEnds;
        lineStarts.Clear();
        lineEnds.Clear();
        if (sc.Xs.Length < cps.Count) sc.Xs = new float[Math.Max(cps.Count, sc.Xs.Length * 2)];
        var xs = sc.Xs;
        int lineStart = 0;
        float x = 0;
        int lastBreak = -1; // index after which a break is allowed on the current line
        for (int i = 0; i < cps.Count; i++)
        {
            int cp = cps[i].Cp;
            if (cp == '\n')
            {
                lineStarts.Add(lineStart); lineEnds.Add(i);
                lineStart = i + 1; x = 0; lastBreak = -1;
                continue;
            }
            if (cp == '\r') { xs[i] = x; continue; }
            float adv = face.AdvanceUnits(cp) * em;
            if (wrapWidth > 0 && x + adv > wrapWidth + 0.01f && i > lineStart && cp != ' ')
            {
                int cut = lastBreak >= lineStart ? lastBreak + 1 : i;
                if (IsClosingPunctuation(cp) && cut == i && i - 1 > lineStart) cut = i - 1; // keep "，" off a line start
                lineStarts.Add(lineStart); lineEnds.Add(cut);
                lineStart = cut;
                while (lineStart < cps.Count && cps[lineStart].Cp == ' ') lineStart++;
                // Re-measure the carried-over part of the line.
                x = 0;
                for (int k = lineStart; k < i; k++) { xs[k] = x; x += cps[k].Cp == '\r' ? 0 : face.AdvanceUnits(cps[k].Cp) * em; }
                lastBreak = -1;
                for (int k = lineStart; k < i; k++) if (BreakAfter(cps[k].Cp, cps[k + 1].Cp)) lastBreak = k;
            }
            xs[i] = x;
            x += adv;
            if (i + 1 < cps.Count && BreakAfter(cp, cps[i + 1].Cp)) lastBreak = i;
        }
        lineStarts.Add(lineStart); lineEnds.Add(cps.Count);

        int lines = lineStarts.Count;
        Height = lines * LineHeight;
        float top = v switch
        {
            VAlign.Middle => (boxH - Height) / 2,
            VAlign.Bottom => boxH - Height,
            _ => 0,
        };
        for (int l = 0; l < lines; l++)
        {
            int s = lineStarts[l], e = lineEnds[l];
            // Trailing spaces do not count towards alignment.
            int visibleEnd = e;
            while (visibleEnd > s && cps[visibleEnd - 1].Cp == ' ') visibleEnd--;
            float width = visibleEnd > s ? xs[visibleEnd - 1] + face.AdvanceUnits(cps[visibleEnd - 1].Cp) * em - xs[s] : 0;
            _lineWidths.Add(width);
            Width = MathF.Max(Width, width);
            float left = h switch
            {
                HAlign.Center => (boxW - width) / 2,
                HAlign.Right => boxW - width,
                _ => 0,
            };
            float baseline = top + l * LineHeight + ascent + (LineHeight - face.LineHeightEm * fontSize) / 2;
            for (int i = s; i < e; i++)
            {
                int cp = cps[i].Cp;
                if (cp is '\n' or '\r') continue;
                _glyphs.Add(new PlacedGlyph(cp, left + xs[i] - xs[s], baseline, cps[i].Rgba, l, cps[i].Src));
            }
        }
    }

    static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;
    static bool IsClosingPunctuation(int cp) => "，。、；：！？）》」』】〉…,.;:!?)".Contains((char)cp);
    /// <summary>A line may break after <paramref name="a"/> when <paramref name="b"/> follows.</summary>
    static bool BreakAfter(int a, int b) => a == ' ' || (IsCjk(a) || IsCjk(b)) && !IsClosingPunctuation(b) && b != ' ';
}
