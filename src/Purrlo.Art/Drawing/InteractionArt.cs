using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;
using Purrlo.Art.Output;
using static Purrlo.Art.Drawing.Style;

namespace Purrlo.Art.Drawing;

/// <summary>
/// The four interaction scenes' backdrops (feeding corner, petting rug, grooming mat, play corner), and the groomed
/// cat's outline, traced from the grooming animation's first drawing of each cat type and written into the
/// animation manifest beside the grooming atlas. Pixel space, y down; the logical screen is 1080 × 1920.
/// </summary>
internal static class InteractionArt
{
    public const int W = 1080, H = 1920, FloorY = 1150;
    /// <summary>Points of each traced outline: along the top edge, then along the bottom edge.</summary>
    public const int OutlineTop = 28, OutlineBottom = 8, OutlinePoints = OutlineTop + OutlineBottom;

    public static IEnumerable<SpriteJob> Sprites()
    {
        yield return new("bg/feed", W, H, c => Feed(c, W, H));
        yield return new("bg/touch", W, H, c => Touch(c, W, H));
        yield return new("bg/carding", W, H, c => Carding(c, W, H));
        yield return new("bg/play", W, H, c => Play(c, W, H));
        // The empty bowl of the feeding scene, drawn as the eating cat's own bowl (so the two line up).
        yield return new("feed/bowl", 150, 70, c => Props.Bowl(c, 75, 62, 125, Coral, null));
    }

    static void Wall(SKCanvas c, float w, float h, SKColor wall, SKColor stripe, SKColor floor)
    {
        using (var f = Fill(wall)) c.DrawRect(new SKRect(0, 0, w, FloorY), f);
        using (var s = Fill(stripe))
            for (float x = 0; x < w; x += 120) c.DrawRect(new SKRect(x, 0, x + 52, FloorY), s);
        RoundRect(c, new SKRect(-10, FloorY - 40, w + 10, FloorY + 10), 6, Darker(wall, 0.12f), 3);
        Gradient(c, new SKRect(0, FloorY, w, h), floor, Darker(floor, 0.12f));
        using var plank = Stroke(WithAlpha(Darker(floor, 0.3f), 0x50), 3);
        for (float y = FloorY + 90; y < h; y += 110) c.DrawLine(0, y, w, y, plank);
    }

    static void Window(SKCanvas c, SKRect r)
    {
        RoundRect(c, r, 18, Wood, 4);
        var glass = new SKRect(r.Left + 22, r.Top + 22, r.Right - 22, r.Bottom - 22);
        Gradient(c, glass, new SKColor(0xB8, 0xE2, 0xF8), new SKColor(0xE6, 0xF5, 0xFF));
        using (var f = Fill(WithAlpha(SKColors.White, 0xE0)))
        {
            c.DrawOval(new SKRect(glass.Left + 30, glass.Top + 50, glass.Left + 170, glass.Top + 100), f);
            c.DrawCircle(glass.Left + 80, glass.Top + 52, 34, f);
        }
        Line(c, glass.MidX, glass.Top, glass.MidX, glass.Bottom, Wood, 14);
        Line(c, glass.Left, glass.MidY, glass.Right, glass.MidY, Wood, 14);
    }

    static void Rug(SKCanvas c, float cx, float cy, float rx, float ry, SKColor col)
    {
        Ellipse(c, cx, cy + 10, rx + 10, ry + 8, WithAlpha(Ink, 0x20), 0);
        Ellipse(c, cx, cy, rx, ry, col, 4);
        Ellipse(c, cx, cy, rx * 0.82f, ry * 0.78f, Lighter(col, 0.25f), 0);
        using var dash = Stroke(WithAlpha(SKColors.White, 0xB0), 5);
        dash.PathEffect = SKPathEffect.CreateDash([22, 16], 0);
        c.DrawOval(new SKRect(cx - rx * 0.9f, cy - ry * 0.88f, cx + rx * 0.9f, cy + ry * 0.88f), dash);
    }

