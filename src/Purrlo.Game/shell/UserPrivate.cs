/*
 * Builds a full-screen page with two texts side by side and keeps its dots and hint in step with
 * the one in view. build lays both texts on a strip two screens wide and hands that strip to a
 * MoveHImage, which the arrow buttons drive. No page number is stored: Update works it out again
 * from the strip's x, so swipes and buttons need no extra notification. Closing destroys the root
 * node, and the whole page with it.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>The user agreement and the privacy policy, one screen-wide page each, paged sideways.</summary>
public class UserPrivate : Behaviour
{
    public const string strPrefabPath = "Prefabs/UserPrivate";

    public MoveHImage? moveH;
    public Image? imgDot0;
    public Image? imgDot1;
    public Label? txtPageTitle;

    protected override void Update()
    {
        // The dots and the heading follow the page nearest to the view.
        if (moveH?.rectTrans == null) return;
        float w = UiKit.ScreenSize.X;
        // The strip moves left as pages advance, hence the minus sign: on a 1080 wide screen x =
        // -648 gives 0.6, which rounds to page 1. The clamp below keeps a strip pulled past either
        // end on a real page, for example x = 700 gives -1 and becomes 0.
        int page = (int)MathF.Round(-moveH.rectTrans.LocalPosition.X / w);
        page = Math.Clamp(page, 0, 1);
        if (imgDot0 != null) imgDot0.Color = page == 0 ? UiKit.Peach : UiKit.Mist;
        if (imgDot1 != null) imgDot1.Color = page == 1 ? UiKit.Peach : UiKit.Mist;
        if (txtPageTitle != null) txtPageTitle.Text = page == 0 ? "← 左右滑动查看隐私政策" : "左右滑动查看用户协议 →";
    }

    public void onBtnClose() => Node.Destroy(Node);

    public void onBtnPrePage() => moveH?.movePrePage();
    public void onBtnNexPage() => moveH?.moveNexPage();

    internal static Node build()
    {
        var screen = UiKit.ScreenSize;
        var root = new Node("UserPrivate");
        root.StretchToParent();
        UiKit.Overlay(root);
        // Added before the widgets because the buttons below bind to its methods and Update reads
        // the fields filled in here.
        var c = root.AddComponent<UserPrivate>();

        // The strip's x is 0 on the first page (its left edge on the screen's left edge, where the
        // viewport's pivot is); MoveHImage pages it by one screen width.
        var viewport = UiKit.Box(root, "viewport", screen, new Vector2(-screen.X / 2, 0));
        viewport.Pivot = new Vector2(0f, 0.5f);
        var strip = UiKit.Box(viewport, "pages", new Vector2(screen.X * 2, screen.Y));
        strip.Pivot = new Vector2(0f, 0.5f);
        var stripImg = strip.AddComponent<Image>();
        stripImg.Color = UiKit.Clear;
        stripImg.RaycastTarget = false;
        page(strip, 0, UserPrivateTexts.strAgreementTitle, UserPrivateTexts.strAgreement, UiKit.Peach);
        page(strip, 1, UserPrivateTexts.strPrivacyTitle, UserPrivateTexts.strPrivacy, UiKit.Mint);
        var mh = root.AddComponent<MoveHImage>();
        mh.rectTrans = strip;
        c.moveH = mh;

        // Fixed footer: page dots, hint and the close button.
        var footerY = -screen.Y / 2 + 190;
        var d0 = UiKit.Box(root, "dot0", new Vector2(26, 26), new Vector2(-24, footerY + 130));
        c.imgDot0 = d0.AddComponent<Image>();
        UiKit.SetRounded(c.imgDot0, 13f);
        c.imgDot0.Color = UiKit.Peach;
        var d1 = UiKit.Box(root, "dot1", new Vector2(26, 26), new Vector2(24, footerY + 130));
        c.imgDot1 = d1.AddComponent<Image>();
        UiKit.SetRounded(c.imgDot1, 13f);
        c.imgDot1.Color = UiKit.Mist;
        // Starts empty because Update writes the hint for the current page.
        c.txtPageTitle = UiKit.Label(root, "txtHint", "", UiKit.SmallSize - 4, UiKit.White, new Vector2(800, 50), new Vector2(0, footerY + 85));
        UiKit.Button(root, "btnPre", "‹", new Vector2(110, 110), UiKit.WithAlpha(UiKit.Paper, 0.9f), new Vector2(-380, footerY - 20), c.onBtnPrePage, 64, UiKit.Cocoa);
        UiKit.Button(root, "btnNex", "›", new Vector2(110, 110), UiKit.WithAlpha(UiKit.Paper, 0.9f), new Vector2(380, footerY - 20), c.onBtnNexPage, 64, UiKit.Cocoa);
        UiKit.Button(root, "btnClose", "我知道了", new Vector2(440, 126), UiKit.Peach, new Vector2(0, footerY - 20), c.onBtnClose).ClosesOnEscape = true;
        return root;
    }

    private static void page(Node strip, int index, string title, string text, Color accent)
    {
        var screen = UiKit.ScreenSize;
        // Positions count from the strip's left-edge pivot, so the half screen centres each page:
        // at 1080 wide, page 0 sits at 540 and page 1 at 1620.
        var holder = UiKit.Box(strip, "page" + index, screen, new Vector2(screen.X * index + screen.X / 2, 0));
        const float cardH = 1480f;
        var card = UiKit.Card(holder, "card", new Vector2(960, cardH), UiKit.Paper, 60, new Vector2(0, 150));
        // The foot is as tall as the corner radius, 60, so it squares off the band's rounded lower
        // corners completely.
        UiKit.HeaderBand(card.Node, 960, cardH / 2, 170, accent, 60, footHeight: 60);
        UiKit.Paw(card.Node, new Vector2(-380, cardH / 2 - 85), 0.7f, UiKit.WithAlpha(UiKit.White, 0.8f));
        UiKit.Label(card.Node, "txtTitle", title, UiKit.TitleSize, UiKit.White, new Vector2(700, 90), new Vector2(0, cardH / 2 - 85));

        // The text scrolls inside the card.
        var viewH = cardH - 170 - 90;
        // The height is 1480 - 170 - 90 = 1220. Centred at -75 it runs from 535 to -685, which
        // leaves 35 below the header band (its lower edge is at 570) and 55 above the card's
        // bottom at -740. Changing the band's height means changing both numbers.
        ServiceKit.scrollText(card.Node, "scroll", "txtBody", new Vector2(860, viewH), new Vector2(0, -85 + 10), 840, text, 32, 1.25f, UiKit.CocoaSoft);
    }
}
