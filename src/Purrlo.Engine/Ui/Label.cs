using System.Numerics;

namespace Purrlo.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text in a rectangle: font size, colour, alignment, wrapping, rich-text tags and links.</summary>
public class Label : Graphic
{
    internal sealed class Run
    {
        public string Text = "";
        public float X, Width, FontSize;
        public Color? Color;
        public bool Bold;
        public string? LinkId;
    }

    internal sealed class Line
    {
        public readonly List<Run> Runs = new();
        public float Width, Height, MaxFont;
    }

    // The layout's scratch, shared by the labels of a thread (layout runs on the main thread and does not nest),
    // and the lines and runs of laid-out texts given back for the next layout: a label whose text changes (a
    // counter going up) lays it out again without garbage beyond the strings its runs need.
    private sealed class Scratch
    {
        public readonly List<TextSpan> Spans = new();
        public readonly System.Text.StringBuilder Plain = new(), Text = new();
        public readonly List<int> SpanOf = new();
        public float[] Size = new float[64], Adv = new float[64];
        public byte[] Opp = new byte[64];
        public readonly List<(int S, int E, bool Soft)> Ranges = new();
        public readonly List<Line> Tmp = new();
        public readonly Stack<Line> FreeLines = new();
        public readonly Stack<Run> FreeRuns = new();
    }

    [ThreadStatic] private static Scratch? t_scratch;
    private static Scratch S => t_scratch ??= new Scratch();
    private const int MaxFreeLines = 256, MaxFreeRuns = 1024;

    private static Line RentLine() => S.FreeLines.TryPop(out var l) ? l : new Line();

    private static Run RentRun() => S.FreeRuns.TryPop(out var r) ? r : new Run();

    /// <summary>Gives the lines and their runs back to the pool and empties the list.</summary>
    private static void ReleaseLines(List<Line> lines)
    {
        var sc = S;
        foreach (var l in lines)
        {
            foreach (var r in l.Runs)
            {
                r.Text = "";
                r.LinkId = null;
                r.Color = null;
                if (sc.FreeRuns.Count < MaxFreeRuns) sc.FreeRuns.Push(r);
            }
            l.Runs.Clear();
            l.Width = l.Height = l.MaxFont = 0;
            if (sc.FreeLines.Count < MaxFreeLines) sc.FreeLines.Push(l);
        }
        lines.Clear();
    }

    private string _text = "";
    private int _fontSize = 14;
    private bool _richText = true;
    private bool _wrap = true;
    private float _lineSpacing = 1;

    // cached layout
    private readonly List<Line> _lines = new();
    private float _layoutWidth = -1, _layoutHeight = -1;
    private bool _dirty = true;
    private float _blockHeight, _nominalHeight;
    private int _fitSize;
    private string _plain = "";

    public Label() { Color = new Color(0.196f, 0.196f, 0.196f, 1); }

    private void Invalidate()
    {
        _dirty = true;
        _prefWidth = -1;
    }

