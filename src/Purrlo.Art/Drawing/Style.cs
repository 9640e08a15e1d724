/*
 * Holds the shared colours and the basic drawing helpers, so that the pictures get the same
 * outline and paint settings. Ellipse, Circle, RoundRect and Heart build a path and pass it to
 * Shape, which fills first and strokes second; Star goes through RoundedShape, which does the same
 * with softened corners. An outline argument below zero means the shared Outline width, and zero
 * means no outline. The helpers draw in the canvas's current units and leave its matrix and clip
 * alone.
 */
using SkiaSharp;

namespace Purrlo.Art.Drawing;

/// <summary>The house palette and the soft-outline drawing helpers every picture uses.</summary>
internal static class Style
{
    public static readonly SKColor Ink = new(0x6B, 0x4A, 0x3F);        // soft brown outline
    public static readonly SKColor InkLight = new(0x9C, 0x7A, 0x6B);
    public static readonly SKColor Cream = new(0xFF, 0xF6, 0xE9);
    public static readonly SKColor Paper = new(0xFF, 0xFB, 0xF4);
    public static readonly SKColor Peach = new(0xFF, 0xC9, 0xA8);
    public static readonly SKColor Coral = new(0xFF, 0x9E, 0x8A);
    public static readonly SKColor Pink = new(0xFF, 0xB7, 0xC5);
    public static readonly SKColor PinkDeep = new(0xF2, 0x83, 0x9D);
    public static readonly SKColor Butter = new(0xFF, 0xE0, 0x8A);
    public static readonly SKColor Honey = new(0xF9, 0xB9, 0x4E);
    public static readonly SKColor Mint = new(0xA8, 0xE0, 0xC8);
    public static readonly SKColor MintDeep = new(0x6F, 0xC2, 0xA2);
    public static readonly SKColor Sky = new(0xA9, 0xD8, 0xF2);
    public static readonly SKColor SkyDeep = new(0x78, 0xB8, 0xE3);
    public static readonly SKColor Lilac = new(0xCB, 0xB6, 0xEB);
    public static readonly SKColor Wood = new(0xE0, 0xB0, 0x84);
    public static readonly SKColor WoodDark = new(0xC0, 0x8A, 0x5E);
    public static readonly SKColor Grey = new(0xC9, 0xC3, 0xC0);
    /// <summary>
    /// Same red, green and blue as Ink, with a low alpha so the floor shows through.
    /// </summary>
    public static readonly SKColor Shadow = new(0x6B, 0x4A, 0x3F, 0x30);

    /// <summary>
    /// Used wherever a helper's outline argument is negative. It is a writable static, so changing
    /// it alters later drawings across the whole program until it is set back.
    /// </summary>
    public static float Outline = 3f;

    /// <summary>
    /// The caller owns the returned paint and must dispose it, as with Stroke; the helpers here do
    /// so with using.
    /// </summary>
    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>Fills a path and gives it the soft outline.</summary>
    public static void Shape(SKCanvas c, SKPath p, SKColor fill, float outline = -1, SKColor? ink = null)
    {
        // The fill goes first because the stroke is centred on the path: half its width lies
        // inside the shape and would be painted over otherwise. The path stays the caller's to
        // dispose.
        using var f = Fill(fill);
        c.DrawPath(p, f);
        float w = outline < 0 ? Outline : outline;
        if (w > 0) { using var s = Stroke(ink ?? Ink, w); c.DrawPath(p, s); }
    }

    /// <summary>Like <see cref="Shape"/>, with the corners of the path rounded off to the given radius.</summary>
    public static void RoundedShape(SKCanvas c, SKPath p, float corner, SKColor fill, float outline = -1)
    {
        using var eff = SKPathEffect.CreateCorner(corner);
        using var f = Fill(fill);
        // Fill and stroke share one corner effect. With it on just one of them, the colour would
        // stick out past the outline at the corners or fall short of it.
        f.PathEffect = eff;
        c.DrawPath(p, f);
        float w = outline < 0 ? Outline : outline;
        if (w > 0) { using var s = Stroke(Ink, w); s.PathEffect = eff; c.DrawPath(p, s); }
    }

    public static void Ellipse(SKCanvas c, float cx, float cy, float rx, float ry, SKColor fill, float outline = -1, SKColor? ink = null)
    {
        using var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        Shape(c, p, fill, outline, ink);
    }

    public static void Circle(SKCanvas c, float cx, float cy, float r, SKColor fill, float outline = -1) => Ellipse(c, cx, cy, r, r, fill, outline);

    public static void RoundRect(SKCanvas c, SKRect r, float rad, SKColor fill, float outline = -1, SKColor? ink = null)
    {
        using var p = new SKPath();
        p.AddRoundRect(r, rad, rad);
        Shape(c, p, fill, outline, ink);
    }

