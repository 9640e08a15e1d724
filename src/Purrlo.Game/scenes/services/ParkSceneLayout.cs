using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The park's layout and its templates: the meadow with its cat figures, the title card, the pet-shop and
/// shelter buttons, the run-away and caught boxes, the scratch panel and the park tutorial's slot.
/// </summary>
public static class ParkSceneLayout
{
    /// <summary>Screens of park side by side; the picture pages through them.</summary>
    public const int nPages = 3;

    /// <summary>The authored figures: cat type, lying or standing, position in the park (x from the centre of
    /// the first page, one screen width per page). The first figure of each type is on the first page, so an
    /// offered cat is in view when the park opens; the others wait further along.</summary>
    internal static readonly (int type, bool lying, Vector2 pos, float scale)[] figures =
    [
        (3, true, new Vector2(270, -20), 0.95f),
        (1, false, new Vector2(-330, -140), 1.05f),
        (2, false, new Vector2(360, -380), 1.1f),
        (4, false, new Vector2(-250, -500), 1.15f),
        (3, false, new Vector2(40, -280), 0.9f),
        // by the pond
        (1, true, new Vector2(1080 - 300, -640), 1.0f),
        (2, false, new Vector2(1080 - 380, -20), 1.0f),
        (4, true, new Vector2(1080 + 380, -40), 0.95f),
        (3, false, new Vector2(1080 + 330, -600), 1.1f),
        // in the flower garden
        (1, false, new Vector2(2160 - 30, -150), 0.95f),
        (4, false, new Vector2(2160 + 330, -540), 1.1f),
        (3, true, new Vector2(2160 - 300, -620), 1.0f),
        (2, true, new Vector2(2160 + 360, -20), 0.9f),
    ];

    public static void Register()
    {
        SceneRegistry.Register(MySceneManager.eScenes.ePark, _ => Build());
        Resources.RegisterTemplate(ParkScene.strCatRunBoxPath, () => buildCatBox("MsgBoxCatRun", caught: false));
        Resources.RegisterTemplate(ParkScene.strGetCatBoxPath, () => buildCatBox("MsgBoxGetCat", caught: true));
        Resources.RegisterTemplate(GetCaught.strPrefabPath, buildGetCaught);
        // The park tutorial comes with the tutorials; until then its slot holds an empty node.
        Resources.RegisterTemplate(ParkScene.strParkTutorialPath, () =>
        {
            var n = new Node("ParkTutorial");
            n.StretchToParent();
            return n;
        });
    }

    internal static string typeName(int type) => type switch
    {
        1 => "橘猫",
        2 => "灰猫",
        3 => "奶牛猫",
        4 => "三花猫",
        _ => "小猫",
    };

