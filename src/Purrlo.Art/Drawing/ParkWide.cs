/*
 * Paints one landscape three pages wide, from back to front because later shapes cover earlier
 * ones. Draw lays sky, clouds, hills and grass across the full strip, has Meadow, Pond and Garden
 * fill one page each, then adds a path and scattered flowers that cross the page borders. Pond and
 * Garden use x coordinates that start at zero, so Draw moves the canvas before each and restores
 * it afterwards. Many x positions are fixed pixels while most heights are fractions of h, so a new
 * page width shifts the scenery against the path.
 */
using SkiaSharp;
using static Purrlo.Art.Drawing.Style;

namespace Purrlo.Art.Drawing;

/// <summary>The park as a wide strip of three screens: the meadow with the bench, the pond, the flower garden.
/// The sky and the grass line run through so the pages join without a seam.</summary>
internal static class ParkWide
{
    /// <summary>
    /// Sets only the strip's width. Draw places the second and third page by hand, so another count
    /// also needs matching page methods, translations and path points.
    /// </summary>
    public const int Pages = 3;

    public static void Draw(SKCanvas c, float pageW, float h)
    {
        float w = pageW * Pages;
        float horizon = h * 0.46f;
        // The gradient runs to 0.5h, past the horizon at 0.46h, so the grass drawn later overlaps
        // it and leaves no gap.
        Gradient(c, new SKRect(0, 0, w, h * 0.5f), Sky, new SKColor(0xE4, 0xF5, 0xFF));
        Circle(c, 900, 150, 60, Butter, 0);
        for (int i = 0; i < 8; i++) Cloud(c, 200 + i * 410, 200 + (i % 3) * 60, 0.9f + (i % 2) * 0.4f);
        // far hills behind the trees
        using (var hill = Fill(new SKColor(0xCB, 0xEB, 0xBE)))
            for (int i = 0; i < 6; i++) c.DrawOval(new SKRect(i * 600 - 200, horizon - 120, i * 600 + 500, horizon + 160), hill);
        // Must follow the hills: it cuts them off at the horizon, so only their upper 120 pixels
        // show.
        using (var grass = Fill(new SKColor(0xB9, 0xE6, 0xA8))) c.DrawRect(new SKRect(0, horizon, w, h), grass);
        using (var grass2 = Fill(new SKColor(0xA4, 0xDA, 0x94))) c.DrawOval(new SKRect(-200, h * 0.62f, w + 200, h * 1.25f), grass2);

        // The first page is the meadow the park has always opened on.
        Meadow(c, pageW, h);
        // Nothing clips a page, so shapes may spill over its border. The pond's left tree has a
        // crown circle at 90 - 77 = 13 with radius 66, which reaches 53 pixels into the meadow.
        c.Save(); c.Translate(pageW, 0); Pond(c, pageW, h); c.Restore();
        c.Save(); c.Translate(pageW * 2, 0); Garden(c, pageW, h); c.Restore();

        // A path winds from page to page.
        using (var path = new SKPath())
        {
            // Starts at the right end of the meadow path's foot, in the same colour, so the two
            // merge. The first two curves run right along the upper edge, the last two return
            // along the lower one, and Close follows the bottom of the canvas.
            path.MoveTo(pageW * 0.75f, h);
            path.CubicTo(pageW * 1.1f, h * 0.86f, pageW * 1.6f, h * 0.98f, pageW * 2.0f, h * 0.9f);
            path.CubicTo(pageW * 2.4f, h * 0.84f, pageW * 2.6f, h * 0.96f, w, h * 0.92f);
            path.LineTo(w, h * 0.98f);
            path.CubicTo(pageW * 2.6f, h * 1.02f, pageW * 2.4f, h * 0.9f, pageW * 2.0f, h * 0.96f);
            path.CubicTo(pageW * 1.6f, h * 1.04f, pageW * 1.1f, h * 0.93f, pageW * 1.0f, h);
            path.Close();
            Shape(c, path, new SKColor(0xF4, 0xE1, 0xC1), 0);
        }
        var rng = new Audio.Rng(57);
        for (int i = 0; i < 90; i++)
        {
            // Both numbers are drawn before the pond test, so a skipped flower still uses up its
            // two and a change to the excluded area leaves the others in place. Skipped flowers
            // are not replaced.
            float x = rng.Range(20, w - 20), y = rng.Range(h * 0.52f, h - 20);
            // keep the pond clear of flowers
            if (x > pageW * 1.15f && x < pageW * 1.85f && y > h * 0.55f && y < h * 0.78f) continue;
            Flower(c, x, y, 1.1f, i % 3 == 0 ? Pink : i % 3 == 1 ? Butter : Lilac);
        }
    }

