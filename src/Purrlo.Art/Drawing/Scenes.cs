/*
 * Paints the game's backdrops, the skies behind the room's windows and the furniture sprites from
 * code, straight onto the canvas the caller passes in. Each public method is one picture, built
 * back to front, so the order of its calls decides what covers what. Scatter comes from Audio.Rng
 * with seeds written into the code; the Range calls share one sequence, so adding, dropping or
 * reordering one moves whatever is drawn from that generator afterwards. Many positions are
 * absolute pixels, while others are fractions of w and h, so the two agree only at the intended
 * size. Several of the furniture painters shift the origin and leave it shifted, so each needs a
 * canvas state of its own.
 */
using SkiaSharp;
using static Purrlo.Art.Drawing.Style;

namespace Purrlo.Art.Drawing;

/// <summary>Backgrounds and room furniture. Pixel space, y down; the logical screen is 1080 × 1920.</summary>
internal static class Scenes
{
    /// <summary>
    /// The room is three logical screens wide (3 × 1080 = 3240). Wall, floor and skirting follow
    /// FloorY, but the lamp, sofa, rug and shelf use literal coordinates, so changing FloorY means
    /// moving those by hand.
    /// </summary>
    public const int RoomW = 3240, RoomH = 1920, FloorY = 1240;

    /// <summary>Window openings of the room (left, top, right, bottom) through which the sky layers show.</summary>
    public static readonly SKRect[] RoomWindows = [new(300, 230, 880, 860), new(2380, 230, 2960, 860)];

    /// <summary>
    /// With s = 1 the cloud spans x ± 60 and runs from y - 64 to y + 24. The three shapes are
    /// painted separately, so in a see-through colour their overlaps come out denser.
    /// </summary>
    static void Cloud(SKCanvas c, float x, float y, float s, SKColor col)
    {
        using var f = Fill(col);
        c.DrawOval(new SKRect(x - 60 * s, y - 20 * s, x + 60 * s, y + 24 * s), f);
        c.DrawCircle(x - 24 * s, y - 18 * s, 30 * s, f);
        c.DrawCircle(x + 20 * s, y - 26 * s, 38 * s, f);
    }

    /// <summary>
    /// The point (x, y) is the foot of the trunk, and the crown rises to y - 290 * s. The trunk
    /// goes first so the leaves hide its top.
    /// </summary>
    static void Tree(SKCanvas c, float x, float y, float s, SKColor leaf)
    {
        RoundRect(c, new SKRect(x - 18 * s, y - 140 * s, x + 18 * s, y), 10 * s, WoodDark);
        Circle(c, x, y - 200 * s, 90 * s, leaf);
        Circle(c, x - 70 * s, y - 150 * s, 60 * s, leaf);
        Circle(c, x + 70 * s, y - 150 * s, 64 * s, leaf);
        using var hi = Fill(WithAlpha(SKColors.White, 0x40));
        c.DrawCircle(x - 30 * s, y - 240 * s, 26 * s, hi);
    }

    static void Flower(SKCanvas c, float x, float y, float s, SKColor petal)
    {
        // The stem stops at y - 30 * s, just inside the flower's centre (middle at y - 34 * s,
        // radius 5 * s), so the last circle hides its end.
        Line(c, x, y, x, y - 30 * s, MintDeep, 4 * s);
        for (int i = 0; i < 5; i++)
        {
            // Petals sit 72 degrees apart on a ring of radius 9 * s around the head.
            float a = i * MathF.PI * 2 / 5;
            Circle(c, x + MathF.Cos(a) * 9 * s, y - 34 * s + MathF.Sin(a) * 9 * s, 7 * s, petal, 1.5f);
        }
        Circle(c, x, y - 34 * s, 5 * s, Butter, 1.5f);
    }

    static void Sparkles(SKCanvas c, float w, float h, int n, uint seed, SKColor col)
    {
        // C# evaluates arguments left to right, so a star takes its x, y and size from the
        // sequence in that order. The first stars therefore stay put when n grows.
        var rng = new Audio.Rng(seed);
        for (int i = 0; i < n; i++) Star(c, rng.Range(0, w), rng.Range(0, h), rng.Range(6, 14), col, 0);
    }