    /// <summary>A thick rounded stroke with an outline (limbs, tails, handles).</summary>
    public static void Capsule(SKCanvas c, SKPath p, float width, SKColor fill, float outline = -1)
    {
        // A stroke has no separate border, so a wider ink stroke is laid beneath the coloured one.
        // With width 5 and outline 3 the ink is 11 wide, which leaves 3 showing on each side; with
        // outline 0 the ink is covered.
        float w = outline < 0 ? Outline : outline;
        using (var s = Stroke(Ink, width + 2 * w)) c.DrawPath(p, s);
        using (var s = Stroke(fill, width)) c.DrawPath(p, s);
    }

    public static void Line(SKCanvas c, float x0, float y0, float x1, float y1, SKColor col, float w)
    {
        using var s = Stroke(col, w);
        c.DrawLine(x0, y0, x1, y1, s);
    }

    /// <summary>Soft ground shadow under things standing on the floor.</summary>
    public static void GroundShadow(SKCanvas c, float cx, float cy, float rx, float ry)
    {
        using var f = Fill(Shadow);
        c.DrawOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), f);
    }

    /// <summary>A five-lobed paw print (used on buttons, coins and decorations).</summary>
    public static void Paw(SKCanvas c, float cx, float cy, float r, SKColor col)
    {
        using var f = Fill(col);
        c.DrawOval(new SKRect(cx - r * 0.62f, cy - r * 0.1f, cx + r * 0.62f, cy + r * 0.72f), f);
        for (int i = 0; i < 4; i++)
        {
            // The toes stand at -150, -110, -70 and -30 degrees. Y grows downwards, so negative
            // angles lie above the centre. For r = 10 the first toe is centred about 6.8 to the
            // left and 3.6 up. The toes do not touch the pad, so a translucent colour shows no
            // darker overlap there.
            float a = (-150f + i * 40f) * MathF.PI / 180f;
            float tx = cx + MathF.Cos(a) * r * 0.78f, ty = cy + MathF.Sin(a) * r * 0.72f;
            c.DrawOval(new SKRect(tx - r * 0.22f, ty - r * 0.27f, tx + r * 0.22f, ty + r * 0.27f), f);
        }
    }

    /// <summary>A heart centred at (cx, cy) with the given half width.</summary>
    public static SKPath HeartPath(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy + r * 0.9f);
        p.CubicTo(cx - r * 1.5f, cy - r * 0.1f, cx - r * 0.8f, cy - r * 1.25f, cx, cy - r * 0.45f);
        p.CubicTo(cx + r * 0.8f, cy - r * 1.25f, cx + r * 1.5f, cy - r * 0.1f, cx, cy + r * 0.9f);
        p.Close();
        return p;
    }

    public static void Heart(SKCanvas c, float cx, float cy, float r, SKColor fill, float outline = -1)
    {
        using var p = HeartPath(cx, cy, r);
        Shape(c, p, fill, outline);
        // The highlight is drawn after the shape so that it lies on top of the fill, in the upper
        // left lobe.
        using var hi = Fill(new SKColor(0xFF, 0xFF, 0xFF, 0x90));
        c.DrawOval(new SKRect(cx - r * 0.72f, cy - r * 0.62f, cx - r * 0.38f, cy - r * 0.32f), hi);
    }

    public static void Star(SKCanvas c, float cx, float cy, float r, SKColor fill, float outline = -1)
    {
        using var p = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart alternate between the full and half radius, which gives
            // five tips. Starting at -90 degrees puts the first tip straight up, at (cx, cy - r).
            float a = (-90f + i * 36f) * MathF.PI / 180f, rr = i % 2 == 0 ? r : r * 0.5f;
            float x = cx + MathF.Cos(a) * rr, y = cy + MathF.Sin(a) * rr;
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        RoundedShape(c, p, r * 0.15f, fill, outline);
    }

    /// <summary>
    /// Blends each channel linearly, alpha included: t = 0 gives a, t = 1 gives b. The cast drops
    /// the fraction and does not clamp, so t must stay within 0 to 1. Going from 255 to 107 at t =
    /// 0.18 gives 228.36, stored as 228.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// The target takes its alpha from the input, so Mix leaves the transparency as it was; Lighter
    /// does the same with white.
    /// </summary>
    public static SKColor Darker(SKColor a, float t = 0.18f) => Mix(a, new SKColor(0x6B, 0x4A, 0x3F, a.Alpha), t);
    public static SKColor Lighter(SKColor a, float t = 0.35f) => Mix(a, new SKColor(0xFF, 0xFF, 0xFF, a.Alpha), t);

    public static SKColor WithAlpha(SKColor a, byte alpha) => a.WithAlpha(alpha);

    /// <summary>A vertical gradient fill of a rectangle.</summary>
    public static void Gradient(SKCanvas c, SKRect r, SKColor top, SKColor bottom)
    {
        // Both end points share the left x, so the colour changes with y alone.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), [top, bottom], SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawRect(r, p);
    }

    /// <summary>A CJK-capable typeface if one is installed; the default one otherwise. Only used on review sheets and a few labels.</summary>
    public static SKTypeface Typeface => _tf ??= SKFontManager.Default.MatchCharacter('猫') ?? SKTypeface.Default;
    static SKTypeface? _tf;
}
