/*
 * Builds the node trees of the two message scenes in code and registers them, together with the
 * title line template, under the keys the scene manager and the list look up. Both scenes share
 * one tree and differ only in heading and scene component. A CatMsgList on the canvas does the
 * work: it is handed the scroll content, the empty notice and the detail panel here, then fills
 * them from the profile when it starts. Texts and colours that depend on a message are left blank
 * or neutral and set later by EmailTitle and MsgDetail.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// Layouts of the message centre ("MsgCenterScene") and the mail scene ("EmailScene"): the list of title
/// lines ("Prefabs/EmailTitle") and the detail panel over it.
/// </summary>
public static class EmailSceneLayout
{
    public static readonly Vector2 lineSize = new(930, 170);

    /// <summary>
    /// Must run before either scene is opened or a title line is added, since CatMsgList creates
    /// its lines from the template registered here.
    /// </summary>
    public static void Register()
    {
        SceneRegistry.Register(MySceneManager.eScenes.eMsgCenter, _ => Build(true));
        SceneRegistry.Register(MySceneManager.eScenes.eEmail, _ => Build(false));
        Resources.RegisterTemplate(CatMsgList.strEmailTitlePath, buildTitle);
    }

    /// <summary>
    /// True gives the message centre, false the mail scene. Each gets its own scene component,
    /// which passes new messages on to the list and supplies the back action.
    /// </summary>
    public static Node Build(bool centre)
    {
        var screen = UiKit.ScreenSize;
        var canvas = UiKit.Canvas();
        ServiceKit.backdrop(canvas, "bg/msgcenter", UiKit.Hex("#EEF4FB"));
        var list = canvas.AddComponent<CatMsgList>();
        Action back;
        if (centre)
        {
            var c = canvas.AddComponent<MsgCenterScene>();
            c.list = list;
            back = c.onBtnExit;
        }
        else
        {
            var e = canvas.AddComponent<EmailScene>();
            e.list = list;
            back = e.OnBtnBack;
        }
        ServiceKit.topBar(canvas, centre ? "消息中心" : "信箱", back, UiKit.Sky, withCounters: false);

        // Y runs upwards from the screen centre; 210 is kept free at the top and 60 at the bottom.
        // A screen 1920 high gives 750 and -900, so the card is 1650 high and centred at -75.
        float listTop = screen.Y / 2 - 210, listBottom = -screen.Y / 2 + 60;
        float h = listTop - listBottom;
        var card = UiKit.Card(canvas, "listCard", new Vector2(1000, h), UiKit.WithAlpha(UiKit.Paper, 0.93f), 56, new Vector2(0, (listTop + listBottom) / 2));
        var (_, content) = ServiceKit.scrollColumn(card.Node, "scrollRect", new Vector2(980, h - 24), Vector2.Zero, 14, new Padding(0, 0, 16, 24));
        // This node may hold title lines only: CatMsgList counts its children to show the empty
        // notice and destroys the last ones beyond 100. The notice is therefore a child of the
        // card.
        list.transMsgParent = content;

        var empty = UiKit.Box(card.Node, "objEmpty", new Vector2(800, 400), new Vector2(0, 120));
        UiKit.Picture(empty, "icon", "ui/icon_mail", new Vector2(200, 200), new Vector2(0, 90), UiKit.Sky).PreserveAspect = true;
        UiKit.Label(empty, "txt", "还没有猫咪的消息哦\n猫咪有什么动静，会第一时间告诉你", UiKit.BodySize - 4, UiKit.CocoaSoft, new Vector2(800, 160), new Vector2(0, -110)).LineSpacing = 1.3f;
        list.objEmpty = empty;

        // Built active; CatMsgList.Start hides it until a line is clicked.
        list.msgDetail = buildDetail(canvas);
        if (canvas.GetComponent<EmailScene>() is { } mail)
        {
            mail.transMsgParent = content;
            mail.msgDetail = list.msgDetail;
        }
        return canvas;
    }

    private static Node buildTitle()
    {
        var size = lineSize;
        var n = new Node("EmailTitle");
        ServiceKit.fixedSize(n, size);
        var t = n.AddComponent<EmailTitle>();
        var shadow = UiKit.Panel(n, "shadow", size, new Color(0.35f, 0.45f, 0.6f, 0.14f), 40, new Vector2(0, -7));
        shadow.RaycastTarget = false;
        var bg = UiKit.Panel(n, "bg", size, UiKit.White, 40);
        // The button sits on this panel, so it must receive the taps; the shadow, mark and disc
        // give theirs up.
        bg.RaycastTarget = true;
        var btn = bg.Node.AddComponent<Button>();
        btn.OnClick.AddListener(t.onClick);
        btn.PressedColor = UiKit.Hex("#E4EEF9");

        float left = -size.X / 2;
        var mark = UiKit.Panel(n, "imgMark", new Vector2(12, size.Y - 50), UiKit.Sky, 6, new Vector2(left + 28, 0));
        mark.RaycastTarget = false;
        t.imgMark = mark;
        var disc = UiKit.Panel(n, "disc", new Vector2(110, 110), UiKit.WithAlpha(UiKit.Sky, 0.3f), 55, new Vector2(left + 110, 0));
        disc.RaycastTarget = false;
        t.imgIcon = UiKit.Picture(disc.Node, "icon", "ui/icon_mail", new Vector2(90, 90), default, UiKit.Sky);
        t.imgIcon.PreserveAspect = true;

        // Centred at left + 545 and 700 wide, the text starts at left + 195, 30 past the disc's
        // right edge.
        t.txtTitle = UiKit.Label(n, "txtTitle", "", UiKit.BodySize - 2, UiKit.Cocoa, new Vector2(700, 70), new Vector2(left + 545, 28), TextAnchor.MiddleLeft);
        t.txtTitle.Bold = true;
        t.txtTitle.WrapText = false;
        t.txtTime = UiKit.Label(n, "txtTime", "", UiKit.SmallSize - 4, UiKit.CocoaSoft, new Vector2(700, 50), new Vector2(left + 545, -36), TextAnchor.MiddleLeft);
        t.txtTime.WrapText = false;
        UiKit.Label(n, "arrow", "›", 64, UiKit.WithAlpha(UiKit.CocoaSoft, 0.6f), new Vector2(60, 100), new Vector2(size.X / 2 - 40, 0));
        return n;
    }

    private static MsgDetail buildDetail(Node canvas)
    {
        var root = new Node("msgDetail", canvas);
        root.StretchToParent();
        // The component sits on the root, so showing or closing the detail switches the whole
        // dialog with it.
        var d = root.AddComponent<MsgDetail>();
        var size = new Vector2(900, 1240);
        var panel = ShellTemplates.dialogFrame(root, size);
        float top = size.Y / 2;

        var tag = UiKit.Panel(panel, "imgType", new Vector2(200, 70), UiKit.Sky, 35, new Vector2(-size.X / 2 + 160, top - 80));
        tag.RaycastTarget = false;
        d.imgType = tag;
        d.txtType = UiKit.Label(tag.Node, "txtType", "", UiKit.SmallSize, UiKit.Cocoa, new Vector2(190, 64));
        d.txtType.Bold = true;
        d.txtTime = UiKit.Label(panel, "txtTime", "", UiKit.SmallSize - 4, UiKit.CocoaSoft, new Vector2(460, 60), new Vector2(130, top - 80), TextAnchor.MiddleRight);
        d.txtTime.WrapText = false;
        d.txtTitle = UiKit.Label(panel, "txtTitle", "", UiKit.TitleSize - 4, UiKit.Cocoa, new Vector2(780, 150), new Vector2(0, top - 210));
        d.txtTitle.Bold = true;
        UiKit.Rect(panel, "rule", new Vector2(780, 4), UiKit.WithAlpha(UiKit.Sky, 0.5f), new Vector2(0, top - 300));

        // With top at 620 the text view is centred at -50 and spans 300 to -400, between the rule
        // at 320 and the button, whose upper edge is at -459. A taller view needs a taller dialog.
        float viewH = 700;
        (d.scrollRect, d.txtContent) = ServiceKit.scrollText(panel, "contentView", "txtContent", new Vector2(780, viewH),
            new Vector2(0, top - 320 - viewH / 2), 750, "", UiKit.BodySize - 4, 1.35f, UiKit.CocoaSoft);

        UiKit.Button(panel, "btnClose", "知道了", new Vector2(400, 122), UiKit.Sky, new Vector2(0, -top + 100), d.onBtnClose);
        return d;
    }
}
