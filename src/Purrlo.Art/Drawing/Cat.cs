/*
 * Draws a cartoon cat on a Skia canvas from two inputs: a Coat, which fixes the colours and the
 * style of the markings, and a Pose, which holds the numbers for one frame. CatRig.Draw sets up
 * position, scale and mirroring, then hands over to one method per body mode, and these build the
 * cat from Part, Leg, Tail and Head. Nothing sorts by depth: the call order inside a mode method
 * is the layering, and a later call covers an earlier one. CatRig keeps no state between frames,
 * so a frame depends on its arguments alone.
 */
using SkiaSharp;
using static Purrlo.Art.Drawing.Style;

namespace Purrlo.Art.Drawing;

/// <summary>
/// The kind selects the shape of the markings in Tail, FaceMarkings and BodyMarkings, while the
/// colours come from Coat. A kind without a case in one of those switches keeps its plain fill
/// there.
/// </summary>
internal enum CoatKind { Tabby, Grey, Tuxedo, Calico }
internal enum CatMode { Sit, Stand, Curl, Loaf, Back }
/// <summary>
/// Closed and Happy replace the eye with a single curve. The other values share one eyeball drawing
/// in Eye, which they resize, clip or add a line to.
/// </summary>
internal enum Eyes { Open, Closed, Happy, Half, Wide, Angry }
internal enum Mouth { Smile, Open, Chew, Tongue, Frown, Small }

/// <summary>The colours of one cat type.</summary>
internal sealed record Coat(CoatKind Kind, SKColor Base, SKColor Marking, SKColor Belly, SKColor Patch, SKColor Eye)
{
    /// <summary>
    /// The double modulo maps any cat type, zero and negatives included, to 0..3, because C# keeps
    /// the sign of the dividend. Type 1 gives 0 (Tabby) and type 5 gives 0 again; type 0 gives -1 %
    /// 4 = -1, then 3, which is Calico.
    /// </summary>
    public static Coat For(int catType) => (((catType - 1) % 4 + 4) % 4) switch
    {
        0 => new Coat(CoatKind.Tabby, new(0xF7, 0xB0, 0x6A), new(0xE0, 0x84, 0x48), new(0xFF, 0xF1, 0xDE), new(0xE0, 0x84, 0x48), new(0x8C, 0xC6, 0x6B)),
        1 => new Coat(CoatKind.Grey, new(0xB4, 0xB9, 0xC8), new(0x94, 0x9B, 0xAF), new(0xEC, 0xEE, 0xF4), new(0x94, 0x9B, 0xAF), new(0xF0, 0xC0, 0x4C)),
        2 => new Coat(CoatKind.Tuxedo, new(0x4E, 0x48, 0x55), new(0x3E, 0x39, 0x45), new(0xFF, 0xFB, 0xF5), new(0x4E, 0x48, 0x55), new(0xB8, 0xD8, 0x58)),
        _ => new Coat(CoatKind.Calico, new(0xFF, 0xF8, 0xEF), new(0xF4, 0xA2, 0x58), new(0xFF, 0xFB, 0xF5), new(0x6E, 0x5B, 0x57), new(0x7E, 0xB8, 0xE0)),
    };

    /// <summary>
    /// Shade for limbs on the far side of the body, so that a near leg stays readable where the two
    /// overlap.
    /// </summary>
    public SKColor Far => Darker(Base, 0.14f);
    /// <summary>
    /// Tuxedo and Calico take the belly colour, which gives them white socks; the striped coats get
    /// a lighter tone of their own base.
    /// </summary>
    public SKColor Paw => Kind is CoatKind.Tuxedo or CoatKind.Calico ? Belly : Lighter(Base, 0.2f);
}

/// <summary>One drawing of the cat: the rig's parameters for a frame.</summary>
internal sealed class Pose
{
    public CatMode Mode = CatMode.Sit;
    /// <summary>
    /// Mirrors the whole drawing, so the fields named L and R, and positive x offsets and angles,
    /// swap sides on screen when this is set.
    /// </summary>
    public bool FaceLeft;
    /// <summary>
    /// Dx and Dy are applied before Scale, so they are in the caller's canvas units and do not grow
    /// with the cat.
    /// </summary>
    public float Dx, Dy, Scale = 1f;
    public float Breath;           // -1..1
    /// <summary>
    /// Read by the sitting mode alone.
    /// </summary>
    public float Lean;             // degrees about the ground point
    public float Crouch;           // 0..1
    public float HeadDx, HeadDy, HeadTilt, HeadTurn; // turn -1..1
    public Eyes Eyes = Eyes.Open;
    public float LookX, LookY;
    public Mouth Mouth = Mouth.Smile;
    public float EarFlatL, EarFlatR;
    public float Blush = 1f;
    public float TailAngle;        // degrees of sway
    /// <summary>
    /// Lying down, PawL drives the far paw and PawR the near one. On its back the cat uses PawL as
    /// a sway for all four legs and ignores PawR.
    /// </summary>
    public float PawL, PawR;       // raise 0..1 (sit / loaf), leg lift (stand)
    public float PawLx, PawRx;     // reach of the raised paws
    /// <summary>
    /// One unit of Walk is a full stride cycle, so values past 1 simply repeat. WalkAmp 0 puts the
    /// feet flat on the ground whatever the phase.
    /// </summary>
    public float Walk, WalkAmp;    // walking phase 0..1 and stride amount
    public float Rear;             // 0..1 standing up on the hind legs (stand)
    public float Bow;              // 0..1 front down, rear up (stand)
    public float HeadDown;         // 0..1 head lowered to the floor (stand)
    public float Zzz = -1;         // phase of the floating z's, -1 none
    public float Squash;           // vertical squash of the whole cat (landing, effort)

