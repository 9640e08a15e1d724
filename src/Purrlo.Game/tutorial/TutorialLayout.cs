using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The tutorials' templates: the dark layer, the pointing hand with its label, the tip bubble, the skip button,
/// and each tutorial's own parts. They replace the empty slots the shop and the park registered.
/// </summary>
public static class TutorialLayout
{
    public const string strShopTutorialPath = ShopScene.strShopTutorialPath;
    public const string strParkTutorialPath = ParkScene.strParkTutorialPath;

    /// <summary>Dark layer alpha while pointing at copied widgets.</summary>
    public const float fLayerAlpha = 200f / 255f;

    public static void Register()
    {
        Resources.RegisterTemplate(strShopTutorialPath, buildShop);
        Resources.RegisterTemplate(strParkTutorialPath, buildPark);
        Resources.RegisterTemplate(HomeScene.strHomeTutorialPath, buildHome);
    }

    /// <summary>The hand points up; bobbing moves it towards its fingertip whichever way it is turned.</summary>
    public static TweenClip handUD() => TweenClip.Bob(Vector3.Zero, new Vector3(0, 34, 0), 0.45f);

    /// <summary>A long up-and-down stroke: "swipe the list".</summary>
    public static TweenClip handRUD() => TweenClip.Bob(new Vector3(0, -150, 0), new Vector3(0, 150, 0), 0.9f);

    /// <summary>A long sideways stroke: "swipe the park".</summary>
    public static TweenClip handLR() => TweenClip.Bob(new Vector3(170, 0, 0), new Vector3(-170, 0, 0), 0.9f);

    private static Node root(string name)
    {
        var n = new Node(name);
        n.StretchToParent();
        return n;
    }

    /// <summary>The shared parts: dark layer (optional), hand, tip bubble and skip button.</summary>
    private static void common(Node n, TutorialBase t, bool dark, Vector2 tipSize)
    {
        if (dark)
        {
            var layer = UiKit.Overlay(n, "bkImg", new Color(0.12f, 0.08f, 0.07f, fLayerAlpha));
            t.bkImg = layer;
        }

        var tip = UiKit.Box(n, "transTip", tipSize);
        var bubble = tip.AddComponent<Image>();
        bubble.Sprite = Resources.LoadSprite("ui/bubble") ?? UiKit.RoundedSprite(40);
        bubble.Type = ImageType.Sliced;
        bubble.Color = UiKit.White;
        bubble.RaycastTarget = false;
        var txt = UiKit.Label(tip, "tipText", "", UiKit.BodySize - 4, UiKit.Cocoa, tipSize - new Vector2(80, 60), new Vector2(0, 8));
        txt.RichText = true;
        txt.LineSpacing = 1.2f;
        t.transTip = tip;
        t.tipText = txt;
        tip.SetActive(false);

        var hand = UiKit.Box(n, "transHand", new Vector2(150, 170));
        var handImg = UiKit.Box(hand, "handImg", new Vector2(150, 170));
        var turner = handImg.AddComponent<Image>();
        turner.Color = UiKit.Clear;
        turner.RaycastTarget = false;
        var pic = UiKit.Picture(handImg, "handPic", "ui/hand", new Vector2(150, 170), default, UiKit.Butter);
        pic.RaycastTarget = false;
        t.handAni = pic.Node.AddComponent<Tween>();
        t.aniCtrlrHandUD = handUD();
        t.handAni.Clip = t.aniCtrlrHandUD;
        var label = UiKit.Label(hand, "handText", "", UiKit.SmallSize + 2, UiKit.White, new Vector2(320, 70));
        label.Bold = true;
        var lblBk = UiKit.Panel(label.Node, "bk", new Vector2(240, 66), UiKit.WithAlpha(UiKit.Peach, 0.95f), 33);
        lblBk.RaycastTarget = false;
        lblBk.Node.SetAsFirstSibling();
        t.transHand = hand;
        t.handImg = turner;
        t.handText = label;
        label.Node.SetActive(false);
        hand.SetActive(false);

        var screen = UiKit.ScreenSize;
        var skip = UiKit.Button(n, "btnSkip", "跳过", new Vector2(200, 90), UiKit.WithAlpha(UiKit.Cocoa, 0.75f),
            new Vector2(screen.X / 2 - 140, screen.Y / 2 - 330), t.onBtnSkip, UiKit.SmallSize);
        t.transSkip = skip.Node;
    }

