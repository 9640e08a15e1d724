/*
 * Builds the home scene's reusable pieces as node trees in code and hands most of them to the
 * resource registry under their paths. HomeSceneLayout.Register calls RegisterAll, which must run
 * before a template is asked for by path. The container panel takes the other route:
 * HomeSceneLayout.Build calls buildDailyItemPanel directly for each container and keeps the
 * manager it returns. A builder creates a root, adds the behaviour that drives it, fills that
 * behaviour's fields with the child nodes and connects taps to its methods. Apart from their
 * starting looks, the pieces hold no game state here.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The home room's templates: the container panels and their list rows, the cat's saying, the love tip,
/// the love-level notice, the interaction overlay and the "all is well" notice.
/// </summary>
public static class HomeTemplates
{
    /// <summary>
    /// Serves as both the registration key and the path given to each container's manager as
    /// circlePreb, so the two cannot drift apart.
    /// </summary>
    public const string strFillDotPath = "Prefabs/FillDot";

    /// <summary>
    /// Passes the builders as method references; no node is created while registering. Each key is
    /// the constant owned by the class that uses the template, so a renamed path needs no change
    /// here.
    /// </summary>
    public static void RegisterAll()
    {
        Resources.RegisterTemplate(MyItemUI.strPrefabPath, buildMyItemUI);
        Resources.RegisterTemplate(PlusMyItem.strPrefabPath, buildPlusMyItem);
        Resources.RegisterTemplate(strFillDotPath, buildFillDot);
        Resources.RegisterTemplate(HomeScene.strMiaoPath, buildMiao);
        Resources.RegisterTemplate(HomeScene.strTipPlusLovePath, buildTipPlusLove);
        Resources.RegisterTemplate(HomeScene.strLoveLevelUpgradePath, buildLoveLevelUpgrade);
        Resources.RegisterTemplate(WaitInteractive.strPrefabPath, buildWaitInteractive);
        Resources.RegisterTemplate(CatIsGood.strPrefabPath, buildCatIsGood);
    }

    // ---------------- container panel ----------------

    public const float fListW = 760, fListH = 400, fRowW = 160, fRowH = 210;

    /// <summary>One container in the room: picture, dots above it, warning sign, and its pop-up list.</summary>
    internal static MyDailyItemMgr buildDailyItemPanel(Node parent, string name, string sprite, Vector3 pos)
    {
        // The root sits on the container's centre in the room, and the offsets of the picture,
        // dots, sign and list below are measured from it.
        var root = new Node(name, parent) { Size = new Vector2(320, 200), LocalPosition = pos };
        var mgr = root.AddComponent<MyDailyItemMgr>();
        mgr.circlePreb = strFillDotPath;

        var icon = UiKit.Picture(root, "imgIcon", sprite, new Vector2(260, 160), default, UiKit.Mist);
        // Replaces the 260 × 160 given above with the picture's own size, so containers of
        // different shapes are not stretched.
        icon.SetNativeSize();
        icon.RaycastTarget = true;
        // Taps on the nearly transparent rim, below 0.2 alpha, miss the container and go to
        // whatever lies behind it.
        icon.AlphaHitTestMinimumThreshold = 0.2f;
        icon.Node.AddComponent<Button>().OnClick.AddListener(mgr.onMainItemIconClick);
        mgr.imgIcon = icon;

        var dots = UiKit.Box(root, "circleParent", new Vector2(300, 40), new Vector2(0, 120));
        var h = dots.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 6;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        // Without forced expansion the dots keep together in the middle instead of spreading over
        // the box. With 36-wide dots and gaps of 6, seven take 7 × 36 + 6 × 6 = 288 of the 300; an
        // eighth would run over.
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        mgr.circleParent = dots;

        // The sign's top edge is at 60 + 39 = 99, just under the dot row, whose lower edge is at
        // 120 - 20 = 100.
        var warn = UiKit.Picture(root, "imgWarning", "ui/warning", new Vector2(84, 78), new Vector2(110, 60), UiKit.Butter);
        warn.Node.AddComponent<ScaleFlash>();
        mgr.imgWarning = warn;

        // Built last, so the open list is drawn over the picture, the dots and the sign.
        buildItemList(root, mgr);
        return mgr;
    }

    /// <summary>
    /// Builds the pop-up with its two tabs, close button and an empty row holder, and stores them
    /// in the manager. No rows are made here.
    /// </summary>
    private static void buildItemList(Node root, MyDailyItemMgr mgr)
    {
        // The centre is at 150 + 200 = 350, which puts the lower edge at 150, clear of the dots
        // that end at 140.
        var list = UiKit.Box(root, "itemsRootParent", new Vector2(fListW, fListH), new Vector2(0, 150 + fListH / 2));
        var card = UiKit.Card(list, "bg", new Vector2(fListW, fListH), UiKit.WithAlpha(UiKit.Paper, 0.97f), 44);
        // The card catches taps on its blank areas; otherwise they would reach the room behind,
        // which has its own click handler.
        card.RaycastTarget = true;
        // A little tail pointing down at the container.
        var tail = UiKit.Panel(list, "tail", new Vector2(46, 46), UiKit.WithAlpha(UiKit.Paper, 0.97f), 8, new Vector2(0, -fListH / 2 + 4));
        // Turned by 45 degrees, the square shows a corner downwards. Its centre lies 4 above the
        // card's lower edge, so roughly 25 units of the rounded tip stick out.
        tail.Node.LocalRotation = 45;
        tail.RaycastTarget = false;
        // Moved behind the card, so that only the part below the edge reads as a tail.
        tail.Node.SetAsFirstSibling();

        var group = list.AddComponent<ToggleGroup>();
        // The tab centres come to x = -250 and x = -20, 230 apart; with tabs 220 wide that leaves
        // a gap of 10.
        mgr.fillItemTab = tab(list, "fillItemTab", "补充", new Vector2(-fListW / 2 + 130, fListH / 2 - 52), group, true, mgr);
        mgr.containerItemTab = tab(list, "containerItemTab", "更换容器", new Vector2(-fListW / 2 + 360, fListH / 2 - 52), group, false, mgr);
        var close = UiKit.CloseButton(list, new Vector2(fListW / 2 - 56, fListH / 2 - 52), mgr.onBtnClose);
        close.Node.Name = "btnCloseList";

        // The holder is 720 wide and its padding leaves 700. Four cells need 4 × 160 + 3 × 14 =
        // 682 and fit; a fifth would need 856.
        var rows = UiKit.Box(list, "fillItemsParent", new Vector2(fListW - 40, fRowH), new Vector2(0, -40));
        var h = rows.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 14;
        h.ChildAlignment = TextAnchor.MiddleLeft;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        h.Padding = new Padding(10, 10, 0, 0);
        mgr.fillItemsParent = rows;
        mgr.itemsRootParent = list;
        // The list starts closed, and is hidden only once its parts are built and stored in the
        // manager.
        list.SetActive(false);
    }

    private static Toggle tab(Node parent, string name, string caption, Vector2 pos, ToggleGroup group, bool on, MyDailyItemMgr mgr)
    {
        var n = UiKit.Box(parent, name, new Vector2(220, 76), pos);
        var bg = n.AddComponent<Image>();
        UiKit.SetRounded(bg, 38);
        bg.Color = UiKit.WithAlpha(UiKit.Mist, 0.55f);
        bg.RaycastTarget = true;
        // The mark has the tab's full size and lies between the background and the caption, so the
        // chosen tab appears filled with colour while its text stays readable.
        var mark = UiKit.Panel(n, "checkmark", new Vector2(220, 76), UiKit.Peach, 38);
        mark.RaycastTarget = false;
        UiKit.Label(n, "Text", caption, UiKit.SmallSize - 4, UiKit.Cocoa, new Vector2(210, 70)).Bold = true;
        var t = n.AddComponent<Toggle>();
        t.Checkmark = mark;
        t.Group = group;
        // Set before the listener is added, so building the selected tab does not call
        // onTabChanged on a manager that is still missing its later fields.
        t.IsOn = on;
        // A switch changes two toggles, one off and one on. Reacting only to the one turned on
        // gives one onTabChanged per switch.
        t.OnValueChanged.AddListener(v => { if (v) mgr.onTabChanged(); });
        return t;
    }

    /// <summary>
    /// Builds one cell of the supply list. Name, count and picture are only starting values, and
    /// MyItemUI gets references to them so that it can fill them in.
    /// </summary>
    private static Node buildMyItemUI()
    {
        var root = new Node("MyItemUI") { Size = new Vector2(fRowW, fRowH) };
        var row = root.AddComponent<MyItemUI>();
        var bg = root.AddComponent<Image>();
        UiKit.SetRounded(bg, 28);
        bg.Color = UiKit.Cream;
        bg.RaycastTarget = true;
        row.iconImg = UiKit.Picture(root, "iconImg", "ui/paw", new Vector2(110, 110), new Vector2(0, 30), UiKit.Mist);
        row.iconImg.PreserveAspect = true;
        row.txtItemName = UiKit.Label(root, "txtItemName", "", UiKit.SmallSize - 8, UiKit.Cocoa, new Vector2(fRowW - 10, 44), new Vector2(0, -56));
        row.txtItemName.Bold = true;
        // The count badge is centred at (50, 81), in the top right corner; its right edge, at 82,
        // reaches 2 past the cell's edge at 80.
        var countBg = UiKit.Panel(root, "countBg", new Vector2(64, 44), UiKit.Butter, 22, new Vector2(fRowW / 2 - 30, fRowH / 2 - 24));
        countBg.RaycastTarget = false;
        row.txtCount = UiKit.Label(countBg.Node, "txtCount", "0", UiKit.SmallSize - 8, UiKit.Cocoa, new Vector2(60, 40));
        row.txtCount.Bold = true;
        // Added after the picture and texts so that it dims them. It lets taps through, so a cell
        // marked as in use still gets its click.
        var gray = UiKit.Panel(root, "imgGray", new Vector2(fRowW, fRowH), new Color(0.42f, 0.36f, 0.33f, 0.45f), 28);
        gray.RaycastTarget = false;
        UiKit.Label(gray.Node, "txtInUse", "使用中", UiKit.SmallSize - 6, UiKit.White, new Vector2(fRowW, 44), new Vector2(0, 30)).Bold = true;
        gray.Node.SetActive(false);
        row.imgGray = gray;
        root.AddComponent<Button>().OnClick.AddListener(row.onClick);
        return root;
    }

    /// <summary>
    /// Builds the cell that leads to the shop. It shares the item cell's size, so both line up in
    /// the same row.
    /// </summary>
    private static Node buildPlusMyItem()
    {
        var root = new Node("PlusMyItem") { Size = new Vector2(fRowW, fRowH) };
        var plus = root.AddComponent<PlusMyItem>();
        var bg = root.AddComponent<Image>();
        UiKit.SetRounded(bg, 28);
        bg.Color = UiKit.WithAlpha(UiKit.Mint, 0.25f);
        bg.RaycastTarget = true;
        UiKit.Picture(root, "icon", "ui/plus", new Vector2(100, 100), new Vector2(0, 24), UiKit.Mint);
        UiKit.Label(root, "Text", "去商店", UiKit.SmallSize - 8, UiKit.MintDark, new Vector2(fRowW - 10, 44), new Vector2(0, -56)).Bold = true;
        root.AddComponent<Button>().OnClick.AddListener(plus.onBtnClick);
        return root;
    }

    private static Node buildFillDot()
    {
        // Starts with the empty-dot picture. Dots take no taps, so they do not block what is
        // behind them.
        var root = new Node("FillDot") { Size = new Vector2(36, 36) };
        var img = root.AddComponent<Image>();
        img.Sprite = Resources.LoadSprite(MyDailyItemMgr.strDotEmpty);
        img.RaycastTarget = false;
        return root;
    }

    // ---------------- saying, tip, notices ----------------

    private static Node buildMiao()
    {
        // With the pivot at the bottom centre, placing the node places the bubble's lower edge.
        // The bubble is therefore raised by 100, half its height, to cover 0 to 200.
        var root = new Node("Miao") { Size = new Vector2(620, 200), Pivot = new Vector2(0.5f, 0f) };
        root.AddComponent<Miao>();
        var bubble = UiKit.Picture(root, "bubble", "ui/bubble", new Vector2(620, 200), new Vector2(0, 100), UiKit.Paper);
        // Slicing stretches the middle of the picture and keeps its corners in shape.
        bubble.Type = ImageType.Sliced;
        var lbl = UiKit.Label(root, "txtInfo", "", UiKit.SmallSize, UiKit.Cocoa, new Vector2(540, 130), new Vector2(0, 112));
        lbl.LineSpacing = 1.15f;
        return root;
    }

    private static Node buildTipPlusLove()
    {
        var root = new Node("TipPlusLove") { Size = new Vector2(260, 110) };
        var tip = root.AddComponent<TipPlusV>();
        var bg = UiKit.Panel(root, "bg", new Vector2(240, 100), UiKit.WithAlpha(UiKit.Paper, 0.92f), 50);
        bg.RaycastTarget = false;
        UiKit.Picture(root, "icon", "ui/love", new Vector2(72, 72), new Vector2(-70, 0), UiKit.Rose);
        UiKit.Label(root, "plus", "+", UiKit.TitleSize, UiKit.Hex("#E0577A"), new Vector2(40, 90), new Vector2(-16, 2)).Bold = true;
        // Holds the number alone, as the plus sign is a separate label. Left alignment keeps the
        // first digit next to the plus whether the number has one digit or several.
        tip.txt = UiKit.Label(root, "txt", "0", UiKit.TitleSize, UiKit.Hex("#E0577A"), new Vector2(110, 90), new Vector2(50, 2), TextAnchor.MiddleLeft);
        tip.txt.Bold = true;
        return root;
    }

    private static Node buildLoveLevelUpgrade()
    {
        var root = new Node("LoveLevelUpgrade");
        root.StretchToParent();
        // The space above and below the message. The panel starts at 250 + 150 + 250 = 650, and
        // MsgBox gets the same minimum and the same sum below, so change these constants rather
        // than single uses.
        const float topPad = 250f, bottom = 250f;
        const int minH = 150;
        var panel = ShellTemplates.dialogFrame(root, new Vector2(ShellTemplates.fDialogWidth, topPad + minH + bottom));
        ShellTemplates.pawBadge(panel, UiKit.Rose);
        var title = UiKit.Label(panel, "txtTitle", "爱心等级提升啦！", UiKit.TitleSize, UiKit.Cocoa, new Vector2(760, 80));
        title.Bold = true;
        ShellTemplates.anchored(title.Node, EdgeAnchor.eEdge.eTop, 150f);
        var msg = UiKit.Label(panel, "txtMsg", "猫咪更爱你了，继续好好照顾它吧！", UiKit.BodySize - 4, UiKit.CocoaSoft, new Vector2(ShellTemplates.fDialogWidth - 140, minH));
        // With its pivot at the top, a message made taller by the size fitter grows downwards and
        // stays clear of the title.
        msg.Node.Pivot = new Vector2(0.5f, 1f);
        msg.LineSpacing = 1.25f;
        msg.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        ShellTemplates.anchored(msg.Node, EdgeAnchor.eEdge.eTop, topPad);
        var box = root.AddComponent<MsgBox>();
        box.txtMsg = msg;
        box.nMinTxtHeight = minH;
        box.transPanel = panel;
        box.fPanelExtraHeight = topPad + bottom;
        // It opens on the answer to a pour, often while the player taps the same supply again; its OK lies over
        // the supply list's row, and the next tap must not close it unread.
        box.fIgnoreTapsFor = HomeScene.fLoveLevelUpgradeTapGuard;
        box.btnOk = UiKit.Button(panel, "btnOk", "太棒了", new Vector2(400, 122), UiKit.Peach, default, box.onBtnDestroySelf);
        // Hung from the lower edge rather than placed from the centre, so the button follows that
        // edge if the panel's height changes.
        ShellTemplates.anchored(box.btnOk.Node, EdgeAnchor.eEdge.eBottom, 115f);
        return root;
    }

    private static Node buildCatIsGood()
    {
        var root = new Node("CatIsGood");
        root.StretchToParent();
        var c = root.AddComponent<CatIsGood>();
        // The text is fixed, so the panel has a fixed height and its parts are placed from the
        // centre without edge anchors.
        var panel = ShellTemplates.dialogFrame(root, new Vector2(ShellTemplates.fDialogWidth, 640));
        ShellTemplates.pawBadge(panel, UiKit.Mint);
        UiKit.Label(panel, "txtTitle", "猫咪很健康", UiKit.TitleSize, UiKit.Cocoa, new Vector2(760, 80), new Vector2(0, 180)).Bold = true;
        UiKit.Label(panel, "txtInfo", "它现在吃得香、睡得好，\n暂时不需要去医院哦！", UiKit.BodySize - 2, UiKit.CocoaSoft, new Vector2(740, 200), new Vector2(0, 20)).LineSpacing = 1.25f;
        UiKit.Button(panel, "btnExit", "知道了", new Vector2(400, 122), UiKit.Mint, new Vector2(0, -200), c.onBtnExit);
        return root;
    }

    // ---------------- interaction overlay ----------------

    private static Node buildWaitInteractive()
    {
        var root = new Node("WaitInteractive");
        root.StretchToParent();
        var w = root.AddComponent<WaitInteractive>();
        // Created first, so it lies behind the rest and receives the taps that nothing in front of
        // it takes; those count as taps on empty space.
        var shade = UiKit.Overlay(root, "shade", new Color(0.24f, 0.16f, 0.12f, 0.5f));
        shade.Node.AddComponent<Button>().OnClick.AddListener(w.onClickEmpty);

        var title = UiKit.Card(root, "title", new Vector2(700, 110), UiKit.WithAlpha(UiKit.Paper, 0.96f), 55, new Vector2(0, 560));
        title.RaycastTarget = false;
        UiKit.Label(title.Node, "txtTitle", "猫咪想和你互动啦！", UiKit.BodySize, UiKit.Cocoa, new Vector2(660, 100)).Bold = true;

        // A corner radius of 280, half the side, makes the panel a circle. It ignores taps, so the
        // area around the cat still belongs to the shade.
        var glow = UiKit.Panel(root, "glow", new Vector2(560, 560), UiKit.WithAlpha(UiKit.Butter, 0.35f), 280, new Vector2(0, 120));
        glow.RaycastTarget = false;
        var catNode = new Node("ani", root) { LocalScale = new Vector3(2f, 2f, 1), LocalPosition = new Vector3(0, 120, 0) };
        var ani = catNode.AddComponent<MyAniImage>();
        // Both a missing manifest and a missing entry give null here, and then 48 looping
        // placeholder frames stand in. The fallback size of 204 × 220 is doubled by the node's
        // scale to 408 × 440, which fits inside the glow.
        var def = AniManifest.loadFromResources()?.find("daily", "aniCatWaitTouch");
        if (def != null) def.configure(ani);
        else
        {
            ani.allFrames = Enumerable.Range(0, 48).Select(i => (Sprite?)Sprite.Placeholder("waitTouch_" + i)).ToArray();
            ani.Sprite = ani.allFrames[0];
            ani.bLoop = true;
            catNode.Size = new Vector2(204, 220);
        }
        ani.RaycastTarget = true;
        catNode.AddComponent<Button>().OnClick.AddListener(w.onClickCat);
        w.ani = ani;
        w.startMiao = Resources.LoadClip("Audio/猫叫1");
        // Clips that fail to load are dropped, so the array can hold fewer than four or none; use
        // its length, not 4, when picking one.
        w.sndMiao = Enumerable.Range(1, 4).Select(i => Resources.LoadClip("Audio/猫叫" + i)).Where(c => c != null).Select(c => c!).ToArray();

        // One entry per action button, in order from left to right.
        var acts = new (string name, string caption, string icon, Color color, Action onClick)[]
        {
            ("btnFood", "喂零食", "ui/act_feed", UiKit.Peach, w.onBtnFood),
            ("btnPlay", "逗猫", "ui/act_play", UiKit.Butter, w.onBtnPlay),
            ("btnCarding", "梳毛", "ui/act_carding", UiKit.Mint, w.onBtnCarding),
            ("btnTouch", "抚摸", "ui/act_touch", UiKit.Rose, w.onBtnTouch),
        };
        for (int i = 0; i < acts.Length; i++)
        {
            var (name, caption, icon, color, onClick) = acts[i];
            // The centres fall at x = -375, -125, 125 and 375, leaving gaps of 20 between buttons
            // 230 wide. The start value centres exactly four, so adding an entry means changing it
            // too.
            var n = UiKit.Box(root, name, new Vector2(230, 270), new Vector2(-375 + i * 250, -380));
            var bg = n.AddComponent<Image>();
            UiKit.SetRounded(bg, 50);
            bg.Color = UiKit.WithAlpha(UiKit.Paper, 0.97f);
            bg.RaycastTarget = true;
            var disc = UiKit.Panel(n, "disc", new Vector2(150, 150), color, 75, new Vector2(0, 35));
            disc.RaycastTarget = false;
            UiKit.Picture(disc.Node, "icon", icon, new Vector2(110, 110), default, UiKit.White).PreserveAspect = true;
            UiKit.Label(n, "Text", caption, UiKit.SmallSize, UiKit.Cocoa, new Vector2(220, 56), new Vector2(0, -85)).Bold = true;
            n.AddComponent<Button>().OnClick.AddListener(onClick);
        }
        UiKit.Label(root, "txtHint", "点击空白处关闭", UiKit.SmallSize - 6, UiKit.WithAlpha(UiKit.White, 0.9f), new Vector2(600, 50), new Vector2(0, -600));
        return root;
    }
}
