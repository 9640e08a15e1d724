/*
 * Draws interface pieces under two coordinate conventions. Panel, Button, RoundIcon, Coin and
 * TouchMarker take a size in pixels and draw from the top left corner; glyphs such as Door, Camera
 * and Gear draw around the origin, so a caller has to move and scale the canvas first, as
 * RoundIcon does for its callback. Hand, HairBall, Brush and Glove shift the canvas themselves and
 * do not restore it, so drawing that follows needs a save around them. Layering comes from call
 * order: later shapes hide the outlines beneath them.
 */
using SkiaSharp;
using static Purrlo.Art.Drawing.Style;

namespace Purrlo.Art.Drawing;

/// <summary>Interface pieces: panels, buttons, icons, markers. Text is never baked in: labels come from the game.</summary>
internal static class Ui
{
    /// <summary>A rounded panel with a soft drop lip; nine-slice friendly (corners within `rad`).</summary>
    public static void Panel(SKCanvas c, float w, float h, SKColor fill, float rad = 28, float lip = 6, SKColor? rim = null)
    {
        // The face gives up lip pixels at the bottom, and the darker plate is the same rectangle
        // moved down by lip. With h = 100 and lip = 6 the face spans 3 to 91 and the plate 9 to
        // 97. The margin of 3 leaves room for the outer half of the outlines.
        var r = new SKRect(3, 3, w - 3, h - 3 - lip);
        RoundRect(c, new SKRect(r.Left, r.Top + lip, r.Right, r.Bottom + lip), rad, Darker(fill, 0.22f), 3);
        RoundRect(c, r, rad, fill, 3);
        using var hi = Stroke(WithAlpha(SKColors.White, 0x90), 3);
        // Inset lines get a smaller radius than the face, so their corners stay roughly parallel
        // to its own. A radius of 10 or less would leave nothing for the rim's rad - 10.
        c.DrawRoundRect(new SKRect(r.Left + 7, r.Top + 7, r.Right - 7, r.Bottom - 7), rad - 6, rad - 6, hi);
        if (rim is { } col) { using var s = Stroke(col, 4); c.DrawRoundRect(new SKRect(r.Left + 12, r.Top + 12, r.Right - 12, r.Bottom - 12), rad - 10, rad - 10, s); }
    }

    /// <summary>
    /// The radius follows the height up to a cap of 30: a height of 60 gives 25.2, while a height
    /// of 100 would give 42 and gets 30.
    /// </summary>
    public static void Button(SKCanvas c, float w, float h, SKColor fill) => Panel(c, w, h, fill, MathF.Min(h * 0.42f, 30), 7);

    /// <summary>A round icon button face with the icon drawn by `icon` in a 100-unit box.</summary>
    public static void RoundIcon(SKCanvas c, float size, SKColor fill, Action<SKCanvas> icon)
    {
        float r = size / 2 - 4;
        Ellipse(c, size / 2, size / 2 + 4, r, r, Darker(fill, 0.25f));
        Ellipse(c, size / 2, size / 2, r, r, fill);
        using (var hi = Fill(WithAlpha(SKColors.White, 0x50))) c.DrawOval(new SKRect(size * 0.22f, size * 0.12f, size * 0.62f, size * 0.36f), hi);
        // The save keeps the icon's scale, and any transform the callback adds, from leaking to
        // the caller. The callback must balance its own saves, or the restore below undoes the
        // wrong one.
        c.Save();
        c.Translate(size / 2, size / 2);
        // Dividing by 140 and not 100 leaves a border around the glyph: its 100 units take up
        // about 71% of the button.
        c.Scale(size / 140f);
        icon(c);
        c.Restore();
    }

    // ----- icon glyphs, drawn centred in a ±50 box -----

    public static void Coin(SKCanvas c, float size, bool enabled = true)
    {
        // Unlike the centred glyphs after it, this one has its origin at the top left, so it needs
        // no translation but does not fit RoundIcon's callback as it is.
        float r = size / 2 - 3;
        var gold = enabled ? Honey : new SKColor(0xC8, 0xC0, 0xB8);
        Ellipse(c, size / 2, size / 2 + 2, r, r, Darker(gold, 0.2f));
        Ellipse(c, size / 2, size / 2 - 1, r - 1, r - 1, enabled ? Butter : Grey);
        Paw(c, size / 2, size / 2, r * 0.62f, enabled ? gold : new SKColor(0xA8, 0xA0, 0x98));
    }

