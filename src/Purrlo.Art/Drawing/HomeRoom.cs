using SkiaSharp;
using static Purrlo.Art.Drawing.Style;

namespace Purrlo.Art.Drawing;

/// <summary>
/// The home room's own pieces: the objects of the plays that had none (kneading, tail wagging, tearing paper),
/// the mail badge, the "+" row icon and the empty-container warning. Pixel space, y down.
/// </summary>
internal static class HomeRoom
{
    public static IEnumerable<SpriteJob> Sprites()
    {
        yield return new("home/cushion", 260, 150, c => Cushion(c, 260, 150));
        yield return new("home/cat_bed", 300, 170, c => CatBed(c, 300, 170));
        yield return new("home/paper_roll", 190, 200, c => PaperRoll(c, 190, 200));
        yield return new("ui/mail_badge", 56, 56, c => Badge(c, 56));
        yield return new("ui/plus", 140, 140, c => Ui.RoundIcon(c, 140, Mint, g =>
        {
            Line(g, -30, 0, 30, 0, SKColors.White, 16);
            Line(g, 0, -30, 0, 30, SKColors.White, 16);
        }));
        yield return new("ui/warning", 84, 78, c => Warning(c, 84, 78));
    }

    /// <summary>A plump floor cushion with a button in the middle: the kneading spot.</summary>
    static void Cushion(SKCanvas c, float w, float h)
    {
        GroundShadow(c, w / 2, h - 14, w * 0.44f, 10);
        var body = new SKRect(14, 30, w - 14, h - 18);
        RoundRect(c, body, 46, Lilac, 3);
        RoundRect(c, new SKRect(body.Left + 18, body.Top + 12, body.Right - 18, body.Top + 40), 14, Lighter(Lilac, 0.4f), 0);
        using (var s = Stroke(WithAlpha(Darker(Lilac, 0.25f), 0xB0), 3))
        {
            s.PathEffect = SKPathEffect.CreateDash([10, 8], 0);
            c.DrawRoundRect(new SKRect(body.Left + 12, body.Top + 10, body.Right - 12, body.Bottom - 10), 36, 36, s);
        }
        Circle(c, w / 2, (body.Top + body.Bottom) / 2, 9, PinkDeep, 2.5f);
        foreach (var x in new[] { body.Left + 4, body.Right - 4 }) Circle(c, x, body.Top + 12, 10, Lighter(Lilac, 0.2f), 2.5f);
    }

    /// <summary>An oval wicker bed with a soft rim: where the cat lies and wags its tail.</summary>
    static void CatBed(SKCanvas c, float w, float h)
    {
        GroundShadow(c, w / 2, h - 12, w * 0.46f, 11);
        Ellipse(c, w / 2, h * 0.62f, w * 0.46f, h * 0.3f, Wood, 3);
        using (var s = Stroke(WithAlpha(WoodDark, 0xC0), 3))
        {
            for (float x = w * 0.12f; x < w * 0.9f; x += 22) c.DrawLine(x, h * 0.55f, x + 10, h * 0.86f, s);
        }
        Ellipse(c, w / 2, h * 0.48f, w * 0.44f, h * 0.24f, Peach, 3);
        Ellipse(c, w / 2, h * 0.5f, w * 0.32f, h * 0.14f, Lighter(Peach, 0.45f), 2);
        Paw(c, w / 2, h * 0.5f, 16, WithAlpha(Coral, 0x90));
    }

    /// <summary>Two paper rolls, one unrolled a little across the floor: the tearing spot.</summary>
    static void PaperRoll(SKCanvas c, float w, float h)
    {
        GroundShadow(c, w / 2, h - 12, w * 0.44f, 9);
        using (var tail = new SKPath())
        {
            tail.MoveTo(w * 0.5f, h - 40); tail.LineTo(w - 10, h - 34); tail.LineTo(w - 22, h - 18); tail.LineTo(w * 0.45f, h - 20); tail.Close();
            Shape(c, tail, Paper, 2.5f);
        }
        RoundRect(c, new SKRect(18, 72, 98, h - 20), 14, Paper, 3);
        Ellipse(c, 58, 72, 40, 12, Lighter(Grey, 0.5f), 3);
        Ellipse(c, 58, 72, 12, 5, Grey, 2);
        RoundRect(c, new SKRect(84, 22, 162, h - 46), 14, Paper, 3);
        Ellipse(c, 123, 22, 39, 12, Lighter(Grey, 0.5f), 3);
        Ellipse(c, 123, 22, 12, 5, Grey, 2);
        using var s = Stroke(WithAlpha(Sky, 0xB0), 3);
        s.PathEffect = SKPathEffect.CreateDash([6, 6], 0);
        c.DrawLine(26, 120, 90, 120, s);
        c.DrawLine(92, 80, 154, 80, s);
    }

    /// <summary>The red "new message" dot.</summary>
    static void Badge(SKCanvas c, float size)
    {
        float r = size / 2 - 3;
        Circle(c, size / 2, size / 2, r, new SKColor(0xF2, 0x5C, 0x5C), 0);
        using (var rim = Stroke(SKColors.White, 5)) c.DrawCircle(size / 2, size / 2, r - 1, rim);
        Line(c, size / 2, size * 0.27f, size / 2, size * 0.56f, SKColors.White, 6);
        Circle(c, size / 2, size * 0.72f, 3.5f, SKColors.White, 0);
    }

    /// <summary>The rounded warning triangle over an empty container.</summary>
    static void Warning(SKCanvas c, float w, float h)
    {
        using var p = new SKPath();
        p.MoveTo(w / 2, 6); p.LineTo(w - 6, h - 6); p.LineTo(6, h - 6); p.Close();
        RoundedShape(c, p, 12, Honey, 3);
        Line(c, w / 2, h * 0.34f, w / 2, h * 0.62f, SKColors.White, 8);
        Circle(c, w / 2, h * 0.77f, 5, SKColors.White, 0);
    }
}
