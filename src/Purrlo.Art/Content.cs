/*
 * Lists the built-in sprites and the home-room action frames as jobs: a path, a pixel size and a
 * delegate that draws on a canvas. Enumerating the lists draws nothing; Baker collects the jobs
 * and runs the delegates later, possibly on several threads at once. The delegates therefore have
 * to depend only on what they captured and on the canvas they are given. Frame drawing starts in
 * HomeAction, which turns a frame number into a time t and hands it to one pour routine; those
 * routines place a tool and use ToolPoint and Falling to start the poured matter at its lip.
 */
using SkiaSharp;
using Purrlo.Art.Drawing;
using Purrlo.Art.Output;
using static Purrlo.Art.Drawing.Style;

namespace Purrlo.Art;

/// <summary>A built-in sprite: resource path (no extension), pixel size, drawing, optional nine-slice border [l, b, r, t].</summary>
internal sealed record SpriteJob(string Path, int Width, int Height, Action<SKCanvas> Draw, int[]? Border = null);

/// <summary>
/// Path has no extension: Baker adds ".png" and ".atlas.json" to it and uses its last segment as
/// the name of the packed atlas.
/// </summary>
internal sealed record BuiltinAtlasJob(string Path, IReadOnlyList<AtlasFrame> Frames);

/// <summary>Everything the game loads by resource path, in one list.</summary>
internal static class Content
{
    /// <summary>Catalogue items, by code name; the icon resource is "ItemIcons/" + code name.</summary>
    public static readonly string[] ItemIcons =
    [
        "xiaoshuipen", "dashuipen", "xiaofanpen", "dafanpen", "xiaomaoshapen", "damaoshapen",
        "pengruntumaosha", "doufumaosha", "tunnayumaoliang", "jiroumaoliang", "maoguantou", "baikaishui", "kuangquanshui",
        "maotiao", "xiaoyugan", "laoshuwanju", "maozhuaban", "maoxianqiu", "maopajia", "shumaoshua", "shumaoshoutao", "maowo",
    ];

