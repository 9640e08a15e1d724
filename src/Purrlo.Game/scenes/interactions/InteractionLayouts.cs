/*
 * Builds the node trees of the four interaction scenes, the exchange dialog and the small prefabs
 * they use, all in code. Register hands the builders over as scene factories and resource
 * templates, and it has to run before any of those scenes or templates is loaded, because the
 * grooming builder itself fetches three of the templates by path. A scene builder makes a canvas
 * with a backdrop, adds the scene component, creates the nodes and assigns the ones the component
 * needs to its public fields, and ends with the top bar wired to the component's exit handler. The
 * parts are linked by those field assignments and, in places, by node names or tags, so a renamed
 * node can break a lookup. The only state kept between builds is the cached animation manifest.
 */
using System.Numerics;
using System.Text.Json;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The layouts of the feeding, petting, grooming and play scenes, the exchange dialog and the love tip. Cat
/// animations are authored from the art's animation manifest; screen positions are from the screen centre.
/// </summary>
public static class InteractionLayouts
{
    /// <summary>
    /// Shown on the feeding scene's mouse hint card. It promises that the right button, or Ctrl
    /// with the left one, acts as two fingers that spread and then close, so the wording has to
    /// change together with the input handling.
    /// </summary>
    public const string strMouseHint = "用鼠标：按住右键（或 Ctrl+左键）当作两根手指，\n先向外拖开，再往回合拢，就能捏零食袋";

    /// <summary>
    /// The scene factories ignore the argument the registry passes. The order of the lines here
    /// does not matter, only that they have all run before the first scene opens: the recharge
    /// panel's button, set last, leads to HairBallExchange.ShowDlg, which loads the exchange
    /// template by the same constant that registers it here.
    /// </summary>
    public static void Register()
    {
        SceneRegistry.Register(MySceneManager.eScenes.eFeedCat, _ => buildFeed());
        SceneRegistry.Register(MySceneManager.eScenes.eCatTouch, _ => buildTouch());
        SceneRegistry.Register(MySceneManager.eScenes.eCatCarding, _ => buildCarding());
        SceneRegistry.Register(MySceneManager.eScenes.eCatPlay, _ => buildPlay());
        Resources.RegisterTemplate(HairBallExchange.strPrefabPath, buildExchange);
        Resources.RegisterTemplate(strHairBallPath, buildHairBall);
        Resources.RegisterTemplate(strToolEntryPath, buildToolEntry);
        Resources.RegisterTemplate(strToolPlusPath, buildToolPlus);
        HairBallExchange.installChargeHubButton();
    }

    /// <summary>
    /// These three paths are lookup keys: Register files a builder under each one, and buildCarding
    /// and buildToolPanel load the template back by the same constant.
    /// </summary>
    public const string strHairBallPath = "Prefabs/CatHairBall";
    public const string strToolEntryPath = "Prefabs/CatPlayItem";
    public const string strToolPlusPath = "Prefabs/CatPlayItemPlus";

    // ---------------- shared parts ----------------

    private static AniManifest? _manifest;
    /// <summary>
    /// Only a manifest that was found is cached. While loading gives null, every call of ani tries
    /// again: the feeding scene makes five animations and would look five times, getting a
    /// placeholder for each.
    /// </summary>
    private static AniManifest? manifest => _manifest ??= AniManifest.loadFromResources();

    /// <summary>
    /// The image colour does two jobs. With a sprite it is white, so the picture keeps its own
    /// colours; without one it is the fallback, so the scene still has a filled background. The
    /// backdrop is created first and therefore lies behind whatever a builder adds later.
    /// </summary>
    private static Node canvasWithBackdrop(string bg, Color fallback)
    {
        var canvas = UiKit.Canvas();
        var img = UiKit.FullScreen(canvas, "bg").AddComponent<Image>();
        var sp = Resources.LoadSprite(bg);
        if (sp != null) img.Sprite = sp;
        img.Color = sp != null ? UiKit.White : fallback;
        img.RaycastTarget = true;
        return canvas;
    }

