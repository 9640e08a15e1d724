using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Desktop;

/// <summary>
/// A small scene that shows the engine at work until the game's own scenes take over: a Chinese title with a
/// coloured rich-text part, an image, a button that opens a dialog, a toggle, a text input and a scroll view.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    /// <summary>The title's band, top and bottom in logical pixels from the top of the screen (the smoke test reads it).</summary>
    public const float TitleTop = 140, TitleBottom = 260;

    static readonly Color Ink = Color.FromHtml("#3a2e39");
    static readonly Color Cream = Color.FromHtml("#fff4e6");
    static readonly Color Peach = Color.FromHtml("#ffd6b8");
    static readonly Color Mint = Color.FromHtml("#bfe8d6");
    static readonly Color Orange = Color.FromHtml("#f99d32");

    public static void Register(EngineRuntime rt) => rt.Scenes.Register(Name, Build);

    static void Build(Scene scene)
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();

        var bg = Box(canvas, "Background", 0, 0, 1080, 1920, Cream);
        // The background covers the whole canvas, so it is taken out of hit testing.
        bg.GetComponent<Image>()!.RaycastTarget = false;

        // The centre is derived from the band: (140 + 260) / 2 = 200 below the top gives y = 760,
        // with height 120. Changing the two constants moves the title with them.
        var title = Text(canvas, "Title", 0, 960 - (TitleTop + TitleBottom) / 2, 980, TitleBottom - TitleTop,
            "小猫咪，欢迎来到<color=#f99d32>猫咪小屋</color>！", 72, TextAnchor.MiddleCenter);
        title.GetComponent<Label>()!.RaycastTarget = false;

        Text(canvas, "Subtitle", 0, 960 - 330, 980, 70, "点一点、拖一拖，试试这些小部件吧", 40, TextAnchor.MiddleCenter);

        // An image: the baked bowl sprite when the art is there, else a cat face drawn here.
        var sprite = EngineRuntime.Current.Resources.LoadSprite("demo/4主页/碗1") ?? Sprite.FromTexture(CatFace(256), "cat-face");
        var picture = new Node("Picture", canvas) { Size = new Vector2(320, 320), LocalPosition = new Vector3(0, 960 - 580, 0) };
        var img = picture.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        img.AlphaHitTestMinimumThreshold = 0.5f;

        // The dialog, hidden until the button opens it.
        var dialog = BuildDialog(canvas);
        // BuildDialog returns an active node, so it is hidden here, before the button that shows
        // it exists.
        dialog.SetActive(false);

        // Centred at -250 and 420 wide, it spans -460 to -40; the toggle mirrors it at 40 to 460,
        // leaving a gap of 80.
        var button = Box(canvas, "BtnDialog", -250, 960 - 860, 420, 120, Orange);
        Text(button, "Label", 0, 0, 420, 120, "打开对话框", 48, TextAnchor.MiddleCenter, Color.White);
        var btn = button.AddComponent<Button>();
        btn.TargetGraphic = button.GetComponent<Image>();
        // The button, toggle, input and messages are added to the canvas after the dialog, so it
        // is moved to the end of the siblings on opening to lie over them.
        btn.OnClick.AddListener(() => { dialog.SetActive(true); dialog.SetAsLastSibling(); });

        // Toggle: a box with a check mark.
        var toggleNode = new Node("ToggleMusic", canvas) { Size = new Vector2(420, 120), LocalPosition = new Vector3(250, 960 - 860, 0) };
        var hit = toggleNode.AddComponent<Image>();
        hit.Color = Mint;
        var boxNode = Box(toggleNode, "Box", -150, 0, 72, 72, Color.White);
        var check = Box(boxNode, "Check", 0, 0, 44, 44, Ink);
        var toggleLabel = Text(toggleNode, "Label", 50, 0, 300, 120, "背景音乐：开", 44, TextAnchor.MiddleLeft);
        var toggle = toggleNode.AddComponent<Toggle>();
        toggle.TargetGraphic = hit;
        toggle.Checkmark = check.GetComponent<Image>();
        // Set before the listener is added, so the listener does not see this first value; the
        // label's starting text must therefore already be the "on" wording.
        toggle.IsOn = true;
        toggle.OnValueChanged.AddListener(on => toggleLabel.GetComponent<Label>()!.Text = on ? "背景音乐：开" : "背景音乐：关");

        // Text input.
        var field = Box(canvas, "InputName", 0, 960 - 1040, 920, 110, Color.White);
        // The typed text and the placeholder share one rectangle, 860 wide in a 920 field, which
        // leaves 30 at each side.
        var fieldText = Text(field, "Text", 0, 0, 860, 110, "", 48, TextAnchor.MiddleLeft);
        var placeholder = Text(field, "Placeholder", 0, 0, 860, 110, "给猫咪起个名字（最多8个字）", 44, TextAnchor.MiddleLeft, new Color(0.6f, 0.55f, 0.55f, 1));
        var input = field.AddComponent<TextInput>();
        input.TargetGraphic = field.GetComponent<Image>();
        input.TextComponent = fieldText.GetComponent<Label>();
        input.Placeholder = placeholder.GetComponent<Label>();
        // The placeholder text promises at most 8 characters, so change both together.
        input.CharacterLimit = 8;

        // Scroll view: a column of messages, fitted to its content, clipped to the view.
        var view = Box(canvas, "Messages", 0, 960 - 1500, 920, 700, Peach);
        var scroll = view.AddComponent<ScrollView>();
        // The pivot is the top edge and 350 is half the view's 700, so the content starts at the
        // top of the view and grows downwards. Its height starts at 0 and is left to the fitter
        // below.
        var content = new Node("Content", view) { Size = new Vector2(920, 0), Pivot = new Vector2(0.5f, 1), LocalPosition = new Vector3(0, 350, 0) };
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 12;
        column.Padding = new Padding(20, 20, 20, 20);
        // Rows keep the height of 90 that Box gives them. Thirty rows, 29 gaps of 12 and 40 of
        // padding make 3088, well over the view's 700, so there is something to scroll.
        column.ChildControlHeight = false;
        column.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        string[] moods = ["很开心", "想吃小鱼干", "在晒太阳", "打了个哈欠", "想要摸摸", "在玩毛线球"];
        for (int i = 1; i <= 30; i++)
        {
            var row = Box(content, $"Row{i}", 0, 0, 880, 90, i % 2 == 0 ? Cream : Color.White);
            // The index wraps over the six moods: row 1 shows the second, row 6 the first.
            Text(row, "Text", 0, 0, 840, 90, $"第 {i} 条消息：小猫今天<color=#f99d32>{moods[i % moods.Length]}</color>", 40, TextAnchor.MiddleLeft);
        }
        scroll.Content = content;
        scroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>
    /// Returns the dimming layer, the parent of everything in the dialog, so switching that one
    /// node shows or hides it all.
    /// </summary>
    static Node BuildDialog(Node canvas)
    {
        var dim = Box(canvas, "Dialog", 0, 0, 1080, 1920, new Color(0, 0, 0, 0.45f)); // blocks taps behind it
        var panel = Box(dim, "Panel", 0, 0, 820, 520, Color.White);
        Text(panel, "Title", 0, 150, 760, 90, "提示", 56, TextAnchor.MiddleCenter, Orange);
        Text(panel, "Body", 0, 20, 740, 160, "这是一个对话框。\n小猫正在看着你呢～", 44, TextAnchor.MiddleCenter);
        var ok = Box(panel, "BtnOk", 0, -170, 300, 110, Orange);
        Text(ok, "Label", 0, 0, 300, 110, "确定", 48, TextAnchor.MiddleCenter, Color.White);
        var b = ok.AddComponent<Button>();
        b.TargetGraphic = ok.GetComponent<Image>();
        // Only deactivates the node, so the same dialog can be opened again.
        b.OnClick.AddListener(() => dim.SetActive(false));
        return dim;
    }

    /// <summary>
    /// Adds a node with a coloured Image. Callers fetch that Image with GetComponent and "!", so it
    /// must stay on the node itself.
    /// </summary>
    static Node Box(Node parent, string name, float x, float y, float w, float h, Color color)
    {
        var n = new Node(name, parent) { Size = new Vector2(w, h), LocalPosition = new Vector3(x, y, 0) };
        n.AddComponent<Image>().Color = color;
        return n;
    }

    /// <summary>
    /// Adds a node with a rich-text Label. A null colour means Ink, which cannot be the default
    /// value itself because it is not a compile-time constant. Labels are kept out of hit testing,
    /// so a tap on a caption goes to the widget under it.
    /// </summary>
    static Node Text(Node parent, string name, float x, float y, float w, float h, string text, int size, TextAnchor align, Color? color = null)
    {
        var n = new Node(name, parent) { Size = new Vector2(w, h), LocalPosition = new Vector3(x, y, 0) };
        var l = n.AddComponent<Label>();
        l.RichText = true;
        l.Text = text;
        l.FontSize = size;
        l.Alignment = align;
        l.Color = color ?? Ink;
        l.RaycastTarget = false;
        return n;
    }

    /// <summary>A round cat face with ears, drawn into a texture (used when the baked art is absent).</summary>
    public static Texture2D CatFace(int size)
    {
        var t = new Texture2D(size, size, null, "cat-face");
        var fur = Color.FromHtml("#f6b26b");
        var dark = Ink;
        var pink = Color.FromHtml("#f4a6b8");
        // All features scale with the size: 256 gives a centre of 128 and a head radius of about
        // 92. Here y grows downwards, so the ears have the smaller y values and the head sits
        // slightly below the centre.
        float c = size / 2f, r = size * 0.36f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float dHead = Vector2.Distance(p, new Vector2(c, c + size * 0.06f));
            // The two ears mirror each other about the vertical line x = c.
            bool ear = InTriangle(p, new(c - r * 0.95f, c - r * 0.2f), new(c - r * 0.75f, c - r * 1.25f), new(c - r * 0.15f, c - r * 0.75f))
                    || InTriangle(p, new(c + r * 0.95f, c - r * 0.2f), new(c + r * 0.75f, c - r * 1.25f), new(c + r * 0.15f, c - r * 0.75f));
            // Fades the head's edge over one pixel: alpha is 1 at r - 0.5, 0.5 at r and 0 at r +
            // 0.5. Ear pixels are then set fully opaque.
            float a = Math.Clamp(r - dHead + 0.5f, 0, 1);
            if (ear) a = 1;
            if (a <= 0) continue;
            var col = fur;
            float eyeL = Vector2.Distance(p, new Vector2(c - r * 0.38f, c));
            float eyeR = Vector2.Distance(p, new Vector2(c + r * 0.38f, c));
            if (eyeL < r * 0.1f || eyeR < r * 0.1f) col = dark;
            if (Vector2.Distance(p, new Vector2(c, c + r * 0.22f)) < r * 0.08f) col = pink;
            t.SetPixel(x, y, col.WithAlpha(a));
        }
        // Called once after the loop, when all pixels are set, and not for each pixel.
        t.MarkPixelsChanged();
        return t;
    }

    /// <summary>
    /// The point is inside when it lies on the same side of all three edges. Either winding works,
    /// which the mirrored ears need, and a point on an edge counts as inside because a zero is
    /// neither sign.
    /// </summary>
    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
        static float Cross(Vector2 p1, Vector2 p2, Vector2 p3) => (p1.X - p3.X) * (p2.Y - p3.Y) - (p2.X - p3.X) * (p1.Y - p3.Y);
    }
}
