/*
 * Paints still cat pictures onto a canvas the caller supplies. Draw picks the picture by sprite
 * name; for a name that begins with catTime it hands the rest of the name to Photo as the scene.
 * Photo clips to a rounded rectangle and then calls PhotoPlace, PhotoScenery and PhotoSubject in
 * that order: the first moves the origin to the floor point, and the other two draw in the units
 * it sets up. Several branches of Draw leave their translation and scale on the canvas, so a
 * caller that goes on drawing must save and restore around it.
 */
using SkiaSharp;
using static Purrlo.Art.Drawing.Style;

namespace Purrlo.Art.Drawing;

/// <summary>Single (non-animated) cat pictures: diary photos, portraits, figures, the snack.</summary>
internal static class Singles
{
    /// <summary>
    /// Exact names are tried first, then the catTime prefix. A name that fits neither throws, so a
    /// new sprite definition needs a branch here before it can be drawn.
    /// </summary>
    public static void Draw(SKCanvas c, Coat coat, int catType, SpriteDef s)
    {
        float w = s.Width, h = s.Height;
        switch (s.Name)
        {
            case "snack": Snack(c, w, h); return;
            case "snackPile":
                c.Translate(w / 2, h - 8);
                // Seven overlapping ellipses run from x = -34 to 32 in steps of 11, while i % 3
                // lifts them to y = -10, -16 and -22 in turn. Later ones cover part of earlier
                // ones, and the lighter ellipse drawn after the loop tops the heap.
                for (int i = 0; i < 7; i++) Ellipse(c, -34 + i * 11, -10 - (i % 3) * 6, 14, 9, new SKColor(0xF0, 0xA8, 0x70), 2);
                Ellipse(c, 0, -30, 18, 10, new SKColor(0xF6, 0xBE, 0x8A), 2);
                return;
            case "portrait": Portrait(c, coat, w, h); return;
            case "head":
            {
                c.Translate(w / 2, h * 0.6f);
                c.Scale(w / 120f);
                CatRig.Head(c, coat, new Pose { Eyes = Eyes.Open, Mouth = Mouth.Smile }, 0, 0);
                return;
            }
            case "figure":
            {
                // The translation comes before the scale, so its offsets stay in sprite pixels:
                // the floor point is 8 pixels above the bottom edge. The scale then makes 215 rig
                // units span the height, so a sprite 430 high is drawn at twice the rig size.
                c.Translate(w * 0.44f, h - 8);
                c.Scale(h / 215f);
                GroundShadow(c, 0, 0, 60, 8);
                CatRig.Draw(c, coat, new Pose { Mode = CatMode.Sit, Eyes = Eyes.Open, Mouth = Mouth.Smile, TailAngle = 8 });
                return;
            }
        }
        // The suffix is matched by exact case further on: "catTimesleep" yields "sleep". A suffix
        // that no scene switch lists still draws, because those switches end in a default.
        if (s.Name.StartsWith("catTime", StringComparison.Ordinal)) { Photo(c, coat, s.Name["catTime".Length..], w, h); return; }
        throw new InvalidOperationException($"no drawing for sprite {s.Name}");
    }

    static void Snack(SKCanvas c, float w, float h)
    {
        c.Translate(w / 2, h / 2 + 10);
        c.Scale(w / 150f);
        Props.Pouch(c, 0, 0, 0, 0);
    }

    public static void Portrait(SKCanvas c, Coat coat, float w, float h)
    {
        var r = new SKRect(4, 4, w - 4, h - 4);
        using (var clip = new SKPath())
        {
            clip.AddOval(r);
            // Two saves are nested here: this one holds the canvas without the clip, the inner one
            // holds it clipped but not yet moved and scaled for the cat. Both must be undone
            // before the ring is drawn.
            c.Save();
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            Gradient(c, r, new SKColor(0xFF, 0xE9, 0xD6), new SKColor(0xFF, 0xD2, 0xC4));
            for (int i = 0; i < 6; i++) Paw(c, w * (0.15f + 0.17f * i), h * (0.18f + 0.12f * (i % 2)), w * 0.04f, WithAlpha(SKColors.White, 0x70));
            c.Save();
            // The rig's floor point is put 2% below the sprite's bottom edge, so the oval clip
            // cuts the cat off and leaves a bust.
            c.Translate(w / 2, h * 1.02f);
            c.Scale(w / 170f);
            CatRig.Draw(c, coat, new Pose { Mode = CatMode.Sit, Eyes = Eyes.Open, Mouth = Mouth.Smile, Dy = 40, TailAngle = -20 });
            c.Restore();
            c.Restore();
        }
        // The ring is stroked after the clip is gone, since the clip would cut away its outer
        // half. The stroke reaches 2.5 pixels beyond the oval, which fits in the 4 pixel margin.
        using var s = Stroke(Ink, 5);
        c.DrawOval(r, s);
    }