    public static Node Build()
    {
        var screen = UiKit.ScreenSize;
        var canvas = UiKit.Canvas();

        // The park is several screens wide: a swipe pages the picture, and the figures ride on it.
        var bkRoot = UiKit.Box(canvas, "bkRoot", screen, new Vector2(-screen.X / 2, 0));
        bkRoot.Pivot = new Vector2(0, 0.5f);
        var wide = new Vector2(screen.X * nPages, screen.Y);
        var bk = UiKit.Picture(bkRoot, "imgParkBk", "bg/park_wide", wide, new Vector2(0, 0), UiKit.Mint);
        bk.Node.Pivot = new Vector2(0, 0.5f);
        bk.RaycastTarget = true;
        var moveH = bk.Node.AddComponent<MoveHImage>();
        moveH.rectTrans = bk.Node;

        var meadow = UiKit.Box(bk.Node, "meadow", screen, new Vector2(screen.X / 2, 0));
        var parkCats = new List<ParkCat>();
        var images = new List<Image>();
        int idx = 0;
        foreach (var (type, lying, pos, scale) in figures.OrderByDescending(f => f.pos.Y))
        {
            // Figures lower on the screen are nearer, so they are drawn later (on top).
            var path = "park/cat" + type + (lying ? "_lying" : "");
            var size = lying ? new Vector2(300, 200) : new Vector2(240, 260);
            var shadow = UiKit.Panel(meadow, "shadow" + idx, new Vector2(size.X * 0.7f, 34) * scale, new Color(0.2f, 0.35f, 0.15f, 0.18f), 17 * scale,
                pos + new Vector2(0, -size.Y * 0.46f * scale));
            shadow.RaycastTarget = false;
            var img = UiKit.Picture(meadow, "parkCat" + idx, path, size * scale, pos, UiKit.Butter);
            img.RaycastTarget = true;
            var pc = img.Node.AddComponent<ParkCat>();
            pc.catTypeID = type;
            pc.catTypeName = typeName(type);
            pc.objMark = buildMark(img.Node, size * scale);
            pc.objShadow = shadow.Node;
            parkCats.Add(pc);
            images.Add(img);
            idx++;
        }
        // Authored order is the table's order, not the drawing order.
        var ordered = figures.Select(f => parkCats.First(pc => pc.Node.LocalPosition.X == f.pos.X && pc.Node.LocalPosition.Y == f.pos.Y)).ToArray();

        // Title card at the top.
        var title = UiKit.Card(canvas, "titleCard", new Vector2(860, 230), UiKit.WithAlpha(UiKit.Paper, 0.94f), 60, new Vector2(0, screen.Y / 2 - 190));
        UiKit.Label(title.Node, "txtTitle", "阳光公园", UiKit.TitleSize + 8, UiKit.Cocoa, new Vector2(800, 90), new Vector2(0, 40)).Bold = true;
        UiKit.Label(title.Node, "txtHint", "轻轻点一点小猫，看看谁愿意跟你回家吧", UiKit.SmallSize, UiKit.CocoaSoft, new Vector2(800, 60), new Vector2(0, -50));
        UiKit.Paw(title.Node, new Vector2(-360, 40), 0.55f, UiKit.Peach);
        UiKit.Paw(title.Node, new Vector2(360, 40), 0.55f, UiKit.Peach);

        var ctrl = canvas.AddComponent<ParkScene>();
        ctrl.allCats = ordered;
        ctrl.imgsIgnoreTransClick = images.ToArray();
        ctrl.imgParkSceneBk = moveH;
        foreach (var pc in ordered)
        {
            var figure = pc;
            var btn = pc.Node.AddComponent<Button>();
            btn.OnClick.AddListener(() => ctrl.onClickCat(figure));
        }

        // Bottom bar: the two other places a cat can come from.
        var bar = UiKit.Card(canvas, "bottomBar", new Vector2(980, 180), UiKit.WithAlpha(UiKit.Paper, 0.92f), 70, new Vector2(0, -screen.Y / 2 + 125));
        UiKit.Button(bar.Node, "btnPetShop", "宠物店", new Vector2(420, 120), UiKit.Peach, new Vector2(-235, 0), ctrl.onBtnPetShop);
        UiKit.Button(bar.Node, "btnShelter", "救助站", new Vector2(420, 120), UiKit.Mint, new Vector2(235, 0), ctrl.onBtnShelter);

        // Arrows at the sides say that there is more park to see that way.
        var arrows = canvas.AddComponent<ParkPageArrows>();
        arrows.view = moveH;
        arrows.objLeft = pageArrow(canvas, "arrowLeft", -screen.X / 2 + 60, -90);
        arrows.objRight = pageArrow(canvas, "arrowRight", screen.X / 2 - 60, 90);
        return canvas;
    }

    private static Node pageArrow(Node canvas, string name, float x, float rotation)
    {
        var root = UiKit.Box(canvas, name, new Vector2(96, 96), new Vector2(x, -120));
        var img = UiKit.Picture(root, "img", "ui/arrow", new Vector2(84, 84), default, UiKit.Butter);
        img.Node.LocalRotation = rotation;
        img.Color = UiKit.WithAlpha(UiKit.White, 0.9f);
        // A gentle nudge outwards, over and over.
        float dir = x < 0 ? -1 : 1;
        img.Node.AddComponent<Tween>().Clip = TweenClip.Bob(Vector3.Zero, new Vector3(dir * 18, 0, 0), 0.6f);
        return root;
    }

    // A small speech bubble with a heart over a figure that has a cat on offer.
    private static Node buildMark(Node figure, Vector2 size)
    {
        var mark = UiKit.Box(figure, "objMark", new Vector2(96, 84), new Vector2(size.X * 0.28f, size.Y * 0.5f + 40));
        var bubble = mark.AddComponent<Image>();
        var sp = Resources.LoadSprite("ui/bubble");
        bubble.Sprite = sp ?? UiKit.RoundedSprite(36);
        bubble.Type = ImageType.Sliced;
        bubble.Color = UiKit.White;
        bubble.RaycastTarget = false;
        var heart = UiKit.Picture(mark, "heart", "ui/love", new Vector2(52, 52), new Vector2(0, 6), UiKit.Rose);
        heart.RaycastTarget = false;
        var flash = heart.Node.AddComponent<ScaleFlash>();
        flash.nMaxLoopCount = 1000000;
        flash.fDestZoom = 1.18f;
        flash.fScaleSpeed = 0.8f;
        return mark;
    }

