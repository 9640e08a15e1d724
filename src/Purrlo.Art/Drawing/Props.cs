/*
 * Draws single props onto a canvas the caller supplies, building each from layered shapes in which
 * later ones cover earlier ones. The class keeps no changing state: a pose comes in through
 * arguments such as tilt, swing or stream, and scattered details come from a generator seeded anew
 * in each call. Several props take a front flag and need two calls, first false and then true, so
 * that something can be drawn between the halves. Methods that move or rotate the canvas restore
 * it before they return, and streams are drawn after that so they fall in the caller's upright
 * coordinates.
 */
using SkiaSharp;
using static Purrlo.Art.Drawing.Style;

namespace Purrlo.Art.Drawing;

/// <summary>Objects the cat plays with or uses, drawn in cat units around a given ground point (y down).</summary>
internal static class Props
{
    public static readonly SKColor Water = new(0x9F, 0xD8, 0xF5);
    /// <summary>
    /// Bowl compares its content with this exact colour to choose pellets over a smooth surface, so
    /// pass this field and not a similar brown.
    /// </summary>
    public static readonly SKColor Kibble = new(0xC9, 0x86, 0x4E);
    public static readonly SKColor Litter = new(0xEE, 0xE3, 0xCF);
    public static readonly SKColor Tofu = new(0xD9, 0xEC, 0xC8);

    /// <summary>A round pet bowl; fill 0..1 of food or water.</summary>
    /// <param name="inside">the colour of the bowl's inside, when it is not the body's own shade (an empty bowl
    /// shows a pale inside with its floor, so that it does not read as holding water)</param>
    public static void Bowl(SKCanvas c, float x, float y, float w, SKColor body, SKColor? content, float fill = 1f, float ripple = -1, SKColor? inside = null)
    {
        GroundShadow(c, x, y, w * 0.55f, 6);
        // All sizes follow from w. The feeding scene's bowl has w = 125 and y = 62, so h is 45 and
        // the far rim tops out at 62 - 45 - 12.5 = 4.5, just inside its 70 pixel high sprite.
        float h = w * 0.36f;
        using var back = new SKPath();
        back.AddOval(new SKRect(x - w / 2, y - h - w * 0.1f, x + w / 2, y - h + w * 0.1f));
        Shape(c, back, inside ?? Darker(body, 0.12f));
        // The floor is drawn only for an explicit inside colour; without one the opening keeps a
        // darker shade of the body.
        if (inside is { } pale)
            Ellipse(c, x, y - h + w * 0.05f, w * 0.3f, w * 0.045f, Darker(pale, 0.08f), 0); // the floor, seen past the far rim
        // For pellets, fill sets both their number and the height of the heap. For other contents
        // it only decides whether the surface is drawn, not how high it stands.
        if (content is { } col && fill > 0)
        {
            float cy = y - h + w * 0.02f, rx = w * 0.43f, ry = w * 0.075f;
            if (col == Kibble)
            {
                // The seed is constant and each pellet takes two numbers in a fixed order, so
                // pellets keep their x from frame to frame. A fill of 0.5 draws the first 7 of the
                // 14.
                var rng = new Audio.Rng(77);
                for (int i = 0; i < (int)(14 * fill); i++)
                    Ellipse(c, x + rng.Range(-rx * 0.8f, rx * 0.8f), cy - rng.Range(0, 7) * fill, 6, 4.5f, i % 3 == 0 ? Lighter(Kibble, 0.2f) : Kibble, 1.6f);
            }
            else
            {
                Ellipse(c, x, cy, rx, ry, col, 0);
                // The ring grows and fades as ripple goes from 0 to 1: at 0.5 its alpha is 100 and
                // its half-width a quarter of rx. A negative value, the default, draws none. Keep
                // it at 1 or below, since the alpha is cast to a byte.
                if (ripple >= 0)
                    using (var s = Stroke(WithAlpha(SKColors.White, (byte)(200 * (1 - ripple))), 2f))
                        c.DrawOval(new SKRect(x + w * 0.18f - rx * ripple * 0.5f, cy - ry * ripple * 0.5f, x + w * 0.18f + rx * ripple * 0.5f, cy + ry * ripple * 0.5f), s);
            }
        }
        using var front = new SKPath();
        front.MoveTo(x - w / 2, y - h);
        front.CubicTo(x - w / 2, y - h + w * 0.18f, x - w * 0.38f, y, x, y);
        front.CubicTo(x + w * 0.38f, y, x + w / 2, y - h + w * 0.18f, x + w / 2, y - h);
        // Runs from the right end of the rim through its lowest point to the left end, on the same
        // oval as the back. The wall therefore begins at the near rim and leaves the opening and
        // its content in view; change both ovals together.
        front.ArcTo(new SKRect(x - w / 2, y - h - w * 0.1f, x + w / 2, y - h + w * 0.1f), 0, 180, false);
        front.Close();
        Shape(c, front, body);
        Paw(c, x, y - h * 0.5f, w * 0.1f, WithAlpha(SKColors.White, 0xA0));
    }

