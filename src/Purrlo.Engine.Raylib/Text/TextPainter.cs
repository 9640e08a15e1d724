using System.Numerics;

namespace Purrlo.Engine.Raylib.Text;

/// <summary>
/// Draws laid-out text. Glyphs come from the atlas of the size the text has on screen; when the text is not
/// rotated, glyph corners are snapped to whole window pixels so that strokes stay sharp.
/// </summary>
public sealed class TextPainter(GlyphCache cache)
{
    public GlyphCache Cache { get; } = cache;

    /// <summary>
    /// Draws <paramref name="layout"/> whose box (x right, y down, logical units) maps to window pixels by
    /// <paramref name="boxToWindow"/>. <paramref name="alpha"/> multiplies every run's own alpha.
    /// </summary>
    public void Draw(TextLayout layout, in Matrix3x2 boxToWindow, float alpha = 1f)
    {
        var face = Cache.Face;
        // Window pixels per logical unit along the text's x axis (uniform scale assumed for the size).
        float sx = new Vector2(boxToWindow.M11, boxToWindow.M12).Length();
        float sy = new Vector2(boxToWindow.M21, boxToWindow.M22).Length();
        float scale = MathF.Max(1e-4f, MathF.Sqrt(sx * sy));
        float screenEm = layout.FontSize * scale;
        if (screenEm < 1f) return;
        int bucket = Cache.BucketFor(screenEm);
        Cache.Prefetch(bucket, CommonCharset.All); // once per size: the rest of the common set follows in the background
        float k = layout.FontSize / Cache.EmPixels(bucket); // logical units per bucket pixel
        float ascent = face.AscenderEm * layout.FontSize;
        bool axisAligned = MathF.Abs(boxToWindow.M12) < 1e-4f && MathF.Abs(boxToWindow.M21) < 1e-4f;
        int pageSize = Cache.Pages.PageSize;

        // An index loop: foreach over the interface would box its enumerator for every label, every frame.
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var slot = Cache.Get(bucket, g.Codepoint);
            if (slot.IsEmpty) continue;
            byte a = (byte)Math.Clamp((int)MathF.Round((g.Rgba & 0xFF) * alpha), 0, 255);
            if (a == 0) continue;
            byte r = (byte)(g.Rgba >> 24), gg = (byte)(g.Rgba >> 16), b = (byte)(g.Rgba >> 8);
            float x = g.X + slot.OffsetX * k;
            float y = g.Baseline - ascent + slot.OffsetY * k;
            float w = slot.Width * k, h = slot.Height * k;
            var tex = Cache.Page(slot.Page);
            float u0 = slot.X / (float)pageSize, v0 = slot.Y / (float)pageSize;
            float u1 = (slot.X + slot.Width) / (float)pageSize, v1 = (slot.Y + slot.Height) / (float)pageSize;
            if (axisAligned)
            {
                var tl = Vector2.Transform(new Vector2(x, y), boxToWindow);
                var br = Vector2.Transform(new Vector2(x + w, y + h), boxToWindow);
                // Snap the top-left to a whole pixel and keep the glyph's own pixel size when it is drawn 1:1.
                float px = MathF.Round(MathF.Min(tl.X, br.X)), py = MathF.Round(MathF.Min(tl.Y, br.Y));
                float pw = MathF.Abs(br.X - tl.X), ph = MathF.Abs(br.Y - tl.Y);
                if (MathF.Abs(pw - slot.Width) < 0.75f) pw = slot.Width;
                if (MathF.Abs(ph - slot.Height) < 0.75f) ph = slot.Height;
                Quads.Draw(tex.Id, new Vector2(px, py), new Vector2(px, py + ph), new Vector2(px + pw, py + ph), new Vector2(px + pw, py),
                    u0, v0, u1, v1, r, gg, b, a);
            }
            else
            {
                Quads.Draw(tex.Id, boxToWindow, x, y, w, h, u0, v0, u1, v1, r, gg, b, a);
            }
        }
    }
}