    /// <summary>An animation authored from the manifest (placeholder frames named as in the cat's atlas).</summary>
    private static MyAniImage ani(Node parent, string kind, string field, Vector2 pos, float scale, bool active = true)
    {
        var n = new Node(field, parent) { LocalPosition = new Vector3(pos, 0), LocalScale = new Vector3(scale, scale, 1) };
        var a = n.AddComponent<MyAniImage>();
        // The field argument is both the node's name and the key into the manifest, together with
        // kind. A misspelt key raises no error; it ends in the placeholder branch below.
        var def = manifest?.find(kind, field);
        if (def != null) def.configure(a);
        else
        {
            // Without a manifest entry the animation is a single still frame, set both as the
            // frame list and as the current sprite so that neither is empty. The size has to be
            // given here too: 256 units drawn at a scale of 2.2 cover about 563.
            a.allFrames = [Sprite.Placeholder(field + "_0")];
            a.Sprite = a.allFrames[0];
            n.Size = new Vector2(256, 256);
        }
        // Set after configure, so it holds whatever the manifest applied. The cat animations are
        // stacked in one place and cover much of the screen; as raycast targets they would catch
        // input meant for what lies beneath.
        a.RaycastTarget = false;
        n.SetActive(active);
        return a;
    }

    /// <summary>
    /// The node serves as a rectangle: InteractionKit.isPtIn compares a screen point with its
    /// ScreenRect, so size and position alone decide where a touch counts.
    /// </summary>
    private static Node zone(Node parent, string name, Vector2 size, Vector2 pos)
    {
        var n = UiKit.Box(parent, name, size, pos);
        return n;
    }

    /// <summary>
    /// Positions run from the screen centre, so the corner is worked out from the screen size. On a
    /// 1080 by 1920 screen top is 850, the back button sits at (-440, 850) and the title card at y
    /// 700. The scene builders call this last, which puts the bar above the stage and the effects.
    /// </summary>
    private static void topBar(Node canvas, string title, Action onExit)
    {
        var screen = UiKit.ScreenSize;
        float top = screen.Y / 2 - 110;
        var back = UiKit.Button(canvas, "btnExit", "", new Vector2(120, 120), UiKit.Sky, new Vector2(-screen.X / 2 + 100, top), onExit);
        var ic = UiKit.Picture(back.Node, "icon", "ui/back", new Vector2(84, 84), default, UiKit.White);
        ic.PreserveAspect = true;
        pill(canvas, "goldPill", "ui/coin", UiKit.Butter, PlayerProfile.GoldLabelTag, new Vector2(-140, top));
        pill(canvas, "lovePill", "ui/love", UiKit.Rose, PlayerProfile.LoveLabelTag, new Vector2(210, top));
        var card = UiKit.Card(canvas, "titleCard", new Vector2(420, 96), UiKit.WithAlpha(UiKit.Paper, 0.95f), 48, new Vector2(0, top - 150));
        card.RaycastTarget = false;
        UiKit.Label(card.Node, "txtTitle", title, UiKit.CaptionSize, UiKit.Cocoa, new Vector2(400, 90)).Bold = true;
    }

    /// <summary>
    /// No reference to the label is returned or stored: the tag, one of the PlayerProfile
    /// constants, is the only handle for finding it and replacing the starting "0". Inside the 300
    /// wide card the disc ends at x -54 and the label begins at -55, so widening either makes them
    /// overlap.
    /// </summary>
    private static void pill(Node canvas, string name, string icon, Color color, string tag, Vector2 pos)
    {
        var p = UiKit.Card(canvas, name, new Vector2(300, 100), UiKit.WithAlpha(UiKit.Paper, 0.95f), 50, pos);
        p.RaycastTarget = false;
        var disc = UiKit.Panel(p.Node, "disc", new Vector2(92, 92), UiKit.WithAlpha(color, 0.6f), 46, new Vector2(-100, 0));
        disc.RaycastTarget = false;
        var ic = UiKit.Picture(disc.Node, "icon", icon, new Vector2(66, 66), default, color);
        ic.PreserveAspect = true;
        var lbl = UiKit.Label(p.Node, "txt", "0", UiKit.BodySize, UiKit.Cocoa, new Vector2(190, 90), new Vector2(40, 0));
        lbl.Bold = true;
        lbl.Node.Tag = tag;
    }

    /// <summary>
    /// Returns the card's node so that a caller can show or hide the hint; the text area is 60
    /// narrower than the card to leave a margin of 30 on both sides.
    /// </summary>
    private static Node hintCard(Node parent, string name, string text, Vector2 pos, float width = 900)
    {
        var card = UiKit.Card(parent, name, new Vector2(width, 190), UiKit.WithAlpha(UiKit.Paper, 0.96f), 40, pos);
        card.RaycastTarget = false;
        var lbl = UiKit.Label(card.Node, "txt", text, UiKit.SmallSize, UiKit.Cocoa, new Vector2(width - 60, 170));
        lbl.LineSpacing = 1.25f;
        // The shadow follows the card.
        var shadow = parent.FindDeep(name + "Shadow");
        // The shadow is looked up by name beside the card, so a card's name must be unique under
        // its parent. Once it is a child, hiding or moving the card takes the shadow along, and as
        // first sibling it stays behind the text. If no shadow is found the card is simply left
        // without one.
        shadow?.SetParent(card.Node, true);
        shadow?.SetAsFirstSibling();
        return card.Node;
    }