    private static void Meadow(SKCanvas c, float w, float h)
    {
        Tree(c, 140, h * 0.52f, 1.4f, MintDeep);
        Tree(c, 960, h * 0.5f, 1.2f, Mint);
        using (var path = new SKPath())
        {
            // The path widens from 0.1w at the horizon to 0.3w at the bottom, which gives it
            // depth.
            path.MoveTo(w * 0.42f, h * 0.46f);
            path.CubicTo(w * 0.2f, h * 0.6f, w * 0.8f, h * 0.75f, w * 0.45f, h);
            path.LineTo(w * 0.75f, h);
            path.CubicTo(w * 1.0f, h * 0.75f, w * 0.4f, h * 0.6f, w * 0.52f, h * 0.46f);
            path.Close();
            Shape(c, path, new SKColor(0xF4, 0xE1, 0xC1), 0);
        }
        Bench(c, 640, 980);
    }

    private static void Pond(SKCanvas c, float w, float h)
    {
        Tree(c, 90, h * 0.5f, 1.1f, Mint);
        Tree(c, 1000, h * 0.53f, 1.35f, MintDeep);
        var water = new SKRect(170, h * 0.56f, w - 150, h * 0.77f);
        Ellipse(c, water.MidX, water.MidY, water.Width / 2 + 24, water.Height / 2 + 20, new SKColor(0xE9, 0xD9, 0xB8), 0);
        Ellipse(c, water.MidX, water.MidY, water.Width / 2, water.Height / 2, SkyDeep, 3);
        using (var ripple = new SKPaint { Color = WithAlpha(SKColors.White, 0x90), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round })
        {
            // Sweeps from 200 to 340 degrees, which with y down is the top of the oval, so the
            // ripple is a shallow hump.
            c.DrawArc(new SKRect(330, h * 0.62f, 520, h * 0.66f), 200, 140, false, ripple);
            c.DrawArc(new SKRect(600, h * 0.69f, 820, h * 0.73f), 200, 140, false, ripple);
        }
        // lily pads with a pink bloom
        foreach (var (x, y) in new[] { (420f, 0.7f), (720f, 0.61f), (560f, 0.74f) })
        {
            Ellipse(c, x, h * y, 46, 22, MintDeep, 2);
            Circle(c, x + 10, h * y - 10, 12, Pink, 2);
        }
        // a small duck
        Ellipse(c, 640, h * 0.655f, 44, 26, SKColors.White, 3);
        Circle(c, 672, h * 0.635f, 20, SKColors.White, 3);
        Ellipse(c, 696, h * 0.64f, 12, 6, Honey, 2);
        Circle(c, 676, h * 0.628f, 3.5f, Ink, 0);
        // reeds at the edge
        for (int i = 0; i < 7; i++) Line(c, 200 + i * 14, h * 0.74f, 190 + i * 18, h * 0.66f - (i % 3) * 18, MintDeep, 7);
    }

