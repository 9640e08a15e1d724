/*
 * Builds the hospital's node tree and the two templates of its result dialog, and wires them to
 * their controllers. Register hands the three builders to the scene registry and the template
 * store. Build adds HospitalScene first, then passes its handlers to the buttons made by step and
 * stores the labels and buttons in its fields; the texts and states are filled in later by the
 * controller. buildResultDialog does the same for HealthCheckResultDlgBox and loads the template
 * that buildCureItem makes, from which the dialog creates its entries. Positions are offsets from
 * the parent's centre with y pointing up.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The hospital's layout: the visit card, the three steps (registration, check-up, treatment) as a path of
/// big buttons, the way to the shop, and the result dialog "Prefabs/HealthCheckResultDlgBox" with its entries.
/// </summary>
public static class HospitalSceneLayout
{
    public const string strCureItemPath = "Prefabs/CureItem";

    public static void Register()
    {
        SceneRegistry.Register(MySceneManager.eScenes.eHospital, _ => Build());
        // The dialog's builder loads the template under strCureItemPath, so it depends on the next
        // registration as well as on this one.
        Resources.RegisterTemplate(HealthCheckResultDlgBox.strPrefabPath, buildResultDialog);
        Resources.RegisterTemplate(strCureItemPath, buildCureItem);
    }

    public static Node Build()
    {
        var screen = UiKit.ScreenSize;
        var canvas = UiKit.Canvas();
        ServiceKit.backdrop(canvas, "bg/hospital", UiKit.Hex("#EAF6F2"));
        // The controller has to exist before the bar and the steps, since they take its methods as
        // click handlers.
        var ctrl = canvas.AddComponent<HospitalScene>();
        ServiceKit.topBar(canvas, "宠物医院", ctrl.OnBtnHome, UiKit.Mint);

        // The visit card: the cat, its name and where the visit stands.
        var card = UiKit.Card(canvas, "visitCard", new Vector2(960, 320), UiKit.WithAlpha(UiKit.Paper, 0.95f), 60, new Vector2(0, screen.Y / 2 - 600));
        var portraitDisc = UiKit.Panel(card.Node, "portraitDisc", new Vector2(250, 250), UiKit.WithAlpha(UiKit.Mint, 0.35f), 125, new Vector2(-320, 0));
        portraitDisc.RaycastTarget = false;
        // Without a cat the type is 1, and the clamp keeps the path within the four portraits:
        // type 7 gives cats/cat4_portrait and type 0 gives cats/cat1_portrait.
        var type = PlayerProfile.getInst().myCat?.nTypeID ?? 1;
        var portrait = UiKit.Picture(portraitDisc.Node, "imgCat", "cats/cat" + Math.Clamp(type, 1, 4) + "_portrait", new Vector2(220, 220), default, UiKit.Butter);
        portrait.PreserveAspect = true;
        // The name and the state text stay empty until HospitalScene.Start fills them, the state
        // through checkBtnsState.
        ctrl.txtCatName = UiKit.Label(card.Node, "txtCatName", "", UiKit.TitleSize - 4, UiKit.Cocoa, new Vector2(560, 80), new Vector2(130, 90), TextAnchor.MiddleLeft);
        ctrl.txtCatName.Bold = true;
        ctrl.txtCatName.WrapText = false;
        ctrl.txtState = UiKit.Label(card.Node, "txtState", "", UiKit.SmallSize + 2, UiKit.CocoaSoft, new Vector2(560, 170), new Vector2(130, -50), TextAnchor.UpperLeft);
        ctrl.txtState.Node.Pivot = new Vector2(0.5f, 0.5f);
        ctrl.txtState.LineSpacing = 1.3f;
        var cross = UiKit.Panel(card.Node, "cross", new Vector2(90, 90), UiKit.WithAlpha(UiKit.Rose, 0.9f), 45, new Vector2(-210, 100));
        cross.RaycastTarget = false;
        // Two bars of 18 by 54, one upright and one lying, cross at the disc's centre to draw the
        // medical cross.
        UiKit.Rect(cross.Node, "v", new Vector2(18, 54), UiKit.White);
        UiKit.Rect(cross.Node, "h", new Vector2(54, 18), UiKit.White);

        // The three steps, joined by a dotted path, on an opaque card: the backdrop's counter sits behind them and
        // must not show through a faded (disabled) step or the gaps between the steps.
        float y0 = screen.Y / 2 - 910;
        // The height is 790, from y0 + 130 to y0 - 660. The steps reach from y0 + 105 to y0 - 625
        // and the last shadow 10 further down, so the extra -5 evens the margins to 25 at top and
        // bottom.
        var stepsCard = UiKit.Panel(canvas, "stepsCard", new Vector2(960, 2 * 260 + 210 + 60), UiKit.Paper, 60, new Vector2(0, y0 - 260 - 5));
        stepsCard.RaycastTarget = false;
        for (int i = 0; i < 2; i++)
        {
            for (int d = 0; d < 3; d++)
            {
                // For i = 0 the dots lie at y0 - 92, y0 - 120 and y0 - 148, around the gap between
                // the steps from y0 - 105 to y0 - 155; i = 1 repeats them 260 lower. They are
                // created before the steps, which are therefore drawn over the dots' ends.
                var dot = UiKit.Panel(canvas, "pathDot" + i + d, new Vector2(18, 18), UiKit.WithAlpha(UiKit.MintDark, 0.6f), 9, new Vector2(-330, y0 - 120 - i * 260 - d * 28 + 28));
                dot.RaycastTarget = false;
            }
        }
        // The out argument puts the fee label straight into the controller's field, where
        // HospitalScene.Start writes the fee. Treatment has no fixed fee, so its out value is
        // discarded.
        ctrl.btnReg = step(canvas, "btnReg", "1", "挂号", "开始一次24小时的就诊", UiKit.Peach, new Vector2(0, y0), ctrl.onBtnReg, out ctrl.txtRegCost);
        ctrl.btnCheck = step(canvas, "btnCheck", "2", "体检", "看看猫咪哪里不舒服", UiKit.Sky, new Vector2(0, y0 - 260), ctrl.onBtnCheck, out ctrl.txtCheckCost);
        ctrl.btnCure = step(canvas, "btnCure", "3", "治疗", "查看体检结果，选择治疗项目", UiKit.Mint, new Vector2(0, y0 - 520), ctrl.onBtnCure, out _);

        // The bar is 170 high and centred 130 above the screen's bottom edge, which leaves 45 free
        // below it.
        var bar = UiKit.Card(canvas, "bottomBar", new Vector2(960, 170), UiKit.WithAlpha(UiKit.Paper, 0.92f), 70, new Vector2(0, -screen.Y / 2 + 130));
        UiKit.Button(bar.Node, "btnShop", "去商店", new Vector2(400, 120), UiKit.Butter, new Vector2(-225, 0), ctrl.OnBtnShop, textColor: UiKit.Cocoa);
        UiKit.Button(bar.Node, "btnHome", "回小屋", new Vector2(400, 120), UiKit.Peach, new Vector2(225, 0), ctrl.OnBtnHome);
        return canvas;
    }

    // One step: a wide card with its number, name, hint and fee; the whole card is the button.
    private static Button step(Node parent, string name, string number, string title, string hint, Color color, Vector2 pos, Action onClick, out Label? fee)
    {
        var size = new Vector2(900, 210);
        var n = UiKit.Box(parent, name, size, pos);
        // A darker copy of the card, 10 lower and created before the face, shows as a rim along
        // the bottom edge.
        var shadow = UiKit.Panel(n, "shadow", size, UiKit.Darker(color, 0.8f), 60, new Vector2(0, -10));
        shadow.RaycastTarget = false;
        // The face covers the whole step and takes the taps, while the decorative panels around it
        // are set to ignore them.
        var face = UiKit.Panel(n, "face", size, UiKit.Paper, 60);
        face.RaycastTarget = true;
        // Half of the step's width is 450, so the centre at -350 puts the 200-wide stripe flush
        // with the left edge.
        var stripe = UiKit.Panel(n, "stripe", new Vector2(200, size.Y), color, 60, new Vector2(-size.X / 2 + 100, 0));
        stripe.RaycastTarget = false;
        var icon = UiKit.Picture(stripe.Node, "icon", "services/step_" + iconName(title), new Vector2(130, 130), new Vector2(6, 0), UiKit.White);
        icon.PreserveAspect = true;
        var numDisc = UiKit.Panel(stripe.Node, "numDisc", new Vector2(60, 60), UiKit.Paper, 30, new Vector2(-62, 62));
        numDisc.RaycastTarget = false;
        UiKit.Label(numDisc.Node, "num", number, UiKit.SmallSize, UiKit.Darker(color, 0.8f), new Vector2(56, 56)).Bold = true;
        UiKit.Label(n, "Text", title, UiKit.TitleSize, UiKit.Cocoa, new Vector2(400, 80), new Vector2(-20, 38), TextAnchor.MiddleLeft).Bold = true;
        UiKit.Label(n, "hint", hint, UiKit.SmallSize - 4, UiKit.CocoaSoft, new Vector2(560, 60), new Vector2(60, -42), TextAnchor.MiddleLeft).WrapText = false;
        fee = null;
        // The title also decides whether a fee is shown, and iconName picks the picture from it.
        // Rewording a step's title therefore means changing both comparisons too.
        if (title != "治疗")
        {
            var pill = UiKit.Panel(n, "fee", new Vector2(190, 86), UiKit.WithAlpha(UiKit.Butter, 0.5f), 43, new Vector2(size.X / 2 - 130, 30));
            pill.RaycastTarget = false;
            UiKit.Picture(pill.Node, "coin", ShopItemUI.strCoinNormal, new Vector2(50, 50), new Vector2(-50, 0), UiKit.Butter);
            fee = UiKit.Label(pill.Node, "txtFee", "0", UiKit.BodySize - 4, UiKit.Cocoa, new Vector2(100, 80), new Vector2(30, 0));
            fee.Bold = true;
            fee.WrapText = false;
        }
        // The button sits on the step's root node, where HospitalScene.setEnabled puts its
        // FadeGroup, so that a disabled step fades as a whole.
        var btn = n.AddComponent<Button>();
        btn.OnClick.AddListener(onClick);
        return btn;
    }

    /// <summary>
    /// Gives the end of the picture's path, such as services/step_reg; a title other than the first
    /// two falls to the cure picture.
    /// </summary>
    private static string iconName(string title) => title switch { "挂号" => "reg", "体检" => "check", _ => "cure" };

    private static Node buildResultDialog()
    {
        var root = new Node("HealthCheckResultDlgBox");
        root.StretchToParent();
        var size = new Vector2(920, 1480);
        var panel = ShellTemplates.dialogFrame(root, size);
        var dlg = root.AddComponent<HealthCheckResultDlgBox>();
        // With a height of 1480, top is 740. Upper parts are placed down from top and lower ones
        // up from -top, so a new height moves the two groups apart or together.
        float top = size.Y / 2;

        UiKit.HeaderBand(panel, size.X, top, 150, UiKit.Mint, 56);
        UiKit.Label(panel, "txtTitle", "体检结果", UiKit.TitleSize, UiKit.White, new Vector2(600, 90), new Vector2(0, top - 75)).Bold = true;
        UiKit.CloseButton(panel, new Vector2(size.X / 2 - 75, top - 75), dlg.onBtnCancel);

        // Advice: a scrolling note.
        UiKit.Label(panel, "lblAdvice", "医生的建议", UiKit.BodySize - 4, UiKit.MintDark, new Vector2(780, 60), new Vector2(0, top - 210), TextAnchor.MiddleLeft).Bold = true;
        // The note spans top - 250 to top - 650, between its heading above and the heading of the
        // cure items at top - 700.
        var note = UiKit.Panel(panel, "adviceNote", new Vector2(800, 400), UiKit.Hex("#F1FAF6"), 36, new Vector2(0, top - 450));
        note.RaycastTarget = false;
        dlg.allAdvice = ServiceKit.scrollText(note.Node, "adviceView", "allAdvice", new Vector2(760, 370), Vector2.Zero, 720, "",
            UiKit.SmallSize + 2, 1.3f, UiKit.MintDark).text;

        // The cure items: each ticked by default; done ones green and fixed.
        UiKit.Label(panel, "lblCure", "治疗项目", UiKit.BodySize - 4, UiKit.MintDark, new Vector2(780, 60), new Vector2(0, top - 700), TextAnchor.MiddleLeft).Bold = true;
        // Entries are 110 high with 12 between them and 6 of padding at both ends, so three need
        // 366 of the 400 shown and a fourth makes the list scroll.
        var (_, list) = ServiceKit.scrollColumn(panel, "cureList", new Vector2(800, 400), new Vector2(0, top - 940), 12, new Padding(0, 0, 6, 6));
        dlg.allCureItemsParent = list;
        // The dialog's Start instantiates this template under the list node, once per needed cure
        // item.
        dlg.cureItemPrefab = Resources.LoadTemplate(strCureItemPath);

        // The total's upper edge is 305 above the panel's bottom and the list ends 340 above it,
        // leaving a gap of 35.
        var total = UiKit.Panel(panel, "total", new Vector2(600, 90), UiKit.WithAlpha(UiKit.Butter, 0.4f), 45, new Vector2(0, -top + 260));
        total.RaycastTarget = false;
        UiKit.Label(total.Node, "lbl", "治疗费用", UiKit.SmallSize, UiKit.CocoaSoft, new Vector2(170, 80), new Vector2(-180, 0));
        UiKit.Picture(total.Node, "coin", ShopItemUI.strCoinNormal, new Vector2(54, 54), new Vector2(-60, 0), UiKit.Butter);
        dlg.txtPrice = UiKit.Label(total.Node, "txtPrice", "0", UiKit.TitleSize - 6, UiKit.Cocoa, new Vector2(240, 80), new Vector2(110, 0), TextAnchor.MiddleLeft);
        dlg.txtPrice.Bold = true;
        dlg.txtPrice.WrapText = false;

        // The three buttons share this height. They are 250 wide and 290 apart, so 40 stays free
        // between neighbours.
        float by = -top + 110;
        UiKit.Button(panel, "btnHome", "回小屋", new Vector2(250, 120), UiKit.Mist, new Vector2(-290, by), dlg.onBtnHome, textColor: UiKit.Cocoa);
        UiKit.Button(panel, "btnCancel", "关闭", new Vector2(250, 120), UiKit.Sky, new Vector2(0, by), dlg.onBtnCancel);
        // Stored in btnOk because checkTotalPrice enables it only while the total is above 0.
        dlg.btnOk = UiKit.Button(panel, "btnOk", "治疗", new Vector2(250, 120), UiKit.Peach, new Vector2(290, by), dlg.onBtnCure);
        return root;
    }

    private static Node buildCureItem()
    {
        var size = new Vector2(780, 110);
        var n = new Node("CureItem");
        // The entry's size is fixed for the scrolling column that it is placed in.
        ServiceKit.fixedSize(n, size);
        var bg = UiKit.Panel(n, "bg", size, UiKit.White, 30);
        // The whole row takes the tap, not just the box, which switches its own RaycastTarget off.
        bg.RaycastTarget = true;
        var box = UiKit.Picture(n, "box", "ui/checkbox_off", new Vector2(72, 72), new Vector2(-size.X / 2 + 60, 0), UiKit.White);
        box.RaycastTarget = false;
        var tick = UiKit.Picture(box.Node, "tick", "ui/checkbox_on", new Vector2(72, 72), default, UiKit.MintDark);
        tick.RaycastTarget = false;
        // A done item keeps its tick drawn on the green box, although its toggle is off.
        var done = UiKit.Label(box.Node, "objDone", "✓", 56, UiKit.White, new Vector2(72, 72));
        done.Bold = true;
        // Hidden in the template; CureItemUI.Start shows the mark when the item is done.
        done.Node.SetActive(false);
        var txt = UiKit.Label(n, "txt", "", UiKit.BodySize - 6, UiKit.Cocoa, new Vector2(640, 100), new Vector2(50, 0), TextAnchor.MiddleLeft);
        txt.WrapText = false;
        var toggle = n.AddComponent<Toggle>();
        // The box is the toggle's target graphic, so the disabled colour that CureItemUI sets for
        // a done item tints the box and not the row.
        toggle.TargetGraphic = box;
        toggle.Checkmark = tick;
        // The template starts unticked without calling listeners. CureItemUI.Start then ticks an
        // open item, and that change reaches the dialog's total.
        toggle.SetIsOnWithoutNotify(false);
        var ui = n.AddComponent<CureItemUI>();
        ui.toggle = toggle;
        ui.txt = txt;
        ui.objDoneMark = done.Node;
        return n;
    }
}