    private static Node buildShop()
    {
        var n = root("ShopTutorial");
        var t = n.AddComponent<ShopTutorial>();
        common(n, t, dark: true, new Vector2(820, 200));
        t.spItemBk = Resources.LoadSprite("services/row_highlight");
        t.aniCtrlrHandRUD = handRUD();

        var scroll = UiKit.Box(n, "transScrollTip", new Vector2(820, 210), new Vector2(0, 420));
        var bubble = scroll.AddComponent<Image>();
        bubble.Sprite = Resources.LoadSprite("ui/bubble") ?? UiKit.RoundedSprite(40);
        bubble.Type = ImageType.Sliced;
        bubble.Color = UiKit.White;
        bubble.RaycastTarget = false;
        var txt = UiKit.Label(scroll, "txt", "东西都买齐啦！\n<color=#f99d32>上下滑动</color>可以看到更多商品哦", UiKit.BodySize - 4, UiKit.Cocoa,
            new Vector2(740, 150), new Vector2(0, 8));
        txt.RichText = true;
        txt.LineSpacing = 1.2f;
        t.transScrollTip = scroll;
        // Below the list (which gives up a strip for it while the tutorial runs), clear of the tabs and the top bar.
        t.transSkip!.Size = ShopTutorial.skipSize;
        t.transSkip.LocalPosition = ShopTutorial.skipLocalPos;
        t.transSkip.SetAsLastSibling();
        return n;
    }

    private static Node buildPark()
    {
        var n = root("ParkTutorial");
        var t = n.AddComponent<ParkTutorial>();
        // No dark layer: the park stays playable behind the tips.
        common(n, t, dark: false, new Vector2(820, 200));
        var screen = UiKit.ScreenSize;

        var tip1 = UiKit.Box(n, "objTip1", new Vector2(880, 470), new Vector2(0, 180));
        UiKit.Card(tip1, "card", new Vector2(880, 470), UiKit.Paper, 60);
        UiKit.Paw(tip1, new Vector2(-360, 170), 0.5f, UiKit.Peach);
        var t1 = UiKit.Label(tip1, "txt", "欢迎来到阳光公园！\n这里住着许多等待主人的小猫，\n<color=#f99d32>轻点小猫</color>，试试把它带回家吧",
            UiKit.BodySize - 4, UiKit.Cocoa, new Vector2(780, 250), new Vector2(0, 60));
        t1.RichText = true;
        t1.LineSpacing = 1.25f;
        UiKit.Button(tip1, "btnNext", "下一步", new Vector2(320, 110), UiKit.Peach, new Vector2(0, -150), t.onBtnNext);
        t.objTip1 = tip1;

        var tip2 = UiKit.Box(n, "objTip2", new Vector2(880, 420), new Vector2(0, 120));
        UiKit.Card(tip2, "card", new Vector2(880, 300), UiKit.Paper, 60, new Vector2(0, 60));
        var t2 = UiKit.Label(tip2, "txt", "公园可大啦！\n<color=#f99d32>左右滑动</color>看看别处的小猫吧",
            UiKit.BodySize - 4, UiKit.Cocoa, new Vector2(780, 200), new Vector2(0, 60));
        t2.RichText = true;
        t2.LineSpacing = 1.25f;
        var swipe = UiKit.Box(tip2, "swipeHand", new Vector2(150, 170), new Vector2(0, -200));
        var pic = UiKit.Picture(swipe, "pic", "ui/hand", new Vector2(150, 170), default, UiKit.Butter);
        pic.RaycastTarget = false;
        pic.Node.AddComponent<Tween>().Clip = handLR();
        t.objTip2 = tip2;
        t.transSkip!.LocalPosition = new Vector3(screen.X / 2 - 140, screen.Y / 2 - 400, 0);
        t.transSkip.SetAsLastSibling();
        return n;
    }

    private static Node buildHome()
    {
        var n = root("HomeTutorial");
        var t = n.AddComponent<HomeTutorial>();
        common(n, t, dark: true, new Vector2(900, 200));
        var screen = UiKit.ScreenSize;
        t.transTip!.Position = new Vector3(screen.X * 0.5f, screen.Y * 0.5f + 300, 0);
        t.tipText!.Text = "<color=#f99d32>左右滑动</color>屏幕，看看小猫的家吧";
        t.transTip.SetActive(true);
        var swipe = UiKit.Box(n, "transSwipeHand", new Vector2(150, 170), new Vector2(0, 0));
        swipe.Position = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0);
        var pic = UiKit.Picture(swipe, "pic", "ui/hand", new Vector2(150, 170), default, UiKit.Butter);
        pic.RaycastTarget = false;
        pic.Node.AddComponent<Tween>().Clip = handLR();
        t.transSwipeHand = swipe;
        // The label's backing goes under the text (a child would be drawn over it), dark enough to read on the
        // dimmed room; the tutorial keeps it with the label.
        var label = t.handText!;
        label.Node.FindDeep("bk")?.SetActive(false);
        var backing = UiKit.Panel(t.transHand!, "handTextBk", new Vector2(250, 70), UiKit.WithAlpha(UiKit.Cocoa, 0.92f), 35);
        backing.RaycastTarget = false;
        backing.Node.SiblingIndex = label.Node.SiblingIndex;
        backing.Node.SetActive(false);
        t.transHandTextBk = backing.Node;
        // Below the tips that sit near the top of the screen, and clear of the interaction overlay's bubble.
        t.transSkip!.Size = new Vector2(170, 84);
        t.transSkip.LocalPosition = new Vector3(screen.X / 2 - 105, screen.Y / 2 - 440, 0);
        t.transSkip.SetAsLastSibling();
        return n;
    }
}