    public static void Login(SKCanvas c, float w, float h)
    {
        Gradient(c, new SKRect(0, 0, w, h), new SKColor(0xFF, 0xE4, 0xD6), new SKColor(0xFF, 0xF4, 0xE4));
        Sparkles(c, w, h * 0.5f, 22, 4, WithAlpha(SKColors.White, 0xC0));
        Cloud(c, 220, 320, 1.6f, WithAlpha(SKColors.White, 0xD0));
        Cloud(c, 860, 220, 1.2f, WithAlpha(SKColors.White, 0xC0));
        Cloud(c, 700, 560, 1.0f, WithAlpha(SKColors.White, 0xB0));
        // rolling hills
        using (var hill = new SKPath())
        {
            // The curve is only the hill's top edge: at h = 1920 it starts at y 1382 on the left
            // and ends at 1267 on the right. Running on through both bottom corners turns it into
            // a filled area reaching the lower edge.
            hill.MoveTo(0, h * 0.72f);
            hill.CubicTo(w * 0.3f, h * 0.64f, w * 0.6f, h * 0.76f, w, h * 0.66f);
            hill.LineTo(w, h); hill.LineTo(0, h); hill.Close();
            Shape(c, hill, Mint, 0);
        }
        using (var hill = new SKPath())
        {
            // Painted second so that it overlaps the back hill and reads as nearer.
            hill.MoveTo(0, h * 0.8f);
            hill.CubicTo(w * 0.4f, h * 0.74f, w * 0.7f, h * 0.84f, w, h * 0.78f);
            hill.LineTo(w, h); hill.LineTo(0, h); hill.Close();
            Shape(c, hill, MintDeep, 0);
        }
        var rng = new Audio.Rng(12);
        // Flowers root at 0.84h or lower. A cubic stays within the span of its control points,
        // here 0.74h to 0.84h, so the roots land on the front hill and not in the air. The two
        // edge margins are 30 px.
        for (int i = 0; i < 26; i++) Flower(c, rng.Range(30, w - 30), rng.Range(h * 0.84f, h - 30), 1.3f, i % 3 == 0 ? Pink : i % 3 == 1 ? Butter : Lilac);
        // a big sleepy cat on the hill as the title picture
        c.Save();
        // The cat is drawn around the origin, so the canvas is moved and enlarged for it; Save and
        // Restore keep that from reaching the caller.
        c.Translate(w * 0.5f, h * 0.74f);
        c.Scale(3.2f);
        CatRig.Draw(c, Coat.For(1), new Pose { Mode = CatMode.Curl, Eyes = Eyes.Closed, Zzz = 0.2f, Mouth = Mouth.Small });
        c.Restore();
    }

    public static void Park(SKCanvas c, float w, float h)
    {
        // The sky stops at 0.5h and the grass starts at 0.46h, and this overlap leaves no
        // unpainted strip between them.
        Gradient(c, new SKRect(0, 0, w, h * 0.5f), Sky, new SKColor(0xE4, 0xF5, 0xFF));
        Cloud(c, 200, 200, 1.3f, SKColors.White);
        Cloud(c, 820, 300, 1.0f, SKColors.White);
        Circle(c, 900, 150, 60, Butter, 0);
        // Both trees are planted below the grass line and painted before the grass, which hides
        // the trunk feet. At h = 1920 this trunk runs from 802 to 998 and the grass begins at 883,
        // leaving about 80 px in view.
        Tree(c, 140, h * 0.52f, 1.4f, MintDeep);
        Tree(c, 960, h * 0.5f, 1.2f, Mint);
        using (var grass = Fill(new SKColor(0xB9, 0xE6, 0xA8))) c.DrawRect(new SKRect(0, h * 0.46f, w, h), grass);
        // The oval overshoots both sides by 200 px and the bottom by 0.2h, so only its upper curve
        // shows, as a nearer rise in the lawn.
        using (var grass2 = Fill(new SKColor(0xA4, 0xDA, 0x94))) c.DrawOval(new SKRect(-200, h * 0.62f, w + 200, h * 1.2f), grass2);
        // winding path
        using (var path = new SKPath())
        {
            // The outline goes down the left edge, across the bottom and back up the right. It
            // widens from 0.10w at the horizon to 0.30w at the bottom, which gives the depth.
            path.MoveTo(w * 0.42f, h * 0.46f);
            path.CubicTo(w * 0.2f, h * 0.6f, w * 0.8f, h * 0.75f, w * 0.45f, h);
            path.LineTo(w * 0.75f, h);
            // This edge is traced upwards, so its control points come in reverse height order,
            // 0.75h before 0.6h, to bend along with the left edge.
            path.CubicTo(w * 1.0f, h * 0.75f, w * 0.4f, h * 0.6f, w * 0.52f, h * 0.46f);
            path.Close();
            Shape(c, path, new SKColor(0xF4, 0xE1, 0xC1), 0);
        }
        // bench
        RoundRect(c, new SKRect(640, 1040, 980, 1070), 8, Wood);
        RoundRect(c, new SKRect(640, 980, 980, 1006), 8, Wood);
        // The legs start 4 px above the seat's lower edge at 1070, so no gap shows at the joint.
        RoundRect(c, new SKRect(660, 1066, 682, 1130), 6, WoodDark);
        RoundRect(c, new SKRect(938, 1066, 960, 1130), 6, WoodDark);
        var rng = new Audio.Rng(31);
        // Positions take no account of the path or bench painted earlier, so a flower can land on
        // top of either.
        for (int i = 0; i < 40; i++) Flower(c, rng.Range(20, w - 20), rng.Range(h * 0.5f, h - 20), 1.1f, i % 3 == 0 ? Pink : i % 3 == 1 ? Butter : Lilac);
        // pet shop and shelter signs are buttons placed by the layout
    }