    /// <summary>
    /// A shallow copy is a full copy here because every field is a value type. Mode methods use it
    /// to adjust the head without changing the caller's pose.
    /// </summary>
    public Pose Clone() => (Pose)MemberwiseClone();
}

/// <summary>
/// The cat rig: draws body, head, ears, eyes, tail and legs for a pose, in "cat units" with the origin
/// on the ground under the cat (y down). A sitting cat is about 175 units tall.
/// </summary>
internal static class CatRig
{
    static readonly SKColor EyeDark = new(0x47, 0x33, 0x2E);
    static readonly SKColor Nose = new(0xF5, 0x8F, 0x9E);
    static readonly SKColor InnerEar = new(0xFF, 0xBE, 0xC6);
    static readonly SKColor Mouthpink = new(0xE8, 0x6F, 0x84);

    public static void Draw(SKCanvas c, Coat coat, Pose p)
    {
        // Save and Restore bracket the transforms so the caller's canvas matrix comes back
        // unchanged.
        c.Save();
        c.Translate(p.Dx, p.Dy);
        // Squash widens the cat while it flattens it: 1 gives 1.08 times the width and 0.9 times
        // the height. The origin lies on the ground, so the feet stay put while the top sinks.
        c.Scale(p.Scale * (1 + p.Squash * 0.08f), p.Scale * (1 - p.Squash * 0.1f));
        // Must follow the translation, so that the cat flips about its own centre line and not
        // about the canvas origin.
        if (p.FaceLeft) c.Scale(-1, 1);
        switch (p.Mode)
        {
            case CatMode.Sit: DrawSit(c, coat, p); break;
            case CatMode.Stand: DrawStand(c, coat, p); break;
            case CatMode.Curl: DrawCurl(c, coat, p); break;
            case CatMode.Loaf: DrawLoaf(c, coat, p); break;
            case CatMode.Back: DrawBack(c, coat, p); break;
        }
        c.Restore();
    }

    // ---------- parts ----------

    static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    /// <summary>
    /// Merges overlapping shapes into one outline, so that stroking it shows no inner seams. It
    /// takes ownership of the parts and disposes them; the caller disposes the result. At least one
    /// part is required.
    /// </summary>
    static SKPath Union(params SKPath[] parts)
    {
        // Starts from a copy, because parts[0] is disposed with the rest below.
        var r = new SKPath(parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            var u = r.Op(parts[i], SKPathOp.Union);
            // Op returns null when the path operation fails. The outline built so far is then kept
            // and that part is left out, so a frame still gets drawn.
            if (u != null) { r.Dispose(); r = u; }
        }
        foreach (var p in parts) p.Dispose();
        return r;
    }

    /// <summary>
    /// Rotates about the origin. With y down a positive angle turns clockwise on screen, the same
    /// sense as RotateDegrees, so points computed here line up with rotated drawing. For example
    /// (0, -10) turned by 90 degrees becomes (10, 0).
    /// </summary>
    static SKPoint Rot(float x, float y, float deg)
    {
        float a = deg * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
        return new SKPoint(x * cs - y * sn, x * sn + y * cs);
    }

    /// <summary>Fills a part, paints the coat markings clipped to it, then outlines it.</summary>
    static void Part(SKCanvas c, SKPath path, SKColor fill, Action<SKCanvas>? markings = null)
    {
        using (var f = Fill(fill)) c.DrawPath(path, f);
        if (markings != null)
        {
            c.Save();
            // Markings may run past the edge of the shape, and the callers rely on this clip to
            // trim them.
            c.ClipPath(path, SKClipOperation.Intersect, true);
            markings(c);
            c.Restore();
        }
        // Stroked last and outside the clip, so that the full line width shows and covers the
        // trimmed edges of the markings.
        using var s = Stroke(Ink, Outline);
        c.DrawPath(path, s);
    }

