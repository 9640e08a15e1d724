/*
 * Builds the diary's node tree in code and fills in the fields that CatTimeScene, OneDayCatInfo,
 * OneAction and ShowCatTimePhoto work with. Register hands the builders to the scene registry and
 * the template store; Build then loads the day template for the controller, and buildDay loads the
 * action template for the card. Card height and the placing of its parts are provisional here,
 * since OneDayCatInfo.Start sets them once it knows its lines and photos. Several sizes must
 * therefore agree with that class, such as the row height of 64 and the photo size of 280.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The diary's layout: the cat's name card, the scrolling column of day cards ("Prefabs/OneDayCatInfo" with
/// its event lines "Prefabs/OneAction") and the photo viewer over everything.
/// </summary>
public static class CatTimeSceneLayout
{
    public const string strDayPath = "Prefabs/OneDayCatInfo";
    public const string strActionPath = "Prefabs/OneAction";
    public const float fCardWidth = 950f;

    /// <summary>
    /// Has to run before the scene is opened, because Build and buildDay fetch their templates by
    /// these paths.
    /// </summary>
    public static void Register()
    {
        SceneRegistry.Register(MySceneManager.eScenes.eCatTime, _ => Build());
        Resources.RegisterTemplate(strDayPath, buildDay);
        Resources.RegisterTemplate(strActionPath, buildAction);
    }

    /// <summary>
    /// Creates the controller early, since the top bar needs its onBtnExit, and wires its fields as
    /// the parts are made. The order of creation is also the stacking order on the canvas.
    /// </summary>
    public static Node Build()
    {
        var screen = UiKit.ScreenSize;
        var canvas = UiKit.Canvas();
        ServiceKit.backdrop(canvas, "bg/cattime", UiKit.Hex("#F4EEFB"));
        var ctrl = canvas.AddComponent<CatTimeScene>();
        ServiceKit.topBar(canvas, "猫咪时光", ctrl.onBtnExit, UiKit.Lilac, withCounters: false);

        // Whose diary it is.
        var plate = UiKit.Card(canvas, "namePlate", new Vector2(1000, 130), UiKit.WithAlpha(UiKit.Paper, 0.93f), 60, new Vector2(0, screen.Y / 2 - 290));
        UiKit.Picture(plate.Node, "camera", "ui/icon_cattime", new Vector2(96, 96), new Vector2(-420, 0), UiKit.Lilac).PreserveAspect = true;
        ctrl.txtCatName = UiKit.Label(plate.Node, "txtCatName", "", UiKit.TitleSize - 6, UiKit.Cocoa, new Vector2(420, 100), new Vector2(-140, 0), TextAnchor.MiddleLeft);
        ctrl.txtCatName.Bold = true;
        ctrl.txtCatName.WrapText = false;
        var typeTag = UiKit.Panel(plate.Node, "typeTag", new Vector2(220, 76), UiKit.WithAlpha(UiKit.Lilac, 0.5f), 38, new Vector2(330, 0));
        typeTag.RaycastTarget = false;
        ctrl.txtCatType = UiKit.Label(typeTag.Node, "txtCatType", "", UiKit.SmallSize, UiKit.Cocoa, new Vector2(210, 70));
        ctrl.txtCatType.WrapText = false;

        // The name plate is centred 290 below the top edge and is 130 high, so it ends at 355 and
        // the list starts 20 lower. For a screen height of 1920, listTop is 585, listBottom is
        // -930, h is 1515 and the centre lies at -172.5.
        float listTop = screen.Y / 2 - 375, listBottom = -screen.Y / 2 + 30;
        float h = listTop - listBottom;
        var (_, content) = ServiceKit.scrollColumn(canvas, "scrollRect", new Vector2(1020, h), new Vector2(0, (listTop + listBottom) / 2), 26, new Padding(0, 0, 20, 40));
        // addDay places the cards under this node, and cards() collects them from it.
        ctrl.transActionsParent = content;
        ctrl.oneDayActPrfab = Resources.LoadTemplate(strDayPath);

        var emptyRoot = UiKit.Box(canvas, "objEmpty", new Vector2(860, 420), new Vector2(0, 200));
        var empty = UiKit.Card(emptyRoot, "card", new Vector2(860, 420), UiKit.WithAlpha(UiKit.Paper, 0.93f), 60);
        UiKit.Picture(empty.Node, "icon", "ui/icon_cattime", new Vector2(170, 170), new Vector2(0, 90), UiKit.Lilac).PreserveAspect = true;
        UiKit.Label(empty.Node, "txt", "日记还是空白的呢\n多陪陪猫咪，它的每一天都会记在这里", UiKit.BodySize - 6, UiKit.CocoaSoft, new Vector2(780, 150), new Vector2(0, -90)).LineSpacing = 1.3f;
        empty.RaycastTarget = false;
        // The controller gets the outer box, so one SetActive switches card, icon and text
        // together.
        ctrl.objEmpty = emptyRoot;

        // Built after everything else so that the viewer lies above the list and the top bar.
        ctrl.showPhoto = buildViewer(canvas);
        return canvas;
    }

    /// <summary>
    /// Template for one day. The height of 200 is a starting value that OneDayCatInfo.Start
    /// replaces.
    /// </summary>
    private static Node buildDay()
    {
        var n = new Node("OneDayCatInfo") { Size = new Vector2(fCardWidth, 200) };
        var c = n.AddComponent<OneDayCatInfo>();
        var shadow = new Node("shadow", n);
        // Shadow and background are stretched to the card, so they follow when its height changes;
        // the shadow is shifted by 10 to show past the edge.
        shadow.StretchToParent(0, -10, 0, 10);
        var shadowImg = shadow.AddComponent<Image>();
        UiKit.SetRounded(shadowImg, 50);
        shadowImg.Color = new Color(0.45f, 0.36f, 0.58f, 0.16f);
        shadowImg.RaycastTarget = false;
        var bg = new Node("bg", n);
        bg.StretchToParent();
        var bgImg = bg.AddComponent<Image>();
        UiKit.SetRounded(bgImg, 50);
        bgImg.Color = UiKit.WithAlpha(UiKit.Paper, 0.97f);
        bgImg.RaycastTarget = false;

        // A strip of tape holding the card to the page.
        var tape = UiKit.Picture(n, "tape", "services/diary_tape", new Vector2(180, 64), default, UiKit.WithAlpha(UiKit.Lilac, 0.6f));
        tape.Node.LocalRotation = 6;
        // Tape and badge are handed over because their places depend on the card's final height.
        c.objTape = tape.Node;

        // The date badge at the top left: the day large, the month under it.
        var badge = new Node("dateBadge", n) { Size = new Vector2(150, 150) };
        c.objDateBadge = badge;
        var badgeImg = badge.AddComponent<Image>();
        UiKit.SetRounded(badgeImg, 40);
        badgeImg.Color = UiKit.Lilac;
        badgeImg.RaycastTarget = false;
        c.txtDay = UiKit.Label(badge, "txtDay", "", 72, UiKit.White, new Vector2(140, 84), new Vector2(0, 18));
        c.txtDay.Bold = true;
        c.txtDay.WrapText = false;
        // The day label covers y from -24 to 60 and this row from -66 to -22, so both fit within
        // the badge's half height of 75.
        var monthRow = UiKit.Box(badge, "month", new Vector2(140, 44), new Vector2(0, -44));
        // Right-aligned to end at x = 11, where the left-aligned unit begins at 10; number and
        // unit stay together for one digit or two.
        c.txtMonth = UiKit.Label(monthRow, "txtMonth", "", UiKit.SmallSize - 2, UiKit.White, new Vector2(50, 44), new Vector2(-14, 0), TextAnchor.MiddleRight);
        c.txtMonth.WrapText = false;
        UiKit.Label(monthRow, "unit", "月", UiKit.SmallSize - 2, UiKit.White, new Vector2(44, 44), new Vector2(32, 0), TextAnchor.MiddleLeft);

        // The events to the right of the badge.
        var lines = ServiceKit.column(n, "transActionsParent", 740, 0);
        // OneDayCatInfo.Start keeps this x and replaces the y.
        lines.LocalPosition = new Vector3(95, 0, 0);
        c.transActionsParent = lines;
        c.oneActionPrefab = Resources.LoadTemplate(strActionPath);

        // The photos along the bottom.
        var photos = new Node("transPhotosParent", n) { Size = new Vector2(fCardWidth - 60, 280), Pivot = new Vector2(0.5f, 0f) };

        // The row's pivot is on its bottom edge, so Start can place it from the card's lower edge
        // without knowing its height.
        var row = photos.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.Padding = new Padding(10, 0, 0, 0);
        // Without forced expansion, one or two photos stay side by side at the left and are not
        // spread over the row.
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        c.transPhotosParent = photos;
        return n;
    }

    /// <summary>
    /// Template for one event line. Its height must equal OneDayCatInfo.fLineHeight, by which the
    /// card's height is counted, and its width the 740 of the column it goes into.
    /// </summary>
    private static Node buildAction()
    {
        var size = new Vector2(740, 64);
        var n = new Node("OneAction");
        ServiceKit.fixedSize(n, size);
        var a = n.AddComponent<OneAction>();
        var dot = UiKit.Panel(n, "dot", new Vector2(18, 18), UiKit.Lilac, 9, new Vector2(-size.X / 2 + 14, 0));
        dot.RaycastTarget = false;
        // Half the width is 370, so the pill covers x from -333 to -207, to the right of the dot,
        // which ends at -347.
        var pill = UiKit.Panel(n, "timeBk", new Vector2(126, 48), UiKit.WithAlpha(UiKit.Lilac, 0.3f), 24, new Vector2(-size.X / 2 + 100, 0));
        pill.RaycastTarget = false;
        a.txtTime = UiKit.Label(pill.Node, "txtTime", "", UiKit.SmallSize - 4, UiKit.Cocoa, new Vector2(120, 46));
        a.txtTime.WrapText = false;
        // Covers x from -190 to 370, from just after the pill to the row's right edge.
        a.txtInfo = UiKit.Label(n, "txtInfo", "", UiKit.SmallSize, UiKit.Cocoa, new Vector2(560, 60), new Vector2(90, 0), TextAnchor.MiddleLeft);
        // A wrapped title would need a second row that the card's height does not allow for.
        a.txtInfo.WrapText = false;
        return n;
    }

    /// <summary>
    /// The root is returned active, and CatTimeScene.Start hides it. The viewer reads touches
    /// through Input, so frame, picture and dots need not be raycast targets.
    /// </summary>
    private static ShowCatTimePhoto buildViewer(Node canvas)
    {
        var root = new Node("showPhoto", canvas);
        root.StretchToParent();
        UiKit.Overlay(root, "shade", new Color(0.16f, 0.11f, 0.2f, 0.82f));
        var v = root.AddComponent<ShowCatTimePhoto>();
        var frame = UiKit.Panel(root, "frame", new Vector2(940, 940), UiKit.Paper, 40, new Vector2(0, 60));
        frame.RaycastTarget = false;
        // 880 inside a frame of 940 leaves a paper margin of 30 on each side.
        var img = UiKit.Box(frame.Node, "catImg", new Vector2(880, 880)).AddComponent<Image>();
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        v.catImg = img;
        for (int i = 0; i < CatTimeScene.nMaxPhotos; i++)
        {
            // Gives x = -56, 0 and 56. The i - 1 centres the row for three dots, so it has to
            // change along with nMaxPhotos.
            var dot = UiKit.Panel(root, "dot" + i, new Vector2(26, 26), UiKit.White, 13, new Vector2((i - 1) * 56, -520));
            dot.RaycastTarget = false;
            v.lstDots.Add(dot);
        }
        UiKit.Label(root, "hint", "左右滑动翻看，点空白处关闭", UiKit.SmallSize, UiKit.WithAlpha(UiKit.White, 0.85f), new Vector2(900, 60), new Vector2(0, -600));
        return v;
    }
}