    /// <summary>
    /// Clips that fail to load are dropped, so the array may be shorter than four or even empty.
    /// InteractionKit.playRandomMiao picks by the array's length and returns at once when it is
    /// zero.
    /// </summary>
    private static AudioClip[] meows() =>
        new[] { "Audio/猫叫1", "Audio/猫叫2", "Audio/猫叫3", "Audio/猫叫4" }.Select(Resources.LoadClip).Where(c => c != null).Select(c => c!).ToArray();

    // ---------------- feeding ----------------

    private static Node buildFeed()
    {
        // The component is added before its parts exist, so that they can be assigned as they are
        // made. Its fields are still unset at that moment, and nothing it does on being added may
        // rely on them.
        var canvas = canvasWithBackdrop("bg/feed", UiKit.Cream);
        var c = canvas.AddComponent<FeedCatScene>();

        var stage = UiKit.Box(canvas, "stage", UiKit.ScreenSize);
        // The four cat animations share one place: each starts where the one before it ended.
        var catPos = new Vector2(-160, -330);
        // The bowl sits where the eating cat's own drawing has it (159, -197 from the frame's centre at this scale).
        var bowlPos = catPos + new Vector2(159, -196);
        // The bowl's centre works out at (-1, -526), and the snack lies 22 above it. Both follow
        // catPos, but the offset from the cat fits the 2.2 scale only, so a new scale needs a new
        // offset.
        UiKit.Picture(stage, "imgBowl", "feed/bowl", new Vector2(150, 70), bowlPos, UiKit.Peach);
        // Of the four cats only the waiting one starts active. They share position and scale, so
        // the scene changes pose by switching nodes on and off, and two active at once would be
        // drawn over each other.
        c.catAniWait = ani(stage, "feed", "catAniWait", catPos, 2.2f);
        c.catAniStand = ani(stage, "feed", "catAniStand", catPos, 2.2f, false);
        c.catAniEat = ani(stage, "feed", "catAniEat", catPos, 2.2f, false);
        c.catAniLeave = ani(stage, "feed", "catAniLeave", catPos, 2.2f, false);
        // The snack in the bowl, above the cats so that it shrinks in sight while the cat eats.
        var food = new Node("foodImg", stage) { Size = new Vector2(140, 90), LocalPosition = new Vector3(bowlPos + new Vector2(0, 22), 0) };
        var foodImg = food.AddComponent<MyDynamicLoadImg>();
        foodImg.Sprite = Sprite.Placeholder("snackPile");
        foodImg.RaycastTarget = false;
        c.foodImg = foodImg;

        // Pouch, touch zone and tutorial share this centre and must move together. The zone is
        // larger than the 600 wide pouch group: it reaches from x -190 to 630 and from y -200 to
        // 560, so fingers that start beside the pouch still count.
        var pouchPos = new Vector2(220, 180);
        var pouchGroup = UiKit.Box(stage, "transFoodParent", new Vector2(600, 600), pouchPos);
        c.transFoodParent = pouchGroup;
        c.foodAni = ani(pouchGroup, "feed", "foodAni", Vector2.Zero, 2.2f);
        c.rectTouch = zone(stage, "rectTouch", new Vector2(820, 760), pouchPos);

        var tut = UiKit.Box(stage, "transTutorial", new Vector2(700, 600), pouchPos);
        var tcard = UiKit.Card(tut, "tutCard", new Vector2(600, 520), UiKit.WithAlpha(UiKit.Paper, 0.92f), 60);
        tcard.RaycastTarget = false;
        var snack = new Node("foodImgForTutorial", tut) { Size = new Vector2(120, 120), LocalScale = new Vector3(2, 2, 1), LocalPosition = new Vector3(0, 50, 0) };
        var sImg = snack.AddComponent<MyDynamicLoadImg>();
        sImg.Sprite = Sprite.Placeholder("snack");
        sImg.RaycastTarget = false;
        c.foodImgForTutorial = sImg;
        // Two fingers pointing at the snack from either side.
        var handL = UiKit.Picture(tut, "handL", "ui/hand", new Vector2(120, 136), new Vector2(-215, 40));
        // Opposite quarter turns make the two hands mirror each other. Turned, a hand is 136 wide,
        // so its inner edge is 147 from the middle, while the snack, 120 at double scale, reaches
        // 120; that leaves a gap of 27 on either side.
        handL.Node.LocalRotation = -90;
        var handR = UiKit.Picture(tut, "handR", "ui/hand", new Vector2(120, 136), new Vector2(215, 40));
        handR.Node.LocalRotation = 90;
        UiKit.Label(tut, "txt", "两根手指向中间一捏，\n把零食挤进碗里", UiKit.BodySize, UiKit.Cocoa, new Vector2(560, 140), new Vector2(0, -170)).LineSpacing = 1.2f;
        c.transTutorial = tut;

        // Unlike the hints of the other scenes, this card is handed to the scene component, which
        // can then decide when it is visible.
        c.transMouseHint = hintCard(stage, "transMouseHint", strMouseHint, new Vector2(0, -830));
        c.sndMiao = meows();
        topBar(canvas, "喂猫咪零食", c.onBtnExit);
        return canvas;
    }

