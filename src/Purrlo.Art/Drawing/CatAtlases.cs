/*
 * Builds the list of frames for one cat atlas and draws the poses behind them. Frames wraps
 * animation frames and single sprites alike in AtlasFrame objects with a drawing callback, and
 * they share one coat. For an animation the callback runs DrawFrame, which takes off the margins,
 * rounds the frame down to its held index, picks a case by animation name and fills a new Pose,
 * usually for CatRig to draw. Stage has to run before a case draws, since coordinates are in cat
 * units around a point on the ground, and the order of the draw calls decides what covers what.
 * Nothing is kept from one frame to the next: a picture follows from the coat, the definition and
 * the frame index.
 */
using SkiaSharp;
using Purrlo.Art.Output;
using static Purrlo.Art.Drawing.Style;

namespace Purrlo.Art.Drawing;

/// <summary>
/// Poses every cat animation of the manifest, frame by frame, and lists the frames of one cat atlas.
/// Motion is written as functions of the frame index; drawings are held for two frames ("on twos") so that
/// identical frames fold onto one rectangle in the atlas. Cyclic parts repeat with a period that divides
/// their range, so sub-loop rewinds and animation wraps never jump.
/// </summary>
internal static class CatAtlases
{
    const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Animation frames come first, in manifest order and then by index, followed by the sprites.
    /// Nothing is drawn by this method itself; it only pairs a name and size with a callback.
    /// </summary>
    public static List<AtlasFrame> Frames(AtlasDef def, int catType, AnimManifest manifest)
    {
        var coat = Coat.For(catType);
        var list = new List<AtlasFrame>();
        foreach (var a in def.Animations)
            for (int i = 0; i < a.Frames; i++)
            {
                // The callback needs its own copy of the index: a for variable is shared by its
                // iterations, so a lambda that captured i would read a.Frames once the loop had
                // ended.
                int frame = i;
                var anim = a;
                list.Add(new AtlasFrame(a.FrameName(i), a.Width, a.Height, c => DrawFrame(c, coat, anim, frame)));
            }
        foreach (var s in def.Sprites)
        {
            var spr = s;
            list.Add(new AtlasFrame(s.Name, s.Width, s.Height, c => Singles.Draw(c, coat, catType, spr)));
        }
        return list;
    }

    /// <summary>
    /// Position within a repeating period as a fraction from 0 up to, but not including, 1. The
    /// second remainder keeps negative input in range, so Cyc(-8, 48) is 40/48 and frames before a
    /// sub-loop run smoothly into it. The period must not be 0, as an integer remainder by zero
    /// throws.
    /// </summary>
    static float Cyc(int i, int period) => (i % period + period) % period / (float)period;
    /// <summary>
    /// Takes whole turns, not radians: Sin(0.25f) is 1 and Sin(0.75f) is -1, so the result of Cyc
    /// can be passed straight in.
    /// </summary>
    static float Sin(float phase) => MathF.Sin(phase * TwoPi);
    /// <summary>
    /// Clamps to 0..1 and eases both ends with zero slope. Callers rely on the clamp to hold a
    /// value after its move is over.
    /// </summary>
    static float Smooth(float x) { x = Math.Clamp(x, 0, 1); return x * x * (3 - 2 * x); }
    /// <summary>
    /// Eased progress from frame a to frame b: 0 up to a, 1 from b on. Seg(30, 25, 36) is
    /// Smooth(5/11), about 0.43. When a and b are equal, Max(1, ...) avoids dividing by zero and
    /// turns the ramp into a step one frame long.
    /// </summary>
    static float Seg(int i, int a, int b) => Smooth((i - a) / (float)Math.Max(1, b - a));
    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Sets up the frame: ground line near the bottom, horizontal anchor, cat-unit scale.</summary>
    /// <summary>Frames are drawn at this share of the design size (keeps one cat type's download small).</summary>
    const float FrameScale = 0.85f;

    /// <summary>
    /// Moves the origin to the anchor on the ground line, so y = 0 is the floor and negative y is
    /// up. The translation comes first and is therefore in frame pixels: ground is scaled by
    /// FrameScale but not by scale. With ground 10 the floor is 8.5 px above the bottom edge, and
    /// with scale 1.1 a cat unit is 0.935 px.
    /// </summary>
    static void Stage(SKCanvas c, AnimDef a, float anchorX, float scale, float ground = 10f)
    {
        c.Translate(a.Width * anchorX, a.Height - ground * FrameScale);
        c.Scale(scale * FrameScale);
    }

    /// <summary>The cat drawn as a whole at an opacity (0 draws nothing), so that its overlapping parts fade together.</summary>
    static void DrawFading(SKCanvas c, Coat coat, Pose p, float opacity)
    {
        // Near full opacity the cat is drawn directly, with no layer to allocate and blend.
        if (opacity >= 0.999f) { CatRig.Draw(c, coat, p); return; }
        if (opacity <= 0.001f) return;
        using var layer = new SKPaint { Color = SKColors.White.WithAlpha((byte)MathF.Round(opacity * 255)) };
        // The cat is drawn opaque into the layer, and the alpha is applied once, when Restore
        // blends the layer back. Without the Restore the layer and its alpha would stay in force
        // for later drawing.
        c.SaveLayer(layer);
        CatRig.Draw(c, coat, p);
        c.Restore();
    }

