using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The home room's layout (first version): the wide room with its skies and furniture in a sideways paging
/// view, the sleeping cat, the gold and love labels at the top and the menu buttons at the bottom.
/// Room coordinates are those of the room picture (3240 × 1920, origin bottom-left).
/// </summary>
public static class HomeSceneLayout
{
    public const float fRoomW = 3240, fRoomH = 1920;
    public const float fCatScale = 1.7f;

    internal static readonly (string sprite, float x, float y)[] objects =
    [
        ("home/curtain", 960, 1370), ("home/pot", 560, 620), ("home/cupboard", 1260, 820), ("home/note", 1560, 1200),
        ("home/balcony_door", 2230, 940), ("home/flowerpot", 2470, 730),
    ];

    // On the floor, clear of the furniture (the cat is drawn over what it lies on).
    internal static readonly Vector2[] sleepPlaces = [new(1620, 440), new(2800, 950), new(1100, 430), new(1900, 520)];

    public static void Register() => SceneRegistry.Register(MySceneManager.eScenes.eHome, _ => Build());

    private static Vector3 roomPos(float x, float y) => new(x, y - fRoomH / 2, 0);

    public static Node Build()
    {
        var screen = UiKit.ScreenSize;
        var canvas = UiKit.Canvas();

        var bkRoot = UiKit.Box(canvas, "bkRoot", screen, new Vector2(-screen.X / 2, 0));
        bkRoot.Pivot = new Vector2(0, 0.5f);
        var room = new Node("mainBKImg", bkRoot) { Size = new Vector2(fRoomW, fRoomH), Pivot = new Vector2(0, 0.5f) };
        var roomTap = room.AddComponent<Image>();
        roomTap.Color = UiKit.Clear;
        roomTap.RaycastTarget = true;
        var moveH = room.AddComponent<MoveHImage>();
        moveH.rectTrans = room;

        var skyDay = picture(room, "transDaySky", "home/sky_day", new Vector2(fRoomW, 1000), roomPos(fRoomW / 2, 1420), UiKit.Sky);
        var skyNight = picture(room, "transNightSky", "home/sky_night", new Vector2(fRoomW, 1000), roomPos(fRoomW / 2, 1420), UiKit.Lilac);
        skyNight.Node.SetActive(false);
        picture(room, "imgRoom", "home/room", new Vector2(fRoomW, fRoomH), roomPos(fRoomW / 2, fRoomH / 2), UiKit.Cream);
        foreach (var (sprite, x, y) in objects)
        {
            var img = picture(room, sprite.Replace("home/", "obj_"), sprite, null, roomPos(x, y), UiKit.Mist);
            img.RaycastTarget = false;
        }

        // The sleeping cat, authored from the manifest so that its frames carry the atlas's sprite names.
        var catNode = new Node("aniCatSleep", room) { LocalScale = new Vector3(fCatScale, fCatScale, 1) };
        var ani = catNode.AddComponent<MyAniImage>();
        var def = AniManifest.loadFromResources()?.find("daily", "aniCatSleep");
        if (def != null) def.configure(ani);
        else
        {
            var frames = new Sprite?[48];
            for (int i = 0; i < frames.Length; i++) frames[i] = Sprite.Placeholder("sleep_" + i);
            ani.allFrames = frames;
            ani.Sprite = frames[0];
            ani.bLoop = true;
            catNode.Size = new Vector2(238, 162);
        }
        ani.RaycastTarget = false;

        var ctrl = canvas.AddComponent<HomeScene>();
        ctrl.aniCatSleep = ani;
        ctrl.mainBKImg = moveH;
        ctrl.catSleepPos = sleepPlaces.Select(p => roomPos(p.X, p.Y)).ToArray();

        buildTopBar(canvas, ctrl, screen);
        HomePanelsLayout.buildMainBtns(canvas, ctrl);
        HomePanelsLayout.attachGoldAndLove(canvas);
        return canvas;
    }

    private static Image picture(Node parent, string name, string path, Vector2? size, Vector3 pos, Color fallback)
    {
        var sp = Resources.LoadSprite(path);
        var s = size ?? (sp != null ? new Vector2(sp.Rect.Width, sp.Rect.Height) : new Vector2(200, 200));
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

    private static void buildBottomBar(Node canvas, HomeScene ctrl, Vector2 screen)
    {
        var bar = UiKit.Card(canvas, "bottomBar", new Vector2(1000, 230), UiKit.WithAlpha(UiKit.Paper, 0.94f), 80, new Vector2(0, -screen.Y / 2 + 160));
        menuButton(bar.Node, "btnShop", "商店", "ui/icon_shop", UiKit.Peach, new Vector2(-320, 0), ctrl.OnBtnShop);
        menuButton(bar.Node, "btnEmail", "信箱", "ui/icon_mail", UiKit.Sky, new Vector2(0, 0), ctrl.OnBtnEmail);
        menuButton(bar.Node, "btnCatTime", "猫咪时光", "ui/icon_cattime", UiKit.Mint, new Vector2(320, 0), ctrl.onBtnCatTime);
    }

    private static void menuButton(Node parent, string name, string caption, string icon, Color color, Vector2 pos, Action onClick)
    {
        var n = UiKit.Box(parent, name, new Vector2(260, 200), pos);
        var tap = n.AddComponent<Image>();
        tap.Color = UiKit.Clear;
        tap.RaycastTarget = true;
        var disc = UiKit.Panel(n, "disc", new Vector2(130, 130), color, 65, new Vector2(0, 25));
        disc.RaycastTarget = false;
        var ic = UiKit.Picture(disc.Node, "icon", icon, new Vector2(90, 90), default, UiKit.White);
        ic.PreserveAspect = true;
        UiKit.Label(n, "Text", caption, UiKit.SmallSize, UiKit.Cocoa, new Vector2(260, 50), new Vector2(0, -70)).Bold = true;
        n.AddComponent<Button>().OnClick.AddListener(onClick);
    }
}