    /// <summary>
    /// Yields the jobs lazily, one for each output picture. Each path has to be unique, because
    /// Baker stores the results by path and two jobs with the same one would overwrite each other
    /// in whichever order the threads finish.
    /// </summary>
    public static IEnumerable<SpriteJob> Sprites()
    {
        // ---- UI basics (nine-slice) ----
        var buttons = new (string Name, SKColor Col)[] { ("orange", Honey), ("green", MintDeep), ("blue", SkyDeep), ("pink", PinkDeep), ("grey", Grey), ("cream", Cream) };
        // The loop variables are new on each pass, so every delegate keeps its own colour even
        // though it runs after the loop has ended.
        foreach (var (name, col) in buttons)
            yield return new($"ui/button_{name}", 160, 80, c => Ui.Button(c, 160, 80, col), [36, 36, 36, 36]);
        yield return new("ui/panel", 128, 128, c => Ui.Panel(c, 128, 128, Cream), [44, 44, 44, 44]);
        yield return new("ui/panel_pink", 128, 128, c => Ui.Panel(c, 128, 128, new SKColor(0xFF, 0xE4, 0xE4), rim: WithAlpha(SKColors.White, 0xC0)), [44, 44, 44, 44]);
        yield return new("ui/panel_header", 160, 72, c => Ui.Panel(c, 160, 72, Coral, 24, 5), [34, 30, 34, 30]);
        yield return new("ui/card", 96, 96, c => Ui.Panel(c, 96, 96, Paper, 20, 4), [30, 30, 30, 30]);
        yield return new("ui/input", 96, 72, c => { RoundRect(c, new SKRect(3, 3, 93, 69), 20, SKColors.White, 3); }, [28, 28, 28, 28]);
        // The side borders of 20 are the inset of 3 plus the corner radius of 17, so stretching
        // the bar sideways leaves its round ends alone. Across the height, 40 - 18 - 18 leaves 4
        // rows to stretch.
        yield return new("ui/progress_bg", 96, 40, c => RoundRect(c, new SKRect(3, 3, 93, 37), 17, new SKColor(0xF3, 0xE3, 0xD5), 3), [20, 18, 20, 18]);
        // Same size, inset, radius and border as progress_bg, so the fill covers the track
        // exactly. The gloss lies at y 8 to 16, inside the top border of 18, and so keeps its
        // thickness when the bar is stretched.
        yield return new("ui/progress_fill", 96, 40, c => { RoundRect(c, new SKRect(3, 3, 93, 37), 17, Honey, 3); RoundRect(c, new SKRect(12, 8, 84, 16), 4, WithAlpha(SKColors.White, 0x80), 0); }, [20, 18, 20, 18]);
        // The bottom border of 48 takes in the whole tail, which reaches only 30 pixels up from
        // the lower edge, so a taller bubble does not get a longer tail.
        yield return new("ui/bubble", 128, 112, c => Bubble(c, 128, 112), [40, 48, 40, 36]);
        yield return new("ui/dim", 16, 16, c => c.Clear(new SKColor(0x3A, 0x28, 0x22, 0x90)), [4, 4, 4, 4]);
        yield return new("ui/white", 16, 16, c => c.Clear(SKColors.White), [4, 4, 4, 4]);
        // RoundIcon's glyph callbacks draw around (0, 0) as the middle of the icon, which is why
        // the cross runs from -24 to 24 and not in sprite pixels.
        yield return new("ui/close", 88, 88, c => Ui.RoundIcon(c, 88, Coral, g => { Line(g, -24, -24, 24, 24, SKColors.White, 14); Line(g, 24, -24, -24, 24, SKColors.White, 14); }));
        yield return new("ui/back", 88, 88, c => Ui.RoundIcon(c, 88, SkyDeep, g =>
        {
            using var s = Stroke(SKColors.White, 14); using var p = new SKPath();
            p.MoveTo(12, -28); p.LineTo(-18, 0); p.LineTo(12, 28); g.DrawPath(p, s);
        }));
        yield return new("ui/ok", 88, 88, c => Ui.RoundIcon(c, 88, MintDeep, g => Ui.Check(g, SKColors.White, 14)));
        // Both toggle states share one track; the knob sits 28 pixels to either side of the middle
        // (60 + 28 = 88 for on, 60 - 28 = 32 for off).
        yield return new("ui/toggle_on", 120, 64, c => { RoundRect(c, new SKRect(3, 3, 117, 61), 29, MintDeep, 3); Circle(c, 88, 32, 22, SKColors.White, 3); });
        yield return new("ui/toggle_off", 120, 64, c => { RoundRect(c, new SKRect(3, 3, 117, 61), 29, Grey, 3); Circle(c, 32, 32, 22, SKColors.White, 3); });
        // The box is drawn in sprite pixels first. Only then does the origin move to the middle,
        // since Check draws around (0, 0); with the order turned round the box would be shifted
        // too.
        yield return new("ui/checkbox_on", 64, 64, c => { RoundRect(c, new SKRect(4, 4, 60, 60), 14, MintDeep, 3); c.Translate(32, 32); c.Scale(0.9f); Ui.Check(c, SKColors.White, 9); });
        yield return new("ui/checkbox_off", 64, 64, c => RoundRect(c, new SKRect(4, 4, 60, 60), 14, SKColors.White, 3));
        yield return new("ui/coin", 72, 72, c => Ui.Coin(c, 72));
        yield return new("ui/love", 72, 72, c => Heart(c, 36, 38, 28, PinkDeep));
        yield return new("ui/star", 72, 72, c => Star(c, 36, 38, 30, Butter));
        yield return new("ui/paw", 72, 72, c => Paw(c, 36, 36, 30, Coral));
        yield return new("ui/hairball", 72, 72, c => Ui.HairBall(c, 72, new SKColor(0xF2, 0xD4, 0xB0)));
        yield return new("ui/spinner", 128, 128, c => Spinner(c, 128));
        yield return new("ui/hand", 150, 170, c => Ui.Hand(c, 150, 170));
        yield return new("ui/tutorial_ring", 160, 160, c => { using var s = Stroke(WithAlpha(Butter, 0xF0), 10); s.PathEffect = SKPathEffect.CreateDash([26, 14], 0); c.DrawCircle(80, 80, 68, s); });
        yield return new("ui/arrow", 96, 96, c =>
        {
            // The outline starts at the tip (48, 88) and goes round by the right, so the arrow
            // points down.
            using var p = new SKPath(); p.MoveTo(48, 88); p.LineTo(88, 44); p.LineTo(62, 44); p.LineTo(62, 8); p.LineTo(34, 8); p.LineTo(34, 44); p.LineTo(8, 44); p.Close();
            RoundedShape(c, p, 8, Butter, 4);
        });
        yield return new("ui/logo", 640, 360, c => Logo(c, 640, 360));
        yield return new("ui/loading_cat", 200, 200, c => { c.Translate(100, 190); c.Scale(0.95f); CatRig.Draw(c, Coat.For(1), new Pose { Mode = CatMode.Curl, Eyes = Eyes.Closed, Zzz = 0.4f }); });
        yield return new("touchIcon", 96, 96, c => Ui.TouchMarker(c, 96));
        yield return new("ui/app_icon", 128, 128, c => Ui.RoundIcon(c, 128, Peach, g => Ui.CatFaceIcon(g, Coat.For(1))));

        // ---- home menu and tool icons ----
        yield return new("demo/4主页/主图标-门", 140, 140, c => Ui.RoundIcon(c, 140, Coral, g => Ui.Door(g, false)));
        yield return new("demo/4主页/主图标-门开", 140, 140, c => Ui.RoundIcon(c, 140, Honey, g => Ui.Door(g, true)));
        yield return new("ui/icon_mail", 120, 120, c => Ui.RoundIcon(c, 120, Sky, Ui.Envelope));
        yield return new("ui/icon_cattime", 120, 120, c => Ui.RoundIcon(c, 120, Lilac, Ui.Camera));
        yield return new("ui/icon_shop", 120, 120, c => Ui.RoundIcon(c, 120, Butter, Ui.ShopBag));
        yield return new("ui/icon_hospital", 120, 120, c => Ui.RoundIcon(c, 120, Mint, Ui.HospitalIcon));
        yield return new("ui/icon_profile", 120, 120, c => Ui.RoundIcon(c, 120, Pink, g => Ui.CatFaceIcon(g, Coat.For(1))));
        yield return new("ui/icon_checkin", 120, 120, c => Ui.RoundIcon(c, 120, Peach, g => Ui.Calendar(g, false)));
        yield return new("ui/icon_tasks", 120, 120, c => Ui.RoundIcon(c, 120, Mint, g => { RoundRect(g, new SKRect(-34, -44, 34, 44), 8, Paper); for (int i = 0; i < 3; i++) { Ui.Check(g, MintDeep, 5); g.Translate(0, 0); } }));
        yield return new("ui/icon_settings", 120, 120, c => Ui.RoundIcon(c, 120, Cream, Ui.Gear));
        yield return new("ui/icon_music_on", 120, 120, c => Ui.RoundIcon(c, 120, Cream, g => Ui.Note(g, true)));
        yield return new("ui/icon_music_off", 120, 120, c => Ui.RoundIcon(c, 120, Cream, g => Ui.Note(g, false)));
        yield return new("ui/icon_sound_on", 120, 120, c => Ui.RoundIcon(c, 120, Cream, g => Ui.Speaker(g, true)));
        yield return new("ui/icon_sound_off", 120, 120, c => Ui.RoundIcon(c, 120, Cream, g => Ui.Speaker(g, false)));
        yield return new("ui/act_feed", 140, 140, c => Ui.RoundIcon(c, 140, Peach, g => { g.Scale(1.3f); Props.Pouch(g, 0, 6, 0, 0); }));
        yield return new("ui/act_touch", 140, 140, c => Ui.RoundIcon(c, 140, Pink, g => { Paw(g, 0, 0, 40, SKColors.White); Heart(g, 28, -30, 14, PinkDeep, 2); }));
        // Brush draws in a box with its origin at the top left, while the icon's origin is in the
        // middle; moving back by half of 140 centres it.
        yield return new("ui/act_carding", 140, 140, c => Ui.RoundIcon(c, 140, Lilac, g => { g.Translate(-70, -70); Ui.Brush(g, 140, 140); }));
        yield return new("ui/act_play", 140, 140, c => Ui.RoundIcon(c, 140, Mint, g => Props.Yarn(g, 6, 30, 30, 20, new SKColor(0xF7, 0x9F, 0xB8))));

        // ---- resources the game names ----
        yield return new("demo/4主页/物品余量点-满", 36, 36, c => { Circle(c, 18, 18, 13, Honey, 3); Circle(c, 14, 14, 4, WithAlpha(SKColors.White, 0xB0), 0); });
        yield return new("demo/4主页/物品余量点-空", 36, 36, c => Circle(c, 18, 18, 13, new SKColor(0xF1, 0xE6, 0xDC), 3));
        // The bowl and the drinker as placed in the room, empty; beside each, the same one holding food or water,
        // which the room shows while the container has something in it.
        yield return new("demo/4主页/主页放置小水碗", 200, 140, c => Container(c, 200, 140, "water", false, full: false));
        yield return new("demo/4主页/碗2", 240, 160, c => Container(c, 240, 160, "water", true, full: false));
        yield return new("demo/4主页/主页放置小饭碗", 200, 140, c => Container(c, 200, 140, "food", false, full: false));
        yield return new("demo/4主页/碗1", 240, 160, c => Container(c, 240, 160, "food", true, full: false));
        yield return new("home/drinker_small_full", 200, 140, c => Container(c, 200, 140, "water", false));
        yield return new("home/drinker_big_full", 240, 160, c => Container(c, 240, 160, "water", true));
        yield return new("home/bowl_small_full", 200, 140, c => Container(c, 200, 140, "food", false));
        yield return new("home/bowl_big_full", 240, 160, c => Container(c, 240, 160, "food", true));
        yield return new("demo/4主页/主页放置小猫砂盆+膨润土", 260, 160, c => Container(c, 260, 160, "bentonite", false));
        yield return new("demo/4主页/主页放置小猫砂盆+豆腐砂", 260, 160, c => Container(c, 260, 160, "tofu", false));
        yield return new("demo/4主页/主页放置大猫砂盆+膨润土", 320, 190, c => Container(c, 320, 190, "bentonite", true));
        yield return new("demo/4主页/主页放置大猫砂盆+豆腐砂", 320, 190, c => Container(c, 320, 190, "tofu", true));
        yield return new("demo/商店页面/1x/商品页/猫爪币-正常", 56, 56, c => Ui.Coin(c, 56, true));
        yield return new("demo/商店页面/1x/商品页/猫爪币-不可", 56, 56, c => Ui.Coin(c, 56, false));
        yield return new("demo/设置/去完成-底", 180, 76, c => Ui.Button(c, 180, 76, Honey), [34, 34, 34, 34]);
        yield return new("demo/设置/领取-底", 180, 76, c => Ui.Button(c, 180, 76, MintDeep), [34, 34, 34, 34]);
        yield return new("demo/设置/已领取", 180, 76, c => Ui.Button(c, 180, 76, Grey), [34, 34, 34, 34]);
        yield return new("demo/舞台页/心心1", 64, 64, c => Heart(c, 32, 34, 24, PinkDeep, 2.5f));
        yield return new("demo/舞台页/心心2", 64, 64, c => Heart(c, 32, 34, 24, Pink, 2.5f));

        foreach (var j in HomePanels.Sprites()) yield return j;

        // ---- item icons ----
        foreach (var code in ItemIcons)
        {
            // The icon is drawn by code name when the job runs. A name added to ItemIcons without
            // a case in ItemIcon still gets a picture, the plain paw of the default case.
            var k = code;
            yield return new($"ItemIcons/{k}", 160, 160, c => ItemIcon(c, k, 160));
        }

        // ---- grooming ----
        yield return new("carding/brush", 180, 180, c => Ui.Brush(c, 180, 180));
        yield return new("carding/glove", 180, 180, c => Ui.Glove(c, 180, 180));
        yield return new("carding/hairball", 64, 64, c => Ui.HairBall(c, 64, new SKColor(0xF2, 0xD4, 0xB0)));

        // ---- cats that must show before any atlas is loaded (park, first cat) ----
        foreach (var t in new[] { 1, 2, 3, 4 })
        {
            // The three jobs below share this one coat and may run at the same time, so drawing
            // has to leave it unchanged.
            var coat = Coat.For(t);
            // The pose varies with the type so the cats do not look stamped: types 1 to 4 get tail
            // angles -10, 0, 10 and 20, and heads tilted by -6, 6, -6 and 6.
            yield return new($"park/cat{t}", 240, 260, c => { c.Translate(120, 250); GroundShadow(c, 0, 0, 70, 10); CatRig.Draw(c, coat, new Pose { Mode = CatMode.Sit, Eyes = Eyes.Open, Mouth = Mouth.Smile, TailAngle = 10 * t - 20, HeadTilt = t % 2 == 0 ? 6 : -6, Scale = 1.2f }); });
            yield return new($"park/cat{t}_lying", 300, 200, c => { c.Translate(140, 190); GroundShadow(c, 0, 0, 100, 10); CatRig.Draw(c, coat, new Pose { Mode = CatMode.Loaf, Eyes = Eyes.Happy, Mouth = Mouth.Smile, TailAngle = 10, Scale = 1.15f }); });
            yield return new($"cats/cat{t}_portrait", 256, 256, c => Singles.Portrait(c, coat, 256, 256));
        }

        foreach (var j in ServiceArt.Sprites()) yield return j;

        // ---- backgrounds ----
        yield return new("bg/login", 1080, 1920, c => Scenes.Login(c, 1080, 1920));
        yield return new("bg/park", 1080, 1920, c => Scenes.Park(c, 1080, 1920));
        // The picture is ParkWide.Pages screens wide, but Draw is given the width of one page,
        // 1080.
        yield return new("bg/park_wide", 1080 * ParkWide.Pages, 1920, c => ParkWide.Draw(c, 1080, 1920));
        yield return new("bg/firstcat", 1080, 1920, c => Scenes.FirstCat(c, 1080, 1920));
        yield return new("bg/shop", 1080, 1920, c => Scenes.Shop(c, 1080, 1920));
        yield return new("bg/hospital", 1080, 1920, c => Scenes.Hospital(c, 1080, 1920));
        yield return new("bg/msgcenter", 1080, 1920, c => Scenes.MessageCentre(c, 1080, 1920));
        yield return new("bg/cattime", 1080, 1920, c => Scenes.CatTime(c, 1080, 1920));
        yield return new("home/room", Scenes.RoomW, Scenes.RoomH, c => Scenes.Room(c, Scenes.RoomW, Scenes.RoomH));
        // The skies take their width from Scenes.RoomW, as the room picture does, so changing that
        // constant keeps them equally wide.
        yield return new("home/sky_day", Scenes.RoomW, 1000, c => Scenes.SkyDay(c, Scenes.RoomW, 1000));
        yield return new("home/sky_night", Scenes.RoomW, 1000, c => Scenes.SkyNight(c, Scenes.RoomW, 1000));
        yield return new("home/cupboard", 280, 360, c => Scenes.Cupboard(c, 280, 360));
        yield return new("home/pot", 230, 200, c => Scenes.KitchenPot(c, 230, 200));
        yield return new("home/curtain", 300, 700, c => Scenes.CurtainSprite(c, 300, 700));
        yield return new("home/balcony_door", 300, 560, c => Scenes.BalconyDoor(c, 300, 560));
        yield return new("home/flowerpot", 200, 260, c => Scenes.FlowerPotSprite(c, 200, 260));
        yield return new("home/note", 180, 200, c => Scenes.WallNote(c, 180, 200));
        yield return new("home/toy_laoshu", 140, 90, c => Props.ToyMouse(c, 80, 80, 1.3f, 0.3f));
        yield return new("home/toy_maoxianqiu", 140, 110, c => Props.Yarn(c, 90, 100, 36, 10, new SKColor(0xF7, 0x9F, 0xB8)));
        yield return new("home/toy_maozhuaban", 180, 280, c => { c.Translate(80, 266); Props.ScratchBoard(c, 0, 0, 230, 0); });
        yield return new("home/toy_maopajia", 280, 480, c => Scenes.CatTree(c, 280, 480));
        foreach (var job in HomeRoom.Sprites()) yield return job;
        foreach (var s in InteractionArt.Sprites()) yield return s;
    }