    public static void FirstCat(SKCanvas c, float w, float h)
    {
        Gradient(c, new SKRect(0, 0, w, h), new SKColor(0xFF, 0xF0, 0xE0), new SKColor(0xFF, 0xDE, 0xD2));
        // Paws and hearts share this generator. The 30 paws use up 90 values first, so changing
        // their number rearranges the hearts as well.
        var rng = new Audio.Rng(41);
        for (int i = 0; i < 30; i++) Paw(c, rng.Range(0, w), rng.Range(0, h), rng.Range(16, 30), WithAlpha(SKColors.White, 0x80));
        for (int i = 0; i < 10; i++) Heart(c, rng.Range(0, w), rng.Range(0, h), rng.Range(10, 20), WithAlpha(Pink, 0xA0), 0);
    }

    public static void Shop(SKCanvas c, float w, float h)
    {
        Gradient(c, new SKRect(0, 0, w, h), new SKColor(0xFF, 0xF2, 0xDE), new SKColor(0xFF, 0xE6, 0xC8));
        // awning
        for (int i = 0; i < 9; i++)
        {
            using var p = new SKPath();
            // One stripe's right edge is computed just as the next one's left edge, so neighbours
            // meet without a gap; at w = 1080 each is 120 wide. The curve's control point at 200
            // pulls the scallop down to 175, halfway from the straight edge at 150.
            float x0 = i * w / 9f, x1 = (i + 1) * w / 9f;
            p.MoveTo(x0, 0); p.LineTo(x1, 0); p.LineTo(x1, 150); p.QuadTo((x0 + x1) / 2, 200, x0, 150); p.Close();
            Shape(c, p, i % 2 == 0 ? Coral : Cream, 3);
        }
        // shelves in the back
        for (int s = 0; s < 3; s++)
        {
            // The shelves lie at y 420, 780 and 1140. Each has its own seed (5, 6, 7), so altering
            // the goods on one leaves the others as they were.
            float y = 420 + s * 360;
            RoundRect(c, new SKRect(40, y, w - 40, y + 26), 8, Wood);
            var rng = new Audio.Rng((uint)(s + 5));
            for (int i = 0; i < 7; i++)
            {
                // Goods are 80 px wide and stand with their bottoms on the shelf line, growing
                // upwards by bh. The seven centres run from 90 to 930, which fits a width of 1080.
                float x = 90 + i * 140, bh = rng.Range(80, 150);
                RoundRect(c, new SKRect(x - 40, y - bh, x + 40, y), 12, i % 3 == 0 ? Sky : i % 3 == 1 ? Pink : Butter);
                Paw(c, x, y - bh / 2, 14, WithAlpha(SKColors.White, 0xB0));
            }
        }
        using (var fl = Fill(new SKColor(0xF0, 0xD2, 0xAE))) c.DrawRect(new SKRect(0, h * 0.78f, w, h), fl);
    }