    public static void Feed(SKCanvas c, float w, float h)
    {
        Wall(c, w, h, new SKColor(0xFF, 0xF1, 0xDE), new SKColor(0xFF, 0xEA, 0xD2), new SKColor(0xF0, 0xCF, 0xA8));
        Window(c, new SKRect(620, 260, 980, 700));
        // a shelf with jars
        RoundRect(c, new SKRect(80, 560, 500, 590), 8, WoodDark, 3);
        for (int i = 0; i < 3; i++)
        {
            float x = 150 + i * 130;
            RoundRect(c, new SKRect(x - 45, 440, x + 45, 560), 18, i == 1 ? Pink : Butter, 3);
            RoundRect(c, new SKRect(x - 50, 420, x + 50, 450), 8, Coral, 3);
            Paw(c, x, 505, 16, WithAlpha(SKColors.White, 0xC0));
        }
        // the mat under the bowl
        Rug(c, w / 2, 1420, 380, 120, new SKColor(0xFF, 0xC4, 0xA8));
        var rng = new Audio.Rng(91);
        for (int i = 0; i < 8; i++) Paw(c, rng.Range(60, w - 60), rng.Range(1600, h - 60), rng.Range(16, 24), WithAlpha(Coral, 0x40));
    }

    public static void Touch(SKCanvas c, float w, float h)
    {
        Wall(c, w, h, new SKColor(0xFD, 0xEE, 0xF2), new SKColor(0xFA, 0xE4, 0xEC), new SKColor(0xEE, 0xD4, 0xB8));
        Window(c, new SKRect(100, 260, 460, 700));
        // a sofa against the wall: back, two back cushions, seat, armrests, little feet
        var sofa = new SKColor(0xB9, 0xD9, 0xF0);
        RoundRect(c, new SKRect(600, 1105, 630, 1150), 8, WoodDark, 3);
        RoundRect(c, new SKRect(970, 1105, 1000, 1150), 8, WoodDark, 3);
        RoundRect(c, new SKRect(590, 780, 1010, 1000), 50, Darker(sofa, 0.08f), 4);
        RoundRect(c, new SKRect(625, 810, 800, 990), 40, Lighter(sofa, 0.2f), 3);
        RoundRect(c, new SKRect(800, 810, 975, 990), 40, Lighter(sofa, 0.2f), 3);
        RoundRect(c, new SKRect(600, 960, 1000, 1110), 36, sofa, 4);
        RoundRect(c, new SKRect(560, 890, 650, 1115), 40, Darker(sofa, 0.04f), 4);
        RoundRect(c, new SKRect(950, 890, 1040, 1115), 40, Darker(sofa, 0.04f), 4);
        Heart(c, 712, 900, 26, Pink, 3);
        Rug(c, w / 2, 1380, 440, 190, new SKColor(0xF7, 0xB6, 0xC6));
        var rng = new Audio.Rng(92);
        for (int i = 0; i < 10; i++) Heart(c, rng.Range(60, w - 60), rng.Range(120, 760), rng.Range(10, 20), WithAlpha(PinkDeep, 0x50), 0);
    }

    public static void Carding(SKCanvas c, float w, float h)
    {
        Wall(c, w, h, new SKColor(0xF2, 0xEE, 0xFF), new SKColor(0xEA, 0xE4, 0xFB), new SKColor(0xE9, 0xD6, 0xC0));
        Window(c, new SKRect(360, 240, 720, 660));
        // a grooming mat, a little brush rack on the wall
        RoundRect(c, new SKRect(80, 1190, 1000, 1640), 70, new SKColor(0xCF, 0xE8, 0xDC), 4);
        using (var s = Stroke(WithAlpha(SKColors.White, 0xA0), 5))
            for (float x = 150; x < 960; x += 70) c.DrawLine(x, 1230, x, 1600, s);
        RoundRect(c, new SKRect(780, 760, 1000, 790), 8, WoodDark, 3);
        c.Save(); c.Translate(800, 620); c.Scale(0.8f); Ui.Brush(c, 180, 180); c.Restore();
        var rng = new Audio.Rng(93);
        for (int i = 0; i < 9; i++)
        {
            c.Save();
            c.Translate(rng.Range(40, w - 120), rng.Range(1700, h - 90));
            Ui.HairBall(c, rng.Range(40, 90), WithAlpha(new SKColor(0xF2, 0xD4, 0xB0), 0xB0));
            c.Restore();
        }
    }