    /// <summary>Built-in atlases: the player's action animations in the home room.</summary>
    public static IEnumerable<BuiltinAtlasJob> BuiltinAtlases(AnimManifest m)
    {
        // Puts all animations of one manifest atlas into a single frame list, in manifest order
        // and then frame order. Names and sizes come from the manifest; only the drawing is
        // decided here.
        foreach (var b in m.BuiltinAtlases)
        {
            var frames = new List<AtlasFrame>();
            foreach (var a in b.Animations)
                for (int i = 0; i < a.Frames; i++)
                {
                    // The copy of i is needed: a for loop has one variable for all its passes, and
                    // the delegates run after the loop, so without the copy every frame would be
                    // drawn with i equal to a.Frames.
                    int f = i; var anim = a;
                    frames.Add(new AtlasFrame(a.FrameName(i), a.Width, a.Height, c => HomeAction(c, anim, f)));
                }
            yield return new BuiltinAtlasJob(b.Path, frames);
        }
    }

    /// <summary>
    /// The player's pours in the home room. The frames hold only the tool and what it pours: the container is the
    /// room's own picture, whatever its size or colour, and the game puts the frame's bottom centre on its opening,
    /// so every stream, grain and scoop lands there (nothing is drawn below that line).
    /// </summary>
    static void HomeAction(SKCanvas c, AnimDef a, int frame)
    {
        // Frames are drawn in pairs, so the motion advances on every second frame: frames 4 and 5
        // both use i = 4. With 12 frames that gives t = 4 / 11, about 0.36, for both.
        int i = frame - frame % 2;
        float t = i / (float)(a.Frames - 1);
        // Moves the origin to the bottom centre of the frame, which is the container's opening.
        // From here on y = 0 is the opening and negative y is above it; all the pour routines
        // count on this.
        c.Translate(a.Width / 2f, a.Height);
        // Names are matched exactly, and one without a case here draws nothing. A new manifest
        // animation therefore needs its own case, or its frames come out blank without an error.
        switch (a.Name)
        {
            case "water": PourWater(c, t); break;
            case "food": PourKibble(c, t); break;
            case "canFood": ServeCan(c, t); break;
            case "cleanShit": SiftLitter(c, t); break;
        }
    }

