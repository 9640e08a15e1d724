using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The home room's layout: the wide room with its skies, furniture, toys and containers in a sideways paging
/// view, the cat's sixteen animations and the player's four, the gold and love labels at the top and the
/// menu buttons at the bottom. Room coordinates are those of the room picture (3240 × 1920, origin
/// bottom-left).
/// </summary>
public static class HomeSceneLayout
{
    public const float fRoomW = 3240, fRoomH = 1920;
    public const float fCatScale = 1.7f;

    /// <summary>Furniture: sprite, centre, and the play a tap on it asks for (none for the note).</summary>
    internal static readonly (string sprite, float x, float y, string? play)[] objects =
    [
        ("home/curtain", 960, 1370, "chuanglian"), ("home/pot", 560, 620, "guoli"), ("home/cupboard", 1260, 820, "chuguimen"),
        ("home/note", 1560, 1200, null), ("home/balcony_door", 2290, 940, "yangtaimen"), ("home/flowerpot", 2470, 730, "panhuapen"),
        ("home/cushion", 1200, 380, "cainai"), ("home/cat_bed", 2330, 360, "shuaiweiba"), ("home/paper_roll", 2720, 420, "sizhi"),
    ];

    /// <summary>Toys: sprite, centre, the field they fill.</summary>
    internal static readonly (string sprite, float x, float y, string field)[] toys =
    [
        ("home/toy_laoshu", 1530, 610, "objToyLaoShu"), ("home/toy_maoxianqiu", 2080, 310, "objToyMaoXianQiu"),
        ("home/toy_maozhuaban", 2000, 740, "objToyMaoZhuaBan"), ("home/toy_maopajia", 3060, 740, "objToyMaoPaJia"),
    ];

    // Clear of the containers, the play furniture and the toys (the cat is drawn over what it lies on): two on the
    // rug, left of the yarn ball, and one on the sofa, left of the climbing frame.
    internal static readonly Vector2[] sleepPlaces = [new(1560, 430), new(2740, 950), new(1805, 460)];

    /// <summary>The containers: panel field, default picture, centre.</summary>
    internal static readonly (string field, string sprite, float x, float y)[] containers =
    [
        ("myLitterBox", "demo/4主页/主页放置小猫砂盆+膨润土", 260, 470), ("myBowl", "demo/4主页/主页放置小饭碗", 620, 440),
        ("myDrinker", "demo/4主页/主页放置小水碗", 900, 440),
    ];

    /// <summary>The page of the room (0 = the leftmost screen) on which the bowl and the drinker stand.</summary>
    internal static int containersPage()
    {
        float x = containers.Where(c => c.field is "myBowl" or "myDrinker").Average(c => c.x);
        return Math.Clamp((int)(x / UiKit.ScreenSize.X), 0, (int)(fRoomW / UiKit.ScreenSize.X) - 1);
    }

    /// <summary>Where each cat animation shows (its centre), by field.</summary>
    internal static readonly Dictionary<string, Vector2> catAniPlaces = new(StringComparer.Ordinal)
    {
        // The eating, drinking and litter frames draw their own container: it lands on the one in the room; the
        // yarn-ball play's own ball starts where the room's ball lies (which hides meanwhile).
        ["aniCatEat"] = new(493, 562), ["aniCatDrink"] = new(773, 562), ["aniCatShit"] = new(260, 564),
        ["aniCatPlayLS"] = new(1530, 660), ["aniCatPlayMZB"] = new(1869, 807), ["aniCatPlayMXQ"] = new(1913, 434), ["aniCatPlayMPJ"] = new(3051, 679),
        ["aniCatCaiNai"] = new(1200, 490), ["aniCatChuGuiMen"] = new(1263, 851), ["aniCatGuoLi"] = new(560, 680),
        ["aniCatChuangLian"] = new(997, 1453), ["aniCatYangTaiMen"] = new(2244, 900), ["aniCatShuaiWeiBa"] = new(2330, 470),
        ["aniCatPanHuaPen"] = new(2354, 840), ["aniCatSiZhi"] = new(2720, 520),
    };

    public static void Register()
    {
        SceneRegistry.Register(MySceneManager.eScenes.eHome, _ => Build());
        HomeTemplates.RegisterAll();
    }