    static void Blob(SKCanvas c, float cx, float cy, float rx, float ry, SKColor col)
    {
        using var f = Fill(col);
        c.DrawOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), f);
    }

    static void Stripe(SKCanvas c, float x0, float y0, float x1, float y1, float x2, float y2, SKColor col, float w)
    {
        using var s = Stroke(col, w);
        using var path = new SKPath();
        path.MoveTo(x0, y0);
        path.QuadTo(x1, y1, x2, y2);
        c.DrawPath(path, s);
    }

    /// <summary>A limb: a rounded stroke from hip to paw, with a round paw at its end.</summary>
    static void Leg(SKCanvas c, SKPoint a, SKPoint ctrl, SKPoint b, float w, SKColor fill, SKColor paw)
    {
        using var path = new SKPath();
        path.MoveTo(a);
        path.QuadTo(ctrl, b);
        Capsule(c, path, w, fill);
        // The paw sits slightly right of and above the limb's end, and its size follows the limb
        // width.
        Ellipse(c, b.X + 1.5f, b.Y - 1, w * 0.62f, w * 0.46f, paw);
        if (paw == fill) return;
        // white socks: repaint the lower end of the limb
        using var sock = new SKPath();
        // The sock is a straight line over the last 30 percent of the chord from hip to paw, not
        // of the curve, so it fits best where the limb bends little near its end.
        sock.MoveTo(Lerp(a, b, 0.7f));
        sock.LineTo(b);
        using var s = Stroke(paw, w);
        c.DrawPath(sock, s);
        // The sock stroke has just covered part of the paw, so the paw is drawn again on top.
        Ellipse(c, b.X + 1.5f, b.Y - 1, w * 0.62f, w * 0.46f, paw);
    }

    /// <summary>
    /// t is not clamped; values outside 0..1 extrapolate, so callers that can exceed the range must
    /// clamp first.
    /// </summary>
    static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    static void Tail(SKCanvas c, Coat coat, SKPoint root, SKPoint c1, SKPoint c2, SKPoint tip, float w = 15f)
    {
        using var path = new SKPath();
        path.MoveTo(root);
        path.CubicTo(c1, c2, tip);
        Capsule(c, path, w, coat.Base);
        using var clip = new SKPath();
        clip.MoveTo(root); clip.CubicTo(c1, c2, tip);
        switch (coat.Kind)
        {
            case CoatKind.Tabby or CoatKind.Grey:
                using (var s = Stroke(coat.Marking, w))
                {
                    s.PathEffect = SKPathEffect.CreateDash([7f, 9f], 3f);
                    // Butt caps keep the bands at 7 units. Round caps would add half the width at
                    // both ends, 15 units in total at the default width, and close the 9 unit
                    // gaps.
                    s.StrokeCap = SKStrokeCap.Butt;
                    c.DrawPath(path, s);
                }
                break;
            case CoatKind.Tuxedo:
                // a white tip
                Ellipse(c, tip.X, tip.Y, w * 0.55f, w * 0.55f, coat.Belly, 0);
                break;
            case CoatKind.Calico:
                using (var s = Stroke(coat.Patch, w))
                {
                    s.PathEffect = SKPathEffect.CreateDash([18f, 60f], 0f);
                    s.StrokeCap = SKStrokeCap.Round;
                    c.DrawPath(path, s);
                }
                using (var s = Stroke(coat.Marking, w))
                {
                    // Both dash patterns repeat every 78 units, which keeps the two colours from
                    // drifting into each other. The phase of 40 starts inside the gap, so the
                    // first dash runs from 38 to 54, clear of the patch dashes at 0 to 18 and 78
                    // to 96 even with round caps.
                    s.PathEffect = SKPathEffect.CreateDash([16f, 62f], 40f);
                    s.StrokeCap = SKStrokeCap.Round;
                    c.DrawPath(path, s);
                }
                break;
        }
    }

    /// <summary>The head: ears, round face with fluffy cheeks, markings, eyes, nose, mouth, blush, whiskers.</summary>
    public static void Head(SKCanvas c, Coat coat, Pose p, float x, float y, float scale = 1f)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(p.HeadTilt);
        c.Scale(scale);
        // Turning is faked by sliding features sideways: fx is at most 13 units, and eyes, nose
        // and mouth follow it closely while ears and cheeks move by a fraction, which reads as
        // depth.
        float turn = Math.Clamp(p.HeadTurn, -1f, 1f), fx = turn * 13f;

        // ears (behind the face)
        for (int side = -1; side <= 1; side += 2)
        {
            float flat = side < 0 ? p.EarFlatL : p.EarFlatR;
            // Shortens the ear on the side the head turns away from. At turn 1 the left ear gets 1
            // - 0.12 = 0.88 of its height, while the right one keeps 1.
            float near = 1f - 0.12f * Math.Max(0, -side * turn);
            var b0 = new SKPoint(side * 12f + fx * 0.4f, -34f);
            var b1 = new SKPoint(side * 42f + fx * 0.4f, -12f);
            // Flattening moves the tip outwards and down: facing ahead, the right tip goes from
            // (40, -64) at 0 to (62, -28) at 1.
            var tip = new SKPoint(side * (40f + flat * 22f) + fx * 0.5f, (-64f + flat * 36f) * near);
            using var ear = new SKPath();
            ear.MoveTo(b0); ear.LineTo(tip); ear.LineTo(b1); ear.Close();
            RoundedShape(c, ear, 9f, EarColour(coat, side));
            // The pink triangle is derived from the outer one, with its tip pulled 30 percent
            // towards the base, so it follows turning and flattening without its own parameters.
            var ib0 = Lerp(b0, b1, 0.2f); var ib1 = Lerp(b0, b1, 0.75f); var itip = Lerp(tip, Lerp(b0, b1, 0.5f), 0.3f);
            using var inner = new SKPath();
            inner.MoveTo(ib0); inner.LineTo(itip); inner.LineTo(ib1); inner.Close();
            using var round = SKPathEffect.CreateCorner(9f);
            using var f2 = Fill(InnerEar); f2.PathEffect = round;
            c.DrawPath(inner, f2);
        }

        // The cheeks overlap the face and are merged with it for a single outline. They shift by
        // at most 2.6 units, so the silhouette barely changes in a turn.
        using var face = Union(Oval(0, 0, 47, 39), Oval(-33 + fx * 0.2f, 14, 17, 14), Oval(33 + fx * 0.2f, 14, 17, 14));
        Part(c, face, coat.Base, cc => FaceMarkings(cc, coat, fx));

        // muzzle
        if (coat.Kind != CoatKind.Tuxedo) Blob(c, fx, 17, 19, 12, WithAlpha(coat.Belly, 0xD0));

        // eyes
        for (int side = -1; side <= 1; side += 2)
            Eye(c, p, fx + side * 18f * (1f - 0.08f * side * turn), 2f, coat);

        // blush
        if (p.Blush > 0)
        {
            // Blush scales the opacity, with 1 giving alpha 112. Zero or less skips the drawing,
            // which also keeps a negative value out of the byte cast.
            var blush = WithAlpha(new SKColor(0xFF, 0x9C, 0xAE), (byte)(0x70 * p.Blush));
            Blob(c, fx - 31, 16, 8.5f, 5f, blush);
            Blob(c, fx + 31, 16, 8.5f, 5f, blush);
        }

        // nose
        using (var nose = new SKPath())
        {
            nose.MoveTo(fx - 5, 11); nose.LineTo(fx + 5, 11); nose.LineTo(fx, 16.5f); nose.Close();
            using var round = SKPathEffect.CreateCorner(2.5f);
            using var f = Fill(Nose); f.PathEffect = round;
            c.DrawPath(nose, f);
        }
        MouthShape(c, p.Mouth, fx);

        // whiskers
        using (var w = Stroke(WithAlpha(InkLight, 0xB0), 1.6f))
        {
            foreach (var side in new[] { -1, 1 })
            {
                c.DrawLine(fx + side * 26, 16, fx + side * 52, 11, w);
                c.DrawLine(fx + side * 26, 20, fx + side * 52, 22, w);
            }
        }
        c.Restore();
    }

    /// <summary>
    /// For Calico the ear colours match the face patch on the same side, so each patch seems to run
    /// up into its ear.
    /// </summary>
    static SKColor EarColour(Coat coat, int side) => coat.Kind switch
    {
        CoatKind.Calico => side < 0 ? coat.Marking : coat.Patch,
        _ => coat.Base,
    };

    /// <summary>
    /// Runs inside Part's clip, so shapes may start beyond the face. Forehead marks move with the
    /// full fx, while the cheek stripes stay fixed to the edge of the head.
    /// </summary>
    static void FaceMarkings(SKCanvas c, Coat coat, float fx)
    {
        switch (coat.Kind)
        {
            case CoatKind.Tabby:
            case CoatKind.Grey:
                var m = coat.Marking;
                Stripe(c, fx - 9, -38, fx - 8, -28, fx - 6, -20, m, 4.5f);
                Stripe(c, fx, -40, fx, -30, fx, -22, m, 4.5f);
                Stripe(c, fx + 9, -38, fx + 8, -28, fx + 6, -20, m, 4.5f);
                Stripe(c, -48, -2, -40, -4, -34, 0, m, 4f);
                Stripe(c, -48, 8, -41, 6, -36, 8, m, 4f);
                Stripe(c, 48, -2, 40, -4, 34, 0, m, 4f);
                Stripe(c, 48, 8, 41, 6, 36, 8, m, 4f);
                break;
            case CoatKind.Tuxedo:
                // white blaze and muzzle
                using (var blaze = new SKPath())
                {
                    blaze.MoveTo(fx - 5, -14); blaze.QuadTo(fx, -24, fx + 5, -14);
                    blaze.LineTo(fx + 26, 14); blaze.QuadTo(fx, 46, fx - 26, 14); blaze.Close();
                    using var f = Fill(coat.Belly);
                    c.DrawPath(blaze, f);
                }
                Blob(c, fx, 22, 30, 20, coat.Belly);
                break;
            case CoatKind.Calico:
                Blob(c, -34 + fx * 0.3f, -24, 30, 26, coat.Marking);
                Blob(c, 38 + fx * 0.3f, -26, 24, 22, coat.Patch);
                break;
        }
    }

    static void Eye(SKCanvas c, Pose p, float x, float y, Coat coat)
    {
        switch (p.Eyes)
        {
            case Eyes.Closed: // sleepy curve, bulging down
                using (var s = Stroke(EyeDark, 3.2f)) { using var path = new SKPath(); path.MoveTo(x - 8, y); path.QuadTo(x, y + 7, x + 8, y); c.DrawPath(path, s); }
                return;
            case Eyes.Happy: // ^ shape
                using (var s = Stroke(EyeDark, 3.4f)) { using var path = new SKPath(); path.MoveTo(x - 8, y + 3); path.QuadTo(x, y - 8, x + 8, y + 3); c.DrawPath(path, s); }
                return;
        }
        float rx = 7.8f, ry = p.Eyes == Eyes.Wide ? 11f : 9.8f;
        // Gaze moves the whole eyeball with its highlights, by 2.2 units at a look value of 1.
        float lx = p.LookX * 2.2f, ly = p.LookY * 2.2f;
        c.Save();
        if (p.Eyes == Eyes.Half)
        {
            using var clip = new SKPath();
            // Keeps the eye from just above its centre downwards. The bottom margin leaves room
            // for a downward look: 9.8 + 2.2 = 12, inside the 14 allowed.
            clip.AddRect(new SKRect(x - 12, y - 1, x + 12, y + 14));
            c.ClipPath(clip, SKClipOperation.Intersect, true);
        }
        Blob(c, x + lx, y + ly, rx, ry, EyeDark);
        Blob(c, x + lx, y + ly + 3.5f, rx * 0.7f, ry * 0.45f, WithAlpha(coat.Eye, 0xB0));
        Blob(c, x + lx - 2.4f, y + ly - 3.4f, 3.2f, 3.4f, SKColors.White);
        Blob(c, x + lx + 2.6f, y + ly + 3.2f, 1.5f, 1.5f, SKColors.White);
        c.Restore();
        if (p.Eyes == Eyes.Half)
            Line(c, x - 9, y - 1, x + 9, y - 1, EyeDark, 3f);
        if (p.Eyes == Eyes.Angry)
            Line(c, x - 9 * MathF.Sign(x - p.HeadTurn * 13f) * -1, y - 13, x + 9 * MathF.Sign(x - p.HeadTurn * 13f), y - 8, EyeDark, 3f);
    }

    static void MouthShape(SKCanvas c, Mouth m, float fx)
    {
        using var s = Stroke(Ink, 2.2f);
        switch (m)
        {
            case Mouth.Smile:
            case Mouth.Small:
            {
                using var path = new SKPath();
                float w = m == Mouth.Small ? 4f : 5.5f;
                path.MoveTo(fx - w * 1.8f, 19); path.QuadTo(fx - w, 24.5f, fx, 19);
                path.QuadTo(fx + w, 24.5f, fx + w * 1.8f, 19);
                c.DrawPath(path, s);
                break;
            }
            case Mouth.Open:
            {
                using var path = new SKPath();
                // The closing curve sags less than the lower one, which leaves the mouth 1.5 units
                // down at the top and 8 at the bottom, measured at the middle.
                path.MoveTo(fx - 7, 20); path.QuadTo(fx, 36, fx + 7, 20); path.QuadTo(fx, 23, fx - 7, 20); path.Close();
                using var f = Fill(Mouthpink);
                c.DrawPath(path, f);
                c.DrawPath(path, s);
                break;
            }
            case Mouth.Chew:
                Ellipse(c, fx, 23, 4.5f, 3.2f, Mouthpink, 2f);
                break;
            case Mouth.Tongue:
            {
                using var path = new SKPath();
                path.MoveTo(fx - 6, 19); path.QuadTo(fx - 3, 22, fx, 19); path.QuadTo(fx + 3, 22, fx + 6, 19);
                c.DrawPath(path, s);
                Ellipse(c, fx, 25, 4.5f, 5.5f, Nose, 2f);
                break;
            }
            case Mouth.Frown:
            {
                using var path = new SKPath();
                path.MoveTo(fx - 7, 25); path.QuadTo(fx, 17, fx + 7, 25);
                c.DrawPath(path, s);
                break;
            }
        }
    }

    // ---------- whole-body modes ----------

    /// <summary>Sitting, facing the viewer.</summary>
    static void DrawSit(SKCanvas c, Coat coat, Pose p)
    {
        c.Save();
        // Lean turns everything up to the matching Restore about the ground point, so the feet
        // stay close to the ground while the top swings.
        c.RotateDegrees(p.Lean);
        float br = p.Breath;
        float crouch = p.Crouch;
        // The top of the body drops from -92 to -70 at full crouch. Shoulders, raised paws and
        // head are placed from this value, so they sink together.
        float bodyTop = -92f + crouch * 22f;

        // tail, curling out behind to the right
        var root = new SKPoint(30, -16);
        var tip = Rot(44, -62, p.TailAngle);
        Tail(c, coat, root, new SKPoint(62, -6), new SKPoint(root.X + tip.X + 18, root.Y + tip.Y + 36), new SKPoint(root.X + tip.X, root.Y + tip.Y));

        // haunches and hind feet
        foreach (var side in new[] { -1, 1 })
        {
            using var h = Oval(side * 36, -27 + crouch * 6, 25, 25 - crouch * 4);
            Part(c, h, coat.Base, cc => BodyMarkings(cc, coat, side * 36, -27, 0.6f));
        }
        foreach (var side in new[] { -1, 1 }) Ellipse(c, side * 42, -7, 17, 9, coat.Paw);

        // body: a soft pear
        using (var body = Union(Oval(0, -50 + crouch * 8, 48 + br * 1.2f, 47 - crouch * 6 + br * 1.5f), Oval(0, bodyTop, 34 + br, 36)))
            Part(c, body, coat.Base, cc =>
            {
                BodyMarkings(cc, coat, 0, -60, 1f);
                Blob(cc, 0, -74 + crouch * 10, 23, 32, coat.Belly);
            });

        // front legs
        foreach (var side in new[] { -1, 1 })
        {
            float raise = side < 0 ? p.PawL : p.PawR, reach = side < 0 ? p.PawLx : p.PawRx;
            var hip = new SKPoint(side * 15, bodyTop + 8);
            var foot = new SKPoint(side * (16 + reach * 0.4f), -10);
            // Reach is multiplied by side, so a positive value moves either paw outwards. It
            // counts fully when the paw is raised but by 0.4 at rest.
            var up = new SKPoint(side * (24 + reach), bodyTop + 18 - 24);
            var end = Lerp(foot, up, raise);
            var ctrl = Lerp(new SKPoint(side * 17, -40), new SKPoint(side * (30 + reach), bodyTop + 24), raise);
            Leg(c, hip, ctrl, end, 17, coat.Base, coat.Paw);
        }
        c.Restore();

        // The head is drawn outside the leaning frame, so its position is rotated by hand. It
        // follows the body yet stays upright: a lean of 10 degrees moves a head at (0, -136) to
        // about (24, -134).
        var hp = Rot(p.HeadDx, bodyTop - 44 + p.HeadDy + br * 1.5f, p.Lean);
        Head(c, coat, p, hp.X, hp.Y);
        if (p.Zzz >= 0) Zzz(c, hp.X + 40, hp.Y - 50, p.Zzz);
    }

    /// <summary>Standing or walking, side view facing right.</summary>
    static void DrawStand(SKCanvas c, Coat coat, Pose p)
    {
        float crouch = p.Crouch;
        float hipY = -52 + crouch * 20;
        float bodyY = -62 + crouch * 20;
        // rearing: rotate the body about the hind hips
        float tilt = -p.Rear * 62f + p.Bow * 14f;
        var hind = new SKPoint(-42, hipY);

        // Maps a point of the untilted body to where the tilt carries it. It must use the same
        // pivot and angle as the canvas transform around the body below, or tail, shoulders and
        // head would come loose from it.
        SKPoint BodyPt(float x, float y)
        {
            var r = Rot(x - hind.X, y - hind.Y, tilt);
            return new SKPoint(hind.X + r.X, hind.Y + r.Y);
        }

        float amp = p.WalkAmp, ph = p.Walk * MathF.PI * 2f;
        SKPoint Foot(float baseX, float phase, bool front)
        {
            // Lift is the positive part of the cosine, which is the direction in which the sine
            // moves. The foot is thus raised while it swings forward and slides back along the
            // ground for the other half of the cycle.
            float s = MathF.Sin(ph + phase), lift = MathF.Max(0, MathF.Cos(ph + phase));
            var f = new SKPoint(baseX + s * 15f * amp, -lift * 10f * amp);
            if (front && p.Rear > 0)
            {
                var shoulder = BodyPt(40, bodyY + 10);
                // A rearing front foot leaves the ground and hangs ahead of and below the
                // shoulder. The factor 1.3 completes this at Rear of about 0.77, before the body
                // is fully up.
                f = Lerp(f, new SKPoint(shoulder.X + 20, shoulder.Y + 26), Math.Clamp(p.Rear * 1.3f, 0, 1));
            }
            if (front && p.Bow > 0) f = new SKPoint(f.X + p.Bow * 18, f.Y);
            return f;
        }

        // tail
        var tr = BodyPt(-60, bodyY - 8);
        var tipv = Rot(-38, -62, p.TailAngle);
        Tail(c, coat, tr, new SKPoint(tr.X - 30, tr.Y + 4), new SKPoint(tr.X + tipv.X - 12, tr.Y + tipv.Y + 30), new SKPoint(tr.X + tipv.X, tr.Y + tipv.Y));

        // far legs
        var farFront = Foot(34, MathF.PI, true); var farHind = Foot(-46, 0, false);
        var sh = BodyPt(34, bodyY + 6);
        Leg(c, sh, Lerp(sh, farFront, 0.5f) + new SKPoint(4, 0), farFront + new SKPoint(6, 0), 15, coat.Far, Darker(coat.Paw, 0.1f));
        Leg(c, new SKPoint(-42, hipY), new SKPoint(-34, hipY + 26), farHind + new SKPoint(6, 0), 15, coat.Far, Darker(coat.Paw, 0.1f));

        // body
        c.Save();
        // Rotates about the hind hip. The hind legs are drawn outside this transform, so they stay
        // planted while the body rises.
        c.Translate(hind.X, hind.Y);
        c.RotateDegrees(tilt);
        c.Translate(-hind.X, -hind.Y);
        using (var body = Union(Oval(0, bodyY, 64 + p.Breath, 31 - crouch * 3 + p.Breath), Oval(-42, hipY - 8, 28, 30 - crouch * 4), Oval(38, bodyY - 4, 28, 28)))
            Part(c, body, coat.Base, cc =>
            {
                BodyMarkings(cc, coat, 0, bodyY, 1.1f, side: true);
                Blob(cc, 18, bodyY + 26, 42, 14, coat.Belly);
                if (coat.Kind == CoatKind.Tuxedo) Blob(cc, 54, bodyY + 10, 18, 28, coat.Belly);
            });
        c.Restore();

        // near legs
        var nf = Foot(40, 0, true); var nh = Foot(-40, MathF.PI, false);
        var sh2 = BodyPt(42, bodyY + 8);
        Leg(c, sh2, Lerp(sh2, nf, 0.5f) + new SKPoint(3, 0), nf, 16, coat.Base, coat.Paw);
        Leg(c, new SKPoint(-38, hipY + 4), new SKPoint(-28, hipY + 30), nh, 16, coat.Base, coat.Paw);

        // head
        var neck = BodyPt(62, bodyY - 34);
        var down = new SKPoint(86, -40 + crouch * 4);
        // At HeadDown 1 the head ignores the neck position and any tilt, and goes to a fixed spot
        // near the floor.
        var hp = Lerp(neck, down, p.HeadDown);
        // The absolute sine makes the head dip twice per stride cycle, once for each diagonal
        // pair, and WalkAmp 0 removes the dip.
        Head(c, coat, p, hp.X + p.HeadDx, hp.Y + p.HeadDy + MathF.Abs(MathF.Sin(ph)) * 2f * amp, 0.92f);
    }

    /// <summary>Curled up asleep, side view: the head rests on the front paws, the tail wraps round.</summary>
    static void DrawCurl(SKCanvas c, Coat coat, Pose p)
    {
        float br = p.Breath;
        using (var body = Union(Oval(-6, -40 - br * 1.5f, 80 + br * 1.2f, 40 + br * 2.5f), Oval(-54, -34, 36, 32)))
            Part(c, body, coat.Base, cc =>
            {
                BodyMarkings(cc, coat, -6, -46, 1.1f, side: true);
                Blob(cc, 20, -8, 52, 14, coat.Belly);
            });
        // tail wraps along the front
        var tip = Rot(0, 0, p.TailAngle * 0.3f);
        // Drawn after the body, unlike in the other modes, so that the tail lies across its front.
        Tail(c, coat, new SKPoint(-80, -30), new SKPoint(-78, 2), new SKPoint(-10, 6), new SKPoint(34 + tip.X, -4 + tip.Y), 15);
        // tucked front paws
        Ellipse(c, 42, -8, 14, 8, coat.Paw);
        Ellipse(c, 64, -8, 13, 7.5f, coat.Paw);
        // Copied so that the resting tilt of 14 degrees is added for this drawing alone; writing
        // it into p would make it pile up when the pose is reused.
        var q = p.Clone();
        q.HeadTilt = 14 + p.HeadTilt;
        Head(c, coat, q, 62 + p.HeadDx, -40 - br * 1.2f + p.HeadDy, 0.9f);
        if (p.Zzz >= 0) Zzz(c, 92, -88, p.Zzz);
    }

    /// <summary>Lying on the belly, side view, head up, front paws forward.</summary>
    static void DrawLoaf(SKCanvas c, Coat coat, Pose p)
    {
        float br = p.Breath;
        var tip = Rot(-44, -36, p.TailAngle);
        Tail(c, coat, new SKPoint(-64, -26), new SKPoint(-96, -20), new SKPoint(-70 + tip.X - 20, -26 + tip.Y + 20), new SKPoint(-70 + tip.X, -26 + tip.Y));
        // far paw
        Leg(c, new SKPoint(40, -24), new SKPoint(64, -14 - p.PawL * 20), new SKPoint(80 + p.PawLx, -9 - p.PawL * 34), 14, coat.Far, Darker(coat.Paw, 0.1f));
        using (var body = Union(Oval(-4, -34 - br, 70 + br, 32 + br * 2), Oval(-48, -36, 30, 30)))
            Part(c, body, coat.Base, cc =>
            {
                BodyMarkings(cc, coat, -4, -40, 1f, side: true);
                Blob(cc, 16, -6, 46, 12, coat.Belly);
                if (coat.Kind == CoatKind.Tuxedo) Blob(cc, 48, -30, 20, 26, coat.Belly);
            });
        Ellipse(c, -44, -8, 18, 9, coat.Paw);
        Leg(c, new SKPoint(46, -22), new SKPoint(70, -10 - p.PawR * 18), new SKPoint(90 + p.PawRx, -9 - p.PawR * 34), 15, coat.Base, coat.Paw);
        Head(c, coat, p, 56 + p.HeadDx, -74 + p.HeadDy - br, 0.92f);
        if (p.Zzz >= 0) Zzz(c, 96, -122, p.Zzz);
    }

    /// <summary>On its back, belly up, paws in the air.</summary>
    static void DrawBack(SKCanvas c, Coat coat, Pose p)
    {
        float br = p.Breath;
        var tip = Rot(-40, 8, p.TailAngle);
        Tail(c, coat, new SKPoint(-62, -18), new SKPoint(-86, -10), new SKPoint(-66 + tip.X - 10, -20 + tip.Y), new SKPoint(-66 + tip.X, -18 + tip.Y));
        // far legs up
        float wig = p.PawL;
        // The sway moves the two far legs towards each other and the two near legs apart, so one
        // value makes the paws seem to paddle.
        Leg(c, new SKPoint(-30, -46), new SKPoint(-40, -74), new SKPoint(-30 + wig * 6, -88), 14, coat.Far, Darker(coat.Paw, 0.1f));
        Leg(c, new SKPoint(28, -50), new SKPoint(26, -82), new SKPoint(40 - wig * 6, -92), 14, coat.Far, Darker(coat.Paw, 0.1f));
        using (var body = Oval(0, -36 - br, 66 + br, 32 + br * 2))
            Part(c, body, coat.Base, cc =>
            {
                BodyMarkings(cc, coat, 0, -20, 1f, side: true);
                Blob(cc, 0, -52, 50, 20, coat.Belly);
            });
        Leg(c, new SKPoint(-40, -44), new SKPoint(-54, -70), new SKPoint(-46 - wig * 5, -84), 15, coat.Base, coat.Paw);
        Leg(c, new SKPoint(40, -48), new SKPoint(44, -78), new SKPoint(56 + wig * 5, -88), 15, coat.Base, coat.Paw);
        var q = p.Clone();
        // Tips the head just past a quarter turn, so it lies back beyond the end of the body.
        q.HeadTilt = 100 + p.HeadTilt;
        Head(c, coat, q, 78 + p.HeadDx, -34 + p.HeadDy, 0.92f);
    }

    /// <summary>Coat markings on a body part centred near (cx, cy); side = the flank of a side view.</summary>
    static void BodyMarkings(SKCanvas c, Coat coat, float cx, float cy, float k, bool side = false)
    {
        // Tuxedo has no case because its white areas are blobs painted by the mode methods. k
        // scales spacing and extent but not the 6 unit stripe width.
        switch (coat.Kind)
        {
            case CoatKind.Tabby:
            case CoatKind.Grey:
                var m = coat.Kind == CoatKind.Grey ? WithAlpha(coat.Marking, 0xA0) : coat.Marking;
                if (side)
                    for (int i = -2; i <= 2; i++)
                        Stripe(c, cx + i * 22 * k - 6, cy - 34 * k, cx + i * 22 * k + 6, cy - 12 * k, cx + i * 22 * k - 2, cy + 6 * k, m, 6f);
                else
                    for (int i = 0; i < 3; i++)
                    {
                        // The front view has three rows, and they end 28 * k from the centre so
                        // that the chest stays free.
                        float y = cy - 20 * k + i * 18 * k;
                        Stripe(c, cx - 58 * k, y, cx - 40 * k, y - 6, cx - 28 * k, y + 4, m, 6f);
                        Stripe(c, cx + 58 * k, y, cx + 40 * k, y - 6, cx + 28 * k, y + 4, m, 6f);
                    }
                break;
            case CoatKind.Calico:
                Blob(c, cx - 30 * k, cy - 22 * k, 30 * k, 24 * k, coat.Marking);
                Blob(c, cx + 34 * k, cy + 4 * k, 24 * k, 20 * k, coat.Patch);
                Blob(c, cx - 4 * k, cy + 30 * k, 16 * k, 12 * k, coat.Marking);
                break;
        }
    }

    /// <summary>Three floating z's drawn as strokes (no font needed); phase 0..1 lifts and fades them.</summary>
    public static void Zzz(SKCanvas c, float x, float y, float phase)
    {
        for (int i = 0; i < 3; i++)
        {
            // Offsets of a third spread the z's evenly over the cycle: phase 0.5 gives t of 0.5,
            // 0.83 and 0.17. Phase must not be negative; the mode methods skip the call in that
            // case.
            float t = (phase + i / 3f) % 1f;
            float s = 7f + 6f * t, zx = x + i * 4 + MathF.Sin(t * 6.28f) * 4, zy = y - t * 40;
            // Fades in over the first quarter and out over the last third, so a z is invisible
            // when t wraps and it jumps back down. At t = 0.83 the alpha is about half.
            byte a = (byte)(255 * MathF.Min(1, MathF.Min(t * 4, (1 - t) * 3)));
            using var st = Stroke(WithAlpha(SkyDeep, a), 3f);
            using var path = new SKPath();
            path.MoveTo(zx - s / 2, zy - s / 2); path.LineTo(zx + s / 2, zy - s / 2); path.LineTo(zx - s / 2, zy + s / 2); path.LineTo(zx + s / 2, zy + s / 2);
            c.DrawPath(path, st);
        }
    }
}