    // ---------------- petting ----------------

    public static readonly string[] strDelightTexts = ["好舒服～", "喵～", "再摸摸嘛", "最喜欢你了", "呼噜呼噜"];

    /// <summary>
    /// Eight poses are stacked at one position and only aniCatWait starts active. The zones below
    /// are placed relative to the same catPos, so they follow the cat when it is moved but not when
    /// its scale changes.
    /// </summary>
    private static Node buildTouch()
    {
        var canvas = canvasWithBackdrop("bg/touch", UiKit.Cream);
        var c = canvas.AddComponent<CatTouchScene>();
        var stage = UiKit.Box(canvas, "stage", UiKit.ScreenSize);
        var catPos = new Vector2(0, -300);
        const float s = 3.2f;
        c.aniCatWait = ani(stage, "touch", "aniCatWait", catPos, s);
        c.aniCatReject = ani(stage, "touch", "aniCatReject", catPos, s, false);
        c.aniCatHeadLeft = ani(stage, "touch", "aniCatHeadLeft", catPos, s, false);
        c.aniCatHeadRight = ani(stage, "touch", "aniCatHeadRight", catPos, s, false);
        c.aniCatHeadUp = ani(stage, "touch", "aniCatHeadUp", catPos, s, false);
        c.aniCatTurnOver = ani(stage, "touch", "aniCatTurnOver", catPos, s, false);
        c.aniCatAngryLeave = ani(stage, "touch", "aniCatAngryLeave", catPos, s, false);
        c.aniCatAllDone = ani(stage, "touch", "aniCatAllDone", catPos, s, false);

        // The zones over the waiting cat (a 256 px frame drawn 3.2 times: about 820 px square).
        c.transTouchLeft = zone(stage, "transTouchLeft", new Vector2(260, 300), catPos + new Vector2(-250, 110));
        c.transTouchRight = zone(stage, "transTouchRight", new Vector2(260, 300), catPos + new Vector2(250, 110));
        // The zones overlap. Relative to catPos the left one spans x -380 to -120 and y -40 to
        // 260, this one x -210 to 210 and y 180 to 420, so the point (-150, 200) is in both.
        // InteractionKit.isPtIn judges one zone at a time, which leaves the choice to the order in
        // which the caller tests them.
        c.transTouchTop = zone(stage, "transTouchTop", new Vector2(420, 240), catPos + new Vector2(0, 300));
        c.transTouchBottom = zone(stage, "transTouchBottom", new Vector2(560, 200), catPos + new Vector2(0, -300));
        c.transTurnBelly = zone(stage, "transTurnBelly", new Vector2(560, 380), catPos + new Vector2(0, -20));

        // Above the love tip's path (it rises from the screen's centre), even at the words' largest pulse.
        var txtRoot = UiKit.Box(stage, "touchTxtEffect", new Vector2(600, 120), new Vector2(0, 420));
        var texts = new List<Node>();
        foreach (var t in strDelightTexts)
        {
            // The cards get the names txt0 to txt4, because the count is read before the card is
            // added. They all lie on the same spot, so they are meant to be seen one at a time.
            var card = UiKit.Panel(txtRoot, "txt" + texts.Count, new Vector2(420, 110), UiKit.WithAlpha(UiKit.Paper, 0.94f), 55);
            card.RaycastTarget = false;
            UiKit.Label(card.Node, "Text", t, UiKit.CaptionSize, UiKit.PeachDark, new Vector2(400, 100)).Bold = true;
            texts.Add(card.Node);
        }
        // The array keeps the order of strDelightTexts, so an index means the same phrase in both,
        // and a new phrase needs only a new entry there. The group is switched off after it has
        // been filled.
        var tfx = txtRoot.AddComponent<TouchTxtEffect>();
        tfx.allTxtTrans = texts.ToArray();
        txtRoot.SetActive(false);
        c.touchTxtEffect = tfx;

        // The hearts hang on the canvas rather than the stage, so they are drawn over the cat and
        // also over the hint, which is added to the stage later. The group starts hidden.
        var hearts = UiKit.Box(canvas, "touchHearEffect", UiKit.ScreenSize);
        c.touchHearEffect = hearts.AddComponent<TouchHeartImgEffect>();
        hearts.SetActive(false);

        c.sndTouchCat = Resources.LoadClip("Audio/呼噜");
        c.sndMiao = meows();
        hintCard(stage, "hint", "摸摸它的头、脸颊，轻轻地、慢慢地；\n别碰它的爪子，也别来回乱蹭哦", new Vector2(0, -830));
        topBar(canvas, "摸摸猫咪", c.onBtnExit);
        return canvas;
    }