    /// <summary>A litter box seen from the front; when front is false only the back half is drawn.</summary>
    public static void LitterBox(SKCanvas c, float x, float y, float w, SKColor body, SKColor litter, bool front, float dirty = 0)
    {
        float h = w * 0.32f;
        // The back pass owns the shadow, the litter and the clumps. The front pass adds only the
        // near wall, which hides the lower part of the litter, so it must come second.
        if (!front)
        {
            GroundShadow(c, x, y, w * 0.56f, 7);
            RoundRect(c, new SKRect(x - w / 2, y - h - 14, x + w / 2, y - 6), 10, Darker(body, 0.15f));
            Ellipse(c, x, y - h + 2, w * 0.44f, 9, litter, 0);
            // Three clumps appear for any value above zero; the amount makes no difference.
            if (dirty > 0) for (int i = 0; i < 3; i++) Ellipse(c, x - 20 + i * 22, y - h + 1, 6, 3.5f, new SKColor(0xB8, 0x9A, 0x7A), 1.2f);
            return;
        }
        using var p = new SKPath();
        p.MoveTo(x - w / 2, y - h);
        p.LineTo(x + w / 2, y - h);
        p.LineTo(x + w / 2 - 8, y);
        p.LineTo(x - w / 2 + 8, y);
        p.Close();
        RoundedShape(c, p, 10, body);
        Line(c, x - w / 2 + 14, y - h + 12, x + w / 2 - 14, y - h + 12, Lighter(body, 0.4f), 4);
        Paw(c, x, y - h * 0.42f, w * 0.08f, WithAlpha(SKColors.White, 0xA0));
    }

