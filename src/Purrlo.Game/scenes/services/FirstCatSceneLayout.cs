/*
 * Builds the node tree of the first-cat scene and gives the FirstCatScene controller the
 * references it works on. Register ties Build to the scene's enum value, so the tree is made when
 * the registry calls the factory. Build makes the canvas and backdrop, adds the controller, then
 * makes three pages in order with the helpers titleItem, tipItem, hintItem and nameInput. It ends
 * by hiding the listed items and handing two parallel arrays, items per page and page nodes, to
 * the controller. Positions are offsets from the parent's centre with y pointing up.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The first-cat scene's layout: a soft backdrop, and three pages whose items appear one by one — the cat's
/// portrait and data card with the name input, how to look after it, and what it needs, with the done button.
/// </summary>
public static class FirstCatSceneLayout
{
    public static void Register() => SceneRegistry.Register(MySceneManager.eScenes.eFirstCatT, _ => Build());

    public static Node Build()
    {
        var screen = UiKit.ScreenSize;
        var canvas = UiKit.Canvas();
        var bg = UiKit.Picture(canvas, "bg", "bg/firstcat", screen, default, UiKit.Cream);
        // The backdrop takes taps, while the decorative panels below switch RaycastTarget off so
        // that they don't catch a tap meant for the screen.
        bg.RaycastTarget = true;
        // Added before the pages, because the code below stores the portrait, the info label and
        // the input in it and binds the done button to its handler.
        var ctrl = canvas.AddComponent<FirstCatScene>();

        var pages = new List<TransArray>();
        var parents = new List<Node?>();
        // Index i of parents must be the page that holds the items at index i of pages. newPage
        // adds only the parent, so the matching TransArray has to be added in the same order.
        Node newPage(string name)
        {
            var page = UiKit.Box(canvas, name, screen);
            parents.Add(page);
            return page;
        }

        // ---- page 0: the cat, its card and its name ----
        var p0 = newPage("page0");
        var items0 = new List<Node?>();

        var head = titleItem(p0, "item0_title", "欢迎新成员！", "这是你的第一只猫咪", new Vector2(0, 760));
        items0.Add(head);

        // Radius 220 is half of the 440 side, so the panel is a full circle, and the 370 picture
        // leaves a rim of 35.
        var portrait = UiKit.Panel(p0, "item0_portrait", new Vector2(440, 440), UiKit.WithAlpha(UiKit.Butter, 0.55f), 220, new Vector2(0, 390));
        portrait.RaycastTarget = false;
        var catImg = UiKit.Picture(portrait.Node, "imgCat", "cats/cat1_portrait", new Vector2(370, 370), default, UiKit.Peach);
        catImg.PreserveAspect = true;
        ctrl.imgCatPortrait = catImg;
        items0.Add(portrait.Node);

        var card = UiKit.Panel(p0, "item0_card", new Vector2(820, 520), UiKit.Paper, 56, new Vector2(0, -170));
        card.RaycastTarget = false;
        // The card's top edge is at 260 and the header spans 214 to 286, so it sits across that
        // edge like a tab.
        var header = UiKit.Panel(card.Node, "header", new Vector2(300, 72), UiKit.Peach, 36, new Vector2(0, 250));
        header.RaycastTarget = false;
        UiKit.Label(header.Node, "txt", "猫咪档案", UiKit.SmallSize, UiKit.White, new Vector2(290, 70)).Bold = true;
        var info = UiKit.Label(card.Node, "catInfo", "", UiKit.BodySize - 4, UiKit.Cocoa, new Vector2(640, 430), new Vector2(0, -20), TextAnchor.MiddleLeft);
        info.LineSpacing = 1.22f;
        ctrl.catInfo = info;
        UiKit.Paw(card.Node, new Vector2(320, -200), 0.7f, UiKit.WithAlpha(UiKit.Peach, 0.35f));
        items0.Add(card.Node);

        // A transparent row groups the question, the input and the hint under one node, so the
        // three are shown and hidden as one item.
        var nameRow = UiKit.Rect(p0, "item0_name", new Vector2(820, 300), UiKit.Clear, new Vector2(0, -620)).Node;
        UiKit.Label(nameRow, "txtAsk", "给它起个好听的名字吧", UiKit.BodySize, UiKit.Cocoa, new Vector2(800, 70), new Vector2(0, 100)).Bold = true;
        ctrl.inputCatName = nameInput(nameRow, new Vector2(0, -10));
        UiKit.Label(nameRow, "txtTap", "输入名字后，点击屏幕继续", UiKit.SmallSize - 4, UiKit.CocoaSoft, new Vector2(800, 56), new Vector2(0, -120));
        items0.Add(nameRow);
        // ToArray takes a snapshot: an item added to items0 after this line would be missing from
        // the page's array and from the hiding at the end.
        pages.Add(new TransArray { ayTrans = items0.ToArray() });

        // ---- page 1: looking after it ----
        var p1 = newPage("page1");
        var items1 = new List<Node?>
        {
            titleItem(p1, "item1_title", "照顾它的日常", "猫咪的一天离不开你", new Vector2(0, 760)),
            tipItem(p1, "item1_food", "demo/4主页/主页放置小饭碗", "添粮换水", "饭盆和水盆空了记得添满，\n它会按时来吃", UiKit.Butter, new Vector2(0, 380)),
            tipItem(p1, "item1_litter", "ItemIcons/xiaomaoshapen", "清理猫砂", "猫砂盆要勤打扫，干净的猫咪更健康", UiKit.Mint, new Vector2(0, 20)),
            tipItem(p1, "item1_love", "ui/act_touch", "陪伴互动", "摸摸它、给它梳毛、陪它玩，\n它会越来越爱你", UiKit.Rose, new Vector2(0, -340)),
            hintItem(p1, "item1_next", new Vector2(0, -700)),
        };
        pages.Add(new TransArray { ayTrans = items1.ToArray() });

        // ---- page 2: what it needs, and go home ----
        var p2 = newPage("page2");
        var items2 = new List<Node?>
        {
            titleItem(p2, "item2_title", "准备好了吗？", "还有几件小事要记住", new Vector2(0, 760)),
            tipItem(p2, "item2_shop", "ItemIcons/tunnayumaoliang", "去商店逛逛", "用猫爪币买些猫粮、猫砂和玩具", UiKit.Sky, new Vector2(0, 380)),
            tipItem(p2, "item2_run", "ui/icon_hospital", "别让它伤心", "照顾不周的话，\n猫咪可是会离家出走的", UiKit.Lilac, new Vector2(0, 20)),
        };
        var doneItem = UiKit.Rect(p2, "item2_done", new Vector2(620, 170), UiKit.Clear, new Vector2(0, -420)).Node;
        UiKit.Button(doneItem, "btnDone", "带它回家", new Vector2(560, 150), UiKit.Peach, default, ctrl.onBtnDone, UiKit.TitleSize);
        items2.Add(doneItem);
        pages.Add(new TransArray { ayTrans = items2.ToArray() });

        // Listed items start hidden so that they can be shown one by one; the page nodes
        // themselves stay active. A node placed on a page but left out of its list is visible from
        // the start.
        foreach (var page in pages)
            foreach (var n in page.ayTrans) n?.SetActive(false);

        ctrl.transItems = pages.ToArray();
        ctrl.ayImgParents = parents.ToArray();
        return canvas;
    }

    // A centred heading with a subtitle; the item's own picture is a soft ribbon behind them.
    private static Node titleItem(Node page, string name, string title, string sub, Vector2 pos)
    {
        var ribbon = UiKit.Panel(page, name, new Vector2(760, 210), UiKit.WithAlpha(UiKit.Paper, 0.9f), 105, pos);
        ribbon.RaycastTarget = false;
        UiKit.Label(ribbon.Node, "txtTitle", title, UiKit.TitleSize + 10, UiKit.PeachDark, new Vector2(720, 90), new Vector2(0, 30)).Bold = true;
        UiKit.Label(ribbon.Node, "txtSub", sub, UiKit.SmallSize, UiKit.CocoaSoft, new Vector2(720, 56), new Vector2(0, -50));
        return ribbon.Node;
    }

    // One illustrated tip: an icon in a coloured disc, a heading and a line of text, on a card.
    private static Node tipItem(Node page, string name, string icon, string title, string text, Color color, Vector2 pos)
    {
        var card = UiKit.Panel(page, name, new Vector2(900, 300), UiKit.Paper, 56, pos);
        card.RaycastTarget = false;
        // The disc spans -410 to -210 on a card whose left edge is -450, and the 560-wide texts
        // start at -170, so 40 is left on both sides of the disc.
        var disc = UiKit.Panel(card.Node, "disc", new Vector2(200, 200), UiKit.WithAlpha(color, 0.6f), 100, new Vector2(-310, 0));
        disc.RaycastTarget = false;
        var ic = UiKit.Picture(disc.Node, "icon", icon, new Vector2(140, 140), default, color);
        ic.PreserveAspect = true;
        UiKit.Label(card.Node, "txtTitle", title, UiKit.BodySize + 4, UiKit.Cocoa, new Vector2(560, 70), new Vector2(110, 60), TextAnchor.MiddleLeft).Bold = true;
        UiKit.Label(card.Node, "txtInfo", text, UiKit.SmallSize, UiKit.CocoaSoft, new Vector2(560, 120), new Vector2(110, -40), TextAnchor.UpperLeft);
        return card.Node;
    }

    private static Node hintItem(Node page, string name, Vector2 pos)
    {
        var lbl = UiKit.Label(page, name, "点击屏幕继续", UiKit.SmallSize, UiKit.CocoaSoft, new Vector2(600, 60), pos);
        return lbl.Node;
    }

    private static TextInput nameInput(Node parent, Vector2 pos)
    {
        var size = new Vector2(640, 120);
        var n = UiKit.Box(parent, "inputCatName", size, pos);
        var bg = n.AddComponent<Image>();
        var sp = Resources.LoadSprite("ui/input");
        // Without the ui/input sprite the field uses a generated rounded one. Sliced stretches the
        // middle and keeps the corners in shape at 640 by 120.
        bg.Sprite = sp ?? UiKit.RoundedSprite(40);
        bg.Type = ImageType.Sliced;
        bg.Color = UiKit.White;
        bg.RaycastTarget = true;
        // Both labels are 60 narrower than the field, leaving 30 at either side, and share the
        // same box so that typed text stands where the placeholder stood.
        var txt = UiKit.Label(n, "Text", "", UiKit.BodySize, UiKit.Cocoa, size - new Vector2(60, 0));
        var ph = UiKit.Label(n, "Placeholder", "点这里输入名字", UiKit.BodySize, UiKit.WithAlpha(UiKit.CocoaSoft, 0.6f), size - new Vector2(60, 0));
        var input = n.AddComponent<TextInput>();
        input.TextComponent = txt;
        input.Placeholder = ph;
        input.CharacterLimit = 20;
        return input;
    }
}