    /// <summary>Frame inset of a photo: the drawing is clipped to the rounded rectangle this far inside the sprite.</summary>
    public const float PhotoInset = 6;

    /// <summary>Where a photo's subject stands (the floor point below the cat) and its scale, in rig units.</summary>
    internal static void PhotoPlace(SKCanvas c, string what, float w, float h)
    {
        // A standing cat is wider than a sitting one: those photos centre the cat with its bowl or toy, a little
        // smaller, so that tail and nose stay inside the frame.
        var (dx, k) = what switch
        {
            "eat" or "drink" => (0.067f, 0.95f),
            "play" => (0.033f, 1f),
            "sleep" or "yarn" or "box" or "window" or "stretch" or "groom" => (0f, 1f),
            _ => (-0.033f, 1f), // sun
        };
        // A photo 300 wide has one pixel per rig unit when k is 1. For "eat" at that width the
        // origin lands at x = 300 * 0.567 = 170.1 and the scale is 0.95. The canvas is left
        // changed on purpose: PhotoScenery and PhotoSubject rely on it, and Photo restores it.
        c.Translate(w * (0.5f + dx), h * 0.84f);
        c.Scale(w / 300f * k);
    }

    /// <summary>What is behind the cat (a window, a sun beam); it may run off the photo's edges.</summary>
    internal static void PhotoScenery(SKCanvas c, string what)
    {
        switch (what)
        {
            case "window":
                using (var win = Fill(new SKColor(0xD8, 0xF0, 0xFF))) c.DrawRoundRect(new SKRect(-120, -280, 120, -90), 10, 10, win);
                // The bars cross in the middle of the pane: y = -185 lies halfway between -280 and
                // -90.
                Line(c, 0, -280, 0, -90, Cream, 8); Line(c, -120, -185, 120, -185, Cream, 8);
                Circle(c, 70, -240, 18, Butter, 0);
                break;
            // Scenes without a backdrop must be listed here, because a name that is missing falls
            // through to the sun beam below.
            case "sleep" or "eat" or "drink" or "play" or "yarn" or "box" or "stretch" or "groom":
                break;
            default: // sun
                using (var beam = Fill(WithAlpha(Butter, 0x80)))
                {
                    using var path = new SKPath();
                    path.MoveTo(-40, -300); path.LineTo(60, -300); path.LineTo(150, 10); path.LineTo(-140, 10); path.Close();
                    c.DrawPath(path, beam);
                }
                break;
        }
    }

