using SkiaSharp;
using static Purrlo.Art.Drawing.Style;

namespace Purrlo.Art.Drawing;

/// <summary>The home room's panels: the check-in stamp and buttons, and the settings switch knob.</summary>
internal static class HomePanels
{
    public static IEnumerable<SpriteJob> Sprites()
    {
        yield return new("checkin/done_stamp", 160, 160, c => DoneStamp(c, 160));
        // Today's button: plain faces, the caption is the game's label.
        yield return new("demo/签到/已签按钮", 200, 84, c => Ui.Button(c, 200, 84, Grey), [36, 36, 36, 36]);
        yield return new("demo/签到/未签按钮", 200, 84, c => Ui.Button(c, 200, 84, Honey), [36, 36, 36, 36]);
        yield return new("ui/switch_knob", 72, 72, c =>
        {
            Ellipse(c, 36, 39, 30, 30, Shadow);
            Circle(c, 36, 35, 30, SKColors.White, 3);
            using var hi = Fill(WithAlpha(Cream, 0xC0));
            c.DrawOval(new SKRect(20, 16, 44, 30), hi);
        });
    }

    /// <summary>A tilted rubber stamp: a double ring round a paw with a tick, in a soft red ink.</summary>
    public static void DoneStamp(SKCanvas c, float size)
    {
        var ink = new SKColor(0xE8, 0x6A, 0x6A, 0xE6);
        float r = size / 2 - 8;
        c.Save();
        c.Translate(size / 2, size / 2);
        c.RotateDegrees(-14);
        using (var ring = Stroke(ink, 7)) c.DrawCircle(0, 0, r, ring);
        using (var thin = Stroke(ink, 3)) c.DrawCircle(0, 0, r - 12, thin);
        using (var fill = Fill(WithAlpha(ink, 0x26))) c.DrawCircle(0, 0, r - 14, fill);
        Paw(c, 0, -8, r * 0.42f, WithAlpha(ink, 0x70));
        c.Scale(1.25f);
        c.Translate(2, 4);
        Ui.Check(c, ink, 9);
        c.Restore();
    }
}