    /// <summary>
    /// Used both for drawing the tools and in ToolPoint, so that a changed scale moves the start of
    /// the stream along with the spout.
    /// </summary>
    const float ToolScale = 1.3f;

    /// <summary>0 → 1 over the first third, 1 through the middle, back to 0 over the last third.</summary>
    static float Tilt(float t) => MathF.Min(1, t * 3) * MathF.Min(1, (1 - t) * 3);

    /// <summary>Where a point of a tool drawn at (x, y), scaled and turned by deg, ends up.</summary>
    static SKPoint ToolPoint(float x, float y, float deg, float px, float py)
    {
        // Repeats by hand what the canvas does to a tool: scale first, then turn, then move. Since
        // y points down, a negative angle turns anticlockwise: with deg = -90 the point (10, 0) is
        // scaled to 13 and lands at (x, y - 13), straight above the tool's origin.
        float r = deg * MathF.PI / 180, cs = MathF.Cos(r), sn = MathF.Sin(r);
        px *= ToolScale; py *= ToolScale;
        return new SKPoint(x + px * cs - py * sn, y + px * sn + py * cs);
    }

    /// <summary>A jug tips in from the upper right; the water runs from its spout down onto the opening.</summary>
    static void PourWater(SKCanvas c, float t)
    {
        float tilt = Tilt(t);
        // The jug rises as it tips, from y = -84 upright to -92 at full tilt.
        float jx = 66, jy = -92 + (1 - tilt) * 8;
        c.Save();
        c.Translate(jx, jy);
        c.Scale(ToolScale);
        Props.Jug(c, 0, 0, tilt, 0);
        c.Restore();
        // No water until the jug is well over. Tilt passes 0.6 at t = 0.2 and falls back to it at
        // t = 0.8, so the stream and the splashes exist only between those times.
        if (tilt <= 0.6f) return;
        // The angle here has to agree with the turn Jug makes for the same tilt, or the water
        // would start beside the spout. At full tilt the point comes out at about (8, -63), a
        // little to the right of the opening and above it.
        var tip = ToolPoint(jx, jy, -tilt * 70, -36, -34);
        float wob = MathF.Sin(t * 40) * 1.5f;
        using (var st = Stroke(WithAlpha(Props.Water, 0xE8), 7))
        using (var path = new SKPath())
        {
            path.MoveTo(tip.X, tip.Y + 2);
            // The curve ends at y = -4 because half of the stroke's width of 7 lies on either side
            // of it, which keeps the end above the opening line. The sine in wob sways only the
            // middle of the stream, so both ends stay put.
            path.QuadTo(tip.X - 2 + wob, (tip.Y - 4) / 2, 0, -4);
            c.DrawPath(path, st);
        }
        // Splashes on the water's surface.
        float ph = (t * 5) % 1;
        // ph runs from 0 to 1 five times over the animation. In each run the ripple widens while
        // its alpha drops from 220 towards 0, so it has faded out before it jumps back to its
        // small size.
        using (var s = Stroke(WithAlpha(SKColors.White, (byte)(220 * (1 - ph))), 2.5f))
        {
            // Start 180 and sweep 180 draw only the upper half of the oval. Its ends lie at y = -4
            // - ph, above the opening line, although the rectangle itself reaches below it.
            c.DrawArc(new SKRect(-10 - ph * 18, -10 - ph * 4, 10 + ph * 18, 2 + ph * 2), 180, 180, false, s);
        }
        // The half sine lifts each drop from y = -6 and brings it back there by the end of the
        // run, while it drifts outwards; the jump back to the start is hidden by its low height.
        Circle(c, -12 - ph * 10, -6 - MathF.Sin(ph * MathF.PI) * 14, 3, WithAlpha(Props.Water, 0xE0), 0);
        Circle(c, 12 + ph * 12, -6 - MathF.Sin(ph * MathF.PI) * 12, 2.5f, WithAlpha(Props.Water, 0xE0), 0);
    }