    // ---------------- grooming ----------------

    /// <summary>The grooming cat's outline per cat type, as the art baker traced it into the manifest.</summary>
    public static Dictionary<int, Vector2[]> loadCardingOutlines()
    {
        // Filled from the manifest's raw JSON and returned in every handled case, never null: with
        // no resource root, no "atlases" array or an unreadable file the caller gets an empty
        // dictionary and the scene is still built.
        var result = new Dictionary<int, Vector2[]>();
        var root = Resources.Root;
        if (root == null) return result;
        try
        {
            // The document is disposed when the try block ends. That is fine for the result, since
            // the points are copied into Vector2 values and no JSON element is kept.
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "Resources", AniManifest.ResourceFile)));
            if (!doc.RootElement.TryGetProperty("atlases", out var atlases) || atlases.ValueKind != JsonValueKind.Array) return result;
            foreach (var a in atlases.EnumerateArray())
            {
                if (!a.TryGetProperty("kind", out var k) || k.GetString() != "carding") continue;
                if (!a.TryGetProperty("outlines", out var o) || o.ValueKind != JsonValueKind.Object) continue;
                foreach (var p in o.EnumerateObject())
                {
                    // The property name is the cat type as text and the value its list of points:
                    // "1": [[10, 20], [30, 40]] becomes key 1 with two points. A name that is not
                    // an integer, or a value that is not an array, is passed over.
                    if (!int.TryParse(p.Name, out var type) || p.Value.ValueKind != JsonValueKind.Array) continue;
                    var pts = new List<Vector2>();
                    foreach (var pt in p.Value.EnumerateArray())
                    {
                        // An entry that is not an array of exactly two elements is left out while
                        // the others keep their order, so the outline then runs straight from the
                        // point before it to the one after.
                        if (pt.ValueKind == JsonValueKind.Array && pt.GetArrayLength() == 2
                            && pt[0].TryGetSingle(out var x) && pt[1].TryGetSingle(out var y)) pts.Add(new Vector2(x, y));
                    }
                    // Assigning through the indexer lets a later atlas replace an earlier outline
                    // of the same type, where Add would throw. An empty list is stored as well, so
                    // a type can be present and have no points.
                    result[type] = pts.ToArray();
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            // A missing file arrives here as an IOException. Reading and parsing both come before
            // the loop, so after either fails the result is still empty rather than half filled.
            Log.Error("Carding outlines: " + ex.Message);
        }
        return result;
    }

    /// <summary>
    /// Used both to draw the cat and to enlarge its outline, and the two must stay equal or strokes
    /// would be tested against a shape of another size than the one seen. An outline point (100,
    /// 50) becomes (320, 160).
    /// </summary>
    public const float fCardingCatScale = 3.2f;

    private static Node buildCarding()
    {
        var canvas = canvasWithBackdrop("bg/carding", UiKit.Cream);
        var c = canvas.AddComponent<CatCardingScene>();
        var stage = UiKit.Box(canvas, "stage", UiKit.ScreenSize);
        var catPos = new Vector2(0, -300);
        c.catAni = ani(stage, "carding", "catAni", catPos, fCardingCatScale);
        // The outline is in the image's units; the scene compares it in screen pixels.
        c.outlinesByCatType = loadCardingOutlines().ToDictionary(kv => kv.Key, kv => kv.Value.Select(p => p * fCardingCatScale).ToArray());
        c.transTouch = zone(stage, "transTouch", new Vector2(900, 700), catPos + new Vector2(0, 20));
        c.transBallParent = UiKit.Box(canvas, "transBallParent", UiKit.ScreenSize);
        c.catHairBallPrefab = Resources.LoadTemplate(strHairBallPath);

        var screen = UiKit.ScreenSize;
        // The counter, with the exchange button beside it.
        var counter = UiKit.Card(canvas, "ballCounter", new Vector2(300, 100), UiKit.WithAlpha(UiKit.Paper, 0.95f), 50, new Vector2(-screen.X / 2 + 220, screen.Y / 2 - 400));
        counter.RaycastTarget = false;
        // The counter's icon is also the point handed over as transNewBallTgtPos, so moving the
        // icon or the counter moves that target with it.
        var ballIcon = UiKit.Picture(counter.Node, "transNewBallTgtPos", "ui/hairball", new Vector2(80, 80), new Vector2(-95, 0));
        c.transNewBallTgtPos = ballIcon.Node;
        c.textTotalBallCount = UiKit.Label(counter.Node, "textTotalBallCount", "0", UiKit.BodySize, UiKit.Cocoa, new Vector2(190, 90), new Vector2(45, 0));
        c.textTotalBallCount.Bold = true;
        // A plain number that changes with every ball: no markup to parse, no line breaking.
        c.textTotalBallCount.RichText = false;
        c.textTotalBallCount.WrapText = false;
        // Its centre is 280 to the right of the counter's: half of the counter's 300, half of its
        // own 200, and a gap of 30. Both are measured from the left edge, so the gap is the same
        // on every screen width.
        UiKit.Button(canvas, "btnBallExchange", "兑换", new Vector2(200, 100), UiKit.Mint, new Vector2(-screen.X / 2 + 500, screen.Y / 2 - 400), c.onBtnBallExchange, UiKit.SmallSize);

        var tool = UiKit.Box(canvas, "transCardingTool", new Vector2(180, 180), catPos + new Vector2(250, 250));
        c.imgShuMaoShua = UiKit.Picture(tool, "imgShuMaoShua", "carding/brush", new Vector2(180, 180));
        c.imgShuMaoShouTao = UiKit.Picture(tool, "imgShuMaoShouTao", "carding/glove", new Vector2(180, 180));
        // Brush and glove fill the same box, so only one should be active at a time. Both start
        // hidden, and nothing is seen until the scene switches one on.
        c.imgShuMaoShua.Node.SetActive(false);
        c.imgShuMaoShouTao.Node.SetActive(false);
        c.transCardingTool = tool;

        var hearts = UiKit.Box(canvas, "touchHearEffect", UiKit.ScreenSize);
        c.touchHearEffect = hearts.AddComponent<TouchHeartImgEffect>();
        hearts.SetActive(false);

        c.itemsMgr = buildToolPanel(canvas);
        c.sndCarCarding = Resources.LoadClip("Audio/梳毛");
        c.sndMiao = meows();
        hintCard(stage, "hint", "选好梳子，在猫咪身上来回梳一梳，\n掉下的毛球能换猫爪币", new Vector2(0, -830));
        topBar(canvas, "给猫咪梳毛", c.onBtnExit);
        return canvas;
    }

    private static CatPlayItemsMgr buildToolPanel(Node canvas)
    {
        var root = UiKit.Box(canvas, "itemsMgr", new Vector2(900, 460), new Vector2(0, 250));
        var mgr = root.AddComponent<CatPlayItemsMgr>();
        var frame = UiKit.Card(root, "itemsRootParent", new Vector2(900, 460), UiKit.WithAlpha(UiKit.Paper, 0.97f), 56);
        UiKit.Label(frame.Node, "txtTitle", "选一把梳毛工具", UiKit.BodySize, UiKit.Cocoa, new Vector2(800, 70), new Vector2(0, 180)).Bold = true;
        var list = UiKit.Box(frame.Node, "fillItemsParent", new Vector2(820, 220), new Vector2(0, 20));
        var h = list.AddComponent<HorizontalLayoutGroup>();
        // Entries are 200 wide and keep this gap because expansion is off; the group centres them.
        // Three take 660 of the 820 available, while a fourth would bring the row to 890.
        h.Spacing = 30;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        UiKit.Button(frame.Node, "btnOk", "开始梳毛", new Vector2(320, 100), UiKit.Peach, new Vector2(0, -170), mgr.onBtnOk);
        // The field receives root, not the card whose node bears the same name. Switching it off
        // therefore hides the whole panel, including the node that carries the manager itself.
        mgr.itemsRootParent = root;
        mgr.fillItemsParent = list;
        mgr.myItemUIPrefab = Resources.LoadTemplate(strToolEntryPath);
        mgr.myPlusItemPrefab = Resources.LoadTemplate(strToolPlusPath);
        // Both values together describe a grooming tool; the developer view gives its sample brush
        // and glove this same pair.
        mgr.itemMainType = BasicItem.eItemMainType.eOthers;
        mgr.itemSubType = BasicItem.eItemSubType.eCarding;
        return mgr;
    }

    private static Node buildToolEntry()
    {
        var n = new Node("CatPlayItem") { Size = new Vector2(200, 210) };
        var tap = n.AddComponent<Image>();
        UiKit.SetRounded(tap, 36);
        tap.Color = UiKit.Cream;
        tap.RaycastTarget = true;
        var e = n.AddComponent<CatPlayItemEntry>();
        e.imgIcon = UiKit.Picture(n, "imgIcon", "ItemIcons/shumaoshua", new Vector2(120, 120), new Vector2(0, 30));
        e.imgIcon.PreserveAspect = true;
        e.txtName = UiKit.Label(n, "txtName", "", UiKit.SmallSize - 4, UiKit.Cocoa, new Vector2(190, 44), new Vector2(0, -55));
        e.txtCount = UiKit.Label(n, "txtCount", "", UiKit.SmallSize - 6, UiKit.CocoaSoft, new Vector2(190, 36), new Vector2(0, -88));
        // The overlay marks the entry with a shade and a tick. It covers the full 200 by 210 and
        // lies on top, so it must not be a raycast target, or an entry once marked could not be
        // tapped again. The tick is its child and appears with it.
        var gray = UiKit.Panel(n, "objGray", new Vector2(200, 210), new Color(0.35f, 0.3f, 0.28f, 0.35f), 36);
        gray.RaycastTarget = false;
        var tick = UiKit.Picture(gray.Node, "tick", "ui/ok", new Vector2(64, 64), new Vector2(68, 70));
        tick.RaycastTarget = false;
        gray.Node.SetActive(false);
        e.objGray = gray.Node;
        // The button shares the node with the image that takes the taps. No listener is attached
        // here, unlike on the plus entry.
        n.AddComponent<Button>();
        return n;
    }

    private static Node buildToolPlus()
    {
        var n = new Node("CatPlayItemPlus") { Size = new Vector2(200, 210) };
        var tap = n.AddComponent<Image>();
        UiKit.SetRounded(tap, 36);
        tap.Color = UiKit.WithAlpha(UiKit.Mint, 0.5f);
        tap.RaycastTarget = true;
        UiKit.Label(n, "plus", "+", 96, UiKit.White, new Vector2(190, 120), new Vector2(0, 25)).Bold = true;
        UiKit.Label(n, "txt", "去商店", UiKit.SmallSize - 4, UiKit.Cocoa, new Vector2(190, 44), new Vector2(0, -70));
        n.AddComponent<Button>().OnClick.AddListener(() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eShop));
        return n;
    }

    private static Node buildHairBall()
    {
        var n = new Node("CatHairBall") { Size = new Vector2(64, 64) };
        var img = n.AddComponent<Image>();
        // Without the picture a rounded sprite stands in: a radius of 32 is half of the 64 side,
        // which gives a full disc.
        img.Sprite = Resources.LoadSprite("carding/hairball") ?? UiKit.RoundedSprite(32);
        img.RaycastTarget = false;
        n.AddComponent<CatHairBall>();
        return n;
    }

    // ---------------- play ----------------

    private static Node buildPlay()
    {
        var canvas = canvasWithBackdrop("bg/play", UiKit.Cream);
        var c = canvas.AddComponent<CatPlayScene>();
        var stage = UiKit.Box(canvas, "stage", UiKit.ScreenSize);
        // The cat plays with its yarn ball on its own (the daily atlas is the one loaded in the room).
        var play = ani(stage, "daily", "aniCatPlayMXQ", new Vector2(0, -360), 2.8f);
        // These three lines must stay after ani, which has already applied the manifest entry, so
        // that they override any loop settings from there.
        play.bLoop = true;
        play.minLoopCount = 0;
        play.maxLoopCount = 0;
        hintCard(stage, "hint", "猫咪正玩得开心，在一旁看着它吧～", new Vector2(0, -830));
        topBar(canvas, "陪猫咪玩", c.onBtnExit);
        return canvas;
    }

    // ---------------- exchange dialog and love tip ----------------

    /// <summary>
    /// The exchange dialog is framed like the recharge panel it is opened from (the same shade, card, badge and close
    /// button, at the same size and place), so that stacked on that panel it covers all of it — no dimmed sliver of
    /// the panel's title or badge shows around it — and over the room it looks like every other dialog.
    /// </summary>
    private static Node buildExchange()
    {
        // The figures below are only starting texts; HairBallExchange.refresh replaces them in
        // Start. With 236 balls and a rate of 100 it shows 236, 100, 1 and, by whole division, 2.
        var root = new Node("HairBallExchange");
        root.StretchToParent();
        var d = root.AddComponent<HairBallExchange>();
        var panel = ShellTemplates.dialogFrame(root, new Vector2(ExchangeW, ExchangeH));
        ShellTemplates.pawBadge(panel, UiKit.Mint);
        // Rows are measured downwards from the panel's upper edge, so a new height leaves their
        // spacing alone. The exchange button's lower edge is at 820 + 62 = 882 below that edge,
        // and the panel has to be taller than this.
        const float top = ExchangeH / 2;
        UiKit.Label(panel, "txtTitle", "毛球兑换", UiKit.TitleSize, UiKit.Cocoa, new Vector2(700, 80), new Vector2(0, top - 140)).Bold = true;
        UiKit.Label(panel, "txtInfo", "梳毛攒下的毛球换猫爪币", UiKit.SmallSize + 4, UiKit.CocoaSoft, new Vector2(760, 60), new Vector2(0, top - 220));
        UiKit.CloseButton(panel, new Vector2(ExchangeW / 2 - 40, top - 40), d.onBtnExit);

        var held = UiKit.Panel(panel, "held", new Vector2(800, 130), UiKit.Cream, 40, new Vector2(0, top - 350));
        held.RaycastTarget = false;
        UiKit.Picture(held.Node, "ballIcon", "ui/hairball", new Vector2(90, 90), new Vector2(-310, 0));
        UiKit.Label(held.Node, "lblTotal", "我的毛球", UiKit.BodySize, UiKit.CocoaSoft, new Vector2(260, 70), new Vector2(-120, 0), TextAnchor.MiddleLeft);
        d.txtTotalBall = UiKit.Label(held.Node, "txtTotalBall", "0", UiKit.BodySize, UiKit.Cocoa, new Vector2(240, 70), new Vector2(240, 0), TextAnchor.MiddleRight);
        d.txtTotalBall.Bold = true;

        var rate = UiKit.Panel(panel, "rate", new Vector2(720, 110), UiKit.WithAlpha(UiKit.Butter, 0.35f), 55, new Vector2(0, top - 500));
        rate.RaycastTarget = false;
        // Right-aligned and ending at x -155, just before the ball picture that begins at -142, so
        // a longer rate grows to the left, away from the icon.
        d.txtExBall = UiKit.Label(rate.Node, "txtExBall", "0", UiKit.BodySize, UiKit.Cocoa, new Vector2(150, 80), new Vector2(-230, 0), TextAnchor.MiddleRight);
        UiKit.Picture(rate.Node, "ball", "ui/hairball", new Vector2(64, 64), new Vector2(-110, 0));
        UiKit.Label(rate.Node, "eq", "=", UiKit.BodySize, UiKit.Cocoa, new Vector2(60, 80), new Vector2(-20, 0));
        d.txtExGold = UiKit.Label(rate.Node, "txtExGold", "1", UiKit.BodySize, UiKit.Cocoa, new Vector2(100, 80), new Vector2(80, 0), TextAnchor.MiddleRight);
        UiKit.Picture(rate.Node, "coin", "ui/coin", new Vector2(64, 64), new Vector2(180, 0));

        UiKit.Label(panel, "lblFinal", "可兑换", UiKit.BodySize, UiKit.CocoaSoft, new Vector2(220, 70), new Vector2(-200, top - 640), TextAnchor.MiddleLeft);
        d.txtFinalGold = UiKit.Label(panel, "txtFinalGold", "0", TitleSizeBig, UiKit.PeachDark, new Vector2(220, 90), new Vector2(60, top - 640), TextAnchor.MiddleRight);
        d.txtFinalGold.Bold = true;
        UiKit.Picture(panel, "coin", "ui/coin", new Vector2(80, 80), new Vector2(230, top - 640));
        // The colour has to match the one in refresh, which paints the node named "face" peach
        // when at least one coin can be had and grey otherwise; a change made only here would be
        // painted over.
        d.btnExchange = UiKit.Button(panel, "btnExchange", "兑换", new Vector2(400, 124), UiKit.Peach, new Vector2(0, top - 820), d.onBtnExchange);
        return root;
    }

    /// <summary>
    /// Taken from the recharge panel's constants rather than repeated as numbers, so a resized
    /// panel is still covered exactly.
    /// </summary>
    private const float ExchangeW = NoticeTemplates.fChargeHubWidth, ExchangeH = NoticeTemplates.fChargeHubHeight;

    private const int TitleSizeBig = 64;
}
