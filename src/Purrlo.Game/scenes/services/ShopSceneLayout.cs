/*
 * Builds the shop's node trees in code and hands their parts to the behaviours that run them.
 * Register has to come first, because Build loads the row, header and group templates by path and
 * stores them in ShopScene. The row and dialog builders fill the fields of ShopItemUI and
 * BuyItemDlg in the same way and leave most texts empty for those classes to write. Positions are
 * offsets from the parent's centre with y upwards, and siblings added later are drawn over earlier
 * ones, so the order of creation matters.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The shop's layout and templates: the top bar, the four tabs, the scrolling list of groups and offers, the
/// purchase dialog "Prefabs/BuyItemDetailDlgBox" and an empty "Prefabs/ShopTutorial" slot (the tutorial
/// registers its own template later and replaces it).
/// </summary>
public static class ShopSceneLayout
{
    public const string strItemPath = "Prefabs/ShopItem";
    public const string strSpacePath = "Prefabs/ShopTypeSpace";
    public const string strGroupPath = "Prefabs/ShopItemTypeParent";

    /// <summary>
    /// Shared by the rows, the group headers and the group column, so their edges line up. The
    /// width of 930 leaves 50 free in the scroll view, which is fListWidth - 20 = 980 wide.
    /// </summary>
    public static readonly Vector2 rowSize = new(930, 210);
    private const float fListWidth = 1000f;

    /// <summary>
    /// Hands over builder functions rather than finished nodes, so no node is made here. The paths
    /// must match those that Build, ShopScene and ShopItemUI load.
    /// </summary>
    public static void Register()
    {
        SceneRegistry.Register(MySceneManager.eScenes.eShop, _ => Build());
        Resources.RegisterTemplate(strItemPath, buildItem);
        Resources.RegisterTemplate(strSpacePath, buildSpace);
        Resources.RegisterTemplate(strGroupPath, () => ServiceKit.column(null, "ShopItemTypeParent", rowSize.X, 18));
        Resources.RegisterTemplate(BuyItemDlg.strPrefabPath, buildBuyDialog);
        // This slot carries no IShopTutorial, so while it is the one in use ShopScene.hasTutorial
        // does not count it and the dialog keeps its close button.
        Resources.RegisterTemplate(ShopScene.strShopTutorialPath, () =>
        {
            var n = new Node("ShopTutorial");
            n.StretchToParent();
            return n;
        });
    }

    public static Node Build()
    {
        var screen = UiKit.ScreenSize;
        var canvas = UiKit.Canvas();
        ServiceKit.backdrop(canvas, "bg/shop", UiKit.Cream);
        // Added before the rest because the top bar needs its onBtnHome. Its Start relies on the
        // tabs, list and templates that are assigned further down in this method.
        var ctrl = canvas.AddComponent<ShopScene>();
        ServiceKit.topBar(canvas, "宠物商店", ctrl.onBtnHome, UiKit.Peach);

        // Tabs: one toggle group, the chosen tab lit.
        float tabsY = screen.Y / 2 - 285;
        var tabs = UiKit.Box(canvas, "tabs", new Vector2(1000, 120), new Vector2(0, tabsY));
        // The shared group makes the tabs exclusive: turning one on turns the previous one off.
        var group = tabs.AddComponent<ToggleGroup>();
        (string name, string caption, Color color)[] defs =
        [
            ("eatableTab", "吃喝", UiKit.Peach),
            ("dailyTab", "日用", UiKit.Mint),
            ("toyTab", "玩具", UiKit.Sky),
            ("otherTab", "其他", UiKit.Lilac),
        ];
        var made = new Toggle[defs.Length];
        // The centres fall at -375, -125, 125 and 375. With tabs 230 wide that leaves gaps of 20
        // and ends at 490 on either side, inside the box of 1000.
        for (int i = 0; i < defs.Length; i++)
            made[i] = tab(tabs, defs[i].name, defs[i].caption, defs[i].color, new Vector2(-375 + 250 * i, 0), group);
        // The indices follow the order of defs, so reordering that table without these lines would
        // put a caption on the wrong item type.
        ctrl.eatableTab = made[0];
        ctrl.dailyTab = made[1];
        ctrl.toyTab = made[2];
        ctrl.otherTab = made[3];

        // The list fills the rest of the screen.
        float listTop = tabsY - 80, listBottom = -screen.Y / 2 + 40;
        // On a screen 1920 high, for example, tabsY is 675, the list runs from 595 down to -920, h
        // is 1515 and the card's centre lies at -162.5.
        float h = listTop - listBottom;
        // ShopScene.setListBottomInset looks for the shadow under this name plus "Shadow", so the
        // name is more than a label.
        var card = UiKit.Card(canvas, "listCard", new Vector2(fListWidth, h), UiKit.WithAlpha(UiKit.Paper, 0.93f), 56, new Vector2(0, (listTop + listBottom) / 2));
        // The scroll view has to sit directly in the card, because setListBottomInset takes the
        // view's parent as the card to resize. It is 20 narrower and 24 lower than the card.
        var (sv, content) = ServiceKit.scrollColumn(card.Node, "scrollRect", new Vector2(fListWidth - 20, h - 24), Vector2.Zero, 10,
            new Padding(0, 0, 16, 24));
        ctrl.scrollRect = sv;
        ctrl.shopItemsParent = content;
        // Loaded once here and instantiated for each fill of the list. ShopScene skips the nodes
        // of a template that is null.
        ctrl.shopItemPrefab = Resources.LoadTemplate(strItemPath);
        ctrl.shopItemSpacePrefab = Resources.LoadTemplate(strSpacePath);
        ctrl.shopItemTypeParentPrefab = Resources.LoadTemplate(strGroupPath);
        return canvas;
    }

    /// <summary>
    /// Stacks shadow, plain face, coloured face and caption, and shows the coloured face while the
    /// tab is on.
    /// </summary>
    private static Toggle tab(Node parent, string name, string caption, Color color, Vector2 pos, ToggleGroup group)
    {
        var size = new Vector2(230, 104);
        var n = UiKit.Box(parent, name, size, pos);
        var shadow = UiKit.Panel(n, "shadow", size, UiKit.Darker(color, 0.8f), 52, new Vector2(0, -8));
        shadow.RaycastTarget = false;
        var bg = UiKit.Panel(n, "bg", size, UiKit.Paper, 52);
        // The plain face takes the touch; the panels over it have RaycastTarget off, so a tap on
        // the coloured face still reaches it.
        bg.RaycastTarget = true;
        var on = UiKit.Panel(n, "imgOn", size, color, 52);
        on.RaycastTarget = false;
        var shine = UiKit.Panel(on.Node, "shine", new Vector2(150, 10), UiKit.WithAlpha(UiKit.White, 0.35f), 5, new Vector2(0, 34));
        shine.RaycastTarget = false;
        var lbl = UiKit.Label(n, "Text", caption, UiKit.CaptionSize, UiKit.Cocoa, size);
        lbl.Bold = true;
        var t = n.AddComponent<Toggle>();
        t.TargetGraphic = bg;
        t.Checkmark = on;
        // Set silently and before the group is attached, so each tab starts off. ShopScene.Start
        // can then turn one on as a real change, which raises the event that fills the list.
        t.SetIsOnWithoutNotify(false);
        // Hidden by hand, because the listener that normally does this is added below.
        on.Node.SetActive(false);
        t.Group = group;
        t.OnValueChanged.AddListener(v =>
        {
            on.Node.SetActive(v);
            lbl.Color = v ? UiKit.White : UiKit.Cocoa;
        });
        return t;
    }

    private static Node buildSpace()
    {
        var n = new Node("ShopTypeSpace");
        // The header is as wide as a row but lower, 86 against 210.
        ServiceKit.fixedSize(n, new Vector2(ShopSceneLayout.rowSize.X, 86));
        // The centre at -465 + 150 = -315 makes the band run from -465 to -165, flush with the
        // left edge of the rows.
        var band = UiKit.Panel(n, "band", new Vector2(300, 70), UiKit.WithAlpha(UiKit.Butter, 0.55f), 35, new Vector2(-rowSize.X / 2 + 150, -4));
        band.RaycastTarget = false;
        UiKit.Paw(band.Node, new Vector2(-110, 0), 0.42f, UiKit.WithAlpha(UiKit.White, 0.9f));
        var txt = UiKit.Label(band.Node, "txt", "", UiKit.BodySize - 4, UiKit.Cocoa, new Vector2(200, 64), new Vector2(26, 0));
        txt.Bold = true;
        // Fills the rest of the header: 590 wide around 170, it runs from -125 to 465, which is 40
        // after the band and up to the right edge of the rows.
        var line = UiKit.Rect(n, "line", new Vector2(rowSize.X - 340, 4), UiKit.WithAlpha(UiKit.Butter, 0.6f), new Vector2(170, -4));
        line.RaycastTarget = false;
        // fillEatableItems finds the label through this component and writes the group's title
        // into it.
        n.AddComponent<ShopTypeSpace>().txt = txt;
        return n;
    }

    /// <summary>
    /// Builds one row with its marks. Whether each mark shows is decided later by ShopItemUI, which
    /// needs the fields set here.
    /// </summary>
    private static Node buildItem()
    {
        var size = rowSize;
        var n = new Node("ShopItem");
        ServiceKit.fixedSize(n, size);
        var ui = n.AddComponent<ShopItemUI>();
        var shadow = UiKit.Panel(n, "shadow", size, new Color(0.55f, 0.38f, 0.28f, 0.16f), 44, new Vector2(0, -8));
        shadow.RaycastTarget = false;
        var bk = UiKit.Panel(n, "imgBk", size, UiKit.White, 44);
        // Lit while its purchase dialog is open.
        var glow = UiKit.Picture(n, "imgHighlight", "services/row_highlight", size + new Vector2(12, 12), default, UiKit.Butter);
        glow.Type = ImageType.Sliced;
        glow.RaycastTarget = false;
        // Starts hidden; onBkImgClick shows it and the dialog's OnDestroy hides it again.
        glow.Node.SetActive(false);
        ui.objHighlight = glow.Node;
        // The background carries the row's button, so the panels laid over it have RaycastTarget
        // off and let the tap through.
        bk.RaycastTarget = true;
        var btn = bk.Node.AddComponent<Button>();
        btn.OnClick.AddListener(ui.onBkImgClick);
        btn.PressedColor = UiKit.Hex("#FFE9D6");

        // Icon on a soft disc, the owned badge on its corner.
        float left = -size.X / 2;
        // With left at -465 the disc is centred at -355 and spans -440 to -270. The texts start at
        // -245, which leaves 25 between them.
        var disc = UiKit.Panel(n, "iconDisc", new Vector2(170, 170), UiKit.Hex("#FFF1E2"), 85, new Vector2(left + 110, 0));
        disc.RaycastTarget = false;
        // The paw stands in until checkItem loads the item's own icon, and stays if there is none.
        ui.iconImg = UiKit.Picture(disc.Node, "iconImg", "ui/paw", new Vector2(140, 140), default, UiKit.Mist);
        ui.iconImg.PreserveAspect = true;

        ui.txtItemName = UiKit.Label(n, "txtItemName", "", UiKit.BodySize, UiKit.Cocoa, new Vector2(400, 70), new Vector2(left + 420, 40), TextAnchor.MiddleLeft);
        ui.txtItemName.Bold = true;
        // Long names stay on one line, as a second one would run into the info line below.
        ui.txtItemName.WrapText = false;
        ui.txtInfo = UiKit.Label(n, "txtInfo", "", UiKit.SmallSize - 4, UiKit.CocoaSoft, new Vector2(400, 60), new Vector2(left + 420, -34), TextAnchor.MiddleLeft);
        ui.txtInfo.WrapText = false;

        // Price: coin and number on a pill; the full price struck through above it while discounted.
        var priceBk = UiKit.Panel(n, "imgPriceBk", new Vector2(230, 84), UiKit.White, 42, new Vector2(size.X / 2 - 150, -40));
        priceBk.RaycastTarget = false;
        // A tinted face over the white pill. checkGrayState recolours the pill underneath, and the
        // change shows because this face is partly transparent.
        var priceFace = UiKit.Panel(priceBk.Node, "face", new Vector2(230, 84), UiKit.WithAlpha(UiKit.Butter, 0.45f), 42);
        priceFace.RaycastTarget = false;
        ui.imgPriceBk = priceBk;
        ui.goldImg = UiKit.Picture(priceBk.Node, "goldImg", ShopItemUI.strCoinNormal, new Vector2(56, 56), new Vector2(-70, 0), UiKit.Butter);
        ui.txtPrice = UiKit.Label(priceBk.Node, "txtPrice", "", UiKit.BodySize, UiKit.Cocoa, new Vector2(140, 80), new Vector2(30, 0));
        ui.txtPrice.Bold = true;
        ui.txtPrice.WrapText = false;
        // Its lower edge, 34 - 22 = 12, stays clear of the price pill, whose top is at -40 + 42 =
        // 2.
        ui.txtOldPrice = UiKit.Label(n, "txtOldPrice", "", UiKit.SmallSize - 4, UiKit.CocoaSoft, new Vector2(120, 44), new Vector2(size.X / 2 - 120, 34));
        ui.txtOldPrice.WrapText = false;
        // A child of the old price, so it moves and hides with that label. Its width is fixed and
        // does not follow the number of digits.
        var strike = UiKit.Rect(ui.txtOldPrice.Node, "strike", new Vector2(64, 3), UiKit.CocoaSoft);
        ui.objOldPriceLine = strike.Node;

        // Stickers on the icon: the discount at its top left, "hot" at its top right.
        var disTag = UiKit.Panel(n, "objDiscount", new Vector2(110, 52), UiKit.Hex("#F0647A"), 26, new Vector2(left + 52, 70));
        disTag.RaycastTarget = false;
        disTag.Node.LocalRotation = 10;
        ui.objDiscount = disTag.Node;
        ui.txtDiscount = UiKit.Label(disTag.Node, "txtDiscount", "", UiKit.SmallSize - 8, UiKit.White, new Vector2(106, 48));
        ui.txtDiscount.Bold = true;
        ui.txtDiscount.WrapText = false;
        var hot = UiKit.Panel(n, "objHot", new Vector2(92, 50), UiKit.Hex("#FF8A3D"), 25, new Vector2(left + 178, 72));
        hot.RaycastTarget = false;
        hot.Node.LocalRotation = -10;
        var hotTxt = UiKit.Label(hot.Node, "txt", "热卖", UiKit.SmallSize - 8, UiKit.White, new Vector2(88, 46));
        hotTxt.Bold = true;
        hotTxt.WrapText = false;
        ui.objHot = hot.Node;

        // Placed over the lower right of the icon disc; checkItem shows it when the player has an
        // entry for the item.
        var badge = UiKit.Panel(n, "imgMyItemCountBk", new Vector2(130, 50), UiKit.Mint, 25, new Vector2(left + 150, -70));
        badge.RaycastTarget = false;
        ui.imgMyItemCountBk = badge;
        ui.txtMyItemCount = UiKit.Label(badge.Node, "txtMyItemCount", "", UiKit.SmallSize - 8, UiKit.White, new Vector2(126, 48));
        ui.txtMyItemCount.Bold = true;
        ui.txtMyItemCount.WrapText = false;

        // Not buyable: a veil over the row (the tap still reaches the row and tells why).
        var veil = UiKit.Panel(n, "imgDisable", size, new Color(0.93f, 0.9f, 0.88f, 0.55f), 44);
        veil.RaycastTarget = false;
        // The veil's active state doubles as the row's clickable flag, so hiding it for another
        // purpose would make the row count as buyable.
        ui.imgDisable = veil;

        // Added after the veil, so the stamp is not dimmed by it. A sold-out row is veiled,
        // because checkSetClickAble gives it a reason.
        var sold = UiKit.Panel(n, "objSoldOut", new Vector2(170, 76), UiKit.WithAlpha(UiKit.Hex("#9A7B69"), 0.9f), 20, new Vector2(size.X / 2 - 380, 40));
        sold.RaycastTarget = false;
        sold.Node.LocalRotation = -12;
        UiKit.Label(sold.Node, "txt", "售罄", UiKit.BodySize - 6, UiKit.White, new Vector2(160, 70)).Bold = true;
        ui.objSoldOut = sold.Node;
        return n;
    }

    // A round count button drawn by the art, or a plain one when the art is missing.
    private static void pictureButton(Node parent, string name, string sprite, string caption, Color color, Vector2 pos, Action onClick)
    {
        var size = new Vector2(130, 130);
        // The sprite is loaded here to learn whether it exists. Caption and color serve the plain
        // button alone.
        if (Resources.LoadSprite(sprite) == null)
        {
            UiKit.Button(parent, name, caption, size, color, pos, onClick, 70);
            return;
        }
        var img = UiKit.Picture(parent, name, sprite, size, pos);
        img.RaycastTarget = true;
        var btn = img.Node.AddComponent<Button>();
        btn.OnClick.AddListener(onClick);
        btn.PressedColor = new Color(0.85f, 0.85f, 0.85f, 1f);
    }

    private static Node buildBuyDialog()
    {
        var root = new Node("BuyItemDetailDlgBox");
        root.StretchToParent();
        var size = new Vector2(880, 1080);
        var panel = ShellTemplates.dialogFrame(root, size);
        // Sits on the root, so destroying its node removes the whole dialog. It has to exist
        // before the buttons, which take its methods as handlers.
        var dlg = root.AddComponent<BuyItemDlg>();
        // The top edge lies at 540 and the heights below are counted down from it, so the count
        // row at top - 660 is at -120.
        float top = size.Y / 2;

        UiKit.HeaderBand(panel, size.X, top, 140, UiKit.Peach, 56);
        UiKit.Label(panel, "txtTitle", "购买商品", UiKit.TitleSize, UiKit.White, new Vector2(600, 90), new Vector2(0, top - 72)).Bold = true;
        // Kept in a field because BuyItemDlg.Start hides it while a shop tutorial is open.
        dlg.btnClose = UiKit.CloseButton(panel, new Vector2(size.X / 2 - 70, top - 70), dlg.onBtnCancel);

        var disc = UiKit.Panel(panel, "iconDisc", new Vector2(230, 230), UiKit.Hex("#FFF1E2"), 115, new Vector2(0, top - 300));
        disc.RaycastTarget = false;
        dlg.iconImg = UiKit.Picture(disc.Node, "iconImg", "ui/paw", new Vector2(190, 190), default, UiKit.Mist);
        dlg.txtItemName = UiKit.Label(panel, "txtItemName", "", UiKit.TitleSize - 4, UiKit.Cocoa, new Vector2(760, 80), new Vector2(0, top - 470));
        dlg.txtItemName.Bold = true;

        var unit = UiKit.Box(panel, "unit", new Vector2(500, 70), new Vector2(0, top - 550));
        UiKit.Label(unit, "lbl", "单价", UiKit.SmallSize, UiKit.CocoaSoft, new Vector2(120, 60), new Vector2(-100, 0), TextAnchor.MiddleRight);
        UiKit.Picture(unit, "coin", ShopItemUI.strCoinNormal, new Vector2(48, 48), new Vector2(-10, 0), UiKit.Butter);
        dlg.txtPrice = UiKit.Label(unit, "txtPrice", "", UiKit.BodySize - 4, UiKit.Cocoa, new Vector2(200, 60), new Vector2(125, 0), TextAnchor.MiddleLeft);
        dlg.txtPrice.WrapText = false;

        // Count: minus, the number, plus.
        float cy = top - 660;
        pictureButton(panel, "btnDec", "services/btn_minus", "−", UiKit.Sky, new Vector2(-250, cy), dlg.onBtnDecCount);
        var field = UiKit.Box(panel, "inputCount", new Vector2(300, 112), new Vector2(0, cy));
        var fieldImg = field.AddComponent<Image>();
        UiKit.SetRounded(fieldImg, 30);
        fieldImg.Color = UiKit.Hex("#FFF1E4");
        // The field's picture must accept touches, or a tap would not reach the input placed on
        // it.
        fieldImg.RaycastTarget = true;
        var text = UiKit.Label(field, "Text", "1", UiKit.TitleSize, UiKit.Cocoa, new Vector2(260, 104));
        text.WrapText = false;
        text.Bold = true;
        var input = field.AddComponent<TextInput>();
        input.TargetGraphic = fieldImg;
        input.TextComponent = text;
        // Digits alone and at most five of them, so the largest count that can be typed is 99999.
        // An emptied field is still possible, and getCount reads it as 0.
        input.DigitsOnly = true;
        input.CharacterLimit = 5;
        // Typing recalculates the total at once; the plus and minus buttons reach the same
        // calculation through setCount.
        input.OnValueChanged.AddListener(_ => dlg.onCountChange());
        dlg.inputCount = input;
        pictureButton(panel, "btnAdd", "services/btn_plus", "+", UiKit.Mint, new Vector2(250, cy), dlg.onBtnAddCount);

        var total = UiKit.Panel(panel, "total", new Vector2(560, 90), UiKit.WithAlpha(UiKit.Butter, 0.4f), 45, new Vector2(0, top - 800));
        total.RaycastTarget = false;
        UiKit.Label(total.Node, "lbl", "总价", UiKit.SmallSize, UiKit.CocoaSoft, new Vector2(120, 80), new Vector2(-180, 0));
        UiKit.Picture(total.Node, "coin", ShopItemUI.strCoinNormal, new Vector2(54, 54), new Vector2(-80, 0), UiKit.Butter);
        dlg.txtTotalGoldPrice = UiKit.Label(total.Node, "txtTotalGoldPrice", "", UiKit.TitleSize - 6, UiKit.Cocoa, new Vector2(260, 80), new Vector2(90, 0), TextAnchor.MiddleLeft);
        dlg.txtTotalGoldPrice.Bold = true;
        dlg.txtTotalGoldPrice.WrapText = false;

        // Puts the button row at -440, 100 above the lower edge; at 122 high the buttons end 39
        // above it.
        float by = -top + 100;
        // Shares its handler with the close button, so both refresh the gold display and destroy
        // the dialog.
        UiKit.Button(panel, "btnCancel", "取消", new Vector2(330, 122), UiKit.Mist, new Vector2(-190, by), dlg.onBtnCancel, textColor: UiKit.Cocoa);
        dlg.btnBuy = UiKit.Button(panel, "btnBuy", "购买", new Vector2(330, 122), UiKit.Peach, new Vector2(190, by), dlg.onBtnBuy);
        return root;
    }
}
