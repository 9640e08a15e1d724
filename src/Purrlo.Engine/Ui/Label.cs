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

    private string _text = "";
    private int _fontSize = 14;
    private bool _richText = true;
    private bool _wrap = true;
    private float _lineSpacing = 1;

    // cached layout
    private readonly List<Line> _lines = new();
    private float _layoutWidth = -1;
    private bool _dirty = true;
    private float _blockHeight;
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
            var spans = Spans();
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
    public float PreferredHeight { get { EnsureLayout(); return _blockHeight; } }

    public int LineCount { get { EnsureLayout(); return _lines.Count; } }

    /// <summary>Height for a given width (layout groups that control sizes).</summary>
    public float PreferredHeightFor(float width)
    {
        if (MathF.Abs(width - Node.Size.X) < 0.01f) return PreferredHeight;
        var lines = new List<Line>();
        return Build(width, lines, out _);
    }

    private List<TextSpan> Spans() =>
        _richText ? Engine.RichText.Parse(_text) : [new TextSpan(_text, null, null, false, false, null)];

    private void EnsureLayout()
    {
        float w = Node.Size.X;
        if (!_dirty && MathF.Abs(w - _layoutWidth) < 0.001f) return;
        _lines.Clear();
        _blockHeight = Build(w, _lines, out _plain);
        _layoutWidth = w;
        _dirty = false;
    }

    private float Build(float width, List<Line> lines, out string plain)
    {
        var m = Node.Runtime.TextMeasurer;
        var spans = Spans();
        var plainSb = new System.Text.StringBuilder();
        bool wrap = _wrap && width > 0;
        var line = new Line();
        lines.Add(line);
        var runSb = new System.Text.StringBuilder();
        Run? run = null;

        void EndRun()
        {
            if (run == null) return;
            run.Text = runSb.ToString();
            if (run.Text.Length > 0) line.Runs.Add(run);
            runSb.Clear();
            run = null;
        }

        void NewLine(float fontSize)
        {
            EndRun();
            if (line.MaxFont == 0) line.MaxFont = fontSize;
            line = new Line();
            lines.Add(line);
        }

        foreach (var s in spans)
        {
            plainSb.Append(s.Text);
            float size = s.Size ?? _fontSize;
            for (int i = 0; i < s.Text.Length; i++)
            {
                char ch = s.Text[i];
                if (ch == '\r') continue;
                if (ch == '\n') { NewLine(size); continue; }
                float adv = m.MeasureChar(ch, size);
                if (wrap && line.Width + adv > width + 0.01f && (line.Width > 0 || runSb.Length > 0))
                {
                    // Break at the last space of the line for Latin words, else before this character.
                    if (!TryBreakAtSpace(line, ref run, runSb, lines, m, ref line))
                        NewLine(size);
                    if (ch == ' ') continue;
                }
                if (run == null)
                {
                    run = new Run { X = line.Width, FontSize = size, Color = s.Color, Bold = s.Bold || _bold, LinkId = s.LinkId };
                }
                runSb.Append(ch);
                run.Width += adv;
                line.Width += adv;
                line.MaxFont = MathF.Max(line.MaxFont, size);
            }
            EndRun();
        }
        EndRun();
        float total = 0;
        foreach (var l in lines)
        {
            if (l.MaxFont == 0) l.MaxFont = _fontSize;
            l.Height = m.LineHeight(l.MaxFont) * _lineSpacing;
            total += l.Height;
        }
        plain = plainSb.ToString();
        return total;
    }

    private static bool TryBreakAtSpace(Line line, ref Run? run, System.Text.StringBuilder runSb, List<Line> lines, ITextMeasurer m, ref Line current)
    {
        // Only within the run being built: find the last space and move the word after it to a new line.
        if (run == null) return false;
        var soFar = runSb.ToString();
        int sp = soFar.LastIndexOf(' ');
        if (sp < 0) return false;
        if (sp == soFar.Length - 1)
        {
            // The line ends at a space: drop it and break before the new word.
            float spW = m.MeasureChar(' ', run.FontSize);
            runSb.Length = sp;
            run.Width -= spW;
            line.Width -= spW;
            return false;
        }
        var word = soFar[(sp + 1)..];
        float wordW = 0;
        foreach (var c in word) wordW += m.MeasureChar(c, run.FontSize);
        if (wordW >= line.Width) return false;
        runSb.Length = sp;
        run.Width -= wordW + m.MeasureChar(' ', run.FontSize);
        line.Width -= wordW + m.MeasureChar(' ', run.FontSize);
        run.Text = runSb.ToString();
        if (run.Text.Length > 0) line.Runs.Add(run);
        var next = new Line();
        lines.Add(next);
        var moved = new Run { X = 0, FontSize = run.FontSize, Color = run.Color, Bold = run.Bold, LinkId = run.LinkId, Width = wordW };
        runSb.Clear();
        runSb.Append(word);
        next.Width = wordW;
        next.MaxFont = run.FontSize;
        run = moved;
        current = next;
        return true;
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
        _prefWidth = -1;
        _dirty = true;
        _layoutWidth = -1;
    }
}