    /// <summary>A scoop of dry food tips in; the kibble falls from its lip onto the opening.</summary>
    static void PourKibble(SKCanvas c, float t)
    {
        float tilt = Tilt(t);
        // Like the jug, the scoop rises by 8 as it tips, from y = -80 to -88.
        float sx = 42, sy = -88 + (1 - tilt) * 8;
        c.Save();
        c.Translate(sx, sy);
        c.Scale(ToolScale);
        Props.Scoop(c, 0, 0, tilt, Props.Kibble, 0);
        c.Restore();
        if (tilt <= 0.6f) return;
        // Has to use the turn Scoop makes for this tilt. At full tilt the lip is at about (9,
        // -62), so the kibble has some 58 pixels to fall.
        var lip = ToolPoint(sx, sy, -tilt * 60, -30, -12);
        // Nine pieces, of which numbers 0, 3 and 6 are lighter, so single pieces can be told apart
        // in the column.
        Falling(c, lip, t, 9, (x, y, k) => Ellipse(c, x, y, 6, 4.5f, k % 3 == 0 ? Lighter(Props.Kibble, 0.2f) : Props.Kibble, 1.6f));
    }

    /// <summary>An open can is tipped over the opening and its food drops out in chunks.</summary>
    static void ServeCan(SKCanvas c, float t)
    {
        var meat = new SKColor(0xE0, 0x9A, 0x7C);
        float open = MathF.Min(1, t * 4);                        // the lid peels back first
        // The can waits until t = 0.3, after the lid has finished opening at t = 0.25. It is fully
        // tipped from t = 0.55 to 0.75 and upright again at t = 1.
        float tilt = t < 0.3f ? 0 : MathF.Min(1, (t - 0.3f) * 4) * MathF.Min(1, (1 - t) * 4);
        float cx = 40, cy = -70 + (1 - tilt) * 6;
        // One angle serves both the canvas turn and ToolPoint below, so the chunks stay at the
        // can's mouth if the 105 is changed.
        float deg = -tilt * 105;
        c.Save();
        c.Translate(cx, cy);
        c.RotateDegrees(deg);
        c.Scale(ToolScale);
        RoundRect(c, new SKRect(-24, -20, 24, 20), 7, new SKColor(0xE7, 0xE7, 0xF2));
        RoundRect(c, new SKRect(-24, -13, 24, 9), 2, PinkDeep, 0);
        Paw(c, 0, -2, 7, SKColors.White);
        // The pink band is as wide as the can and covers the inner edge of its outline, so the
        // outline is stroked again on top.
        using (var s = Stroke(Ink, Outline)) c.DrawRoundRect(new SKRect(-24, -20, 24, 20), 7, 7, s);
        Ellipse(c, 0, -20, 24, 6, meat);
        c.Save();
        // Puts the origin on the right of the rim before turning, so the lid swings about that
        // point. Its ellipse is drawn at -22, which at angle 0 places it centred over the can.
        c.Translate(22, -20);
        c.RotateDegrees(-open * 110);
        Ellipse(c, -22, 0, 24, 6, Grey);
        c.Restore();
        c.Restore();
        // Food falls while tilt is over 0.55, which is from about t = 0.44 to 0.86.
        if (tilt <= 0.55f) return;
        var mouth = ToolPoint(cx, cy, deg, -16, -22);
        // Even chunks are 9 wide in the meat colour, odd ones 7 wide and darker.
        Falling(c, mouth, t, 5, (x, y, k) => Ellipse(c, x, y, 9 - k % 2 * 2, 7, k % 2 == 0 ? meat : Darker(meat, 0.12f), 1.8f));
    }