    /// <summary>The cat and the things it is busy with; all of it must show whole inside the photo's frame.</summary>
    internal static void PhotoSubject(SKCanvas c, Coat coat, string what)
    {
        // The pose starts from its defaults for every picture, so a scene sets just what differs.
        // In each scene the order of the draw calls decides what covers what: the cushion goes
        // under the cat, while bowl, toy and yarn go over it.
        var p = new Pose();
        switch (what)
        {
            case "sleep":
                Props.Cushion(c, 0, 2, 230, Pink);
                p.Mode = CatMode.Curl; p.Eyes = Eyes.Closed; p.Zzz = 0.3f; p.Dy = -8;
                CatRig.Draw(c, coat, p);
                break;
            case "eat":
                p.Mode = CatMode.Stand; p.HeadDown = 1; p.Crouch = 0.35f; p.Eyes = Eyes.Happy; p.Mouth = Mouth.Chew; p.Dx = -40;
                CatRig.Draw(c, coat, p);
                Props.Bowl(c, 70, 0, 78, Coral, Props.Kibble, 0.7f);
                break;
            case "drink":
                p.Mode = CatMode.Stand; p.HeadDown = 1; p.Crouch = 0.35f; p.Eyes = Eyes.Half; p.Mouth = Mouth.Tongue; p.Dx = -40;
                CatRig.Draw(c, coat, p);
                Props.Bowl(c, 70, 0, 78, Sky, Props.Water, 0.8f, 0.4f);
                break;
            case "play":
                p.Mode = CatMode.Stand; p.Bow = 0.9f; p.Crouch = 0.6f; p.Eyes = Eyes.Wide; p.LookX = 1; p.Dx = -50; p.TailAngle = 20;
                CatRig.Draw(c, coat, p);
                Props.ToyMouse(c, 90, 0, 1.1f, 0.5f);
                break;
            case "yarn":
                p.Mode = CatMode.Back; p.Eyes = Eyes.Happy; p.PawL = 0.5f; p.Dx = -10;
                CatRig.Draw(c, coat, p);
                Props.Yarn(c, 10, -96, 22, 30, new SKColor(0xF7, 0x9F, 0xB8));
                break;
            case "box":
                // The box is drawn once before and once after the cat, with a different last
                // argument, so that the cat is layered between the two.
                Props.Box(c, 0, 0, 200, false);
                p.Mode = CatMode.Sit; p.Crouch = 0.5f; p.Dy = 10; p.Eyes = Eyes.Wide; p.Mouth = Mouth.Small;
                CatRig.Draw(c, coat, p);
                Props.Box(c, 0, 0, 200, true);
                break;
            case "window":
                p.Mode = CatMode.Sit; p.LookY = -1; p.LookX = 0.5f; p.Eyes = Eyes.Open; p.TailAngle = 10;
                CatRig.Draw(c, coat, p);
                break;
            case "stretch":
                p.Mode = CatMode.Stand; p.Bow = 1f; p.Crouch = 0.3f; p.Eyes = Eyes.Closed; p.Mouth = Mouth.Open; p.TailAngle = 30; p.Dx = -10;
                CatRig.Draw(c, coat, p);
                break;
            case "groom":
                p.Mode = CatMode.Sit; p.PawR = 1f; p.PawRx = -8; p.Eyes = Eyes.Closed; p.Mouth = Mouth.Tongue; p.HeadTilt = 10;
                CatRig.Draw(c, coat, p);
                break;
            default: // sun
                p.Mode = CatMode.Back; p.Eyes = Eyes.Closed; p.Mouth = Mouth.Smile; p.Blush = 1.5f;
                CatRig.Draw(c, coat, p);
                break;
        }
    }

    /// <summary>A diary snapshot: rounded photo with a scene behind the cat.</summary>
    static void Photo(SKCanvas c, Coat coat, string what, float w, float h)
    {
        var r = new SKRect(6, 6, w - 6, h - 6);
        using var clip = new SKPath();
        clip.AddRoundRect(r, 18, 18);
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        // This switch must know the same scene names as the placing, scenery and subject switches.
        // "sun" is named here, while those others reach it through their default.
        var (top, bottom) = what switch
        {
            "sleep" => (new SKColor(0xE4, 0xDA, 0xF6), new SKColor(0xC9, 0xB8, 0xEA)),
            "window" or "sun" => (Sky, new SKColor(0xFF, 0xF0, 0xC8)),
            "eat" or "drink" => (new SKColor(0xFF, 0xEE, 0xD8), new SKColor(0xFF, 0xDA, 0xB8)),
            _ => (new SKColor(0xFF, 0xF1, 0xE6), new SKColor(0xFF, 0xD9, 0xCC)),
        };
        Gradient(c, r, top, bottom);
        // The floor band starts at 0.78 of the height, and PhotoPlace stands the subject at 0.84,
        // so the cat is on the floor and not on its edge: for a height of 200 these are 156 and
        // 168.
        using (var floor = Fill(WithAlpha(Wood, 0x90))) c.DrawRect(new SKRect(r.Left, h * 0.78f, r.Right, r.Bottom), floor);
        c.Save();
        PhotoPlace(c, what, w, h);
        PhotoScenery(c, what);
        PhotoSubject(c, coat, what);
        c.Restore();
        c.Restore();
        // Both frame lines come after the two restores: they need pixel coordinates, and the clip
        // would cut the outer line in half. Being last, they also cover scenery that runs to the
        // edge.
        using var frame = Stroke(Ink, 4);
        c.DrawRoundRect(r, 18, 18, frame);
        using var inner = Stroke(WithAlpha(SKColors.White, 0xC0), 3);
        c.DrawRoundRect(new SKRect(r.Left + 6, r.Top + 6, r.Right - 6, r.Bottom - 6), 13, 13, inner);
    }
}