    private static Node buildCatBox(string name, bool caught)
    {
        var root = new Node(name);
        root.StretchToParent();
        var panel = ShellTemplates.dialogFrame(root, new Vector2(880, 940));
        var halo = UiKit.Panel(panel, "halo", new Vector2(420, 420), UiKit.WithAlpha(caught ? UiKit.Butter : UiKit.Sky, 0.45f), 210, new Vector2(0, 170));
        halo.RaycastTarget = false;
        var cat = UiKit.Picture(panel, "imgCat", "park/cat1", new Vector2(300, 300), new Vector2(0, 170));
        cat.PreserveAspect = true;
        if (!caught)
        {
            // The cat has gone: only its dust cloud and a few paw prints are left.
            cat.Color = new Color(1f, 1f, 1f, 0.35f);
            UiKit.Paw(panel, new Vector2(-220, 40), 0.45f, UiKit.WithAlpha(UiKit.CocoaSoft, 0.5f));
            UiKit.Paw(panel, new Vector2(-290, 110), 0.4f, UiKit.WithAlpha(UiKit.CocoaSoft, 0.4f));
            UiKit.Paw(panel, new Vector2(-350, 190), 0.35f, UiKit.WithAlpha(UiKit.CocoaSoft, 0.3f));
        }
        var tag = UiKit.Panel(panel, "nameTag", new Vector2(260, 70), caught ? UiKit.Peach : UiKit.Mist, 35, new Vector2(0, -20));
        tag.RaycastTarget = false;
        var catName = UiKit.Label(tag.Node, "txtCatName", "", UiKit.SmallSize, caught ? UiKit.White : UiKit.Cocoa, new Vector2(250, 64));
        var msg = UiKit.Label(panel, "txtMsg", caught ? "抓到啦！它正好奇地看着你，\n要带它回家吗？" : "哎呀，小猫受惊跑掉了……\n别灰心，再试试别的小猫吧",
            UiKit.BodySize, UiKit.Cocoa, new Vector2(760, 170), new Vector2(0, -150));
        msg.LineSpacing = 1.25f;

        var box = root.AddComponent<ParkCatMsgBox>();
        box.txtMsg = msg;
        box.imgCat = cat;
        box.txtCatName = catName;
        var btnSize = new Vector2(330, 122);
        if (caught)
        {
            box.btnCancel = UiKit.Button(panel, "btnCancel", "再看看", btnSize, UiKit.Mist, new Vector2(-190, -355), textColor: UiKit.Cocoa);
            box.btnOk = UiKit.Button(panel, "btnOk", "带它回家", btnSize, UiKit.Peach, new Vector2(190, -355));
        }
        else
        {
            box.btnOk = UiKit.Button(panel, "btnOk", "好吧", new Vector2(400, 122), UiKit.Sky, new Vector2(0, -355));
        }
        return root;
    }

    private static Node buildGetCaught()
    {
        var root = new Node("GetCaught");
        root.StretchToParent();
        var gc = root.AddComponent<GetCaught>();
        UiKit.Overlay(root, "shade", new Color(0.35f, 0.05f, 0.05f, 0.35f));

        // The scratch: three red stripes across the screen.
        var scratch = UiKit.Box(root, "imgCaught", new Vector2(700, 700));
        for (int i = 0; i < 3; i++)
        {
            var s = UiKit.Panel(scratch, "stripe" + i, new Vector2(620, 34), UiKit.Hex("#E0475B"), 17, new Vector2((i - 1) * 110, (1 - i) * 40));
            s.Node.LocalRotation = 48;
            s.RaycastTarget = false;
        }
        gc.imgCaught = scratch;

        var info = UiKit.Box(root, "objInfo", new Vector2(820, 620));
        var card = UiKit.Card(info, "card", new Vector2(820, 620), UiKit.Paper, 60);
        UiKit.Picture(card.Node, "icon", "ui/paw", new Vector2(150, 150), new Vector2(0, 170), UiKit.Rose);
        UiKit.Label(card.Node, "txtTitle", "嗷！被猫咪挠了一下", UiKit.TitleSize, UiKit.Cocoa, new Vector2(760, 80), new Vector2(0, 40)).Bold = true;
        UiKit.Label(card.Node, "txtInfo", "猫咪正忙着呢，别总打扰它哦", UiKit.BodySize - 6, UiKit.CocoaSoft, new Vector2(760, 70), new Vector2(0, -50));
        UiKit.Button(card.Node, "btnClose", "知道了", new Vector2(380, 120), UiKit.Peach, new Vector2(0, -200), gc.onBtnClose).ClosesOnEscape = true;
        gc.objInfo = info;
        return root;
    }
}

/// <summary>Shows the side arrows only where the park goes on, and not while it pages.</summary>
public class ParkPageArrows : Behaviour
{
    public MoveHImage? view;
    public Node? objLeft, objRight;

    protected override void Update()
    {
        if (view == null) return;
        bool still = !view.isMoving();
        objLeft?.SetActive(still && !view.isAtFirstPage());
        objRight?.SetActive(still && !view.isAtLastPage());
    }
}
