/*
 * Builds the node trees of the small notice panels and registers their builders by resource path;
 * ShellTemplates.RegisterAll calls RegisterAll here as its last step. The two "not enough" notices
 * share a frame from notice and a button pair from noticeButtons. Between those two calls the
 * builder adds the panel's component, because the buttons take that instance's methods as
 * handlers. The recharge hub has its own larger frame and draws its offers from a table. What a
 * click does is decided in the components, not here.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>Layouts of the small notice panels.</summary>
public static class NoticeTemplates
{
    public static void RegisterAll()
    {
        // The builders are handed over as delegates, so registering creates no nodes. The first
        // three layouts live in this class, while the last three come from the panel classes
        // themselves.
        Resources.RegisterTemplate(NotEnoughGold.strPrefabPath, buildNotEnoughGold);
        Resources.RegisterTemplate(NotEnoughItem.strPrefabPath, buildNotEnoughItem);
        Resources.RegisterTemplate(ChargeHub.strPrefabPath, buildChargeHub);
        Resources.RegisterTemplate(UserPrivate.strPrefabPath, UserPrivate.build);
        Resources.RegisterTemplate(Wellcome.strPrefabPath, Wellcome.build);
        Resources.RegisterTemplate(MustBuyItemMsgBox.strPrefabPath, MustBuyItemMsgBox.build);
    }

    private const float fNoticeHeight = 640f;

    /// <summary>The usual notice: badge, title and message; <see cref="noticeButtons"/> adds its buttons.</summary>
    private static (Node root, Node panel) notice(string name, string title, string message, Color badge)
    {
        var root = new Node(name);
        root.StretchToParent();
        var panel = ShellTemplates.dialogFrame(root, new Vector2(ShellTemplates.fDialogWidth, fNoticeHeight));
        ShellTemplates.pawBadge(panel, badge);
        // Positions count from the panel's centre with y upwards, so the top edge is 640 / 2 =
        // 320. The title is centred at 180 and the message at 20; its 200 high box ends at -80,
        // clear of the buttons below.
        float top = fNoticeHeight / 2;
        UiKit.Label(panel, "txtTitle", title, UiKit.TitleSize, UiKit.Cocoa, new Vector2(760, 80), new Vector2(0, top - 140));
        UiKit.Label(panel, "txtInfo", message, UiKit.BodySize - 2, UiKit.CocoaSoft, new Vector2(740, 200), new Vector2(0, top - 300)).LineSpacing = 1.25f;
        return (root, panel);
    }

    /// <summary>The notice's two buttons along its bottom: a quiet one to leave on the left, the way on at the right.</summary>
    private static void noticeButtons(Node panel, string exitCaption, Action onExit, string goName, string goCaption, Action onGo)
    {
        // -320 + 120 puts the button centres at y = -200. At 330 wide and 190 off centre, the two
        // leave a gap of 50 between them.
        float y = -fNoticeHeight / 2 + 120;
        UiKit.Button(panel, "btnExit", exitCaption, new Vector2(330, 122), UiKit.Mist, new Vector2(-190, y), onExit, textColor: UiKit.Cocoa);
        UiKit.Button(panel, goName, goCaption, new Vector2(330, 122), UiKit.Peach, new Vector2(190, y), onGo);
    }

    private static Node buildNotEnoughGold()
    {
        var (root, panel) = notice("NotEnoughGold", "猫爪币不够啦", "这件宝贝还差一点猫爪币，\n去充值中心看看吧？", UiKit.Butter);
        // Added before the buttons, since their click handlers are bound to this very component.
        var c = root.AddComponent<NotEnoughGold>();
        noticeButtons(panel, "再想想", c.onBtnExit, "btnCharge", "去看看", c.onBtnCharge);
        return root;
    }

    private static Node buildNotEnoughItem()
    {
        var (root, panel) = notice("NotEnoughItem", "物品不够啦", "需要的物品已经用完了，\n去商店补充一些吧！", UiKit.Mint);
        var c = root.AddComponent<NotEnoughItem>();
        noticeButtons(panel, "关闭", c.onBtnExit, "btnBuy", "去商店", c.onBtnBuy);
        return root;
    }

    /// <summary>The recharge panel's size; the hair-ball exchange opened from it takes the same, so it covers the panel.</summary>
    internal const float fChargeHubWidth = 920f, fChargeHubHeight = 1000f;

    private static Node buildChargeHub()
    {
        var root = new Node("ChargeHub");
        root.StretchToParent();
        // Half of this is the top edge at y = 500, which puts the title at 360 and the line below
        // it at 280.
        const float h = fChargeHubHeight;
        var panel = ShellTemplates.dialogFrame(root, new Vector2(fChargeHubWidth, h));
        ShellTemplates.pawBadge(panel, UiKit.Butter);
        var c = root.AddComponent<ChargeHub>();
        UiKit.Label(panel, "txtTitle", "猫爪币中心", UiKit.TitleSize, UiKit.Cocoa, new Vector2(760, 80), new Vector2(0, h / 2 - 140));
        UiKit.Label(panel, "txtInfo", "攒猫爪币，给猫咪买好吃的～", UiKit.SmallSize + 4, UiKit.CocoaSoft, new Vector2(760, 60), new Vector2(0, h / 2 - 220));

        (string title, string info, string caption, Color color, Action onClick, bool open)[] rows =
        {
            ("充值", "购买猫爪币", "敬请期待", UiKit.Rose, c.onBtnCharge, false),
            ("看视频", "看一段视频领猫爪币", "敬请期待", UiKit.Sky, c.onBtnVideo, false),
            ("毛球兑换", "梳毛攒下的毛球换猫爪币", "去兑换", UiKit.Mint, c.onBtnMaoQiu, true),
        };
        // Button node names, matched to rows by index. A new row needs a name at the same
        // position, or the loop runs past the end of this array.
        string[] names = { "btnCharge", "btnVideo", "btnMaoQiu" };
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            // The three rows are centred at 110, -95 and -300. A step of 205 with rows 180 high
            // leaves 25 between them, and the last one ends at -390, so a fourth would not fit in
            // the panel, whose bottom is at -500.
            float y = h / 2 - 390 - i * 205;
            var row = UiKit.Panel(panel, "row" + i, new Vector2(800, 180), UiKit.Cream, 40, new Vector2(0, y));
            row.RaycastTarget = false;
            var icon = UiKit.Box(row.Node, "icon", new Vector2(120, 120), new Vector2(-310, 0));
            var iconImg = icon.AddComponent<Image>();
            // Half the side length as radius turns the square into a circle.
            UiKit.SetRounded(iconImg, (120) / 2f);
            iconImg.Color = r.color;
            iconImg.RaycastTarget = false;
            UiKit.Paw(icon, new Vector2(0, -4), 0.8f, UiKit.White);
            UiKit.Label(row.Node, "txtName", r.title, UiKit.BodySize, UiKit.Cocoa, new Vector2(360, 60), new Vector2(-40, 30), TextAnchor.MiddleLeft);
            UiKit.Label(row.Node, "txtDesc", r.info, UiKit.SmallSize - 4, UiKit.CocoaSoft, new Vector2(360, 50), new Vector2(-40, -34), TextAnchor.MiddleLeft);
            // The open flag picks colours only. A row that is not open still gets a working
            // button, and its click does nothing because the handler in ChargeHub is empty.
            UiKit.Button(row.Node, names[i], r.caption, new Vector2(220, 100), r.open ? UiKit.Peach : UiKit.Mist, new Vector2(270, 0), r.onClick,
                UiKit.SmallSize, r.open ? UiKit.White : UiKit.CocoaSoft);
        }
        UiKit.CloseButton(panel, new Vector2(fChargeHubWidth / 2 - 40, h / 2 - 40), c.onBtnClose);
        return root;
    }
}