    private static void Garden(SKCanvas c, float w, float h)
    {
        Tree(c, 980, h * 0.5f, 1.25f, MintDeep);
        // a white picket fence along the back
        for (int i = 0; i < 16; i++)
        {
            float x = 30 + i * 60;
            using var p = new SKPath();
            p.MoveTo(x, h * 0.55f); p.LineTo(x, h * 0.49f); p.LineTo(x + 18, h * 0.475f); p.LineTo(x + 36, h * 0.49f); p.LineTo(x + 36, h * 0.55f); p.Close();
            Shape(c, p, SKColors.White, 3);
        }
        RoundRect(c, new SKRect(20, h * 0.5f, w - 20, h * 0.515f), 6, SKColors.White, 3);
        // a gazebo
        RoundRect(c, new SKRect(300, h * 0.5f, 330, h * 0.64f), 8, SKColors.White, 3);
        RoundRect(c, new SKRect(690, h * 0.5f, 720, h * 0.64f), 8, SKColors.White, 3);
        // Drawn after the posts to hide their tops, as the floor below hides their feet.
        using (var roof = new SKPath())
        {
            roof.MoveTo(250, h * 0.51f); roof.LineTo(510, h * 0.41f); roof.LineTo(770, h * 0.51f); roof.Close();
            Shape(c, roof, Coral, 4);
        }
        RoundRect(c, new SKRect(270, h * 0.63f, 750, h * 0.655f), 8, Wood, 3);
        // flower beds
        foreach (var (x, y, col) in new[] { (180f, 0.8f, Pink), (540f, 0.86f, Butter), (880f, 0.78f, Lilac) })
        {
            Ellipse(c, x, h * y, 150, 50, new SKColor(0xC8, 0x9A, 0x72), 3);
            // Seven flowers run from 110 left of the bed's middle to 106 right of it, inside its
            // half-width of 150.
            for (int i = 0; i < 7; i++) Flower(c, x - 110 + i * 36, h * y + 10 - (i % 2) * 16, 1.4f, col);
        }
        Bench(c, 380, h * 0.69f);
    }

    /// <summary>
    /// Here y is the top of the backrest, not the ground. The legs end at y + 150, so the meadow's
    /// bench at 980 stands at 1130.
    /// </summary>
    private static void Bench(SKCanvas c, float x, float y)
    {
        RoundRect(c, new SKRect(x, y + 60, x + 340, y + 90), 8, Wood);
        RoundRect(c, new SKRect(x, y, x + 340, y + 26), 8, Wood);
        RoundRect(c, new SKRect(x + 20, y + 86, x + 42, y + 150), 6, WoodDark);
        RoundRect(c, new SKRect(x + 298, y + 86, x + 320, y + 150), 6, WoodDark);
    }

    private static void Cloud(SKCanvas c, float x, float y, float s)
    {
        using var f = Fill(SKColors.White);
        c.DrawOval(new SKRect(x - 60 * s, y - 20 * s, x + 60 * s, y + 24 * s), f);
        c.DrawCircle(x - 24 * s, y - 18 * s, 30 * s, f);
        c.DrawCircle(x + 20 * s, y - 26 * s, 38 * s, f);
    }

    /// <summary>
    /// Here y is the foot of the trunk. The crown's top lies 290 * s above it, 406 pixels at s =
    /// 1.4, and is drawn after the trunk to cover its upper end.
    /// </summary>
    private static void Tree(SKCanvas c, float x, float y, float s, SKColor leaf)
    {
        RoundRect(c, new SKRect(x - 18 * s, y - 140 * s, x + 18 * s, y), 10 * s, WoodDark);
        Circle(c, x, y - 200 * s, 90 * s, leaf);
        Circle(c, x - 70 * s, y - 150 * s, 60 * s, leaf);
        Circle(c, x + 70 * s, y - 150 * s, 64 * s, leaf);
        using var hi = Fill(WithAlpha(SKColors.White, 0x40));
        c.DrawCircle(x - 30 * s, y - 240 * s, 26 * s, hi);
    }

    private static void Flower(SKCanvas c, float x, float y, float s, SKColor petal)
    {
        Line(c, x, y, x, y - 30 * s, MintDeep, 4 * s);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.PI * 2 / 5;
            // Petals sit 72 degrees apart. A radius of 7 * s at a distance of 9 * s makes
            // neighbours overlap, and the centre drawn last covers their inner ends.
            Circle(c, x + MathF.Cos(a) * 9 * s, y - 34 * s + MathF.Sin(a) * 9 * s, 7 * s, petal, 1.5f);
        }
        Circle(c, x, y - 34 * s, 5 * s, Butter, 1.5f);
    }
}