    /// <summary>Height of the hospital's red cross centre on its 1920-high backdrop: midway between the bottom of
    /// the scene's top bar (185) and the top of its visit card (440).</summary>
    public const float CrossCentreY = 312;

    public static void Hospital(SKCanvas c, float w, float h)
    {
        Gradient(c, new SKRect(0, 0, w, h), new SKColor(0xE8, 0xF7, 0xF4), new SKColor(0xD4, 0xEF, 0xEA));
        // x and y move in steps of 120, so the integer divisions give exact column and row
        // numbers, and an even sum picks the brighter tile: (0, 0) is bright, (120, 0) faint. At h
        // = 1920 the twelfth row ends right at the floor, 1440; at other heights the floor,
        // painted later, covers the overhang.
        for (int y = 0; y < h * 0.75f; y += 120)
            for (int x = 0; x < w; x += 120)
                using (var t = Fill(WithAlpha(SKColors.White, (x / 120 + y / 120) % 2 == 0 ? (byte)0x50 : (byte)0x20))) c.DrawRect(x, y, 120, 120, t);
        // The cross sits in the band between the scene's top bar and its visit card.
        c.Save(); c.Translate(w / 2, CrossCentreY); c.Scale(2.2f); Ui.Cross(c, Coral); c.Restore();
        using (var fl = Fill(new SKColor(0xCB, 0xE4, 0xE0))) c.DrawRect(new SKRect(0, h * 0.75f, w, h), fl);
        RoundRect(c, new SKRect(120, 1300, 960, 1420), 20, Cream);
        Heart(c, 540, 1360, 28, Pink);
    }

    public static void MessageCentre(SKCanvas c, float w, float h)
    {
        Gradient(c, new SKRect(0, 0, w, h), new SKColor(0xF1, 0xEA, 0xFF), new SKColor(0xFF, 0xEE, 0xF4));
        var rng = new Audio.Rng(61);
        for (int i = 0; i < 16; i++)
        {
            // Each envelope needs two Saves and two Restores: this one guards the move, turn and
            // scale, the layer below guards the opacity.
            c.Save();
            c.Translate(rng.Range(0, w), rng.Range(0, h));
            c.RotateDegrees(rng.Range(-25, 25));
            c.Scale(rng.Range(0.5f, 0.9f));
            // The alpha belongs to the layer and not to the shapes, so the finished envelope is
            // faded once as a whole and its overlapping parts don't show through each other. The
            // first Restore blends the layer in, the second undoes the transform.
            using var layer = new SKPaint { Color = WithAlpha(SKColors.White, 0x90) };
            c.SaveLayer(layer);
            Ui.Envelope(c);
            c.Restore();
            c.Restore();
        }
    }

    public static void CatTime(SKCanvas c, float w, float h)
    {
        Gradient(c, new SKRect(0, 0, w, h), new SKColor(0xFF, 0xF6, 0xE6), new SKColor(0xFF, 0xE8, 0xDA));
        using var s = Stroke(WithAlpha(Wood, 0x50), 3);
        for (float y = 80; y < h; y += 80) c.DrawLine(0, y, w, y, s);
        var rng = new Audio.Rng(71);
        for (int i = 0; i < 14; i++) Paw(c, rng.Range(0, w), rng.Range(0, h), rng.Range(14, 24), WithAlpha(Coral, 0x40));
    }

    // ---------------- the home room ----------------