    internal static Vector3 roomPos(float x, float y) => new(x, y - fRoomH / 2, 0);

    public static Node Build()
    {
        var screen = UiKit.ScreenSize;
        var canvas = UiKit.Canvas();
        var ctrl = canvas.AddComponent<HomeScene>();

        var bkRoot = UiKit.Box(canvas, "bkRoot", screen, new Vector2(-screen.X / 2, 0));
        bkRoot.Pivot = new Vector2(0, 0.5f);
        var room = new Node("mainBKImg", bkRoot) { Size = new Vector2(fRoomW, fRoomH), Pivot = new Vector2(0, 0.5f) };
        var roomTap = room.AddComponent<Image>();
        roomTap.Color = UiKit.Clear;
        roomTap.RaycastTarget = true;
        room.AddComponent<Button>().OnClick.AddListener(ctrl.onBkImgClick);
        var moveH = room.AddComponent<MoveHImage>();
        moveH.rectTrans = room;
        ctrl.mainBKImg = moveH;
        room.AddComponent<SwipeNotTap>();

        ctrl.transDaySky = picture(room, "transDaySky", "home/sky_day", new Vector2(fRoomW, 1000), roomPos(fRoomW / 2, 1420), UiKit.Sky).Node;
        ctrl.transNightSky = picture(room, "transNightSky", "home/sky_night", new Vector2(fRoomW, 1000), roomPos(fRoomW / 2, 1420), UiKit.Lilac).Node;
        ctrl.transNightSky.SetActive(false);
        picture(room, "imgRoom", "home/room", new Vector2(fRoomW, fRoomH), roomPos(fRoomW / 2, fRoomH / 2), UiKit.Cream);
        foreach (var (sprite, x, y, play) in objects)
        {
            var img = picture(room, sprite.Replace("home/", "obj_"), sprite, null, roomPos(x, y), UiKit.Mist);
            if (play != null)
            {
                tappable(img, () => ctrl.reqCatRndPlay(play));
                // These plays draw the furniture into their frames: the room's own piece steps aside meanwhile.
                if (play is "chuanglian" or "guoli" or "chuguimen" or "yangtaimen" or "panhuapen") ctrl.playObjects[play] = img.Node;
            }
            else if (sprite == "home/note") tappable(img, ctrl.onNotePaterClick);
        }
        foreach (var (sprite, x, y, field) in toys)
        {
            var n = picture(room, field, sprite, null, roomPos(x, y), UiKit.Mist).Node;
            switch (field)
            {
                case "objToyLaoShu": ctrl.objToyLaoShu = n; break;
                case "objToyMaoXianQiu": ctrl.objToyMaoXianQiu = n; break;
                case "objToyMaoZhuaBan": ctrl.objToyMaoZhuaBan = n; break;
                case "objToyMaoPaJia": ctrl.objToyMaoPaJia = n; break;
            }
        }

        // The cat's animations, authored from the manifest so that their frames carry the atlas's sprite names.
        var manifest = AniManifest.loadFromResources();
        MyAniImage catAni(string field)
        {
            var node = new Node(field, room) { LocalScale = new Vector3(fCatScale, fCatScale, 1) };
            var ani = node.AddComponent<MyAniImage>();
            var def = manifest?.find("daily", field);
            if (def != null) def.configure(ani);
            else
            {
                var frames = new Sprite?[48];
                for (int i = 0; i < frames.Length; i++) frames[i] = Sprite.Placeholder(field + "_" + i);
                ani.allFrames = frames;
                ani.Sprite = frames[0];
                ani.bLoop = field == "aniCatSleep";
                node.Size = new Vector2(220, 200);
            }
            var at = catAniPlaces.TryGetValue(field, out var p) ? p : sleepPlaces[0];
            node.LocalPosition = roomPos(at.X, at.Y);
            ani.RaycastTarget = true;
            var btn = node.AddComponent<Button>();
            if (field == "aniCatSleep") btn.OnClick.AddListener(ctrl.onCatAniSleepClick);
            else btn.OnClick.AddListener(ctrl.onOtherCatAniClick);
            return ani;
        }
        // Plays that loop for ever in the manifest get a few passes here, so every play ends.
        MyAniImage playAni(string field)
        {
            var a = catAni(field);
            if (a.bLoop && a.minLoopCount == 0 && a.maxLoopCount == 0) { a.minLoopCount = 2; a.maxLoopCount = 4; }
            return a;
        }
        MyAniImage dailyAni(string field)
        {
            var a = catAni(field);
            if (a.bLoop && a.minLoopCount == 0 && a.maxLoopCount == 0) { a.minLoopCount = 3; a.maxLoopCount = 5; }
            return a;
        }

        ctrl.aniCatPlayLS = playAni("aniCatPlayLS");
        ctrl.aniCatPlayMZB = playAni("aniCatPlayMZB");
        ctrl.aniCatPlayMXQ = playAni("aniCatPlayMXQ");
        ctrl.aniCatPlayMPJ = playAni("aniCatPlayMPJ");
        ctrl.aniCatCaiNai = playAni("aniCatCaiNai");
        ctrl.aniCatChuGuiMen = playAni("aniCatChuGuiMen");
        ctrl.aniCatGuoLi = playAni("aniCatGuoLi");
        ctrl.aniCatChuangLian = playAni("aniCatChuangLian");
        ctrl.aniCatYangTaiMen = playAni("aniCatYangTaiMen");
        ctrl.aniCatShuaiWeiBa = playAni("aniCatShuaiWeiBa");
        ctrl.aniCatPanHuaPen = playAni("aniCatPanHuaPen");
        ctrl.aniCatSiZhi = playAni("aniCatSiZhi");
        ctrl.aniCatSleep = catAni("aniCatSleep");
        ctrl.catSleepPos = sleepPlaces.Select(p => roomPos(p.X, p.Y)).ToArray();

        // The containers stand in front of the cat that eats, drinks or squats behind them.
        var daily = UiKit.Box(room, "dailyItems", new Vector2(fRoomW, fRoomH));
        daily.Pivot = new Vector2(0, 0.5f);
        ctrl.aniCatEat = dailyAni("aniCatEat");
        ctrl.aniCatDrink = dailyAni("aniCatDrink");
        ctrl.aniCatShit = dailyAni("aniCatShit");
        daily.SetAsLastSibling();
        foreach (var (field, sprite, x, y) in containers)
        {
            var panel = HomeTemplates.buildDailyItemPanel(daily, field, sprite, roomPos(x, y));
            switch (field)
            {
                case "myLitterBox": ctrl.myLitterBox = panel; break;
                case "myBowl": ctrl.myBowl = panel; break;
                case "myDrinker": ctrl.myDrinker = panel; break;
            }
        }

        // The player's own animations: a tool that pours onto a container. Their frames hold no container (the
        // room's picture is the container, whichever one is in use); the bottom centre of a frame is where the
        // pour lands, and each pour is put on its container's opening when it starts (HomeScene.PreFillItem).
        var actions = Resources.LoadAtlas("anim/home_actions");
        MyAniImage actionAni(string field, string container)
        {
            var at = containers.First(c => c.field == container);
            var node = new Node(field, room) { Tag = HomeScene.strStaticAniTag, Pivot = new Vector2(0.5f, 0), LocalPosition = roomPos(at.x, at.y) };
            var ani = node.AddComponent<MyAniImage>();
            var def = manifest?.animations("anim/home_actions").FirstOrDefault(d => d.field == field);
            if (def != null)
            {
                def.configure(ani);
                if (actions != null)
                {
                    for (int i = 0; i < ani.allFrames.Length; i++) ani.allFrames[i] = actions.GetSprite(def.frameName(i)) ?? ani.allFrames[i];
                    ani.Sprite = ani.allFrames.Length > 0 ? ani.allFrames[0] : null;
                }
            }
            else node.Size = new Vector2(260, 170);
            ani.bLoop = false;
            ani.RaycastTarget = false;
            return ani;
        }
        ctrl.aniCleanShit = actionAni("aniCleanShit", "myLitterBox");
        ctrl.aniFood = actionAni("aniFood", "myBowl");
        ctrl.aniCanFood = actionAni("aniCanFood", "myBowl");
        ctrl.aniWater = actionAni("aniWater", "myDrinker");

        ctrl.sndAddWater = Resources.LoadClip("Audio/倒水");
        ctrl.sndAddFood = Resources.LoadClip("Audio/倒猫粮");
        ctrl.sndDrinkWater = Resources.LoadClip("Audio/喝水");
        ctrl.sndCatChuangLian = Resources.LoadClip("Audio/窗帘");
        ctrl.sndCatGuoGai = Resources.LoadClip("Audio/锅盖");
        ctrl.sndMiao = Enumerable.Range(1, 4).Select(i => Resources.LoadClip("Audio/猫叫" + i)).Where(c => c != null).Select(c => c!).ToArray();

        buildTopBar(canvas, ctrl, screen);
        var menu = HomePanelsLayout.buildMainBtns(canvas, ctrl);
        ctrl.homeMainBtn = menu;
        if (menu.btnEmail != null)
        {
            var badge = UiKit.Picture(menu.btnEmail.Node, "transNewEmailIcon", "ui/mail_badge", new Vector2(56, 56), new Vector2(48, 78), UiKit.Rose);
            ctrl.transNewEmailIcon = badge.Node;
        }
        HomePanelsLayout.attachGoldAndLove(canvas);
        return canvas;
    }