    /// <summary>
    /// The scoop sweeps the litter's surface from side to side and lifts out the clumps, then rises to the right
    /// and tips fresh litter onto the opening.
    /// </summary>
    static void SiftLitter(SKCanvas c, float t)
    {
        const float sweepEnd = 0.6f;
        // The sweep fills the first 60 percent of the time and returns early; the pour below takes
        // the rest, with its own time v from 0 to 1.
        if (t < sweepEnd)
        {
            float u = t / sweepEnd;
            // One and a half sine waves: right, left, then right again. At u = 0 the scoop is in
            // the middle at y = -53; at u = 1/6 it is at x = 56 and y = -27, its lowest. The
            // drawing adds 20 to x.
            float x = MathF.Sin(u * MathF.PI * 3) * 56;
            float lift = MathF.Abs(MathF.Cos(u * MathF.PI * 3));      // up at each turn, down on the surface between
            float y = -27 - lift * 26;
            c.Save();
            c.Translate(x + 20, y);
            c.Scale(ToolScale);
            Props.Scoop(c, 0, 0, 0.15f, new SKColor(0xB8, 0x9A, 0x7A), 0);
            c.Restore();
            return;
        }
        float v = (t - sweepEnd) / (1 - sweepEnd);
        float tilt = MathF.Min(1, v * 3) * MathF.Min(1, (1 - v) * 4);
        // Over the first third of v the scoop climbs from y = -48 to -88, beginning close to the
        // height where the sweep ended (-53), so the change of phase shows no large jump.
        float sx = 42, sy = -88 + (1 - MathF.Min(1, v * 3)) * 40;
        c.Save();
        c.Translate(sx, sy);
        c.Scale(ToolScale);
        Props.Scoop(c, 0, 0, tilt, Props.Litter, 0);
        c.Restore();
        if (tilt <= 0.6f) return;
        // The same lip and angle as in PourKibble, because both draw the same Scoop; a change to
        // its shape has to be followed in both places.
        var lip = ToolPoint(sx, sy, -tilt * 60, -30, -12);
        Falling(c, lip, t, 9, (x, y, k) => Ellipse(c, x, y, 4.5f, 3.5f, Props.Litter, 1.2f));
    }

    /// <summary>Bits falling in a loose column from a lip down to the opening (y = 0), never below it.</summary>
    static void Falling(SKCanvas c, SKPoint from, float t, int count, Action<float, float, int> bit)
    {
        // A new generator with a fixed seed for every frame gives piece k the same sideways offset
        // each time. With a seed that varied, the pieces would jitter from frame to frame instead
        // of falling.
        var rng = new Audio.Rng(3);
        // The height from the lip to y = -4. Because f stays below 1, a piece's centre never gets
        // past that line, as long as the lip is above it.
        float fall = -from.Y - 4;
        for (int k = 0; k < count; k++)
        {
            // Spreads the pieces evenly down the column and lets each fall three times over the
            // animation. With count 9, piece 3 at t = 0.5 gives 0.333 + 1.5 = 1.833, so f is 0.833
            // and it is near the end of its second fall.
            float f = ((k / (float)count) + t * 3) % 1f;
            float y = from.Y + f * fall;
            // Draws the column in towards x = 0 as it falls, so that pieces land within 5 pixels
            // of the middle of the opening.
            float x = from.X + (0 - from.X) * f + rng.Range(-5, 5);
            bit(x, y, k);
        }
    }