    public static void Room(SKCanvas c, float w, float h)
    {
        // wall with a soft pattern
        using (var wall = Fill(new SKColor(0xFF, 0xEE, 0xDC))) c.DrawRect(new SKRect(0, 0, w, FloorY), wall);
        // Rows lie at y 60, 180, 300 and so on. y / 120 cut to an integer gives the row number,
        // and odd rows start at x 90 in place of 30, which staggers the dots. The rows at 1020 and
        // 1140 end up under the wainscot, which begins at 940.
        using (var dots = Fill(new SKColor(0xFF, 0xE2, 0xCC)))
            for (float y = 60; y < FloorY - 80; y += 120)
                for (float x = ((int)(y / 120) % 2) * 60 + 30; x < w; x += 120)
                    c.DrawCircle(x, y, 8, dots);
        // wainscot
        using (var ws = Fill(new SKColor(0xFF, 0xDD, 0xC2))) c.DrawRect(new SKRect(0, FloorY - 300, w, FloorY), ws);
        Line(c, 0, FloorY - 300, w, FloorY - 300, WoodDark, 10);
        // floor boards
        using (var fl = Fill(new SKColor(0xE9, 0xC0, 0x94))) c.DrawRect(new SKRect(0, FloorY, w, h), fl);
        using (var seams = Stroke(new SKColor(0xD4, 0xA6, 0x7A), 4))
        {
            for (float y = FloorY + 70; y < h; y += 110) c.DrawLine(0, y, w, y, seams);
            var rng = new Audio.Rng(3);
            // Board joints: each row starts at a random offset below 300 and then steps 380 to 620
            // px, so joints in neighbouring rows seldom line up.
            for (float y = FloorY; y < h; y += 110)
                for (float x = rng.Range(0, 300); x < w; x += rng.Range(380, 620)) c.DrawLine(x, y, x, y + 110, seams);
        }
        // Painted after wall and floor to cover the line where they meet. It runs 10 px past both
        // sides so that its rounded ends fall outside the picture.
        RoundRect(c, new SKRect(-10, FloorY - 24, w + 10, FloorY + 8), 4, Cream, 4);

        // windows: frames around transparent openings
        foreach (var win in RoomWindows)
        {
            // The frame is wider below (40 px, against 28 elsewhere) because the sill painted last
            // overlaps that strip.
            var frame = new SKRect(win.Left - 28, win.Top - 28, win.Right + 28, win.Bottom + 40);
            RoundRect(c, frame, 18, Cream, 4);
            // Clear mode erases pixels whatever the paint's colour, cutting through frame and wall
            // alike. It must come after both, or they would fill the hole again, and before the
            // glazing bars, or it would wipe them out. The result needs an alpha channel for the
            // sky to show.
            using (var clear = new SKPaint { BlendMode = SKBlendMode.Clear }) c.DrawRoundRect(win, 10, 10, clear);
            using var s = Stroke(Ink, 4);
            c.DrawRoundRect(win, 10, 10, s);
            Line(c, win.MidX, win.Top, win.MidX, win.Bottom, Cream, 16);
            Line(c, win.Left, win.MidY, win.Right, win.MidY, Cream, 16);
            RoundRect(c, new SKRect(win.Left - 50, win.Bottom + 24, win.Right + 50, win.Bottom + 56), 10, Wood, 4);
        }

        // rug in the middle screen
        Ellipse(c, 1620, 1560, 620, 170, new SKColor(0xF6, 0xC2, 0xC8));
        // The rug's rings and the dashed line share the centre (1620, 1560), the middle of the
        // second screen (1080 + 540), so they have to be moved together.
        Ellipse(c, 1620, 1560, 520, 130, new SKColor(0xFA, 0xD6, 0xDA), 0);
        using (var rs = Stroke(WithAlpha(SKColors.White, 0xB0), 6)) { rs.PathEffect = SKPathEffect.CreateDash([24, 18], 0); c.DrawOval(new SKRect(1160, 1460, 2080, 1660), rs); }

        // pictures on the wall
        PictureFrame(c, 1250, 330, 220, 180, Coat.For(1));
        PictureFrame(c, 1540, 300, 180, 220, Coat.For(4));
        // a shelf with little things
        RoundRect(c, new SKRect(1840, 560, 2200, 590), 8, Wood, 4);
        // The objects rest on the shelf: the two boxes end at its top edge, 560, and the ball
        // reaches 558.
        RoundRect(c, new SKRect(1870, 470, 1940, 560), 14, Sky, 3);
        RoundRect(c, new SKRect(1960, 500, 2020, 560), 10, Butter, 3);
        Circle(c, 2100, 520, 38, Mint, 3);
        // lamp
        Line(c, 140, 1240, 140, 760, Ink, 10);
        using (var shade = new SKPath())
        {
            shade.MoveTo(80, 760); shade.LineTo(200, 760); shade.LineTo(170, 660); shade.LineTo(110, 660); shade.Close();
            Shape(c, shade, Butter, 4);
        }
        // The foot is painted after the pole to cover its lower end.
        Ellipse(c, 140, 1240, 60, 14, WoodDark);
        // sofa on the third screen
        RoundRect(c, new SKRect(2520, 1040, 3120, 1300), 60, Lilac, 4);
        RoundRect(c, new SKRect(2560, 960, 3080, 1120), 50, Lighter(Lilac, 0.15f), 4);
        // The arms come last so they overlap the ends of both seat and back: this one covers x
        // 2480 to 2580, while the seat begins at 2520.
        RoundRect(c, new SKRect(2480, 1060, 2580, 1300), 40, Darker(Lilac, 0.08f), 4);
        RoundRect(c, new SKRect(3060, 1060, 3160, 1300), 40, Darker(Lilac, 0.08f), 4);
        Ellipse(c, 2700, 1090, 70, 40, Pink, 3);
    }