    /// <summary>
    /// The mouse faces right with its feet at (x, y). Lengths and line widths all grow with s, so
    /// at s = 1.2 the tail tip lies about 65 pixels to the left.
    /// </summary>
    public static void ToyMouse(SKCanvas c, float x, float y, float s, float wiggle)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(s);
        GroundShadow(c, 0, 0, 20, 4);
        using (var tail = new SKPath())
        {
            tail.MoveTo(-18, -8);
            // The root stays fixed while wiggle moves the first control point and the tip one way
            // and the second control point the other, which bends the tail into an S.
            tail.CubicTo(-34, -6 + wiggle * 8, -42, -18 - wiggle * 6, -54, -10 + wiggle * 10);
            using var st = Stroke(Ink, 3);
            c.DrawPath(tail, st);
        }
        using var body = new SKPath();
        body.MoveTo(-20, 0);
        body.CubicTo(-22, -22, 10, -26, 22, -4);
        body.LineTo(22, 0);
        body.Close();
        Shape(c, body, new SKColor(0xB9, 0xB4, 0xC9));
        Ellipse(c, 4, -18, 8, 8, new SKColor(0xB9, 0xB4, 0xC9));
        Ellipse(c, 4, -18, 4.5f, 4.5f, Pink, 0);
        Circle(c, 14, -9, 2.2f, Ink, 0);
        Circle(c, 23, -3, 2.6f, PinkDeep, 0);
        c.Restore();
    }

    /// <summary>
    /// Here y is the ground, so the ball's centre sits at y - r; spin is in degrees.
    /// </summary>
    public static void Yarn(SKCanvas c, float x, float y, float r, float spin, SKColor col)
    {
        GroundShadow(c, x, y, r * 0.9f, 4);
        c.Save();
        c.Translate(x, y - r);
        // a trailing strand
        using (var strand = new SKPath())
        {
            // The strand comes before the rotation, so it stays on the floor while the ball turns,
            // and before the ball, which covers its near end.
            strand.MoveTo(-r * 0.6f, r * 0.8f);
            strand.CubicTo(-r * 1.6f, r * 1.1f, -r * 2.0f, r * 0.7f, -r * 2.8f, r * 1.0f);
            using var st = Stroke(Darker(col, 0.1f), 3.2f);
            c.DrawPath(strand, st);
        }
        c.RotateDegrees(spin);
        Circle(c, 0, 0, r, col);
        using var s = Stroke(Darker(col, 0.22f), 2.4f);
        for (int i = -2; i <= 2; i++)
        {
            using var arc = new SKPath();
            // Each arc is the right-hand side of an oval, shifted by 0.32r per step. Its furthest
            // point lies at 0.4r for i = 0 and at -0.24r for i = -2.
            arc.AddArc(new SKRect(-r * 1.6f + i * r * 0.32f, -r * 0.95f, r * 0.4f + i * r * 0.32f, r * 0.95f), -70, 140);
            c.DrawPath(arc, s);
        }
        using var s2 = Stroke(WithAlpha(SKColors.White, 0x90), 2.4f);
        using var hi = new SKPath();
        hi.AddArc(new SKRect(-r * 0.7f, -r * 0.7f, r * 0.7f, r * 0.7f), 200, 50);
        c.DrawPath(hi, s2);
        c.Restore();
    }

    /// <summary>A leaning cardboard scratching board.</summary>
    public static void ScratchBoard(SKCanvas c, float x, float y, float h, float shake)
    {
        c.Save();
        c.Translate(x, y);
        // Turns about the foot, so the top leans to the right by 8 degrees plus shake.
        c.RotateDegrees(8 + shake);
        RoundRect(c, new SKRect(-22, -h, 22, 0), 8, new SKColor(0xE8, 0xC3, 0x8E));
        using var s = Stroke(new SKColor(0xC9, 0x9C, 0x66), 2.2f);
        for (float yy = -h + 12; yy < -6; yy += 9) c.DrawLine(-16, yy, 16, yy, s);
        Ellipse(c, 0, -h * 0.55f, 9, 9, Pink, 2);
        c.Restore();
        // Drawn after the restore, so the base stays level while the board shakes, and on top, so
        // it covers the pivot.
        RoundRect(c, new SKRect(x - 40, y - 12, x + 40, y + 2), 6, WoodDark);
    }

    /// <summary>Top platform of the climbing frame with a dangling pompom.</summary>
    public static void TreeTop(SKCanvas c, float x, float y, float w, float swing, bool pompomOnly = false)
    {
        // The string hangs from a fixed point near the right end of the platform. Swing is in
        // radians: 0 hangs straight down by 58, and pi / 6 puts the pompom 17 to the right and
        // about 50 down.
        float ax = x + w * 0.42f, ay = y + 6;
        var end = new SKPoint(ax + MathF.Sin(swing) * 34, ay + MathF.Cos(swing) * 58);
        // With pompomOnly the string and ball are drawn alone, at the same place as in a full call
        // with equal arguments, so they can be laid over something drawn in between.
        if (!pompomOnly)
        {
            RoundRect(c, new SKRect(x - 14, y, x + 14, y + 60), 4, new SKColor(0xEE, 0xDF, 0xC5));
            using (var rope = Stroke(new SKColor(0xD8, 0xC2, 0x9A), 2)) for (float yy = y + 6; yy < y + 60; yy += 7) c.DrawLine(x - 12, yy, x + 12, yy + 3, rope);
            RoundRect(c, new SKRect(x - w / 2, y - 4, x + w / 2, y + 12), 8, Lilac);
        }
        Line(c, ax, ay, end.X, end.Y, Ink, 2.2f);
        Circle(c, end.X, end.Y, 11, PinkDeep);
        Circle(c, end.X - 3, end.Y - 3, 3.5f, WithAlpha(SKColors.White, 0xA0), 0);
    }

    /// <summary>
    /// Keep w above 28, because the highlight's half-width is w / 2 - 14.
    /// </summary>
    public static void Cushion(SKCanvas c, float x, float y, float w, SKColor col)
    {
        GroundShadow(c, x, y + 2, w * 0.55f, 7);
        Ellipse(c, x, y - 10, w / 2, 16, col);
        Ellipse(c, x, y - 14, w / 2 - 14, 8, Lighter(col, 0.3f), 0);
    }

    public static void Paper(SKCanvas c, float x, float y, float w, float tear, int seed)
    {
        using var p = new SKPath();
        p.MoveTo(x - w / 2, y);
        p.LineTo(x - w / 2 + 8, y - 14);
        // The top right corner moves left as tear grows, by 14 pixels at 1, while the bottom right
        // corner stays put. The zigzag between them is there even at 0.
        p.LineTo(x + w / 2 - 10 - tear * 14, y - 12);
        // jagged torn edge
        for (int i = 0; i < 4; i++) p.LineTo(x + w / 2 - tear * 12 - (i % 2) * 6, y - 10 + i * 3);
        p.LineTo(x + w / 2, y);
        p.Close();
        // The class name is needed here: inside this class plain Paper means this method, not the
        // colour.
        Shape(c, p, Style.Paper);
        Line(c, x - w / 2 + 14, y - 6, x + w / 4, y - 6, Sky, 1.5f);
        var rng = new Audio.Rng((uint)(seed + 1));
        // Rounds down, so the first scrap appears at a tear of one sixth, 0.5 gives three and 1
        // gives six. Each scrap takes three numbers in a fixed order, so further tearing adds
        // scraps without moving those already there.
        int bits = (int)(tear * 6);
        for (int i = 0; i < bits; i++)
        {
            float bx = x + w / 2 + rng.Range(-10, 40), by = y - 20 - rng.Range(0, 50);
            c.Save();
            c.Translate(bx, by);
            c.RotateDegrees(rng.Range(0, 360));
            RoundRect(c, new SKRect(-6, -4, 6, 4), 1.5f, Style.Paper, 1.6f);
            c.Restore();
        }
    }

    public static void Blanket(SKCanvas c, float x, float y, float w, float squish)
    {
        using var p = new SKPath();
        p.MoveTo(x - w / 2, y);
        // Squish lowers the middle of the top edge by up to 3 pixels and raises the right-hand
        // bulge, while both ends and the bottom stay fixed.
        p.CubicTo(x - w / 2, y - 18, x - w / 4, y - 20 + squish * 4, x, y - 18 + squish * 3);
        p.CubicTo(x + w / 4, y - 20 - squish * 2, x + w / 2, y - 18, x + w / 2, y);
        p.Close();
        Shape(c, p, Pink);
        using var s = Stroke(WithAlpha(SKColors.White, 0x90), 2.5f);
        for (int i = -2; i <= 2; i++) c.DrawCircle(x + i * w / 6, y - 8, 2.2f, s);
    }

    /// <summary>A big pastel cooking pot with a lid lifted and tilted by `lift` and `tilt`.</summary>
    public static void Pot(SKCanvas c, float x, float y, float w, bool front, float lift = 0, float tilt = 0)
    {
        float h = w * 0.62f, top = y - h;
        var body = new SKColor(0xF9, 0xB4, 0xB0);
        // The back pass draws the shadow and the dark mouth, the front pass the body and handles.
        // Call them in that order, with the contents between.
        if (!front)
        {
            GroundShadow(c, x, y, w * 0.56f, 7);
            Ellipse(c, x, top, w / 2, 12, new SKColor(0x7D, 0x5A, 0x55));
            return;
        }
        using var p = new SKPath();
        p.MoveTo(x - w / 2, top);
        p.LineTo(x - w / 2 + 4, y - 12);
        p.QuadTo(x - w / 2 + 6, y, x - w / 2 + 20, y);
        p.LineTo(x + w / 2 - 20, y);
        p.QuadTo(x + w / 2 - 6, y, x + w / 2 - 4, y - 12);
        p.LineTo(x + w / 2, top);
        // This half oval has the same centre and radii as the mouth in the back pass, so the near
        // rim meets it exactly.
        p.ArcTo(new SKRect(x - w / 2, top - 12, x + w / 2, top + 12), 0, 180, false);
        p.Close();
        Shape(c, p, body);
        RoundRect(c, new SKRect(x - w / 2 - 16, top + 12, x - w / 2 + 2, top + 22), 5, Darker(body, 0.2f));
        RoundRect(c, new SKRect(x + w / 2 - 2, top + 12, x + w / 2 + 16, top + 22), 5, Darker(body, 0.2f));
        Ellipse(c, x, top + h * 0.5f, w * 0.12f, w * 0.08f, WithAlpha(SKColors.White, 0x80), 0);
    }

    /// <summary>
    /// Here y is the lid's lower edge and tilt turns it, in degrees, about the middle of that edge.
    /// The dome reaches 4 pixels past w / 2 on each side, so a lid given the pot's w overhangs its
    /// mouth.
    /// </summary>
    public static void PotLid(SKCanvas c, float x, float y, float w, float tilt)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(tilt);
        using var lid = new SKPath();
        lid.AddArc(new SKRect(-w / 2 - 4, -18, w / 2 + 4, 18), 180, 180);
        lid.Close();
        Shape(c, lid, new SKColor(0xFF, 0xD3, 0xCE));
        RoundRect(c, new SKRect(-10, -27, 10, -17), 5, Darker(Pink, 0.2f));
        c.Restore();
    }

    /// <summary>The cupboard front: frame and opening; the door opens by `open` 0..1 (drawn separately).</summary>
    public static void CupboardBack(SKCanvas c, float x, float y, float w, float h)
    {
        RoundRect(c, new SKRect(x - w / 2 - 10, y - h - 10, x + w / 2 + 10, y + 4), 8, Wood);
        RoundRect(c, new SKRect(x - w / 2, y - h, x + w / 2, y - 6), 4, new SKColor(0x6A, 0x52, 0x4A));
    }

    /// <summary>
    /// Takes the same x, y, w and h as CupboardBack, so that a closed door fills the opening
    /// exactly. Open runs from 0 to 1, and at 1 a strip of 8 percent of the width remains.
    /// </summary>
    public static void CupboardDoor(SKCanvas c, float x, float y, float w, float h, float open)
    {
        // hinged on the left; opening narrows the door and shows its edge
        float dw = w * MathF.Max(0.08f, 1 - open);
        RoundRect(c, new SKRect(x - w / 2, y - h, x - w / 2 + dw, y - 6), 4, WoodDark);
        // A door this narrow has no room for the panel and knob. With w = 100 they vanish once
        // open reaches 0.8.
        if (dw > 20)
        {
            RoundRect(c, new SKRect(x - w / 2 + dw * 0.12f, y - h + 14, x - w / 2 + dw * 0.88f, y - 20), 4, Darker(WoodDark, 0.1f), 2);
            Circle(c, x - w / 2 + dw - 12, y - h / 2, 5, Butter, 2);
        }
    }

    /// <summary>A curtain panel hanging from the top of the frame; bulge moves the folds.</summary>
    public static void Curtain(SKCanvas c, float x, float top, float w, float h, float bulge, float liftCorner)
    {
        var col = new SKColor(0xB8, 0xE0, 0xD2);
        using var p = new SKPath();
        p.MoveTo(x - w / 2, top);
        p.LineTo(x + w / 2, top);
        p.CubicTo(x + w / 2 + bulge * 10, top + h * 0.4f, x + w / 2 - bulge * 16, top + h * 0.8f, x + w / 2 - liftCorner * 30, top + h - liftCorner * 40);
        // The hem runs from right to left in five scallops. The lift fades along it: with
        // liftCorner at 1 the corner rises 40 pixels, the following points 24, 18, 12 and 6, and
        // the left end not at all.
        for (int i = 4; i >= 0; i--)
            p.QuadTo(x - w / 2 + (i + 0.5f) * w / 5, top + h + 10 + (i % 2) * 4 - liftCorner * (i * 8), x - w / 2 + i * w / 5, top + h - liftCorner * (i * 6));
        p.Close();
        Shape(c, p, col);
        using var s = Stroke(Darker(col, 0.12f), 3f);
        for (int i = 1; i < 5; i++)
        {
            float fx = x - w / 2 + i * w / 5;
            // The folds fan out around the third one, which stays upright. At a bulge of 1 the
            // last fold shifts 4 pixels at the top and 12 at the bottom.
            c.DrawLine(fx + bulge * (i - 2) * 2, top + 10, fx + bulge * (i - 2) * 6, top + h - 20, s);
        }
        RoundRect(c, new SKRect(x - w / 2 - 14, top - 10, x + w / 2 + 14, top + 2), 5, WoodDark);
    }

    /// <summary>A glass balcony door pane.</summary>
    public static void GlassDoor(SKCanvas c, float x, float y, float w, float h, float smudge)
    {
        RoundRect(c, new SKRect(x - w / 2 - 10, y - h - 10, x + w / 2 + 10, y + 4), 6, Cream);
        using var glass = Fill(new SKColor(0xCF, 0xEC, 0xFA));
        var r = new SKRect(x - w / 2, y - h, x + w / 2, y - 4);
        c.DrawRect(r, glass);
        using var hi = Stroke(WithAlpha(SKColors.White, 0xC0), 6f);
        c.DrawLine(r.Left + 20, r.Top + 40, r.Left + 60, r.Top + 10, hi);
        c.DrawLine(r.Left + 20, r.Top + 80, r.Left + 90, r.Top + 18, hi);
        // The outline follows the glass and its streaks, so neither covers it.
        using var s = Stroke(Ink, Outline);
        c.DrawRect(r, s);
        RoundRect(c, new SKRect(x + w / 2 - 18, y - h * 0.55f, x + w / 2 - 8, y - h * 0.4f), 3, Grey, 2);
        if (smudge > 0) Paw(c, x + 10, y - h * 0.62f, 10, WithAlpha(InkLight, (byte)(0x50 * smudge)));
    }

    /// <summary>
    /// Unlike in the other two-pass props, the shadow belongs to the front pass. The back pass
    /// draws only the leaves, whose roots lie 4 pixels below the rim so that the front pass hides
    /// them.
    /// </summary>
    public static void FlowerPot(SKCanvas c, float x, float y, float w, float shake, bool front)
    {
        float h = w * 0.8f;
        if (!front)
        {
            // leaves behind
            for (int i = 0; i < 5; i++)
            {
                // Neighbouring leaves shake in opposite directions: a shake of 1 turns -70, -35,
                // 0, 35 and 70 into -64, -41, 6, 29 and 76 degrees.
                float a = -70 + i * 35 + shake * (i % 2 == 0 ? 1 : -1) * 6;
                c.Save();
                c.Translate(x, y - h + 4);
                c.RotateDegrees(a);
                using var leaf = new SKPath();
                leaf.MoveTo(0, 0);
                leaf.QuadTo(16, -40, 0, -78);
                leaf.QuadTo(-16, -40, 0, 0);
                Shape(c, leaf, i % 2 == 0 ? MintDeep : Mint);
                c.Restore();
            }
            return;
        }
        GroundShadow(c, x, y, w * 0.55f, 6);
        using var p = new SKPath();
        p.MoveTo(x - w / 2, y - h);
        p.LineTo(x + w / 2, y - h);
        p.LineTo(x + w / 2 - 12, y);
        p.LineTo(x - w / 2 + 12, y);
        p.Close();
        var terra = new SKColor(0xF0, 0xA0, 0x78);
        RoundedShape(c, p, 8, terra);
        RoundRect(c, new SKRect(x - w / 2 - 6, y - h - 6, x + w / 2 + 6, y - h + 12), 6, Lighter(terra, 0.15f));
    }

    /// <summary>A little jug pouring a stream; tilt 0..1.</summary>
    public static void Jug(SKCanvas c, float x, float y, float tilt, float stream)
    {
        c.Save();
        c.Translate(x, y);
        // Here (x, y) is the middle of the jug, not the ground. The negative angle tips it to the
        // left, towards the spout, by 70 degrees at a tilt of 1.
        c.RotateDegrees(-tilt * 70);
        RoundRect(c, new SKRect(-22, -30, 22, 30), 12, Sky);
        RoundRect(c, new SKRect(-22, -6, 22, 30), 10, SkyDeep, 0);
        // The darker lower half was drawn without an outline over the body's edge, so the outline
        // is drawn again on top.
        using var s = Stroke(Ink, Outline);
        c.DrawRoundRect(new SKRect(-22, -30, 22, 30), 12, 12, s);
        using var handle = new SKPath();
        handle.AddArc(new SKRect(14, -18, 40, 16), -90, 180);
        Capsule(c, handle, 5, Sky);
        using var spout = new SKPath();
        spout.MoveTo(-22, -26); spout.LineTo(-36, -34); spout.LineTo(-20, -16);
        Shape(c, spout, Sky);
        c.Restore();
        if (stream > 0)
        {
            // The stream starts at an offset that moves only 4 pixels with tilt, and stream sets
            // its drop: 40 pixels at 0.5.
            var sp = new SKPoint(x - 30, y - 20 + tilt * 4);
            using var st = Stroke(WithAlpha(Water, 0xE0), 7);
            c.DrawLine(sp.X - 8, sp.Y + 8, sp.X - 14, sp.Y + 8 + stream * 80, st);
        }
    }

    public static void Scoop(SKCanvas c, float x, float y, float tilt, SKColor content, float stream)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(-tilt * 60);
        using var cup = new SKPath();
        cup.MoveTo(-30, -12); cup.LineTo(10, -12); cup.LineTo(6, 14); cup.QuadTo(-12, 20, -26, 14); cup.Close();
        Shape(c, cup, Butter);
        RoundRect(c, new SKRect(8, -6, 56, 4), 4, Honey);
        // The heap disappears at half tilt, as if the contents had slid out.
        if (tilt < 0.5f) Ellipse(c, -10, -12, 18, 5, content, 1.5f);
        c.Restore();
        if (stream > 0)
        {
            var rng = new Audio.Rng(3);
            for (int i = 0; i < 9; i++)
            {
                // Here stream is a phase, not an amount. Each grain falls 70 pixels and wraps to
                // the top, so at 0.25 the last grain stands at 0.139 of the drop. The constant
                // seed keeps each grain in its own column.
                float t = ((i / 9f) + stream) % 1f;
                Ellipse(c, x - 32 + rng.Range(-6, 6), y + t * 70, 4.5f, 3.5f, content, 1.2f);
            }
        }
    }

    public static void Can(SKCanvas c, float x, float y, float lidOpen, float spoon)
    {
        GroundShadow(c, x, y, 30, 5);
        RoundRect(c, new SKRect(x - 28, y - 40, x + 28, y), 8, new SKColor(0xE7, 0xE7, 0xF2));
        RoundRect(c, new SKRect(x - 28, y - 32, x + 28, y - 10), 2, PinkDeep, 0);
        Style.Paw(c, x, y - 21, 8, SKColors.White);
        // The label band covers the can's side edges, so the outline is drawn again over it.
        using var s = Stroke(Ink, Outline);
        c.DrawRoundRect(new SKRect(x - 28, y - 40, x + 28, y), 8, 8, s);
        Ellipse(c, x, y - 40, 28, 7, new SKColor(0xE0, 0x9A, 0x7C));
        if (lidOpen > 0)
        {
            c.Save();
            c.Translate(x + 26, y - 40);
            c.RotateDegrees(-lidOpen * 110);
            Ellipse(c, -26, 0, 28, 7, Grey);
            c.Restore();
        }
        if (spoon > 0)
        {
            // The spoon moves left from x - 20 to x - 70 along an arc that is highest halfway: at
            // 0.5 its bowl is at x - 45, y - 80.
            float sx = x - 20 - spoon * 50, sy = y - 60 + MathF.Sin(spoon * MathF.PI) * -20;
            Line(c, sx + 30, sy - 30, sx, sy, Grey, 6);
            Ellipse(c, sx, sy, 12, 7, Grey);
            Ellipse(c, sx, sy - 3, 8, 4, new SKColor(0xE0, 0x9A, 0x7C), 1.5f);
        }
    }

    public static void Box(SKCanvas c, float x, float y, float w, bool front)
    {
        var card = new SKColor(0xE8, 0xC3, 0x8E);
        float h = w * 0.5f;
        // The back pass leaves a dark band around the top edge. The front panel then covers its
        // lower half, and the 10 pixels left above it show as the inside of the box.
        if (!front)
        {
            GroundShadow(c, x, y, w * 0.58f, 7);
            RoundRect(c, new SKRect(x - w / 2, y - h - 10, x + w / 2, y - h + 10), 3, Darker(card, 0.2f));
            return;
        }
        RoundRect(c, new SKRect(x - w / 2, y - h, x + w / 2, y), 4, card);
        using var flap = new SKPath();
        flap.MoveTo(x - w / 2, y - h); flap.LineTo(x - w / 2 - 20, y - h - 24); flap.LineTo(x - w / 2 - 14, y - h + 18); flap.Close();
        Shape(c, flap, Lighter(card, 0.1f));
        using var flap2 = new SKPath();
        flap2.MoveTo(x + w / 2, y - h); flap2.LineTo(x + w / 2 + 20, y - h - 24); flap2.LineTo(x + w / 2 + 14, y - h + 18); flap2.Close();
        Shape(c, flap2, Lighter(card, 0.1f));
        Line(c, x - w / 2 + 12, y - h * 0.5f, x + w / 2 - 12, y - h * 0.5f, Darker(card, 0.2f), 3);
    }

    /// <summary>A squeezable snack pouch; squeeze 0..1 flattens the bottom.</summary>
    public static void Pouch(SKCanvas c, float x, float y, float squeeze, float stream)
    {
        c.Save();
        c.Translate(x, y);
        using var p = new SKPath();
        // Squeezing pulls the control points of both side curves inward by up to 14, while the
        // corners at the top and bottom stay where they are.
        float pinch = squeeze * 14;
        p.MoveTo(-26, -60);
        p.LineTo(26, -60);
        p.CubicTo(30 - pinch, -20, 28 - pinch, 10, 10, 40);
        p.LineTo(-10, 40);
        p.CubicTo(-28 + pinch, 10, -30 + pinch, -20, -26, -60);
        p.Close();
        Shape(c, p, new SKColor(0xFF, 0xC2, 0x8A));
        RoundRect(c, new SKRect(-28, -70, 28, -58), 4, Coral);
        Style.Paw(c, 0, -20, 11, WithAlpha(SKColors.White, 0xD0));
        RoundRect(c, new SKRect(-8, 38, 8, 50), 3, Coral);
        c.Restore();
        if (stream > 0)
        {
            using var s = Stroke(new SKColor(0xF0, 0xA8, 0x70), 8);
            // Starts just below the nozzle, which ends at y + 50, and grows by 60 pixels per unit
            // of stream, so at 0.5 the drop hangs at y + 82.
            c.DrawLine(x, y + 52, x, y + 52 + stream * 60, s);
            Ellipse(c, x, y + 52 + stream * 60, 7, 5, new SKColor(0xF0, 0xA8, 0x70), 1.5f);
        }
    }
}