    /// <summary>How many frames each drawing is held: slow idle loops on fours, story animations on threes.</summary>
    static int Hold(string anim) => anim switch
    {
        "sleep" or "waitTouch" or "touchWait" or "touchAllDone" => 4,
        "chuGuiMen" or "panHuaPen" or "chuangLian" or "guoLi" or "feedLeave" or "touchAngryLeave" or "food" => 3,
        _ => 2,
    };

    /// <summary>
    /// Room left on each side (x) and above and below (y) of the home-room plays whose cat, tail, toy or furniture
    /// reach past the drawing's own box: their frames are that much wider and taller on both sides, so the frame's
    /// centre — where the room places it — and with it the drawing stay where they are, and nothing meets a side.
    /// </summary>
    static (int X, int Y) Margin(string anim) => anim switch
    {
        "playLS" => (12, 4),
        "playMZB" => (20, 6),
        "playMPJ" => (0, 17),
        "guoLi" => (0, 35),
        "chuangLian" => (10, 0),
        "yangTaiMen" => (44, 4),
        "panHuaPen" => (42, 4),
        "siZhi" => (25, 0),
        _ => (0, 0),
    };

    /// <summary>
    /// Expects a frame from 0 to a.Frames - 1. The translation and scale set here are not undone,
    /// so the caller has to supply a new canvas or save and restore its own state around the call.
    /// </summary>
    public static void DrawFrame(SKCanvas c, Coat coat, AnimDef a, int frame)
    {
        // The margins are already part of the width and height in the manifest. Changing a value
        // in Margin without changing the manifest size by twice as much resizes the area the
        // drawing is staged in.
        var (padX, padY) = Margin(a.Name);
        if (padX != 0 || padY != 0)
        {
            // The drawing is staged in the frame less its margins.
            c.Translate(padX, padY);
            // A smaller copy is made because the definition passed in is also the one held by the
            // frame list. For yangTaiMen the canvas moves by (44, 4) and the copy is 88 narrower
            // and 8 lower, so the anchor in Stage is a share of the inner box.
            a = new AnimDef { Name = a.Name, Field = a.Field, Prefix = a.Prefix, Frames = a.Frames, Fps = a.Fps, Loop = a.Loop, SubLoops = a.SubLoops, Width = a.Width - 2 * padX, Height = a.Height - 2 * padY };
        }
        int hold = Hold(a.Name);
        // Rounds down to the first frame of the held drawing: with hold 3, frames 6, 7 and 8 give
        // i = 6. Because i takes only multiples of hold, limits act at the next multiple, and i
        // may stop short of n - 1. Poses built from i repeat and can share a rectangle; values
        // built from the raw frame change on each frame and cannot.
        int i = frame - frame % hold;
        int n = a.Frames;
        // A new pose for each frame, so a case sets only what differs from the defaults and frames
        // can be drawn in whatever order is wanted.
        var p = new Pose();
        // There is no default case: a name not listed here leaves the frame empty without an
        // error. A new animation needs a case, and an entry in Hold or Margin if it departs from
        // their defaults.
        switch (a.Name)
        {
            // ---------------- daily ----------------
            case "sleep":
            {
                Stage(c, a, 0.47f, 1.22f);
                // Sized to the frame: the cushion and its shadow end inside it on every side.
                Props.Cushion(c, 8, -2, 188, Lilac);
                p.Mode = CatMode.Curl; p.Eyes = Eyes.Closed; p.Mouth = Mouth.Small;
                p.Breath = Sin(Cyc(i, 48)); p.Zzz = Cyc(i, 48);
                // With i in steps of 4 only i = 36 (0.75) falls in this window, so the ear
                // twitches for one held drawing in each 48 frames.
                p.EarFlatR = Cyc(i, 48) is > 0.7f and < 0.8f ? 0.35f : 0;
                p.Dy = -12;
                CatRig.Draw(c, coat, p);
                break;
            }
            case "eat":
            case "feedEat":
            {
                bool feed = a.Name == "feedEat";
                Stage(c, a, 0.47f, 0.86f);
                p.Mode = CatMode.Stand; p.HeadDown = 1; p.Crouch = 0.35f;
                // The head and mouth run on a 12-frame period and the eyes and tail on 24, so the
                // whole picture repeats after 24 frames.
                float ch = Cyc(i, 12);
                p.Mouth = ch < 0.5f ? Mouth.Chew : Mouth.Small; p.Eyes = Cyc(i, 24) > 0.5f ? Eyes.Happy : Eyes.Closed;
                p.HeadDy = Sin(ch) * 2.5f; p.TailAngle = Sin(Cyc(i, 24)) * 14;
                CatRig.Draw(c, coat, p);
                // Drawn after the cat so that the bowl covers the lowered head. For feedEat the
                // filling sinks with the raw frame, from 0.9 at the start to 0.6 halfway and just
                // above 0.3 at the end; the product is a float before the division, so nothing is
                // truncated.
                Props.Bowl(c, 108, 0, 78, Coral, Props.Kibble, feed ? 0.9f - 0.6f * frame / n : 0.7f);
                break;
            }
            case "drink":
            {
                Stage(c, a, 0.47f, 0.86f);
                p.Mode = CatMode.Stand; p.HeadDown = 1; p.Crouch = 0.35f;
                float lap = Cyc(i, 12);
                p.Mouth = lap < 0.5f ? Mouth.Tongue : Mouth.Small; p.Eyes = Eyes.Half;
                p.HeadDy = Sin(lap) * 2f; p.TailAngle = Sin(Cyc(i, 24)) * 10;
                CatRig.Draw(c, coat, p);
                Props.Bowl(c, 108, 0, 78, Sky, Props.Water, 0.8f, Cyc(i, 12));
                break;
            }
            case "shit":
            {
                // The manifest must define this sub-loop, since its bounds are read without a null
                // check.
                var sub = a.Sub("squat")!;
                Stage(c, a, 0.5f, 1.05f);
                // Drawn here and again after the cat with only the last flag changed, which places
                // the cat between the two layers. Position and size must stay the same in both
                // calls.
                Props.LitterBox(c, 0, 0, 220, Mint, Props.Litter, false);
                p.Mode = CatMode.Sit; p.Dy = -14;
                if (i < sub.Start) { float t = Seg(i, 0, sub.Start); p.Crouch = t; p.Lean = -4 * t; p.Eyes = Eyes.Open; p.LookX = 1; }
                else if (i <= sub.End)
                {
                    // The period is End - Start, so frame End has phase 0 again and shows the same
                    // pose as Start; End must be greater than Start. Phase 0 gives Crouch = 1, the
                    // value at which the lead-in ends and the way out begins, so the three stages
                    // join without a jump.
                    float ph = Cyc(i - sub.Start, sub.End - sub.Start);
                    p.Crouch = 1 - 0.12f * Sin(ph); p.Eyes = Eyes.Half; p.Mouth = Mouth.Frown; p.EarFlatL = p.EarFlatR = 0.25f;
                    p.TailAngle = 30 + 6 * Sin(ph); p.HeadDy = 2 * Sin(ph);
                }
                else
                {
                    float t = Seg(i, sub.End, n - 1);
                    p.Crouch = 1 - t; p.Eyes = t > 0.5f ? Eyes.Happy : Eyes.Open; p.Mouth = Mouth.Smile;
                    // Only the positive half of the sine lifts the paw, so it moves for half the
                    // period and rests for the other half, while 1 - t lets the movement die away.
                    p.PawR = MathF.Max(0, Sin(Cyc(i, 12))) * 0.5f * (1 - t); p.PawRx = 12;
                }
                CatRig.Draw(c, coat, p);
                Props.LitterBox(c, 0, 0, 220, Mint, Props.Litter, true);
                break;
            }
            case "playLS":
            {
                Stage(c, a, 0.36f, 1.0f);
                // The fraction t and the Seg limits are two readings of one 72-frame clock: 0.35
                // lies near frame 25, 0.5 is frame 36 and 0.8 is near 58. Move a threshold and its
                // limits together, or the pounce will jump between stages.
                float t = Cyc(i, 72);
                // crouch and wiggle, pounce forward, bat the mouse, back off
                float pounce = t < 0.35f ? 0 : t < 0.5f ? Seg(i, 25, 36) : t < 0.8f ? 1 : 1 - Seg(i, 58, 71);
                p.Mode = CatMode.Stand; p.Bow = t < 0.35f ? 0.9f : 0.3f; p.Crouch = t < 0.35f ? 0.6f : 0.2f;
                // The leap is half a sine over the same ramp as the forward move. At i = 30 the
                // ramp is about 0.43, so the cat is about 20 units forward and 23 up; from t = 0.5
                // the last factor keeps it on the ground.
                p.Dx = pounce * 46; p.Dy = -MathF.Sin(MathF.Min(1, Seg(i, 25, 36)) * MathF.PI) * 24 * (t < 0.5f ? 1 : 0);
                p.TailAngle = t < 0.35f ? Sin(Cyc(i, 8)) * 18 : 24; p.Eyes = Eyes.Wide; p.LookX = 1; p.Mouth = t is > 0.5f and < 0.8f ? Mouth.Open : Mouth.Small;
                p.PawR = t is > 0.5f and < 0.8f ? MathF.Max(0, Sin(Cyc(i, 8))) : 0;
                CatRig.Draw(c, coat, p);
                // The mouse is pushed 20 units while the cat comes 46, so the pounce closes the
                // gap by 26. The extra swing of 10 runs only in the batting stage.
                float mx = 150 + pounce * 20 + (t is > 0.5f and < 0.8f ? Sin(Cyc(i, 16)) * 10 : 0);
                Props.ToyMouse(c, mx, 0, 1.1f, Sin(Cyc(i, 12)));
                break;
            }
            case "playMZB":
            {
                Stage(c, a, 0.42f, 1.0f);
                Props.ScratchBoard(c, 120, 0, 200, 0);
                float s = Cyc(i, 12);
                p.Mode = CatMode.Stand; p.Rear = 0.85f; p.TailAngle = 20 + Sin(Cyc(i, 24)) * 10;
                p.Eyes = Eyes.Happy; p.Mouth = Mouth.Smile; p.HeadTilt = -8;
                p.Dx = -6 + Sin(s) * 3; p.Dy = Sin(s) * 2;
                CatRig.Draw(c, coat, p);
                // claw marks flash on the board
                if (s > 0.5f) for (int k = 0; k < 3; k++) Line(c, 112 + k * 7, -118, 118 + k * 7, -96, WithAlpha(SKColors.White, 0xC0), 2.5f);
                break;
            }
            case "playMXQ":
            {
                // The cat sits 38 px left of the frame's centre; the frame leaves room for its tail and the rolling ball.
                Stage(c, a, 0.5f - 38f / a.Width, 1.0f);
                float t = Cyc(i, 72);
                float bat = MathF.Max(0, Sin(Cyc(i, 24)));
                p.Mode = CatMode.Loaf; p.Eyes = Eyes.Wide; p.LookX = 1; p.LookY = 1; p.TailAngle = Sin(Cyc(i, 24)) * 20;
                p.PawR = bat; p.PawRx = 20 * bat; p.Mouth = bat > 0.6f ? Mouth.Open : Mouth.Small;
                p.HeadTurn = 0.4f;
                CatRig.Draw(c, coat, p);
                // The ball follows the same 24-frame sine as the paw: at i % 24 = 6 the paw is
                // fully raised and the ball is farthest out, at 190. The spin makes one full turn
                // per period, so it wraps without a jump.
                float bx = 160 + 30 * Sin(Cyc(i, 24)), spin = Cyc(i, 24) * 360;
                Props.Yarn(c, bx, 0, 24, spin, new SKColor(0xF7, 0x9F, 0xB8));
                break;
            }
            case "playMPJ":
            {
                // A ground of 60 puts the origin 51 px above the bottom edge, which leaves room
                // below it for the tree top.
                Stage(c, a, 0.42f, 1.0f, 60);
                Props.TreeTop(c, 0, 0, 170, 0, false);
                float sw = Sin(Cyc(i, 24));
                p.Mode = CatMode.Sit; p.Dy = -4; p.PawR = MathF.Max(0, sw) * 0.9f; p.PawRx = 24;
                p.LookX = 1; p.LookY = 1; p.Eyes = Eyes.Wide; p.Mouth = sw > 0.5f ? Mouth.Open : Mouth.Small; p.TailAngle = Sin(Cyc(i, 24)) * 12;
                CatRig.Draw(c, coat, p);
                // Second layer, over the cat. Its sway is the negated paw sine, so it moves
                // against the swing of the paw.
                Props.TreeTop(c, 0, 0, 170, -sw * 0.6f, true);
                break;
            }
            case "caiNai":
            {
                Stage(c, a, 0.5f, 1.1f);
                Props.Blanket(c, 0, 4, 200, Cyc(i, 12));
                float k = Sin(Cyc(i, 12));
                p.Mode = CatMode.Sit; p.Crouch = 0.3f; p.Eyes = Eyes.Happy; p.Mouth = Mouth.Smile; p.Blush = 1.3f;
                // The paws take opposite halves of one sine, so one presses while the other rests
                // and they are not up together.
                p.PawL = MathF.Max(0, k) * 0.35f; p.PawR = MathF.Max(0, -k) * 0.35f; p.PawLx = p.PawRx = -8;
                p.HeadTilt = Sin(Cyc(i, 24)) * 5; p.TailAngle = Sin(Cyc(i, 24)) * 10;
                CatRig.Draw(c, coat, p);
                break;
            }
            case "chuGuiMen":
            {
                Stage(c, a, 0.5f, 1.0f);
                // The stages are set by absolute frames: the door moves from 6 to 30, the cat
                // peeks from 24 to 44, and the hop runs from 56 to 76. The peek starts before the
                // door has finished, so the two overlap.
                float open = Seg(i, 6, 30), cw = 200, chh = 230;
                Props.CupboardBack(c, 0, 0, cw, chh);
                // the cat peeks out, then hops down and sits
                float peek = Seg(i, 24, 44), hop = Seg(i, 56, 76);
                c.Save();
                // Until halfway through the hop the cat is cut off at the cupboard's edges, so it
                // seems to be inside. The clip ends at i = 66, when the cat is in the air; the
                // Save and Restore around it keep the door from being clipped.
                if (hop < 0.5f) { using var clip = new SKPath(); clip.AddRect(new SKRect(-cw / 2, -chh, cw / 2, -6)); c.ClipPath(clip); }
                // Dy starts at 110, low and out of sight, rises to 20 after the peek and ends at 0
                // on the floor. The sine adds the arc: halfway through the hop it is 10 - 40 =
                // -30.
                p.Mode = CatMode.Sit; p.Dx = Lerp(0, 10, hop); p.Dy = Lerp(Lerp(120, 30, peek) - 10, 0, hop) - MathF.Sin(hop * MathF.PI) * 40;
                // With i in steps of 3 the blink falls on i = 48 alone, between the end of the
                // peek and the hop.
                p.Eyes = i > 44 && i < 56 && i % 8 < 2 ? Eyes.Closed : Eyes.Wide; p.LookX = peek < 1 ? -1 : 0; p.Mouth = hop > 0.9f ? Mouth.Open : Mouth.Small;
                p.EarFlatL = peek < 1 ? 0.2f : 0; p.TailAngle = hop * 20;
                CatRig.Draw(c, coat, p);
                c.Restore();
                Props.CupboardDoor(c, 0, 0, cw, chh, open);
                break;
            }
            case "guoLi":
            {
                Stage(c, a, 0.5f, 1.05f);
                Props.Pot(c, 0, 0, 180, false);
                float bob = Sin(Cyc(i, 24)), peek = Cyc(i, 72);
                // Multiplying by 4 and letting Smooth clamp gives a rise, a rest and a fall: up
                // reaches 1 at i = 18, stays there until 54 and is back to 0 at 72.
                float up = peek < 0.5f ? Smooth(peek * 4) : Smooth((1 - peek) * 4);
                p.Mode = CatMode.Sit; p.Crouch = 0.6f; p.Dy = Lerp(40, 8, up) + bob * 2; p.Eyes = up > 0.8f ? Eyes.Open : Eyes.Half;
                p.LookX = Sin(Cyc(i, 72)); p.EarFlatL = p.EarFlatR = (1 - up) * 0.4f; p.Mouth = Mouth.Small;
                c.Save();
                // Cuts off what lies below y = -100, so the cat's lower body does not show through
                // the pot. The clip is removed before the pot's second layer and the lid are
                // drawn.
                using (var clip = new SKPath()) { clip.AddRect(new SKRect(-200, -400, 200, -100)); c.ClipPath(clip); }
                CatRig.Draw(c, coat, p);
                c.Restore();
                Props.Pot(c, 0, 0, 180, true);
                // The lid rides on the cat: with bob at 0 its y goes from -144 when the cat is
                // down to about -210 when it is up.
                Props.PotLid(c, 40 - up * 10, -112 - 60 * up + p.Dy * 0.2f - 40, 130, 30 + bob * 6);
                break;
            }
            case "chuangLian":
            {
                Stage(c, a, 0.5f, 1.0f);
                // the curtain hangs behind; the cat sits at its hem and bats at it, the hem swings
                float bat = MathF.Max(0, Sin(Cyc(i, 24)));
                // The curtain and the paw share one 24-frame sine. The last value rises from 0.25
                // to 0.70 exactly as the paw reaches its highest point, so the swing looks like
                // the result of the bat.
                Props.Curtain(c, -10, -350, 220, 300, Sin(Cyc(i, 24)), 0.25f + 0.45f * bat);
                p.Mode = CatMode.Sit; p.Dx = 30; p.PawL = 0.4f + 0.6f * bat; p.PawLx = -20 - 10 * bat; p.LookX = -1; p.LookY = -1;
                p.Eyes = Eyes.Wide; p.Mouth = bat > 0.6f ? Mouth.Open : Mouth.Small; p.HeadTilt = -8 * bat; p.TailAngle = Sin(Cyc(i, 24)) * 20;
                CatRig.Draw(c, coat, p);
                break;
            }
            case "yangTaiMen":
            {
                Stage(c, a, 0.4f, 1.0f);
                // This value switches in one step rather than easing. The mouth is open around the
                // same moment, from just over 0.4 to just under 0.6 of the period.
                Props.GlassDoor(c, 70, 0, 170, 310, Cyc(i, 48) > 0.5f ? 1 : 0.5f);
                float s = Sin(Cyc(i, 16));
                p.Mode = CatMode.Stand; p.Rear = 0.95f; p.Dx = -20; p.Eyes = Eyes.Wide; p.LookX = 1; p.LookY = -1;
                p.Mouth = Cyc(i, 48) is > 0.4f and < 0.6f ? Mouth.Open : Mouth.Small;
                // The paw and the small jump use the same half of the sine, so the body rises by
                // up to 6 units as the paw goes up.
                p.PawR = MathF.Max(0, s); p.Dy = -MathF.Max(0, s) * 6; p.TailAngle = Sin(Cyc(i, 48)) * 14;
                CatRig.Draw(c, coat, p);
                break;
            }
            case "shuaiWeiBa":
            {
                Stage(c, a, 0.42f, 1.1f);
                // One sine moves the tail, the gaze and the head, so they turn together and meet
                // again when the 16 frames wrap.
                float w = Sin(Cyc(i, 16));
                p.Mode = CatMode.Sit; p.TailAngle = w * 40; p.Eyes = Eyes.Open;
                p.LookX = w * 0.6f; p.Mouth = Mouth.Smile; p.HeadTilt = w * 4;
                CatRig.Draw(c, coat, p);
                break;
            }
            case "panHuaPen":
            {
                Stage(c, a, 0.45f, 1.0f);
                // Absolute stages: climbing from 8 to 30, shaking strictly between 30 and 70, and
                // coming down from 70 to 90. Rear is the product of climb and 1 - down, so it
                // peaks at 0.9 and returns to 0, while Dx goes from -10 to 10 and back.
                float climb = Seg(i, 8, 30), down = Seg(i, 70, 90);
                float shake = i is > 30 and < 70 ? Sin(Cyc(i, 8)) : 0;
                // The same shake goes to both layers of the pot, before and after the cat;
                // different values would pull them apart.
                Props.FlowerPot(c, 110, 0, 110, shake, false);
                p.Mode = CatMode.Stand; p.Rear = 0.9f * climb * (1 - down); p.Dx = -10 + climb * 20 - down * 20;
                p.Eyes = Eyes.Wide; p.LookX = 1; p.LookY = -1; p.PawR = shake > 0 ? shake : 0; p.TailAngle = 20 * shake + 10;
                p.Mouth = i is > 40 and < 60 ? Mouth.Open : Mouth.Small; p.HeadTilt = -10 * climb;
                CatRig.Draw(c, coat, p);
                Props.FlowerPot(c, 110, 0, 110, shake, true);
                break;
            }
            case "siZhi":
            {
                Stage(c, a, 0.38f, 1.0f);
                float tear = Cyc(i, 24);
                p.Mode = CatMode.Loaf; p.Eyes = Eyes.Wide; p.LookY = 1; p.LookX = 0.6f;
                p.PawR = MathF.Max(0, Sin(Cyc(i, 12))) * 0.6f; p.PawL = MathF.Max(0, -Sin(Cyc(i, 12))) * 0.5f;
                p.HeadDy = 6; p.HeadTilt = 8 * Sin(Cyc(i, 24)); p.Mouth = Sin(Cyc(i, 24)) > 0 ? Mouth.Open : Mouth.Small; p.TailAngle = Sin(Cyc(i, 24)) * 20;
                Props.Paper(c, 130, 0, 90, 1, 0);
                CatRig.Draw(c, coat, p);
                // Integer division turns the 24-frame tear into steps 0 to 3, for example 14 / 6 =
                // 2. This sheet lies over the paws, while the full one was drawn beneath the cat.
                Props.Paper(c, 130, 2, 70, tear, (i % 24) / 6);
                break;
            }
            case "welcome":
            {
                Stage(c, a, 0.5f, 1.15f);
                float w = Sin(Cyc(i, 24));
                p.Mode = CatMode.Sit; p.PawR = 0.85f + 0.15f * w; p.PawRx = 10 + 10 * w; p.Eyes = Eyes.Happy;
                p.Mouth = Cyc(i, 24) < 0.5f ? Mouth.Open : Mouth.Smile; p.HeadTilt = -6 + w * 4; p.TailAngle = Sin(Cyc(i, 24)) * 14; p.Blush = 1.3f;
                CatRig.Draw(c, coat, p);
                // The heart shows in the half of the cycle in which the mouth is open; change both
                // tests together.
                if (Cyc(i, 24) < 0.5f) Heart(c, 72, -200, 12, Pink, 2.2f);
                break;
            }
            case "waitTouch":
            {
                Stage(c, a, 0.5f, 1.15f);
                float t = Cyc(i, 48);
                // Only i = 32 (about 0.67) falls in the eye window, so the cat blinks for one held
                // drawing per 48 frames.
                p.Mode = CatMode.Sit; p.LookY = -1; p.Eyes = t is > 0.6f and < 0.68f ? Eyes.Closed : Eyes.Wide; p.HeadTilt = Sin(t) * 8;
                p.TailAngle = Sin(t) * 18; p.Mouth = t is > 0.2f and < 0.35f ? Mouth.Open : Mouth.Smile; p.Blush = 1.2f;
                CatRig.Draw(c, coat, p);
                break;
            }

            // ---------------- feeding scene ----------------
            case "feedWait":
            {
                var sub = a.Sub("wait")!;
                Stage(c, a, 0.5f, 1.1f);
                // Before the sub-loop starts the difference is negative, and Cyc wraps it so that
                // the phase arrives at 0 exactly on Start. With Start 8 and End 56, frame 0 has
                // phase 40/48.
                float ph = Cyc(i - sub.Start, sub.End - sub.Start);
                p.Mode = CatMode.Sit; p.LookY = -1; p.Eyes = Eyes.Wide; p.HeadTilt = Sin(ph) * 10;
                p.Mouth = ph is > 0.4f and < 0.6f ? Mouth.Tongue : Mouth.Smile; p.TailAngle = Sin(ph) * 16;
                p.PawL = ph is > 0.7f and < 0.9f ? 0.2f : 0;
                CatRig.Draw(c, coat, p);
                break;
            }
            case "feedStand":
            {
                // It starts as the waiting cat ends (its size and place) and settles at the eating cat's while it crouches.
                float settle = Seg(i, 0, 9);
                // The first values repeat the staging of feedWait and the second that of feedEat.
                // If either of those changes, this line has to follow, or the cat will jump in
                // size between animations.
                Stage(c, a, Lerp(0.5f, 0.47f, settle), Lerp(1.1f, 0.86f, settle));
                // Needs at least two frames, as a single one would give 0/0. The raw frame is
                // used, so the change from sitting to standing does not wait for a held drawing.
                float t = frame / (float)(n - 1);
                if (t < 0.4f)
                {
                    p.Mode = CatMode.Sit; p.Crouch = settle * 0.4f; p.Eyes = Eyes.Wide; p.LookX = 1;
                }
                else
                {
                    // The steps fade out over the same frames, 16 to 23, in which the head goes
                    // down, and the crouch heads for the 0.35 of the eating pose. The feet thus
                    // come to rest as the cat starts to eat.
                    p.Mode = CatMode.Stand; p.Walk = Cyc(i, 12); p.WalkAmp = 1 - Seg(i, 16, 23); p.Dx = Lerp(0, 20, Seg(i, 10, 23));
                    p.HeadDown = Seg(i, 16, 23); p.Crouch = 0.35f * p.HeadDown; p.Eyes = Eyes.Open; p.LookX = 1;
                }
                CatRig.Draw(c, coat, p);
                break;
            }
            case "feedLeave":
            {
                // The eating cat's size and place (6.6 px left of its frame's centre), turned to walk away.
                Stage(c, a, 0.5f - 6.6f / a.Width, 0.86f);
                // The glide and the fade use the raw frame, while the legs keep the held i. The
                // fade reaches 0 on frame n - 1, which leaves the last frame blank; i, in steps of
                // 3, might not get there. With 36 frames it runs from 24 to 35.
                float t = frame / (float)(n - 1);
                p.Mode = CatMode.Stand; p.FaceLeft = true; p.Walk = Cyc(i, 16); p.WalkAmp = 1;
                p.Dx = -t * 110; p.Eyes = Eyes.Happy; p.Mouth = Mouth.Smile; p.TailAngle = 30 + Sin(Cyc(i, 16)) * 10;
                // It walks off inside its frame and fades on the way, rather than meeting the frame's side.
                DrawFading(c, coat, p, 1 - Seg(frame, n * 2 / 3, n - 1));
                break;
            }
            case "food":
            {
                Stage(c, a, 0.5f, 1.0f);
                // A rise and fall within 12 frames, eased: in steps of 3, sq is 0, 0.5, 1, 0.5.
                // Both fingers move inward by sq * 10, in time with the squeeze.
                float sq = Smooth(Cyc(i, 12) < 0.5f ? Cyc(i, 12) * 2 : (1 - Cyc(i, 12)) * 2);
                // The stream starts after frame 4, is full from frame 12 and is cut to 0 for the
                // last four frames, so the clip begins and ends without it.
                float stream = frame > 4 ? Math.Clamp((frame - 4) / 8f, 0, 1) * (frame < n - 4 ? 1 : 0) : 0;
                Props.Pouch(c, 0, -120, sq, stream);
                // two fingers pressing the pouch
                Ellipse(c, -34 + sq * 10, -150, 14, 18, Peach);
                Ellipse(c, 34 - sq * 10, -150, 14, 18, Peach);
                break;
            }

            // ---------------- petting scene ----------------
            case "touchWait":
            {
                Stage(c, a, 0.5f, 1.3f);
                float t = Cyc(i, 48);
                p.Mode = CatMode.Sit; p.LookY = -1; p.Eyes = t is > 0.5f and < 0.58f ? Eyes.Closed : Eyes.Open;
                p.TailAngle = Sin(t) * 14; p.Breath = Sin(t); p.Blush = 1.2f;
                CatRig.Draw(c, coat, p);
                break;
            }
            case "touchReject":
            {
                Stage(c, a, 0.5f, 1.3f);
                // Half a sine over the whole animation: 0 on the first frame, 1 in the middle and
                // practically 0 on the last, so the recoil starts from and returns to the upright
                // pose. It needs at least two frames.
                float t = MathF.Sin(frame / (float)(n - 1) * MathF.PI);
                p.Mode = CatMode.Sit; p.Lean = -8 * t; p.Crouch = 0.2f * t; p.PawL = p.PawR = 0.3f * t; p.PawLx = p.PawRx = -10 * t;
                p.Eyes = Eyes.Wide; p.Mouth = Mouth.Frown; p.EarFlatL = p.EarFlatR = 0.6f * t; p.TailAngle = 30 * t;
                CatRig.Draw(c, coat, p);
                break;
            }
            case "touchHeadLeft":
            case "touchHeadRight":
            case "touchHeadUp":
            {
                var sub = a.Sub("rub")!;
                Stage(c, a, 0.5f, 1.3f);
                // How far the cat leans into the hand: 0 to 1 before the rub, 1 during it, and
                // back to 0 within 14 frames after it or by the last frame if that is sooner.
                // Movements are multiplied by amt, so they start and end at rest.
                float into = Seg(i, 0, sub.Start), outOf = Seg(i, sub.End, Math.Min(n - 1, sub.End + 14)), amt = into * (1 - outOf);
                // The nod restarts from phase 0 at Start and is held at 0 outside the sub-loop.
                // Its range should be a multiple of 12 frames for the rewind to be smooth.
                float ph = i >= sub.Start && i <= sub.End ? Cyc(i - sub.Start, 12) : 0;
                p.Mode = CatMode.Sit; p.Eyes = amt > 0.5f ? Eyes.Happy : Eyes.Open; p.Blush = 1 + amt * 0.6f; p.Mouth = Mouth.Smile;
                if (a.Name == "touchHeadUp") { p.HeadDy = -12 * amt + Sin(ph) * 3 * amt; p.HeadTilt = Sin(ph) * 4 * amt; p.LookY = -1; }
                else
                {
                    // Left and right are mirror images, made by one sign. At full amt the head
                    // tilts between 10 and 22 degrees to the chosen side.
                    float dir = a.Name == "touchHeadLeft" ? -1 : 1;
                    p.HeadDx = dir * 16 * amt; p.HeadTilt = dir * (16 + Sin(ph) * 6) * amt; p.HeadTurn = dir * 0.5f * amt; p.Lean = dir * 3 * amt;
                }
                // A quarter of a turn at most, so the tail goes from 0 to 16 once and does not
                // swing.
                p.TailAngle = Sin(amt * 0.25f) * 16; p.EarFlatL = p.EarFlatR = 0.15f * amt;
                CatRig.Draw(c, coat, p);
                if (amt > 0.6f && Cyc(i, 12) < 0.5f) Heart(c, 60, -200, 10, Pink, 2);
                break;
            }
            case "touchTurnOver":
            {
                var sub = a.Sub("belly")!;
                // 12.8 px left of the frame's centre, with room on that side for the lying cat's tail.
                Stage(c, a, 0.5f - 12.8f / a.Width, 1.1f);
                // The turn is made of three modes, sitting up to frame 9, loaf up to 17, then on
                // its back, with no blending between them. The belly sub-loop should start at 18
                // or later for its kicks to begin at phase 0.
                if (i < 10) { p.Mode = CatMode.Sit; p.Crouch = Seg(i, 0, 10); p.Eyes = Eyes.Happy; }
                else if (i < 18) { p.Mode = CatMode.Loaf; p.Eyes = Eyes.Happy; p.Dx = 16; }
                else
                {
                    // Lifted and kept off the left edge: on its back the cat reaches below the ground line.
                    p.Mode = CatMode.Back; p.Dx = 0; p.Dy = -34; p.Eyes = Eyes.Happy; p.Mouth = Mouth.Smile; p.Blush = 1.5f;
                    float ph = i >= sub.Start && i <= sub.End ? Cyc(i - sub.Start, 8) : 0;
                    // The paw and breath stop when the sub-loop ends, but the tail tests only
                    // Start and swings on. Its period is 16, so the sub-loop has to span a
                    // multiple of 16, not just of the 8-frame kick, to rewind smoothly.
                    p.PawL = Sin(ph); p.Breath = Sin(ph) * 0.6f; p.TailAngle = Sin(i >= sub.Start ? Cyc(i - sub.Start, 16) : 0) * 20;
                }
                CatRig.Draw(c, coat, p);
                break;
            }
            case "touchAngryLeave":
            {
                Stage(c, a, 0.5f, 1.2f);
                // In steps of 3 the last angry sitting drawing is i = 15 and the walk begins at
                // 18. Ears and squash reach their full value at i = 9, which leaves time to hold
                // the pose.
                if (i < 16)
                {
                    p.Mode = CatMode.Sit; p.Eyes = Eyes.Angry; p.Mouth = Mouth.Open; p.EarFlatL = p.EarFlatR = Seg(i, 0, 8); p.Squash = Seg(i, 0, 8) * 0.4f; p.TailAngle = 40;
                    CatRig.Draw(c, coat, p);
                    // the anger mark by its right ear
                    Line(c, 60, -166, 74, -182, PinkDeep, 4); Line(c, 74, -166, 60, -182, PinkDeep, 4);
                }
                else
                {
                    // The walk is eased and runs on held frames, while the fade below starts at
                    // raw frame 28 and reaches 0 on the last one.
                    float t = Seg(i, 16, n - 1);
                    p.Mode = CatMode.Stand; p.FaceLeft = true; p.Walk = Cyc(i, 12); p.WalkAmp = 1; p.Dx = -t * 60;
                    p.Eyes = Eyes.Angry; p.Mouth = Mouth.Frown; p.EarFlatL = p.EarFlatR = 0.8f; p.TailAngle = -10;
                    // It stalks off inside its frame and fades on the way, rather than meeting the frame's side.
                    DrawFading(c, coat, p, 1 - Seg(frame, 28, n - 1));
                }
                break;
            }
            case "touchAllDone":
            {
                Stage(c, a, 0.5f, 1.2f);
                float t = Seg(i, 0, 20);
                if (i < 12) { p.Mode = CatMode.Sit; p.Crouch = t; p.Eyes = Eyes.Half; p.Mouth = Mouth.Open; }
                else { p.Mode = CatMode.Curl; p.Eyes = Eyes.Closed; p.Breath = Sin(Cyc(i, 24)); p.Zzz = Cyc(i, 48); }
                p.Blush = 1.4f;
                CatRig.Draw(c, coat, p);
                break;
            }

            // ---------------- grooming scene ----------------
            case "carding":
            {
                // Both sub-loops must be in the manifest. They split the animation into a lead-in,
                // two ways of enjoying the brush, and a closing yawn.
                var s1 = a.Sub("enjoy1")!; var s2 = a.Sub("enjoy2")!;
                Stage(c, a, 0.5f, 1.15f);
                p.Mode = CatMode.Loaf; p.Breath = Sin(Cyc(i, 24)) * 0.6f;
                p.TailAngle = Sin(Cyc(i, 24)) * 12;
                // The order of the tests matters: a frame shared by both ranges belongs to enjoy1,
                // and the final else takes the lead-in as well as frames between the two. The
                // phase counts from each range's own Start, so each begins its 12-frame stroke at
                // 0.
                if (i >= s1.Start && i <= s1.End)
                {
                    float ph = Cyc(i - s1.Start, 12);
                    p.Eyes = Eyes.Happy; p.HeadDy = -6; p.HeadTilt = -12 + Sin(ph) * 5; p.Mouth = Mouth.Smile; p.Blush = 1.6f; p.TailAngle = Sin(ph) * 24;
                }
                else if (i >= s2.Start && i <= s2.End)
                {
                    float ph = Cyc(i - s2.Start, 12);
                    p.Eyes = Eyes.Closed; p.HeadDy = 6 + Sin(ph) * 2; p.HeadTilt = 14; p.Mouth = Mouth.Small; p.Blush = 1.6f; p.PawR = 0.15f + 0.1f * Sin(ph);
                }
                else if (i > s2.End)
                {
                    float t = Seg(i, s2.End, n - 1);
                    // The yawn is placed in the middle of the eased way out: eyes shut and mouth
                    // open for t between 0.3 and 0.7. The paw follows half a sine, up to 0.6 at t
                    // = 0.5 and back towards 0, so it is highest in mid-yawn.
                    p.Eyes = t > 0.3f && t < 0.7f ? Eyes.Closed : Eyes.Half; p.Mouth = t is > 0.3f and < 0.7f ? Mouth.Open : Mouth.Small; p.PawR = MathF.Sin(t * MathF.PI) * 0.6f; p.PawRx = 20 * MathF.Sin(t * MathF.PI);
                }
                else { p.Eyes = Eyes.Open; p.LookX = 0.5f; p.Mouth = Mouth.Smile; }
                CatRig.Draw(c, coat, p);
                break;
            }
        }
    }
}