    /// <summary>
    /// (x, y) is the top left corner. The head is scaled by width alone, 1.1 for the 220 wide frame
    /// and 0.9 for the 180 wide one, so a taller frame only adds space around it. Room goes on
    /// drawing afterwards, hence the Save and Restore.
    /// </summary>
    static void PictureFrame(SKCanvas c, float x, float y, float w, float h, Coat coat)
    {
        RoundRect(c, new SKRect(x, y, x + w, y + h), 12, Wood, 4);
        RoundRect(c, new SKRect(x + 16, y + 16, x + w - 16, y + h - 16), 6, Cream, 3);
        c.Save();
        c.Translate(x + w / 2, y + h * 0.58f);
        c.Scale(w / 200f);
        CatRig.Head(c, coat, new Pose { Eyes = Eyes.Happy, Mouth = Mouth.Smile }, 0, 0);
        c.Restore();
    }

    public static void SkyDay(SKCanvas c, float w, float h)
    {
        Gradient(c, new SKRect(0, 0, w, h), new SKColor(0x9C, 0xD6, 0xF5), new SKColor(0xE2, 0xF4, 0xFF));
        // The sun's spot lies within the first of RoomWindows, and SkyNight's moon within the
        // second, provided the sky shares the room's origin and scale.
        Circle(c, 760, 320, 70, Butter, 0);
        var rng = new Audio.Rng(91);
        for (int i = 0; i < 10; i++) Cloud(c, rng.Range(0, w), rng.Range(200, h - 200), rng.Range(0.9f, 1.6f), SKColors.White);
        // Passing h as the foot stands the trees on the lower edge; at the largest scale, 1.1,
        // they rise about 319 px.
        for (int i = 0; i < 6; i++) Tree(c, rng.Range(0, w), h, rng.Range(0.8f, 1.1f), i % 2 == 0 ? MintDeep : Mint);
    }

    public static void SkyNight(SKCanvas c, float w, float h)
    {
        Gradient(c, new SKRect(0, 0, w, h), new SKColor(0x3E, 0x3F, 0x7A), new SKColor(0x8B, 0x7B, 0xC0));
        var rng = new Audio.Rng(92);
        // The alpha range ends at 255 so that the cast to byte can't overflow.
        for (int i = 0; i < 120; i++) Circle(c, rng.Range(0, w), rng.Range(0, h * 0.8f), rng.Range(1.5f, 3.5f), WithAlpha(SKColors.White, (byte)rng.Range(120, 255)), 0);
        for (int i = 0; i < 12; i++) Star(c, rng.Range(0, w), rng.Range(0, h * 0.7f), rng.Range(8, 14), Butter, 0);
        // a crescent moon
        Circle(c, 2700, 330, 70, new SKColor(0xFF, 0xF0, 0xB8), 0);
        // The crescent is a full disc partly covered by a second one, set 30 px right and 25 px
        // up. The cover reaches beyond the moon's edge, so its colour has to match the sky at this
        // height: change it whenever the gradient or the moon's position changes.
        Circle(c, 2730, 305, 62, new SKColor(0x48, 0x48, 0x84), 0);
        for (int i = 0; i < 6; i++) Tree(c, rng.Range(0, w), h, rng.Range(0.8f, 1.1f), new SKColor(0x5A, 0x62, 0x98));
    }

    // ---------------- room objects (separate sprites, placed by the layout) ----------------