    // ---- drawings used above ----

    static void Bubble(SKCanvas c, float w, float h)
    {
        using var p = new SKPath();
        p.AddRoundRect(new SKRect(4, 4, w - 4, h - 28), 30, 30);
        using var tail = new SKPath();
        // The tail begins 2 pixels inside the body (h - 30 against h - 28), so that the two shapes
        // overlap and can be merged.
        tail.MoveTo(w / 2 - 16, h - 30); tail.LineTo(w / 2, h - 6); tail.LineTo(w / 2 + 16, h - 30); tail.Close();
        // Merging gives one outline with no line between body and tail. Op returns null when it
        // fails, and then the body is drawn without a tail.
        using var u = p.Op(tail, SKPathOp.Union) ?? p;
        Shape(c, u, SKColors.White, 3);
    }

    /// <summary>
    /// Eight paws 45 degrees apart, clockwise from the right. Their alpha climbs from 60 to 60 + 7
    /// * 24 = 228, within a byte, so the ring looks like a trail once it is turned.
    /// </summary>
    static void Spinner(SKCanvas c, float size)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            Paw(c, size / 2 + MathF.Cos(a) * size * 0.36f, size / 2 + MathF.Sin(a) * size * 0.36f, size * 0.09f, WithAlpha(Coral, (byte)(60 + i * 24)));
        }
    }

    static void Logo(SKCanvas c, float w, float h)
    {
        // a plump cat head on a pastel badge with paw prints; the title text is set by the game
        RoundRect(c, new SKRect(20, 40, w - 20, h - 30), 80, new SKColor(0xFF, 0xD6, 0xC2), 5);
        RoundRect(c, new SKRect(40, 58, w - 40, h - 50), 64, new SKColor(0xFF, 0xEA, 0xDC), 0);
        // The paws stand at fixed x from 90 to 550, laid out for the width of 640; only their
        // height follows h.
        for (int i = 0; i < 5; i++) Paw(c, 90 + i * 115, h - 80 - (i % 2) * 20, 22, WithAlpha(Coral, 0x90));
        c.Save();
        c.Translate(w / 2, h * 0.46f);
        c.Scale(2.1f);
        CatRig.Head(c, Coat.For(1), new Pose { Eyes = Eyes.Happy, Mouth = Mouth.Open, Blush = 1.4f }, 0, 0);
        c.Restore();
        Heart(c, w / 2 + 120, h * 0.24f, 22, PinkDeep);
    }

    /// <summary>Home room containers as the panels show them; kind = water, food, bentonite, tofu.</summary>
    static void Container(SKCanvas c, float w, float h, string kind, bool big, bool full = true)
    {
        // The origin becomes the middle of the container's base, 12 pixels above the lower edge.
        // Size comes from w and h alone, while big picks the colour and, for litter boxes, adds
        // the back.
        c.Translate(w / 2, h - 12);
        float bw = w * 0.8f;
        switch (kind)
        {
            case "water":
                var cup = big ? SkyDeep : Sky;
                // An empty bowl passes null for its contents and a pale tint of its own colour for
                // the inside; a full one does the opposite.
                Props.Bowl(c, 0, 0, bw, cup, full ? Props.Water : null, 0.8f, 0.5f, full ? null : Lighter(Darker(cup, 0.05f), 0.55f));
                break;
            case "food":
                var dish = big ? PinkDeep : Coral;
                Props.Bowl(c, 0, 0, bw, dish, full ? Props.Kibble : null, 0.8f, -1, full ? null : Lighter(Darker(dish, 0.05f), 0.55f));
                break;
            default:
                // Reached by "bentonite" and by any other kind not named above. The full flag has
                // no effect here.
                var litter = kind == "tofu" ? Props.Tofu : Props.Litter;
                if (big)
                {
                    // A high back that keeps the litter in, standing up from the box's back wall.
                    float back = bw * 0.32f + 14;
                    RoundRect(c, new SKRect(-bw / 2 + 8, -back - 34, bw / 2 - 8, -back + 12), 12, Darker(Lilac, 0.08f), 3);
                    Line(c, -bw / 2 + 24, -back - 22, bw / 2 - 24, -back - 22, Lighter(Lilac, 0.35f), 4);
                }
                // The two calls differ only in their last flag. Their order matters, as the second
                // paints over the first and both cover the foot of the back panel.
                Props.LitterBox(c, 0, 0, bw, big ? Lilac : Mint, litter, false);
                Props.LitterBox(c, 0, 0, bw, big ? Lilac : Mint, litter, true);
                break;
        }
    }

    /// <summary>
    /// A bag around (0, 0) with a white disc centred at (0, 8) and 28 in radius. The badge is drawn
    /// last, so it has to keep its own drawing within that disc.
    /// </summary>
    static void Sack(SKCanvas c, SKColor col, Action<SKCanvas> badge)
    {
        using var p = new SKPath();
        p.MoveTo(-42, -50); p.LineTo(42, -50); p.LineTo(50, 56); p.LineTo(-50, 56); p.Close();
        RoundedShape(c, p, 14, col);
        RoundRect(c, new SKRect(-44, -62, 44, -44), 6, Darker(col, 0.15f));
        Circle(c, 0, 8, 28, SKColors.White, 3);
        badge(c);
    }

    static void Bottle(SKCanvas c, SKColor cap)
    {
        RoundRect(c, new SKRect(-30, -40, 30, 60), 16, new SKColor(0xDD, 0xF2, 0xFC));
        RoundRect(c, new SKRect(-30, 0, 30, 60), 16, WithAlpha(Props.Water, 0xC0), 0);
        // The water is as wide as the bottle and covers the inner edge of its outline, so the
        // outline is stroked again before cap and label go on.
        using var s = Stroke(Ink, Outline); c.DrawRoundRect(new SKRect(-30, -40, 30, 60), 16, 16, s);
        RoundRect(c, new SKRect(-14, -64, 14, -40), 6, cap);
        RoundRect(c, new SKRect(-30, 4, 30, 26), 2, WithAlpha(SKColors.White, 0xD0), 0);
        Paw(c, 0, 15, 8, SkyDeep);
    }

    static void ItemIcon(SKCanvas c, string code, float size)
    {
        c.Translate(size / 2, size / 2);
        // The cases below draw in a square of 150 units with its middle at (0, 0), whatever the
        // size asked for; at 160 pixels each unit is about 1.07. The canvas is not restored, so
        // this has to be the last drawing on it.
        c.Scale(size / 150f);
        switch (code)
        {
            case "xiaoshuipen": Props.Bowl(c, 0, 40, 100, Sky, Props.Water, 0.8f, 0.5f); break;
            case "dashuipen": Props.Bowl(c, 0, 44, 130, SkyDeep, Props.Water, 0.8f, 0.5f); break;
            case "xiaofanpen": Props.Bowl(c, 0, 40, 100, Coral, null); break;
            case "dafanpen": Props.Bowl(c, 0, 44, 130, PinkDeep, null); break;
            case "xiaomaoshapen": Props.LitterBox(c, 0, 40, 110, Mint, Props.Litter, false); Props.LitterBox(c, 0, 40, 110, Mint, Props.Litter, true); break;
            case "damaoshapen": Props.LitterBox(c, 0, 44, 136, Lilac, Props.Litter, false); Props.LitterBox(c, 0, 44, 136, Lilac, Props.Litter, true); break;
            case "pengruntumaosha": Sack(c, new SKColor(0xD9, 0xCF, 0xC2), g => { for (int i = 0; i < 5; i++) Circle(g, -12 + i * 6, 8 + (i % 2) * 6 - 6, 6, Props.Litter, 1.5f); }); break;
            case "doufumaosha": Sack(c, Mint, g => { for (int i = 0; i < 3; i++) RoundRect(g, new SKRect(-16 + i * 10, -4, -8 + i * 10, 18), 2, Props.Tofu, 1.5f); }); break;
            case "tunnayumaoliang": Sack(c, SkyDeep, g => Fish(g, 0, 8, 20, Coral)); break;
            case "jiroumaoliang": Sack(c, Honey, g => { Ellipse(g, 0, 6, 16, 12, new SKColor(0xE8, 0xA0, 0x70), 2.5f); RoundRect(g, new SKRect(10, 10, 26, 18), 4, Cream, 2); }); break;
            case "maowo": Props.Cushion(c, 0, 40, 130, Lilac); Ellipse(c, 0, 14, 52, 12, Lighter(Lilac, 0.4f), 0); Heart(c, 0, -20, 14, Pink, 2); break;
            case "maoguantou": Props.Can(c, 0, 40, 0, 0); break;
            case "baikaishui": Bottle(c, Sky); break;
            case "kuangquanshui": Bottle(c, MintDeep); break;
            case "maotiao": c.Translate(0, 10); c.Scale(1.1f); Props.Pouch(c, 0, 0, 0, 0); break;
            case "xiaoyugan": Fish(c, -10, -10, 46, Honey); Fish(c, 16, 24, 40, Wood); break;
            case "laoshuwanju": Props.ToyMouse(c, 10, 30, 1.6f, 0.3f); break;
            case "maozhuaban": c.Translate(0, 56); c.Scale(0.55f); Props.ScratchBoard(c, 0, 0, 200, 0); break;
            case "maoxianqiu": Props.Yarn(c, 14, 40, 40, 10, new SKColor(0xF7, 0x9F, 0xB8)); break;
            // Works from the top left corner. The scale of 150 / 480 makes the 280 by 480 tree
            // 87.5 by 150 units; the shift of 100 happens inside that scale and is worth 31.25
            // units, just the (150 - 87.5) / 2 that centres it.
            case "maopajia": c.Translate(-75, -75); c.Scale(150f / 480f * 1.0f); c.Translate(100, 0); Scenes.CatTree(c, 280, 480); break;
            // Brush and Glove draw from their top left corner, so half of 150 is taken off first.
            case "shumaoshua": c.Translate(-75, -75); Ui.Brush(c, 150, 150); break;
            case "shumaoshoutao": c.Translate(-75, -75); Ui.Glove(c, 150, 150); break;
            default: Paw(c, 0, 0, 40, Coral); break;
        }
    }

    /// <summary>
    /// A fish facing left, reaching s to either side of x. A quadratic curve gets only halfway to
    /// its control point, so the body is about 0.3 s high on each side, not 0.6 s.
    /// </summary>
    static void Fish(SKCanvas c, float x, float y, float s, SKColor col)
    {
        using var p = new SKPath();
        p.MoveTo(x - s, y);
        p.QuadTo(x - s * 0.2f, y - s * 0.6f, x + s * 0.5f, y);
        p.QuadTo(x - s * 0.2f, y + s * 0.6f, x - s, y);
        // The tail is a second contour that starts at 0.4 s, inside the body's end at 0.5 s, so no
        // gap shows between them. With s = 20 the body spans -20 to 10 and the tail 8 to 20.
        p.MoveTo(x + s * 0.4f, y);
        p.LineTo(x + s, y - s * 0.4f);
        p.LineTo(x + s, y + s * 0.4f);
        p.Close();
        Shape(c, p, col, 2.5f);
        Circle(c, x - s * 0.6f, y - s * 0.1f, s * 0.08f, Ink, 0);
    }
}
