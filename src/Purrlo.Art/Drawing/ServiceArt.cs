/*
 * Lists small interface sprites as jobs, each pairing an output name and pixel size with a
 * callback that paints it. Sprites() is a lazy iterator: it paints nothing itself, and a drawing
 * runs only when the consumer calls a job's callback. The glyphs given to Ui.RoundIcon are laid
 * out around (0, 0), so they rely on the origin being at the icon's centre, whereas RowHighlight
 * and Tape measure from the top left corner. The size is written twice in each job, once for the
 * sprite and once for the painter, and both must change together.
 */
using SkiaSharp;
using static Purrlo.Art.Drawing.Style;

namespace Purrlo.Art.Drawing;

/// <summary>
/// Pieces of the shop, hospital, mail and diary screens: the count buttons and the highlighted row of the
/// shop, the hospital's three step icons, the warning envelope of the mail list and the diary's tape.
/// </summary>
internal static class ServiceArt
{
    public static IEnumerable<SpriteJob> Sprites()
    {
        yield return new("services/btn_plus", 120, 120, c => Ui.RoundIcon(c, 120, MintDeep, g => PlusMinus(g, true)));
        yield return new("services/btn_minus", 120, 120, c => Ui.RoundIcon(c, 120, SkyDeep, g => PlusMinus(g, false)));
        // Corners finish curving 44 px from the edge (inset 4 plus radius 40), inside the 48 px
        // given for each side, so the 32 px left in the middle has straight edges.
        yield return new("services/row_highlight", 128, 128, c => RowHighlight(c, 128, 128), [48, 48, 48, 48]);
        yield return new("services/step_reg", 120, 120, c => Ui.RoundIcon(c, 120, Coral, Ticket));
        yield return new("services/step_check", 120, 120, c => Ui.RoundIcon(c, 120, SkyDeep, Stethoscope));
        yield return new("services/step_cure", 120, 120, c => Ui.RoundIcon(c, 120, MintDeep, Pill));
        yield return new("services/mail_warning", 120, 120, c => Ui.RoundIcon(c, 120, Coral, WarningEnvelope));
        yield return new("services/diary_tape", 180, 64, c => Tape(c, 180, 64));
    }

    static void PlusMinus(SKCanvas c, bool plus)
    {
        Line(c, -30, 0, 30, 0, SKColors.White, 16);
        if (plus) Line(c, 0, -30, 0, 30, SKColors.White, 16);
    }

    // A row lit from within: warm paper, a honey rim and a soft inner glow along the rim.
    static void RowHighlight(SKCanvas c, float w, float h)
    {
        var r = new SKRect(4, 4, w - 4, h - 4);
        RoundRect(c, r, 40, new SKColor(0xFF, 0xF4, 0xE2), 0);
        // The glow's path lies 6 px inside the rim's with a radius 6 smaller, so both curves stay
        // parallel. The rim is painted afterwards to put a crisp line over the blur's outer side.
        using (var glow = Stroke(WithAlpha(Honey, 0x60), 12))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.DrawRoundRect(new SKRect(10, 10, w - 10, h - 10), 34, 34, glow);
        }
        using var rim = Stroke(Honey, 6);
        c.DrawRoundRect(r, 40, 40, rim);
    }

    // A numbered waiting ticket with a torn edge.
    static void Ticket(SKCanvas c)
    {
        using var p = new SKPath();
        p.MoveTo(-34, -40); p.LineTo(34, -40); p.LineTo(34, 28);
        // The torn edge runs right to left, carrying on from the corner at (34, 28). Each of the
        // six points sits mid-slot, 68 / 6 = 11.3 px apart, from x 28.3 to -28.3, with y switching
        // between 40 and 30.
        for (int i = 0; i < 6; i++) { float x = 34 - (i + 0.5f) * 68 / 6f; p.LineTo(x, i % 2 == 0 ? 40 : 30); }
        p.LineTo(-34, 28); p.Close();
        Shape(c, p, Paper);
        Line(c, -20, -20, 20, -20, Coral, 7);
        Line(c, -20, -2, 12, -2, InkLight, 6);
        Line(c, -20, 14, 4, 14, InkLight, 6);
    }

    static void Stethoscope(SKCanvas c)
    {
        using var tube = Stroke(SKColors.White, 9);
        using var p = new SKPath();
        // Three separate curves share one stroke: two ear tubes meeting at (12, -2) and a hose
        // ending at (30, 22), where the disc painted afterwards covers its end.
        p.MoveTo(-26, -40); p.CubicTo(-30, 10, 10, 20, 12, -2);
        p.MoveTo(26, -40); p.CubicTo(30, 0, 14, 6, 12, -2);
        p.MoveTo(0, 16); p.CubicTo(0, 40, 30, 44, 30, 22);
        c.DrawPath(p, tube);
        Circle(c, 30, 16, 12, Paper);
        Circle(c, 30, 16, 5, SkyDeep, 0);
        Circle(c, -26, -42, 6, Paper, 2);
        Circle(c, 26, -42, 6, Paper, 2);
    }

    // A two-coloured capsule, tilted.
    static void Pill(SKCanvas c)
    {
        c.Save();
        c.RotateDegrees(-35);
        RoundRect(c, new SKRect(-42, -18, 0, 18), 18, Paper);
        RoundRect(c, new SKRect(0, -18, 42, 18), 18, Pink);
        // This patch squares off the pink half's rounded corners at the seam. It stays 1.5 px
        // short of the top and bottom to spare the outline, and precedes the seam line, whose
        // right half it would otherwise cover.
        using (var f = Fill(Pink)) c.DrawRect(new SKRect(0, -16.5f, 18, 16.5f), f);
        Line(c, 0, -18, 0, 18, Ink, 3);
        using (var hi = Fill(WithAlpha(SKColors.White, 0xA0))) c.DrawRoundRect(new SKRect(-34, -12, -8, -6), 3, 3, hi);
        c.Restore();
    }

    static void WarningEnvelope(SKCanvas c)
    {
        c.Save();
        c.Translate(-6, 6);
        c.Scale(0.9f);
        Ui.Envelope(c);
        // Restoring before the badge means its coordinates are not shrunk or shifted along with
        // the envelope.
        c.Restore();
        Circle(c, 30, -28, 20, Butter);
        Line(c, 30, -40, 30, -26, Ink, 6);
        Circle(c, 30, -16, 3.5f, Ink, 0);
    }

    // A strip of washi tape with soft paws, slightly see-through, its ends torn.
    static void Tape(SKCanvas c, float w, float h)
    {
        using var p = new SKPath();
        p.MoveTo(8, 8);
        // Both torn ends zigzag between two x values. This one goes down and the other comes back
        // up, so the outline never crosses itself. At h = 64 the points are 8 px apart, and the
        // even indices 0 and 6 put the corners at full width.
        for (int i = 0; i <= 6; i++) p.LineTo(i % 2 == 0 ? 8 : 14, 8 + i * (h - 16) / 6);
        p.LineTo(w - 8, h - 8);
        for (int i = 6; i >= 0; i--) p.LineTo(i % 2 == 0 ? w - 8 : w - 14, 8 + i * (h - 16) / 6);
        p.Close();
        using (var f = Fill(WithAlpha(Lilac, 0xC8))) c.DrawPath(p, f);
        // The paw spacing is fixed for a width of 180: centres at 34, 72, 110 and 148, alternately
        // 4 px above and below the middle.
        for (int i = 0; i < 4; i++) Paw(c, 34 + i * 38, h / 2 + (i % 2 == 0 ? -4 : 4), 9, WithAlpha(SKColors.White, 0xB0));
    }
}