    public static void Cupboard(SKCanvas c, float w, float h)
    {
        RoundRect(c, new SKRect(6, 6, w - 6, h - 6), 18, Wood, 4);
        // The panels mix fixed margins with fractions of h, leaving a bar of 0.05h between them.
        // The knobs use fractions too and so stay on their own panel as the height changes.
        RoundRect(c, new SKRect(26, 30, w - 26, h * 0.42f), 10, WoodDark, 3);
        RoundRect(c, new SKRect(26, h * 0.47f, w - 26, h - 30), 10, WoodDark, 3);
        Circle(c, w - 50, h * 0.26f, 8, Butter, 3);
        Circle(c, w - 50, h * 0.72f, 8, Butter, 3);
        Paw(c, w / 2 - 10, h * 0.72f, 24, WithAlpha(SKColors.White, 0x70));
    }

    public static void KitchenPot(SKCanvas c, float w, float h)
    {
        // The origin goes to the bottom centre, 8 px above the edge, and the scale comes from the
        // width alone, so h only places the pot. Neither is undone here.
        c.Translate(w / 2, h - 8);
        c.Scale(w / 230f);
        // The pot is painted in two passes, with the flag false and then true, and the lid last,
        // so later parts lie over earlier ones.
        Props.Pot(c, 0, 0, 180, false);
        Props.Pot(c, 0, 0, 180, true);
        Props.PotLid(c, 0, -112, 182, 0);
    }

    public static void CurtainSprite(SKCanvas c, float w, float h)
    {
        // Here the origin sits at the top centre, not at the bottom as for the pot and door.
        c.Translate(w / 2, 14);
        Props.Curtain(c, 0, 0, w - 40, h - 40, 0, 0);
    }

    public static void BalconyDoor(SKCanvas c, float w, float h)
    {
        // Nothing is scaled here: the door gets its size directly, 30 px less than the sprite each
        // way.
        c.Translate(w / 2, h - 6);
        Props.GlassDoor(c, 0, 0, w - 30, h - 30, 0);
    }

    public static void FlowerPotSprite(SKCanvas c, float w, float h)
    {
        c.Translate(w / 2, h - 8);
        c.Scale(w / 200f);
        Props.FlowerPot(c, 0, 0, 110, 0, false);
        Props.FlowerPot(c, 0, 0, 110, 0, true);
    }

    public static void CatTree(SKCanvas c, float w, float h)
    {
        float cx = w / 2;
        RoundRect(c, new SKRect(cx - 110, h - 40, cx + 110, h - 8), 12, Lilac, 4);
        // The post reaches 4 px into the base, which begins at h - 40, so the two join without a
        // gap. The platforms follow later and cover the rope where they cross it.
        RoundRect(c, new SKRect(cx - 22, 80, cx + 22, h - 36), 8, new SKColor(0xEE, 0xDF, 0xC5), 4);
        // Each turn drops 4 px across the post and stays 2 px inside its edges, which makes the
        // lines look wound.
        using (var rope = Stroke(new SKColor(0xD8, 0xC2, 0x9A), 3)) for (float y = 90; y < h - 40; y += 10) c.DrawLine(cx - 20, y, cx + 20, y + 4, rope);
        RoundRect(c, new SKRect(cx - 100, h * 0.5f, cx + 20, h * 0.5f + 24), 10, Lilac, 4);
        RoundRect(c, new SKRect(cx - 90, 60, cx + 90, 84), 10, Lilac, 4);
        Props.TreeTop(c, cx, 70, 180, 0.3f, true);
    }

    public static void WallNote(SKCanvas c, float w, float h)
    {
        // Turning about the centre keeps the tilt even, and the paper's inset from the sprite's
        // edges gives its corners room to swing. Skia's negative angles turn anticlockwise with y
        // down.
        c.Translate(w / 2, h / 2);
        c.RotateDegrees(-4);
        RoundRect(c, new SKRect(-w / 2 + 10, -h / 2 + 14, w / 2 - 10, h / 2 - 10), 6, Paper, 3);
        using var s = Stroke(WithAlpha(Sky, 0xC0), 3);
        for (float y = -h / 2 + 50; y < h / 2 - 20; y += 22) c.DrawLine(-w / 2 + 24, y, w / 2 - 24, y, s);
        // The pin straddles the paper's top edge, which lies 4 px above the pin's centre.
        Circle(c, 0, -h / 2 + 18, 9, PinkDeep, 2.5f);
        Heart(c, w / 2 - 40, h / 2 - 40, 12, Pink, 2);
    }
}