    public static void Play(SKCanvas c, float w, float h)
    {
        Wall(c, w, h, new SKColor(0xE8, 0xF7, 0xEE), new SKColor(0xDD, 0xF2, 0xE6), new SKColor(0xEF, 0xD8, 0xB8));
        Window(c, new SKRect(580, 240, 960, 680));
        c.Save(); c.Translate(40, 520); Scenes.CatTree(c, 280, 480); c.Restore();
        Rug(c, w / 2, 1420, 420, 150, new SKColor(0xBF, 0xE6, 0xCF));
        // A toy mouse left by the rug, clear of the hint card below it; the yarn ball is the playing cat's own.
        Props.ToyMouse(c, 950, 1640, 1.2f, 0.2f);
    }

    // ---------------- the groomed cat's outline ----------------

    /// <summary>
    /// The manifest text with, in the grooming atlas's entry, "outlines": cat type → points around the first
    /// drawing of the grooming animation, in the image's own units from its centre (x right, y up).
    /// </summary>
    public static string ManifestWithOutlines(AnimManifest m, IEnumerable<int> catTypes)
    {
        var root = JsonNode.Parse(m.RawJson)!.AsObject();
        var atlasDef = m.Atlases.FirstOrDefault(a => a.Kind == "carding");
        var anim = atlasDef?.Animations.FirstOrDefault(a => a.Name == "carding");
        if (atlasDef == null || anim == null) return m.RawJson;
        var outlines = new JsonObject();
        foreach (var t in catTypes)
        {
            var pts = Trace(anim, t);
            var arr = new JsonArray();
            foreach (var (x, y) in pts) arr.Add(new JsonArray(x, y));
            outlines[t.ToString(CultureInfo.InvariantCulture)] = arr;
        }
        foreach (var a in root["atlases"]!.AsArray())
        {
            if (a?["kind"]?.GetValue<string>() == "carding") a["outlines"] = outlines;
        }
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>
    /// A closed outline around the first drawing: the top edge at <see cref="OutlineTop"/> columns evenly spread
    /// over the opaque width (left to right), then the bottom edge at <see cref="OutlineBottom"/> columns (right
    /// to left). The comb sheds hair where it passes over the cat's back, so the top edge is sampled finer.
    /// </summary>
    public static List<(int X, int Y)> Trace(AnimDef anim, int catType)
    {
        var coat = Coat.For(catType);
        using var bmp = Files.Render(anim.Width, anim.Height, c => CatAtlases.DrawFrame(c, coat, anim, 0));
        int w = bmp.Width, h = bmp.Height;
        bool opaque(int x, int y) => bmp.GetPixel(x, y).Alpha > 128;
        int x0 = w, x1 = -1;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                if (opaque(x, y)) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); break; }
        var pts = new List<(int, int)>(OutlinePoints);
        if (x1 < x0) return pts;
        float hx = w / 2f, hy = h / 2f;
        void column(float fx, bool top)
        {
            int x = Math.Clamp((int)MathF.Round(fx), x0, x1);
            if (top) { for (int y = 0; y < h; y++) if (opaque(x, y)) { pts.Add(((int)MathF.Round(x - hx), (int)MathF.Round(hy - y))); return; } }
            else { for (int y = h - 1; y >= 0; y--) if (opaque(x, y)) { pts.Add(((int)MathF.Round(x - hx), (int)MathF.Round(hy - y))); return; } }
        }
        for (int i = 0; i < OutlineTop; i++) column(x0 + (x1 - x0) * i / (float)(OutlineTop - 1), true);
        for (int i = 1; i <= OutlineBottom; i++) column(x1 - (x1 - x0) * i / (float)(OutlineBottom + 1), false);
        return pts;
    }
}