    public string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; Invalidate(); } } }
    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(1, value); Invalidate(); } } }
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; Invalidate(); } } }
    public bool WrapText { get => _wrap; set { if (_wrap != value) { _wrap = value; Invalidate(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Invalidate(); } } }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    private bool _bold;
    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; Invalidate(); } } }

    /// <summary>The text as shown (rich-text tags removed).</summary>
    public string PlainText { get { EnsureLayout(); return _plain; } }

    private float _prefWidth = -1;

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            if (_prefWidth >= 0) return _prefWidth;
            var spans = Spans(S.Spans);
            var m = Node.Runtime.TextMeasurer;
            float best = 0, cur = 0;
            foreach (var s in spans)
            {
                float size = s.Size ?? _fontSize;
                foreach (var ch in s.Text)
                {
                    if (ch == '\n') { best = MathF.Max(best, cur); cur = 0; continue; }
                    cur += m.MeasureChar(ch, size);
                }
            }
            // Kept until the text or style changes (the layout asks every frame).
            return _prefWidth = MathF.Max(best, cur);
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float PreferredHeight { get { EnsureLayout(); return _nominalHeight; } }

    /// <summary>
    /// A text that does not fit its box (more lines than its height holds, or a line wider than the box when
    /// not wrapping) is drawn smaller, down to <see cref="MinFontSize"/>, and what still does not fit ends with
    /// "…". Off for a label sized by a <see cref="ContentSizeFitter"/>; the preferred sizes are the unshrunk ones.
    /// </summary>
    public bool ShrinkToFit { get => _shrink; set { if (_shrink != value) { _shrink = value; Invalidate(); } } }
    private bool _shrink = true;
    public int MinFontSize { get => _minFont; set { if (_minFont != value) { _minFont = Math.Max(1, value); Invalidate(); } } }
    private int _minFont = 24;
    /// <summary>The size the text is drawn at after shrinking to fit (the font size when it fits).</summary>
    public int FittedFontSize { get { EnsureLayout(); return _fitSize; } }

    public int LineCount { get { EnsureLayout(); return _lines.Count; } }

    /// <summary>Height for a given width (layout groups that control sizes).</summary>
    public float PreferredHeightFor(float width)
    {
        if (MathF.Abs(width - Node.Size.X) < 0.01f) return PreferredHeight;
        var lines = S.Tmp;
        float h = Build(width, lines, out _);
        ReleaseLines(lines);
        return h;
    }

    /// <summary>The styled stretches of the text, into <paramref name="into"/>; a text without tags is one stretch of itself.</summary>
    private List<TextSpan> Spans(List<TextSpan> into)
    {
        into.Clear();
        if (_richText && _text.Contains('<')) into.AddRange(Engine.RichText.Parse(_text));
        else into.Add(new TextSpan(_text, null, null, false, false, null));
        return into;
    }

    private void EnsureLayout()
    {
        float w = Node.Size.X, h = Node.Size.Y;
        if (!_dirty && MathF.Abs(w - _layoutWidth) < 0.001f && MathF.Abs(h - _layoutHeight) < 0.001f) return;
        ReleaseLines(_lines);
        _blockHeight = _nominalHeight = Build(w, _lines, out _plain);
        _layoutWidth = w;
        _layoutHeight = h;
        _dirty = false;
        _fitSize = _fontSize;
        if (ShrinkToFit && w > 0 && h > 0 && !Fits(_lines, _blockHeight, w, h) && !SizedByFitter()) Shrink(w, h);
    }

    private bool Fits(List<Line> lines, float height, float w, float h)
    {
        if (lines.Count > 1 && height > h + 1) return false;
        if (!_wrap) foreach (var l in lines) if (l.Width > w + 0.5f) return false;
        return true;
    }

    private bool SizedByFitter()
    {
        var f = Node.GetComponent<ContentSizeFitter>();
        return f != null && f.Enabled;
    }

    /// <summary>Smaller and smaller, down to <see cref="MinFontSize"/>; what still does not fit ends with "…".</summary>
    private void Shrink(float w, float h)
    {
        int min = Math.Min(_fontSize, MinFontSize);
        var tmp = S.Tmp;
        ReleaseLines(tmp);
        for (int s = _fontSize - 2; min < _fontSize; s -= 2)
        {
            s = Math.Max(s, min);
            ReleaseLines(tmp);
            float th = Build(w, tmp, out _, s / (float)_fontSize);
            if (Fits(tmp, th, w, h)) { Adopt(tmp, th, s); return; }
            if (s == min) break;
        }
        ReleaseLines(tmp);
        float eh = Build(w, tmp, out _, min / (float)_fontSize, h);
        Adopt(tmp, eh, min);
    }

    /// <summary>Takes the lines of <paramref name="lines"/> as the layout (the list is left empty).</summary>
    private void Adopt(List<Line> lines, float height, int size)
    {
        ReleaseLines(_lines);
        _lines.AddRange(lines);
        lines.Clear();
        _blockHeight = height;
        _fitSize = size;
    }

    private float Build(float width, List<Line> lines, out string plain, float scale = 1f, float maxHeight = -1)
    {
        var m = Node.Runtime.TextMeasurer;
        var sc = S;
        var spans = Spans(sc.Spans);
        var spanOf = sc.SpanOf;
        spanOf.Clear();
        string chars;
        if (spans.Count == 1 && ReferenceEquals(spans[0].Text, _text) && !_text.Contains('\r'))
        {
            // A plain text is its own shown text: no copies.
            plain = chars = _text;
            for (int i = 0; i < chars.Length; i++) spanOf.Add(0);
        }
        else
        {
            var plainSb = sc.Plain.Clear();
            var text = sc.Text.Clear();
            for (int si = 0; si < spans.Count; si++)
            {
                plainSb.Append(spans[si].Text);
                foreach (var ch in spans[si].Text)
                {
                    if (ch == '\r') continue;
                    text.Append(ch);
                    spanOf.Add(si);
                }
            }
            plain = plainSb.ToString();
            chars = text.ToString();
        }
        int n = chars.Length;
        if (sc.Size.Length < n)
        {
            int cap = Math.Max(n, sc.Size.Length * 2);
            sc.Size = new float[cap];
            sc.Adv = new float[cap];
            sc.Opp = new byte[cap];
        }
        var size = sc.Size;
        var adv = sc.Adv;
        for (int i = 0; i < n; i++)
        {
            size[i] = (spans[spanOf[i]].Size ?? _fontSize) * scale;
            char ch = chars[i];
            adv[i] = ch == '\n' || char.IsLowSurrogate(ch) ? 0
                : char.IsHighSurrogate(ch) && i + 1 < n && char.IsLowSurrogate(chars[i + 1]) ? m.MeasureChar(char.ConvertToUtf32(ch, chars[i + 1]), size[i])
                : m.MeasureChar(ch, size[i]);
        }
        var opp = sc.Opp;
        LineBreaker.Opportunities(chars, opp.AsSpan(0, n));

        // Greedy filling at the break opportunities; a word wider than the box is cut where it overflows.
        bool wrap = _wrap && width > 0;
        var ranges = sc.Ranges;
        ranges.Clear();
        int lineStart = 0, lastOpp = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            char ch = chars[i];
            if (ch == '\n')
            {
                ranges.Add((lineStart, i, false));
                lineStart = i + 1; x = 0; lastOpp = -1;
                continue;
            }
            if (i > lineStart && opp[i] == LineBreaker.Allowed) lastOpp = i;
            if (wrap && x + adv[i] > width + 0.01f && i > lineStart && ch != ' ')
            {
                int cut = lastOpp > lineStart ? lastOpp : i;
                if (cut == i && LineBreaker.IsTrailing(ch) && i - 1 > lineStart) cut = i - 1; // even a forced cut keeps "，" off a line start
                if (cut == i && char.IsLowSurrogate(ch) && i - 1 > lineStart) cut = i - 1;
                ranges.Add((lineStart, cut, true));
                lineStart = cut;
                while (lineStart < i && chars[lineStart] == ' ') lineStart++;
                x = 0;
                lastOpp = -1;
                for (int k = lineStart; k < i; k++) { x += adv[k]; if (k > lineStart && opp[k] == LineBreaker.Allowed) lastOpp = k; }
                if (i > lineStart && opp[i] == LineBreaker.Allowed) lastOpp = i;
            }
            x += adv[i];
        }
        ranges.Add((lineStart, n, false));
        if (wrap) AvoidSingleLastCharacter(ranges, chars, opp, adv, width);

        float LineHeightOf((int S, int E, bool Soft) rg)
        {
            float maxFont = 0;
            for (int k = rg.S; k < rg.E; k++) maxFont = MathF.Max(maxFont, size[k]);
            if (maxFont == 0) maxFont = rg.E < n ? size[rg.E] : rg.S > 0 ? size[rg.S - 1] : _fontSize * scale;
            return maxFont;
        }

        // Out of room: keep the lines that fit, and end the last one with "…".
        int ellipsisLine = -1;
        if (maxHeight >= 0)
        {
            int keep = 0;
            float h = 0;
            foreach (var rg in ranges)
            {
                float lh = m.LineHeight(LineHeightOf(rg)) * _lineSpacing;
                if (keep > 0 && h + lh > maxHeight + 1) break;
                h += lh;
                keep++;
            }
            bool tooWide = false;
            for (int li = 0; li < keep; li++)
            {
                float w = 0;
                for (int k = ranges[li].S; k < ranges[li].E; k++) w += adv[k];
                if (w > width + 0.5f) tooWide = true;
            }
            if (keep < ranges.Count || tooWide)
            {
                ranges.RemoveRange(keep, ranges.Count - keep);
                ellipsisLine = keep - 1;
            }
        }

        for (int li = 0; li < ranges.Count; li++)
        {
            var (s0, e0, soft) = ranges[li];
            int e = e0;
            if (soft) while (e > s0 && chars[e - 1] == ' ') e--; // the space at a break hangs
            var line = RentLine();
            lines.Add(line);
            if (li == ellipsisLine)
            {
                int last = Math.Max(s0, e - 1);
                float dotSize = e > s0 ? size[last] : _fontSize * scale;
                float dots = m.MeasureChar('…', dotSize);
                float w = 0;
                for (int k = s0; k < e; k++) w += adv[k];
                while (e > s0 && (w + dots > width + 0.01f || chars[e - 1] == ' ' || char.IsHighSurrogate(chars[e - 1])))
                {
                    e--;
                    w -= adv[e];
                }
                AddChars(line, chars, spans, spanOf, size, adv, s0, e);
                var tailSpan = spans[spanOf[Math.Max(0, Math.Min(n - 1, e > s0 ? e - 1 : s0))]];
                AddRun(line, "…", dots, dotSize, tailSpan);
            }
            else AddChars(line, chars, spans, spanOf, size, adv, s0, e);
            line.MaxFont = MathF.Max(line.MaxFont, LineHeightOf(ranges[li]));
        }
        float total = 0;
        foreach (var l in lines)
        {
            l.Height = m.LineHeight(l.MaxFont) * _lineSpacing;
            total += l.Height;
        }
        return total;
    }

    private void AddChars(Line line, string chars, List<TextSpan> spans, List<int> spanOf, float[] size, float[] adv, int s, int e)
    {
        int k = s;
        while (k < e)
        {
            int si = spanOf[k];
            int j = k;
            float w = 0;
            while (j < e && spanOf[j] == si) { w += adv[j]; j++; }
            var run = RentRun();
            run.X = line.Width;
            run.FontSize = size[k];
            run.Color = spans[si].Color;
            run.Bold = spans[si].Bold || _bold;
            run.LinkId = spans[si].LinkId;
            // A run of the whole text is the text itself.
            run.Text = k == 0 && j == chars.Length ? chars : chars[k..j];
            run.Width = w;
            line.Runs.Add(run);
            line.Width += w;
            line.MaxFont = MathF.Max(line.MaxFont, size[k]);
            k = j;
        }
    }

    private void AddRun(Line line, string text, float width, float fontSize, TextSpan span)
    {
        var run = RentRun();
        run.X = line.Width;
        run.FontSize = fontSize;
        run.Color = span.Color;
        run.Bold = span.Bold || _bold;
        run.LinkId = span.LinkId;
        run.Text = text;
        run.Width = width;
        line.Runs.Add(run);
        line.Width += width;
        line.MaxFont = MathF.Max(line.MaxFont, fontSize);
    }

    /// <summary>
    /// A paragraph's last line holding one character alone (closing punctuation aside) takes one more from the
    /// line before, when a break is allowed there and that line keeps at least two characters.
    /// </summary>
    private static void AvoidSingleLastCharacter(List<(int S, int E, bool Soft)> ranges, string chars, byte[] opp, float[] adv, float width)
    {
        for (int li = 1; li < ranges.Count; li++)
        {
            var last = ranges[li];
            var prev = ranges[li - 1];
            if (last.Soft || !prev.Soft) continue; // not the last line of a wrapped paragraph
            int count = 0;
            for (int k = last.S; k < last.E; k++)
                if (chars[k] != ' ' && !char.IsLowSurrogate(chars[k]) && !LineBreaker.IsTrailing(chars[k])) count++;
            if (count != 1) continue;
            for (int cut = prev.E - 1; cut > prev.S + 1; cut--)
            {
                if (opp[cut] != LineBreaker.Allowed) continue;
                float w = 0;
                for (int k = cut; k < last.E; k++) w += adv[k];
                if (w > width + 0.01f) break;
                ranges[li - 1] = (prev.S, cut, true);
                ranges[li] = (cut, last.E, last.Soft);
                break;
            }
        }
    }

    private float AlignX(Line l, Rect r) => Alignment switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.X + (r.Width - l.Width) / 2,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.XMax - l.Width,
        _ => r.X,
    };

    private float TopY(Rect r) => Alignment switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => r.YMax - (r.Height - _blockHeight) / 2,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Y + _blockHeight,
        _ => r.YMax,
    };

    /// <summary>The id of the &lt;link&gt; under a screen point, or null.</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        EnsureLayout();
        var p = Node.ScreenToLocal(screenPoint);
        var r = Node.LocalRect;
        float y = TopY(r);
        foreach (var l in _lines)
        {
            float x0 = AlignX(l, r);
            if (p.Y <= y && p.Y >= y - l.Height)
            {
                foreach (var run in l.Runs)
                {
                    if (run.LinkId != null && p.X >= x0 + run.X && p.X <= x0 + run.X + run.Width) return run.LinkId;
                }
            }
            y -= l.Height;
        }
        return null;
    }

    /// <summary>The lines as laid out (text of each line without tags).</summary>
    public IReadOnlyList<string> GetLines()
    {
        EnsureLayout();
        return _lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))).ToArray();
    }

    internal override void Draw(IRenderer renderer, in Matrix3x2 world)
    {
        if (_text.Length == 0) return;
        EnsureLayout();
        var baseColor = DrawColor;
        if (baseColor.a <= 0) return;
        var r = Node.LocalRect;
        float y = TopY(r);
        float sx = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12);
        float rot = MathF.Atan2(world.M12, world.M11) / Node.Deg2Rad;
        for (int li = 0; li < _lines.Count; li++)
        {
            var l = _lines[li];
            float x0 = AlignX(l, r);
            for (int ri = 0; ri < l.Runs.Count; ri++)
            {
                var run = l.Runs[ri];
                var c = run.Color is { } rc ? new Color(rc.r, rc.g, rc.b, rc.a * baseColor.a) * new Color(_tint.r, _tint.g, _tint.b, 1) : baseColor;
                // Runs of a smaller size sit on the line's baseline region: align their tops within the line.
                float yTop = y - (l.Height - Node.Runtime.TextMeasurer.LineHeight(run.FontSize) * _lineSpacing) * 0.8f;
                var td = new TextDraw
                {
                    Text = run.Text,
                    Position = Vector2.Transform(new Vector2(x0 + run.X, yTop), world),
                    FontSize = run.FontSize * sx,
                    Rotation = rot,
                    Color = c,
                    Bold = run.Bold,
                };
                renderer.DrawText(in td);
            }
            y -= l.Height;
        }
    }

    protected internal override void OnCloned()
    {
        // The copied list holds the original's lines: let go of them without giving them back to the pool,
        // the original still draws them.
        _lines.Clear();
        _prefWidth = -1;
        _dirty = true;
        _layoutWidth = -1;
        _layoutHeight = -1;
    }
}