    private static void tappable(Image img, Action onClick)
    {
        img.RaycastTarget = true;
        img.AlphaHitTestMinimumThreshold = 0.3f;
        img.Node.AddComponent<Button>().OnClick.AddListener(onClick);
    }

    private static Image picture(Node parent, string name, string path, Vector2? size, Vector3 pos, Color fallback)
    {
        var sp = Resources.LoadSprite(path);
        var s = size ?? (sp != null ? sp.FrameSize : new Vector2(200, 200));
        var img = UiKit.Picture(parent, name, path, s, new Vector2(pos.X, pos.Y), fallback);
        return img;
    }

    private static void buildTopBar(Node canvas, HomeScene ctrl, Vector2 screen)
    {
        float top = screen.Y / 2 - 110;
        pill(canvas, "goldPill", "ui/coin", UiKit.Butter, PlayerProfile.GoldLabelTag, new Vector2(-330, top));
        pill(canvas, "lovePill", "ui/love", UiKit.Rose, PlayerProfile.LoveLabelTag, new Vector2(20, top));

        var plate = UiKit.Card(canvas, "namePlate", new Vector2(300, 100), UiKit.WithAlpha(UiKit.Paper, 0.95f), 50, new Vector2(360, top));
        UiKit.Paw(plate.Node, new Vector2(-105, 0), 0.5f, UiKit.Peach);
        ctrl.txtCatName = UiKit.Label(plate.Node, "txtCatName", "", UiKit.SmallSize, UiKit.Cocoa, new Vector2(190, 90), new Vector2(30, 0));
        ctrl.txtCatName.Bold = true;
        ctrl.txtCatName.WrapText = false; // one line: a long name shrinks, then ends with "…"
        plate.RaycastTarget = true;
        plate.Node.AddComponent<Button>().OnClick.AddListener(ctrl.onBtnShowCatInfo);
    }

    private static void pill(Node canvas, string name, string icon, Color color, string tag, Vector2 pos)
    {
        var p = UiKit.Card(canvas, name, new Vector2(320, 100), UiKit.WithAlpha(UiKit.Paper, 0.95f), 50, pos);
        var disc = UiKit.Panel(p.Node, "disc", new Vector2(92, 92), UiKit.WithAlpha(color, 0.6f), 46, new Vector2(-110, 0));
        disc.RaycastTarget = false;
        var ic = UiKit.Picture(disc.Node, "icon", icon, new Vector2(66, 66), default, color);
        ic.PreserveAspect = true;
        var lbl = UiKit.Label(p.Node, "txt", "0", UiKit.BodySize, UiKit.Cocoa, new Vector2(200, 90), new Vector2(40, 0));
        lbl.Bold = true;
        lbl.Node.Tag = tag;
    }
}

/// <summary>
/// The room pages by itself from the touches; this only tells the pointer events that a press which moved is a
/// swipe, so a swipe that starts and ends on the same object (the cat, the pot, a bowl) does not tap it.
/// </summary>
public sealed class SwipeNotTap : Behaviour, IDragHandler
{
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }
}