    public static void Door(SKCanvas c, bool open)
    {
        RoundRect(c, new SKRect(-30, -44, 30, 44), 8, Cream);
        if (open)
        {
            using var d = new SKPath();
            // The free edge runs from -32 to 40 while the hinge edge starts at -40, and this slant
            // makes the panel look swung open. It ends at x = 10, which leaves a gap at the right
            // for the paw.
            d.MoveTo(-26, -40); d.LineTo(10, -32); d.LineTo(10, 40); d.LineTo(-26, 40); d.Close();
            Shape(c, d, Wood);
            Circle(c, 2, 4, 4, Butter, 2);
            Paw(c, 22, 20, 9, WithAlpha(Pink, 0xE0));
        }
        else
        {
            RoundRect(c, new SKRect(-26, -40, 26, 40), 6, Wood);
            Circle(c, 16, 4, 4.5f, Butter, 2);
            Paw(c, -4, -14, 12, WithAlpha(SKColors.White, 0xA0));
        }
    }

    public static void Envelope(SKCanvas c)
    {
        RoundRect(c, new SKRect(-40, -28, 40, 28), 8, Paper);
        using var s = Stroke(Ink, 3);
        using var p = new SKPath();
        p.MoveTo(-36, -24); p.LineTo(0, 4); p.LineTo(36, -24);
        c.DrawPath(p, s);
        Heart(c, 0, 12, 9, PinkDeep, 2);
    }

    public static void Camera(SKCanvas c)
    {
        RoundRect(c, new SKRect(-42, -26, 42, 32), 10, Lilac);
        RoundRect(c, new SKRect(-20, -36, 4, -24), 4, Lilac);
        Circle(c, 2, 4, 19, Cream);
        Circle(c, 2, 4, 11, SkyDeep);
        Circle(c, -2, 0, 4, SKColors.White, 0);
        Circle(c, 30, -14, 4, PinkDeep, 0);
    }

    public static void ShopBag(SKCanvas c)
    {
        using var h = new SKPath();
        // The arc covers the upper half of its oval and ends at y = -26, exactly the bag's top
        // edge. The bag is drawn afterwards and so hides the lower part of the handle's round
        // ends.
        h.AddArc(new SKRect(-18, -44, 18, -8), 180, 180);
        Capsule(c, h, 5, Honey);
        using var bag = new SKPath();
        bag.MoveTo(-36, -26); bag.LineTo(36, -26); bag.LineTo(42, 40); bag.LineTo(-42, 40); bag.Close();
        RoundedShape(c, bag, 8, Coral);
        Paw(c, 0, 8, 14, WithAlpha(SKColors.White, 0xD0));
    }

    public static void Cross(SKCanvas c, SKColor col)
    {
        RoundRect(c, new SKRect(-12, -36, 12, 36), 6, col);
        RoundRect(c, new SKRect(-36, -12, 36, 12), 6, col);
        using var f = Fill(col);
        c.DrawRect(new SKRect(-10, -10, 10, 10), f);
    }

    public static void HospitalIcon(SKCanvas c)
    {
        RoundRect(c, new SKRect(-40, -36, 40, 40), 10, Cream);
        using var p = new SKPath();
        p.MoveTo(-46, -30); p.LineTo(0, -52); p.LineTo(46, -30); p.Close();
        Shape(c, p, Coral);
        // The translation follows the scale, so it is scaled too: 10 becomes 5.5 icon units. The
        // arms of the cross shrink from 36 to about 20 and fit on the wall.
        c.Save(); c.Scale(0.55f); c.Translate(0, 10); Cross(c, PinkDeep); c.Restore();
    }

    public static void CatFaceIcon(SKCanvas c, Coat coat)
    {
        // As the scale is applied first, the shift of 10 amounts to 8 units downwards.
        c.Save(); c.Scale(0.8f); c.Translate(0, 10);
        CatRig.Head(c, coat, new Pose { Eyes = Eyes.Open, Mouth = Mouth.Smile }, 0, 0);
        c.Restore();
    }

