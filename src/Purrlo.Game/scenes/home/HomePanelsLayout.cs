/*
 * Builds the node trees of the home room's panels in code and wires their labels, buttons and
 * handlers to the components that run them. Register ties the panel, task row and tip builders to
 * their prefab paths, while buildMainBtns and attachGoldAndLove work directly on a canvas they are
 * given. Rows and check-in days are made later, through the builder functions handed to the panel
 * components. Two behaviours then keep the result in shape: CatInfoPanelFit sizes the cat panel to
 * its task list, and CenteredRows places the days.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// Layouts of the home room's panels: the cat information panel ("Prefabs/ShowCatInfo") with its task rows,
/// the check-in panel ("Prefabs/CheckIn") with its days, the gold tip ("Prefabs/TipPlusGold"), and the
/// room's main menu and header hooks.
/// </summary>
public static class HomePanelsLayout
{
    public const string strDoneStamp = "checkin/done_stamp";
    public const string strSwitchKnob = "ui/switch_knob";
    public const float fPanelW = 980, fPanelH = 1840;
    public const float fTaskRowW = 900, fTaskRowH = 84, fTaskRowGap = 6;

    /// <summary>
    /// The paths are the constants of the components themselves, so a load by such a path and its
    /// builder here stay in step. A panel must be registered before it is first loaded by path.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(MyCatInfo.strPrefabPath, buildCatInfo);
        Resources.RegisterTemplate(OneDailyTaskUI.strPrefabPath, buildTaskRow);
        Resources.RegisterTemplate(CheckIn.strPrefabPath, buildCheckIn);
        Resources.RegisterTemplate(OneDailyTaskUI.strTipPlusGoldPath, buildTipPlusGold);
        HomePanelsSamples.Register();
    }

    // ---------------- cat information panel ----------------

    public static Node buildCatInfo()
    {
        var root = new Node("ShowCatInfo");
        root.StretchToParent();
        var panel = ShellTemplates.dialogFrame(root, new Vector2(fPanelW, fPanelH));
        var c = root.AddComponent<MyCatInfo>();
        // Content sits in its own node so that the frame can shrink under it.
        var content = UiKit.Box(panel, "content", new Vector2(fPanelW, fPanelH));
        // Positions count from the panel's centre with y upwards, so top is 920 and each block is
        // placed as top minus its distance from the upper edge; the title, for one, sits at 845.
        float top = fPanelH / 2;

        UiKit.Label(content, "txtTitle", "我的猫咪", UiKit.TitleSize, UiKit.Cocoa, new Vector2(600, 90), new Vector2(0, top - 75)).Bold = true;
        UiKit.CloseButton(content, new Vector2(fPanelW / 2 - 70, top - 65), c.onBtnCloseCatInfo);

        // Header: the portrait and the name with its rename controls.
        var header = UiKit.Panel(content, "header", new Vector2(900, 230), UiKit.Cream, 44, new Vector2(0, top - 265));
        header.RaycastTarget = false;
        var disc = UiKit.Panel(header.Node, "portraitDisc", new Vector2(190, 190), UiKit.WithAlpha(UiKit.Peach, 0.45f), 95, new Vector2(-330, 0));
        disc.RaycastTarget = false;
        UiKit.Paw(disc.Node, new Vector2(0, -4), 1.1f, UiKit.WithAlpha(UiKit.White, 0.8f));
        var portrait = UiKit.Box(disc.Node, "imgPortrait", new Vector2(180, 180)).AddComponent<MyDynamicLoadImg>();
        portrait.Sprite = Sprite.Placeholder("portrait");
        portrait.PreserveAspect = true;
        portrait.RaycastTarget = false;

        c.txtName = UiKit.Label(header.Node, "txtName", "", 38, UiKit.Cocoa, new Vector2(600, 104), new Vector2(90, 45), TextAnchor.MiddleLeft);
        c.txtName.Bold = true;
        c.txtType = UiKit.Label(header.Node, "txtType", "", UiKit.SmallSize, UiKit.CocoaSoft, new Vector2(380, 70), new Vector2(-20, -62), TextAnchor.MiddleLeft);
        c.btnChangeName = UiKit.Button(header.Node, "btnChangeName", "改名", new Vector2(180, 76), UiKit.Sky, new Vector2(300, -62), c.onBtnChangeName, UiKit.SmallSize);
        // The name field lies over txtName, and the two buttons below it overlap txtType and
        // btnChangeName. The two sets share the space and have to be shown by turns, which is why
        // the panel component gets a reference to each of them.
        c.inputNewName = nameInput(header.Node, new Vector2(110, 45));
        c.btnOk = UiKit.Button(header.Node, "btnOk", "确定", new Vector2(200, 76), UiKit.Peach, new Vector2(-10, -62), c.onBtnOk, UiKit.SmallSize);
        c.btnCancel = UiKit.Button(header.Node, "btnCancel", "取消", new Vector2(200, 76), UiKit.Mist, new Vector2(250, -62), c.onBtnCancel, UiKit.SmallSize, UiKit.Cocoa);

        // The cat's values, two columns.
        (string key, string field)[] cells =
        [
            ("性别", "txtGender"), ("年龄", "txtAge"), ("领养日", "txtAdoptday"), ("体重", "txtWeight"),
            ("体长", "txtLength"), ("快乐值", "txtHappy"), ("健康值", "txtHealthy"),
        ];
        var grid = UiKit.Box(content, "values", new Vector2(900, 260), new Vector2(0, top - 509));
        for (int i = 0; i < cells.Length; i++)
        {
            // Integer division gives the row and the remainder the column. The seventh value (i =
            // 6) lands in row 3 on the left, at y = 99 - 198 = -99, and its lower edge at -128
            // still fits the grid, which ends at -130.
            float x = i % 2 == 0 ? -225 : 225, y = 99 - (i / 2) * 66;
            var cell = UiKit.Panel(grid, "cell_" + cells[i].field, new Vector2(440, 58), UiKit.WithAlpha(UiKit.Cream, 0.7f), 29, new Vector2(x, y));
            cell.RaycastTarget = false;
            UiKit.Label(cell.Node, "key", cells[i].key, UiKit.SmallSize - 4, UiKit.CocoaSoft, new Vector2(130, 56), new Vector2(-140, 0), TextAnchor.MiddleLeft);
            var v = UiKit.Label(cell.Node, cells[i].field, "", UiKit.SmallSize, UiKit.Cocoa, new Vector2(280, 56), new Vector2(70, 0), TextAnchor.MiddleLeft);
            v.Bold = true;
            // The field name is the link between the table above and the panel's labels. A value
            // added to the table without a case here would show its caption but leave the panel no
            // label to write to.
            switch (cells[i].field)
            {
                case "txtGender": c.txtGender = v; break;
                case "txtAge": c.txtAge = v; break;
                case "txtAdoptday": c.txtAdoptday = v; break;
                case "txtWeight": c.txtWeight = v; break;
                case "txtLength": c.txtLength = v; break;
                case "txtHappy": c.txtHappy = v; break;
                case "txtHealthy": c.txtHealthy = v; break;
            }
        }

        // The task list toggle and the list.
        float toggleY = top - 700;
        var tg = UiKit.Box(content, "toggleDailyTask", new Vector2(900, 90), new Vector2(0, toggleY));
        // The invisible image is what takes the tap for the whole strip, because both backgrounds
        // drawn over it have their raycast target switched off.
        var tgHit = tg.AddComponent<Image>();
        UiKit.SetRounded(tgHit, 45);
        tgHit.Color = UiKit.Clear;
        tgHit.RaycastTarget = true;
        var offBg = UiKit.Panel(tg, "bgOff", new Vector2(900, 90), UiKit.Butter, 45);
        offBg.RaycastTarget = false;
        var onBg = UiKit.Panel(tg, "bgOn", new Vector2(900, 90), UiKit.WithAlpha(UiKit.Butter, 0.45f), 45);
        onBg.RaycastTarget = false;
        UiKit.Picture(tg, "icon", "ui/icon_tasks", new Vector2(70, 70), new Vector2(-390, 0), UiKit.Mint);
        UiKit.Label(tg, "Text", "每日任务", UiKit.BodySize - 4, UiKit.Cocoa, new Vector2(400, 80), new Vector2(-130, 0), TextAnchor.MiddleLeft).Bold = true;
        UiKit.Label(tg, "hint", "完成任务领猫爪币", UiKit.SmallSize - 6, UiKit.CocoaSoft, new Vector2(330, 80), new Vector2(250, 0), TextAnchor.MiddleRight);
        var toggle = tg.AddComponent<Toggle>();
        toggle.Checkmark = onBg;
        c.imgTaskToggleBg = offBg;

        // The toggle is centred on toggleY and 90 high, so it ends 45 below; the list starts 10
        // lower still, at y = 165.
        float listTop = toggleY - 55;
        var list = UiKit.Box(content, "objDailyTaskParent", new Vector2(fTaskRowW, 8 * (fTaskRowH + fTaskRowGap)), new Vector2(0, listTop));
        // With the pivot on the top edge the list grows and shrinks downwards only.
        // CatInfoPanelFit replaces the height of eight rows given above by the measured one, and
        // the first row must not move when it does.
        list.Pivot = new Vector2(0.5f, 1f);
        var vl = list.AddComponent<VerticalLayoutGroup>();
        vl.Spacing = fTaskRowGap;
        vl.ChildAlignment = TextAnchor.UpperCenter;
        vl.ChildForceExpandHeight = false;
        vl.ChildForceExpandWidth = false;
        c.objDailyTaskParent = list;
        c.onTaskPrefab = buildTaskRow;

        // The block under the list: the switches and the other buttons.
        var pos1 = UiKit.Box(content, "transPos1", Vector2.Zero, new Vector2(0, listTop - 10));
        var pos2 = UiKit.Box(content, "transPos2", Vector2.Zero, new Vector2(0, listTop - 10));
        c.transPos1 = pos1;
        c.transPos2 = pos2;
        var other = UiKit.Box(content, "transOtherTaskParent", new Vector2(900, 220), new Vector2(0, listTop - 10));
        // The top pivot makes the block's y its upper edge, and CatInfoPanelFit.Update counts on
        // that when it subtracts the full height to find the lower edge. Children are placed from
        // this edge too: the switches cover -6 to -106 and the buttons -130 to -214, inside the
        // height of 220.
        other.Pivot = new Vector2(0.5f, 1f);
        c.transOtherTaskParent = other;
        var sw = UiKit.Panel(other, "switches", new Vector2(900, 100), UiKit.Cream, 40, new Vector2(0, -56));
        sw.RaycastTarget = false;
        (c.btnBgMusic, c.imgBgMusicOn) = switchRow(sw.Node, "BgMusic", "背景音乐", -225, c.onBtnBgMusic);
        (c.btnSndEffect, c.imgSndEffectOn) = switchRow(sw.Node, "SndEffect", "游戏音效", 225, c.onBtnSndEffect);

        (string name, string caption, Color color, Action onClick)[] btns =
        [
            ("btnCharge", "充值", UiKit.Butter, c.onBtnCharge),
            ("btnShareCat", "分享", UiKit.Sky, c.onBtnShareCat),
            ("btnUserProtocol", "用户协议", UiKit.Mist, () => c.onShowUserPrivate(0)),
            ("btnPrivacy", "隐私政策", UiKit.Mist, () => c.onShowUserPrivate(1)),
        ];
        for (int i = 0; i < btns.Length; i++)
        {
            var b = btns[i];
            bool quiet = b.color == UiKit.Mist;
            // The centres are -342, -114, 114 and 342; a step of 228 and a width of 204 leave gaps
            // of 24, and the row ends at 444 either side, within the block's 450.
            UiKit.Button(other, b.name, b.caption, new Vector2(204, 84), b.color, new Vector2(-342 + i * 228, -172), b.onClick, UiKit.SmallSize - 2,
                quiet ? UiKit.Cocoa : UiKit.White);
        }

        // The fitter gets its references here, before its Start runs; without the info it measures
        // nothing, and without the panel it resizes nothing.
        var layout = root.AddComponent<CatInfoPanelFit>();
        layout.panel = panel;
        layout.content = content;
        layout.info = c;
        layout.fListTop = listTop;
        toggle.OnValueChanged.AddListener(c.onBtnShowDailyTask);
        // Sets the toggle on without calling the listener just added. The first call to
        // onBtnShowDailyTask comes from CatInfoPanelFit.Start instead, once the rows have been
        // counted and transPos2 is in its place.
        toggle.SetIsOnWithoutNotify(true);
        return root;
    }

    private static TextInput nameInput(Node parent, Vector2 pos)
    {
        var size = new Vector2(650, 100);
        var n = UiKit.Box(parent, "inputNewName", size, pos);
        var bg = n.AddComponent<Image>();
        // A missing picture falls back to a generated rounded shape, so the field keeps a visible
        // and tappable background.
        bg.Sprite = Resources.LoadSprite("ui/input") ?? UiKit.RoundedSprite(36);
        bg.Type = ImageType.Sliced;
        bg.Color = UiKit.White;
        bg.RaycastTarget = true;
        // Twenty characters fit on the one line of the field.
        var txt = UiKit.Label(n, "Text", "", 28, UiKit.Cocoa, size - new Vector2(40, 0), default, TextAnchor.MiddleLeft);
        txt.WrapText = false;
        var ph = UiKit.Label(n, "Placeholder", "输入新名字（1-20个字）", UiKit.SmallSize, UiKit.WithAlpha(UiKit.CocoaSoft, 0.6f), size - new Vector2(40, 0), default, TextAnchor.MiddleLeft);
        var input = n.AddComponent<TextInput>();
        input.TextComponent = txt;
        input.Placeholder = ph;
        // The limit is the panel's own constant, while the placeholder spells out 1-20 as text and
        // the font size is chosen for twenty characters on one line; a new limit has to be carried
        // into both.
        input.CharacterLimit = MyCatInfo.nMaxNameLength;
        return input;
    }

    /// <summary>A labelled on/off switch: the knob sits left of the "on" mark's centre when on, right when off.</summary>
    private static (Node knob, Node mark) switchRow(Node parent, string name, string caption, float x, Action onClick)
    {
        var row = UiKit.Box(parent, "row" + name, new Vector2(430, 100), new Vector2(x, 0));
        UiKit.Label(row, "txt", caption, UiKit.SmallSize, UiKit.Cocoa, new Vector2(220, 80), new Vector2(-90, 0), TextAnchor.MiddleLeft);
        var sw = UiKit.Box(row, "switch" + name, new Vector2(150, 70), new Vector2(120, 0));
        // This image spans the whole switch and takes the tap for the Button added to the same
        // node below, so a tap beside the knob counts as well.
        var hit = sw.AddComponent<Image>();
        UiKit.SetRounded(hit, 35);
        hit.Color = UiKit.Mist;
        hit.RaycastTarget = true;
        UiKit.Label(sw, "off", "关", 28, UiKit.CocoaSoft, new Vector2(60, 60), new Vector2(-36, 0));
        // As large as the switch and added after the "off" label, the mark covers that label while
        // it is active and shows its own "on" caption; hiding it alone is enough to bring "off"
        // back.
        var mark = UiKit.Panel(sw, "img" + name + "On", new Vector2(150, 70), UiKit.MintDark, 35);
        mark.RaycastTarget = false;
        UiKit.Label(mark.Node, "on", "开", 28, UiKit.White, new Vector2(60, 60), new Vector2(36, 0)).Bold = true;
        // Added last so that it draws above the mark, and placed at the "on" position, 38 left of
        // the centre. Moving it for "off" is left to the owner of the returned node.
        var knob = UiKit.Picture(sw, "btn" + name, strSwitchKnob, new Vector2(62, 62), new Vector2(-38, 0), UiKit.White);
        // A picture that is missing or has no texture is replaced by a rounded shape; radius 31 is
        // half of 62, which makes it a circle.
        if (knob.Sprite == null || knob.Sprite.Texture == null) UiKit.SetRounded(knob, 31);
        sw.AddComponent<Button>().OnClick.AddListener(onClick);
        return (knob.Node, mark.Node);
    }

    /// <summary>One task row: name, reward and the button.</summary>
    public static Node buildTaskRow()
    {
        var row = new Node("OneDailyTask") { Size = new Vector2(fTaskRowW, fTaskRowH) };
        var bg = row.AddComponent<Image>();
        UiKit.SetRounded(bg, 30);
        bg.Color = UiKit.Cream;
        bg.RaycastTarget = false;
        var ui = row.AddComponent<OneDailyTaskUI>();
        var dot = UiKit.Panel(row, "dot", new Vector2(60, 60), UiKit.WithAlpha(UiKit.Peach, 0.5f), 30, new Vector2(-400, 0));
        dot.RaycastTarget = false;
        UiKit.Paw(dot.Node, new Vector2(0, -2), 0.45f, UiKit.White);
        // The parts sit side by side from left to right: the name covers -345 to 95, the coin 104
        // to 148, the reward 151 to 241 and the button 245 to 435. There is little slack, so
        // widening one means moving its neighbours.
        ui.txtName = UiKit.Label(row, "txtName", "", 30, UiKit.Cocoa, new Vector2(440, 82), new Vector2(-125, 0), TextAnchor.MiddleLeft);
        ui.txtName.LineSpacing = 0.95f;
        var coin = UiKit.Picture(row, "coin", "ui/coin", new Vector2(44, 44), new Vector2(126, 0), UiKit.Butter);
        coin.PreserveAspect = true;
        ui.txtAddV = UiKit.Label(row, "txtAddV", "", UiKit.SmallSize - 2, UiKit.PeachDark, new Vector2(90, 70), new Vector2(196, 0), TextAnchor.MiddleLeft);
        ui.txtAddV.Bold = true;

        var b = UiKit.Box(row, "btn", new Vector2(190, 66), new Vector2(340, 0));
        var img = b.AddComponent<Image>();
        // The sliced type suits only the loaded picture; without one the button gets a rounded
        // shape, so the row still has something to tap.
        var sp = Resources.LoadSprite(OneDailyTaskUI.strToDoSprite);
        if (sp != null) { img.Sprite = sp; img.Type = ImageType.Sliced; }
        else UiKit.SetRounded(img, 36);
        img.RaycastTarget = true;
        UiKit.Label(b, "Text", OneDailyTaskUI.strToDo, 30, UiKit.White, new Vector2(180, 60)).Bold = true;
        var btn = b.AddComponent<Button>();
        // The handler belongs to this row's own component, so each row built here answers only for
        // its own task.
        btn.OnClick.AddListener(ui.onBtnClick);
        ui.btn = btn;
        return row;
    }

    // ---------------- check-in ----------------

    public const float fCheckInW = 940, fCheckInH = 1060;
    /// <summary>
    /// Also the default cell size of CenteredRows, so a change here moves the days' spacing along
    /// with their size.
    /// </summary>
    public const float fDayW = 196, fDayH = 236;

    public static Node buildCheckIn()
    {
        var root = new Node("CheckIn");
        root.StretchToParent();
        var panel = ShellTemplates.dialogFrame(root, new Vector2(fCheckInW, fCheckInH));
        ShellTemplates.pawBadge(panel, UiKit.Peach);
        var c = root.AddComponent<CheckIn>();
        float top = fCheckInH / 2;
        UiKit.Label(panel, "txtTitle", "每日签到", UiKit.TitleSize, UiKit.Cocoa, new Vector2(700, 90), new Vector2(0, top - 140)).Bold = true;
        UiKit.Label(panel, "txtInfo", "每天来看看猫咪，签到领猫爪币～", UiKit.SmallSize, UiKit.CocoaSoft, new Vector2(800, 60), new Vector2(0, top - 215));
        UiKit.CloseButton(panel, new Vector2(fCheckInW / 2 - 60, top - 60), c.onBtnExit);

        // Room for two rows of four days: 4 * 196 + 3 * 20 = 844 wide and 2 * 236 + 24 = 496 high.
        // The counts and the gaps of 20 and 24 repeat the defaults in CenteredRows and must change
        // together with them; a longer cycle would need a third row and more height.
        var days = UiKit.Box(panel, "transItemsParent", new Vector2(4 * fDayW + 3 * 20, 2 * fDayH + 24), new Vector2(0, top - 510));
        days.AddComponent<CenteredRows>();
        c.transItemsParent = days;
        // CheckIn.setItems calls this once for each day of the cycle and draws no days while this
        // or transItemsParent is null, so both are set here before the panel's Start.
        c.itemPrefab = buildCheckInItem;

        var b = UiKit.Box(panel, "btnCheckIn", new Vector2(420, 150), new Vector2(0, -top + 135));
        var img = b.AddComponent<Image>();
        // Only the first look: setItems swaps the picture, caption and Interactable by whether
        // today is done. If neither picture loads, the rounded shape made here stays in both
        // states.
        var sp = Resources.LoadSprite(CheckIn.strNotDoneSprite);
        if (sp != null) { img.Sprite = sp; img.Type = ImageType.Sliced; }
        else { UiKit.SetRounded(img, 60); img.Color = UiKit.Butter; }
        img.RaycastTarget = true;
        // setItems finds this caption by searching for a label under the button, so a second label
        // added here could be rewritten in its place.
        UiKit.Label(b, "Text", "签到", UiKit.CaptionSize, UiKit.White, new Vector2(400, 110), new Vector2(0, 6)).Bold = true;
        var btn = b.AddComponent<Button>();
        btn.OnClick.AddListener(c.onBtnCheckIn);
        c.btnCheckIn = btn;
        return root;
    }

    public static Node buildCheckInItem()
    {
        var n = new Node("CheckInItem") { Size = new Vector2(fDayW, fDayH) };
        var bg = n.AddComponent<Image>();
        UiKit.SetRounded(bg, 36);
        bg.Color = UiKit.Cream;
        bg.RaycastTarget = false;
        var item = n.AddComponent<CheckInItem>();
        item.txtDay = UiKit.Label(n, "txtDay", "", UiKit.SmallSize, UiKit.Cocoa, new Vector2(180, 56), new Vector2(0, 80));
        item.txtDay.Bold = true;
        item.goldIcon = UiKit.Picture(n, "goldIcon", "ui/coin", new Vector2(90, 90), new Vector2(0, 0), UiKit.Butter);
        item.goldIcon.PreserveAspect = true;
        item.txtGold = UiKit.Label(n, "txtGold", "", UiKit.SmallSize, UiKit.PeachDark, new Vector2(180, 56), new Vector2(0, -80));
        item.txtGold.Bold = true;
        // A day done shows the stamp in its label's place (the label is hidden then), clear of the coin below.
        item.imgDone = UiKit.Picture(n, "imgDone", strDoneStamp, new Vector2(70, 70), new Vector2(0, 82), UiKit.Rose);
        item.imgDone.PreserveAspect = true;
        // Hidden until CheckInItem.setState decides; there the day label and the stamp are
        // switched in opposite ways, so just one of them shows.
        item.imgDone.Node.SetActive(false);
        return n;
    }

    /// <summary>The gold a claimed task brought, rising from the reward.</summary>
    public static Node buildTipPlusGold()
    {
        var n = new Node("TipPlusGold") { Size = new Vector2(240, 90) };
        var tip = n.AddComponent<TipPlusV>();
        var coin = UiKit.Picture(n, "coin", "ui/coin", new Vector2(70, 70), new Vector2(-70, 0), UiKit.Butter);
        coin.PreserveAspect = true;
        UiKit.Label(n, "plus", "+", 56, UiKit.PeachDark, new Vector2(40, 80), new Vector2(-15, 4)).Bold = true;
        var t = UiKit.Label(n, "txt", "", 56, UiKit.PeachDark, new Vector2(140, 80), new Vector2(70, 4), TextAnchor.MiddleLeft);
        t.Bold = true;
        // The text is empty on purpose of the order: the caller sets the number, the path and the
        // timing on TipPlusV after the node has been built.
        tip.txt = t;
        return n;
    }

    // ---------------- home room ----------------

    /// <summary>
    /// The room's main menu: the door at the bottom left and the five scene buttons beside it, which fold
    /// towards the door.
    /// </summary>
    public static HomeMainBtns buildMainBtns(Node canvas, HomeScene home)
    {
        var screen = UiKit.ScreenSize;
        float y = -screen.Y / 2 + 150;
        var root = UiKit.Box(canvas, "homeMainBtn", new Vector2(screen.X, 240), new Vector2(0, y));
        var m = root.AddComponent<HomeMainBtns>();

        var door = UiKit.Box(root, "btnMain", new Vector2(150, 150), new Vector2(-screen.X / 2 + 110, 0));
        var doorImg = door.AddComponent<Image>();
        doorImg.Sprite = Resources.LoadSprite(HomeMainBtns.strDoorOpenSprite) ?? UiKit.RoundedSprite(75);
        doorImg.RaycastTarget = true;
        m.btnMain = door.AddComponent<Button>();
        m.btnMain.OnClick.AddListener(m.onBtnMain);

        // The door's centre is 110 from the left edge and half its width is 75, so it ends at 185;
        // the group begins 15 further, at 200. Its width of screen minus 230 then leaves 30 free
        // on the right.
        float left = -screen.X / 2 + 200;
        var group = UiKit.Box(root, "btnsParent", new Vector2(screen.X - 230, 220), new Vector2(left, 0));
        // HomeMainBtns scales this node, and scaling keeps the pivot still. With the pivot in the
        // middle of the left edge the group folds towards the door; a centred one would make it
        // shrink into its own middle.
        group.Pivot = new Vector2(0, 0.5f);
        m.btnsParent = group;
        float w = group.Size.X;
        var card = UiKit.Card(group, "bar", new Vector2(w, 210), UiKit.WithAlpha(UiKit.Paper, 0.94f), 70, new Vector2(w / 2, 0));
        card.RaycastTarget = false;
        (string name, string caption, string icon, Color color, Action onClick)[] items =
        [
            ("btnEmail", "信箱", "ui/icon_mail", UiKit.Sky, home.OnBtnEmail),
            ("btnCatTime", "猫咪时光", "ui/icon_cattime", UiKit.Lilac, home.onBtnCatTime),
            ("btnShop", "商店", "ui/icon_shop", UiKit.Butter, home.OnBtnShop),
            ("btnHospital", "医院", "ui/icon_hospital", UiKit.Mint, home.OnBtnHospital),
            ("btnProfile", "我的", "ui/icon_profile", UiKit.Rose, () => MyCatInfo.ShowCatInfo()),
        ];
        // The buttons share the width evenly, each centred in its cell: for a group 850 wide the
        // cells are 170 and the centres 85, 255, 425, 595 and 765, counted from the left edge
        // because of the pivot.
        float cellW = w / items.Length;
        for (int i = 0; i < items.Length; i++)
        {
            var it = items[i];
            var b = menuButton(group, it.name, it.caption, it.icon, it.color, new Vector2(cellW * (i + 0.5f), 0), cellW, it.onClick);
            // Matches by node name to fill the menu's fields. The tap handler is already attached
            // in menuButton, so a button without a case would still work but could not be reached
            // through the HomeMainBtns fields.
            switch (it.name)
            {
                case "btnEmail": m.btnEmail = b; break;
                case "btnCatTime": m.btnCatTime = b; break;
                case "btnShop": m.btnShop = b; break;
                case "btnHospital": m.btnHospital = b; break;
                case "btnProfile": m.btnProfile = b; break;
            }
        }
        return m;
    }

    private static Button menuButton(Node parent, string name, string caption, string icon, Color color, Vector2 pos, float width, Action onClick)
    {
        var n = UiKit.Box(parent, name, new Vector2(width, 200), pos);
        // The clear image makes the full cell tappable, not just the icon and the caption.
        var tap = n.AddComponent<Image>();
        tap.Color = UiKit.Clear;
        tap.RaycastTarget = true;
        var ic = UiKit.Picture(n, "icon", icon, new Vector2(120, 120), new Vector2(0, 22), color);
        ic.PreserveAspect = true;
        UiKit.Label(n, "Text", caption, UiKit.SmallSize - 4, UiKit.Cocoa, new Vector2(width, 50), new Vector2(0, -70)).Bold = true;
        var btn = n.AddComponent<Button>();
        btn.OnClick.AddListener(onClick);
        return btn;
    }

    /// <summary>
    /// The header's hooks: the love pill explains the love level, the gold pill does nothing, and a small "+"
    /// beside the gold opens the charge panel.
    /// </summary>
    public static GoldAndLove attachGoldAndLove(Node canvas)
    {
        // Meant to run once for a canvas: the component is reused if it is there, but each run
        // adds the listeners and the "+" button again.
        var g = canvas.GetComponent<GoldAndLove>() ?? canvas.AddComponent<GoldAndLove>();
        // The header is found by the tag on its label, and the label's parent is taken as the
        // pill. The label must therefore stay a direct child of its pill; when no label has the
        // tag, that hook is left out.
        var lovePill = taggedUnder(canvas, PlayerProfile.LoveLabelTag)?.Parent;
        if (lovePill != null) (lovePill.GetComponent<Button>() ?? lovePill.AddComponent<Button>()).OnClick.AddListener(g.onLoveIconClick);
        var goldPill = taggedUnder(canvas, PlayerProfile.GoldLabelTag)?.Parent;
        if (goldPill != null)
        {
            (goldPill.GetComponent<Button>() ?? goldPill.AddComponent<Button>()).OnClick.AddListener(g.onMoneyIconClick);
            UiKit.Button(goldPill, "btnCharge", "+", new Vector2(64, 64), UiKit.Peach, new Vector2(goldPill.Size.X / 2 - 10, 0), g.onBtnCharge, 44);
        }
        return g;
    }

    /// <summary>
    /// Inactive labels are searched too, so a header hidden at this moment is still found; the
    /// first match wins and null means there is none.
    /// </summary>
    private static Node? taggedUnder(Node root, string tag) =>
        root.GetComponentsInChildren<Label>(true).FirstOrDefault(l => l.Node.Tag == tag)?.Node;
}

/// <summary>
/// Keeps the cat information panel's list block where the rows end (only active rows count) and the panel's
/// background just under the block below it, so a folded or short list leaves no empty band.
/// </summary>
public class CatInfoPanelFit : Behaviour
{
    public Node? panel;
    public Node? content;
    public MyCatInfo? info;
    /// <summary>
    /// Upper edge of the list in the content's coordinates, 165 as built; the lower marker is
    /// worked out from it.
    /// </summary>
    public float fListTop;

    /// <summary>
    /// Measures once, so the rows have to be in the list and switched on or off by then; rows that
    /// change later do not alter this height.
    /// </summary>
    protected override void Start()
    {
        if (info?.objDailyTaskParent is not { } list || info.transPos2 is not { } pos2) return;
        int n = 0;
        foreach (var ch in list.Children)
            if (ch.ActiveSelf) n++;
        // A gap lies only between rows: eight rows give 8 * 84 + 7 * 6 = 714. Without rows the
        // height is 0, and the separate case avoids a negative gap.
        float h = n > 0 ? n * HomePanelsLayout.fTaskRowH + (n - 1) * HomePanelsLayout.fTaskRowGap : 0;
        list.Size = new Vector2(list.Size.X, MathF.Max(h, 1));
        var p = pos2.LocalPosition;
        // The block goes 16 below the last row; with eight rows that is 165 - 714 - 16 = -565.
        pos2.LocalPosition = new Vector3(p.X, fListTop - h - 16, p.Z);
        // The marker has just moved, so the panel is told its current folded or open state again,
        // this time with the right position to go by.
        info.onBtnShowDailyTask(list.ActiveSelf);
    }

    protected override void Update()
    {
        if (panel == null || info?.transOtherTaskParent is not { } other) return;
        // The panel is centred: its height follows the block's bottom edge, kept symmetric about the centre.
        float top = HomePanelsLayout.fPanelH / 2;
        // With the block's upper edge at -565 this gives -565 - 220 - 56 = -841, the last 56 being
        // the margin under the block. The height is then 920 + 841 = 1761, capped at the full
        // 1840.
        float bottom = other.LocalPosition.Y - other.Size.Y - 56;
        float h = MathF.Min(HomePanelsLayout.fPanelH, top - bottom);
        if (MathF.Abs(panel.Size.Y - h) > 0.5f) panel.Size = new Vector2(panel.Size.X, h);
        var pp = panel.LocalPosition;
        // Half of the height saved is the upward shift that keeps the panel's upper edge still:
        // for 1761 it is 39.5, and 39.5 + 880.5 is again 920. Only the lower edge appears to move.
        float y = (HomePanelsLayout.fPanelH - h) / 2;
        if (MathF.Abs(pp.Y - y) > 0.5f)
        {
            panel.LocalPosition = new Vector3(pp.X, y, pp.Z);
            // The content is a child of the panel and would ride up with it, so it is shifted back
            // by the same amount. This also keeps the block's y, from which the height is
            // computed, free of the panel's own movement.
            if (content != null) content.LocalPosition = new Vector3(0, -y, 0);
        }
    }
}

/// <summary>Lays the check-in days out in rows of four, each row centred, so a short last row sits in the middle.</summary>
public class CenteredRows : Behaviour
{
    /// <summary>
    /// Used as a divisor, so it has to be at least 1.
    /// </summary>
    public int nPerRow = 4;
    public Vector2 vCell = new(HomePanelsLayout.fDayW, HomePanelsLayout.fDayH);
    public Vector2 vGap = new(20, 24);

    /// <summary>
    /// Repeating this each frame picks up days that were added, hidden or removed; CheckIn.setItems
    /// also calls arrange itself, so new days are in place without waiting for the next frame.
    /// </summary>
    protected override void Update() => arrange();

    public void arrange()
    {
        // setItems deletes the old days just before it adds the new ones, and a deleted node may
        // still be among the children. Counting it would push the new days into later slots.
        var kids = Node.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).ToList();
        float top = Node.Size.Y / 2;
        for (int i = 0; i < kids.Count; i++)
        {
            int row = i / nPerRow, col = i % nPerRow;
            // The last row may be short. With seven days, i = 5 is row 1, column 1 in a row of
            // three: the row is 3 * 196 + 2 * 20 = 628 wide and x = -314 + 98 + 216 = 0, the exact
            // middle. In a parent 496 high its y is 248 - 118 - 260 = -130.
            int inRow = Math.Min(nPerRow, kids.Count - row * nPerRow);
            float rowW = inRow * vCell.X + (inRow - 1) * vGap.X;
            float x = -rowW / 2 + vCell.X / 2 + col * (vCell.X + vGap.X);
            float y = top - vCell.Y / 2 - row * (vCell.Y + vGap.Y);
            kids[i].LocalPosition = new Vector3(x, y, 0);
        }
    }
}