    public static void Calendar(SKCanvas c, bool done)
    {
        RoundRect(c, new SKRect(-40, -34, 40, 40), 10, Paper);
        // The coloured strip has the page's left, top and right edges and is drawn over it, so the
        // upper corners coincide.
        RoundRect(c, new SKRect(-40, -34, 40, -12), 10, Coral);
        Line(c, -20, -44, -20, -26, Ink, 5); Line(c, 20, -44, 20, -26, Ink, 5);
        if (done)
        {
            using var s = Stroke(MintDeep, 9);
            using var p = new SKPath();
            p.MoveTo(-20, 10); p.LineTo(-4, 26); p.LineTo(24, -4);
            c.DrawPath(p, s);
        }
        else Paw(c, 0, 12, 16, WithAlpha(PinkDeep, 0xC0));
    }

    public static void Check(SKCanvas c, SKColor col, float w = 10)
    {
        using var s = Stroke(col, w);
        using var p = new SKPath();
        p.MoveTo(-24, 2); p.LineTo(-6, 20); p.LineTo(26, -16);
        c.DrawPath(p, s);
    }

    public static void Gear(SKCanvas c)
    {
        using var p = new SKPath();
        for (int i = 0; i < 16; i++)
        {
            // Sixteen points 22.5 degrees apart alternate between radius 40 and 30, which makes
            // eight teeth; RoundedShape then softens them. The count must stay even, or two equal
            // radii would meet where the path closes.
            float a = i * MathF.PI / 8, r = i % 2 == 0 ? 40 : 30;
            if (i == 0) p.MoveTo(MathF.Cos(a) * r, MathF.Sin(a) * r); else p.LineTo(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        p.Close();
        RoundedShape(c, p, 6, Grey);
        Circle(c, 0, 0, 12, Cream);
    }

    public static void Note(SKCanvas c, bool on)
    {
        Line(c, -8, -34, -8, 22, Ink, 6);
        Line(c, 22, -40, 22, 14, Ink, 6);
        using var beam = Stroke(Ink, 10); c.DrawLine(-8, -34, 22, -40, beam);
        // The heads come after the stems so that they cover the stems' lower ends.
        Ellipse(c, -18, 24, 13, 10, on ? Lilac : Grey);
        Ellipse(c, 12, 16, 13, 10, on ? Lilac : Grey);
        if (!on) Line(c, -40, -40, 40, 40, PinkDeep, 8);
    }

    public static void Speaker(SKCanvas c, bool on)
    {
        using var p = new SKPath();
        p.MoveTo(-34, -12); p.LineTo(-16, -12); p.LineTo(6, -32); p.LineTo(6, 32); p.LineTo(-16, 12); p.LineTo(-34, 12); p.Close();
        Shape(c, p, on ? Sky : Grey);
        if (on)
        {
            using var s = Stroke(Ink, 5);
            // The sweep runs from -50 to 50 degrees, centred on the right-hand side, so the waves
            // open away from the cone. They reach x = 30 and x = 44.
            c.DrawArc(new SKRect(0, -20, 30, 20), -50, 100, false, s);
            c.DrawArc(new SKRect(0, -34, 44, 34), -50, 100, false, s);
        }
        else Line(c, -40, -40, 40, 40, PinkDeep, 8);
    }

    public static void Hand(SKCanvas c, float w, float h)
    {
        // a friendly pointing hand (index finger up-left), with a cuff
        c.Translate(w * 0.5f, h * 0.52f);
        c.Scale(w / 150f);
        c.RotateDegrees(-20);
        var skin = new SKColor(0xFF, 0xE2, 0xC8);
        using var finger = new SKPath();
        finger.AddRoundRect(new SKRect(-14, -70, 14, 0), 14, 14);
        Shape(c, finger, skin);
        // The palm begins at y = -16, above the finger's end at 0, and is drawn later, so it hides
        // the finger's lower outline and the two read as one hand.
        using var palm = new SKPath();
        palm.AddRoundRect(new SKRect(-34, -16, 38, 46), 22, 22);
        Shape(c, palm, skin);
        // The folded fingers are stacked 16 units apart, the same as their height, so they touch:
        // -10 to 6, 6 to 22 and 22 to 38.
        for (int i = 0; i < 3; i++) RoundRect(c, new SKRect(14 + i * 0, -10 + i * 16, 46, 6 + i * 16), 8, skin, 3);
        RoundRect(c, new SKRect(-30, 44, 34, 66), 8, Coral);
        Ellipse(c, -2, -58, 7, 5, WithAlpha(Pink, 0xC0), 0);
    }

    /// <summary>A ring around the finger with a clear middle, so the caption under the finger stays readable.</summary>
    public static void TouchMarker(SKCanvas c, float size)
    {
        float r = size / 2 - 4;
        // The glow is a band from 0.7r to r. For size 108, r is 50: the glow covers 35 to 50 and
        // the ring, 5 wide at radius 37.5, covers 35 to 40. Everything within 35 stays clear.
        using var glow = Stroke(WithAlpha(Pink, 0x50), r * 0.3f);
        c.DrawCircle(size / 2, size / 2, r * 0.85f, glow);
        using var ring = Stroke(WithAlpha(PinkDeep, 0xD0), 5);
        c.DrawCircle(size / 2, size / 2, r * 0.75f, ring);
    }

    public static void HairBall(SKCanvas c, float size, SKColor col)
    {
        float r = size / 2 - 4;
        c.Translate(size / 2, size / 2);
        using var p = new SKPath();
        for (int i = 0; i < 28; i++)
        {
            // Twenty-eight points alternate between r and 0.86r, giving fourteen shallow tufts
            // around the edge.
            float a = i * MathF.PI * 2 / 28, rr = r * (i % 2 == 0 ? 1f : 0.86f);
            if (i == 0) p.MoveTo(MathF.Cos(a) * rr, MathF.Sin(a) * rr); else p.LineTo(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
        }
        p.Close();
        Shape(c, p, col, 2.5f);
        using var s = Stroke(Darker(col, 0.2f), 2);
        // Each strand sits 3 units lower and starts 20 degrees further round than the last, so the
        // arcs fan out instead of overlapping.
        for (int i = 0; i < 5; i++) c.DrawArc(new SKRect(-r * 0.6f, -r * 0.6f + i * 3, r * 0.6f, r * 0.6f + i * 3), 200 + i * 20, 80, false, s);
    }

    public static void Brush(SKCanvas c, float w, float h)
    {
        c.Translate(w / 2, h / 2);
        c.Scale(w / 160f);
        c.RotateDegrees(-30);
        RoundRect(c, new SKRect(-12, 10, 12, 74), 10, Wood);
        // The head overlaps the handle from y = 10 to 16 and is drawn after it, which hides the
        // handle's upper end.
        RoundRect(c, new SKRect(-44, -40, 44, 16), 18, Lilac);
        using var s = Stroke(Ink, 3);
        for (int i = -3; i <= 3; i++) c.DrawLine(i * 11, -40, i * 11, -56, s);
        Paw(c, 0, -12, 14, WithAlpha(SKColors.White, 0xC0));
    }

    public static void Glove(SKCanvas c, float w, float h)
    {
        c.Translate(w / 2, h / 2);
        c.Scale(w / 160f);
        var col = Mint;
        using var p = new SKPath();
        p.AddRoundRect(new SKRect(-40, -30, 40, 50), 30, 30);
        Shape(c, p, col);
        // The fingers are 18 wide at a spacing of 20, so they stand 2 units apart. They reach down
        // to -10, inside the palm that starts at -30.
        for (int i = 0; i < 4; i++) RoundRect(c, new SKRect(-40 + i * 20, -62, -22 + i * 20, -10), 9, col);
        RoundRect(c, new SKRect(30, -10, 58, 18), 12, col);
        RoundRect(c, new SKRect(-36, 40, 36, 62), 8, MintDeep);
        // A new generator with the same argument is made on every call, not shared. Each dot draws
        // two numbers, x first and then y, so changing the ranges, count or order rearranges the
        // dots.
        var rng = new Audio.Rng(8);
        for (int i = 0; i < 14; i++) Circle(c, rng.Range(-30, 30), rng.Range(-20, 36), 3.2f, Pink, 0);
    }
}
