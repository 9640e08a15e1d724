using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The game's palette and the small widget builders every layout is made of: rounded panels,
/// captioned buttons, labels and full-screen overlays. Rounded shapes are drawn into textures
/// here (white, tinted by the image colour), so layouts look finished even where no baked art exists.
/// </summary>
public static class UiKit
{
    // Warm pastel palette.
    public static readonly Color Cream = Hex("#FFF6E9");
    public static readonly Color Paper = Hex("#FFFDF8");
    public static readonly Color Peach = Hex("#FF9F7A");
    public static readonly Color PeachDark = Hex("#E9825E");
    public static readonly Color Mint = Hex("#8ED3BF");
    public static readonly Color MintDark = Hex("#5FB39C");
    public static readonly Color Sky = Hex("#9CCBEF");
    public static readonly Color Rose = Hex("#F7A8B8");
    public static readonly Color Butter = Hex("#FFD36E");
    public static readonly Color Lilac = Hex("#C7B8EA");
    public static readonly Color Mist = Hex("#C9D1DC");
    public static readonly Color Cocoa = Hex("#6B4A3A");
    public static readonly Color CocoaSoft = Hex("#9A7B69");
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public static readonly Color Shade = new(0.24f, 0.16f, 0.12f, 0.45f);
    public static readonly Color Clear = new(1f, 1f, 1f, 0f);

    public const int TitleSize = 56;
    public const int BodySize = 44;
    public const int CaptionSize = 46;
    public const int SmallSize = 34;

    public static Vector2 ScreenSize
    {
        get
        {
            var rt = EngineRuntime.CurrentOrNull;
            return rt?.ScreenSize ?? new Vector2(1080, 1920);
        }
    }

    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(s.Substring(i, 2), 16) / 255f;
        return new Color(C(0), C(2), C(4), s.Length >= 8 ? C(6) : 1f);
    }

    public static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>A plain node under <paramref name="parent"/> at a local position with a rect size.</summary>
    public static Node Box(Node? parent, string name, Vector2 size, Vector2 localPos = default)
    {
        var n = new Node(name, parent) { Size = size, LocalPosition = new Vector3(localPos, 0) };
        return n;
    }

    /// <summary>A full-screen node that stretches over its parent.</summary>
    public static Node FullScreen(Node parent, string name)
    {
        var n = new Node(name, parent);
        n.StretchToParent();
        return n;
    }

    /// <summary>A scene's root canvas: a node named "Canvas" with a canvas component, screen-sized.</summary>
    public static Node Canvas(string name = "Canvas")
    {
        var n = new Node(name) { Size = ScreenSize };
        n.AddComponent<Canvas>();
        return n;
    }

    /// <summary>A full-screen shade that swallows every touch that reaches it.</summary>
    public static Image Overlay(Node parent, string name = "shade", Color? color = null)
    {
        var n = FullScreen(parent, name);
        var img = n.AddComponent<Image>();
        img.Color = color ?? Shade;
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>A rounded panel of the given size.</summary>
    public static Image Panel(Node parent, string name, Vector2 size, Color color, float radius = 48f, Vector2 localPos = default)
    {
        var n = Box(parent, name, size, localPos);
        var img = n.AddComponent<Image>();
        SetRounded(img, radius);
        img.Color = color;
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>A soft-shadowed card: a darker rounded shape slightly below the panel itself.</summary>
    public static Image Card(Node parent, string name, Vector2 size, Color color, float radius = 56f, Vector2 localPos = default)
    {
        var shadow = Panel(parent, name + "Shadow", size + new Vector2(8, 8), new Color(0.42f, 0.29f, 0.23f, 0.18f), radius + 4, localPos + new Vector2(0, -14));
        shadow.RaycastTarget = false;
        return Panel(parent, name, size, color, radius, localPos);
    }

    /// <summary>A rectangle of plain colour (no sprite).</summary>
    public static Image Rect(Node parent, string name, Vector2 size, Color color, Vector2 localPos = default)
    {
        var n = Box(parent, name, size, localPos);
        var img = n.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// A coloured band across the top of a card whose top edge is at <paramref name="top"/>: rounded above, square
    /// below (a flat strip of <paramref name="footHeight"/> covers its lower corners). Taps go through it.
    /// </summary>
    public static Image HeaderBand(Node card, float width, float top, float height, Color color, float radius, float footHeight = 50)
    {
        var band = Panel(card, "band", new Vector2(width, height), color, radius, new Vector2(0, top - height / 2));
        band.RaycastTarget = false;
        Rect(card, "bandFoot", new Vector2(width, footHeight), color, new Vector2(0, top - height + footHeight / 2));
        return band;
    }

    /// <summary>An image with a sprite from the baked art (or a coloured rectangle when it is missing).</summary>
    public static Image Picture(Node parent, string name, string spritePath, Vector2 size, Vector2 localPos = default, Color? fallback = null)
    {
        var n = Box(parent, name, size, localPos);
        var img = n.AddComponent<Image>();
        var sp = Resources.LoadSprite(spritePath);
        if (sp != null) img.Sprite = sp;
        else SetRounded(img, MathF.Min(size.X, size.Y) * 0.25f);
        img.Color = sp != null ? White : fallback ?? Mist;
        img.RaycastTarget = false;
        return img;
    }

    public static Label Label(Node parent, string name, string text, int fontSize, Color color, Vector2 size,
        Vector2 localPos = default, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var n = Box(parent, name, size, localPos);
        var lbl = n.AddComponent<Label>();
        lbl.Text = text;
        lbl.FontSize = fontSize;
        lbl.Color = color;
        lbl.Alignment = alignment;
        lbl.WrapText = true;
        lbl.RaycastTarget = false;
        return lbl;
    }

    /// <summary>
    /// A rounded button with a caption; the caption is the button's child label (named "Text"),
    /// which is what <see cref="MsgBox.setBtnText"/> changes.
    /// </summary>
    public static Button Button(Node parent, string name, string caption, Vector2 size, Color color,
        Vector2 localPos = default, Action? onClick = null, int fontSize = CaptionSize, Color? textColor = null)
    {
        var n = Box(parent, name, size, localPos);
        var shadow = Box(n, "shadow", size, new Vector2(0, -10));
        var shadowImg = shadow.AddComponent<Image>();
        SetRounded(shadowImg, size.Y / 2);
        shadowImg.Color = Darker(color, 0.78f);
        shadowImg.RaycastTarget = false;
        // The button's own image is the (invisible) tap target; the drawn parts are its children.
        var img = n.AddComponent<Image>();
        SetRounded(img, size.Y / 2);
        img.Color = Clear;
        img.RaycastTarget = true;
        // The face sits on top of the shadow so the button reads as a pressable pill.
        var face = Box(n, "face", size);
        var faceImg = face.AddComponent<Image>();
        SetRounded(faceImg, size.Y / 2);
        faceImg.Color = color;
        faceImg.RaycastTarget = false;
        var shine = Box(face, "shine", new Vector2(size.X - size.Y, MathF.Max(6, size.Y * 0.09f)), new Vector2(0, size.Y * 0.36f));
        var shineImg = shine.AddComponent<Image>();
        SetRounded(shineImg, shine.Size.Y / 2);
        shineImg.Color = new Color(1f, 1f, 1f, 0.3f);
        shineImg.RaycastTarget = false;
        Label(n, "Text", caption, fontSize, textColor ?? White, size);
        var btn = n.AddComponent<Button>();
        btn.TargetGraphic = faceImg; // the face darkens while the button is held
        if (onClick != null) btn.OnClick.AddListener(onClick);
        return btn;
    }

    /// <summary>A round close button ("×") for the corner of a panel.</summary>
    public static Button CloseButton(Node parent, Vector2 localPos, Action? onClick = null)
    {
        var btn = Button(parent, "btnClose", "×", new Vector2(96, 96), Rose, localPos, onClick, 60);
        btn.ClosesOnEscape = true;
        return btn;
    }

    /// <summary>A paw print made of discs (one pad, four toes); <paramref name="scale"/> 1 is about 100 pixels wide.</summary>
    public static Node Paw(Node parent, Vector2 localPos, float scale, Color color)
    {
        var paw = Box(parent, "paw", new Vector2(100, 100) * scale, localPos);
        void Dot(string name, float x, float y, float w, float h)
        {
            var n = Box(paw, name, new Vector2(w, h) * scale, new Vector2(x, y) * scale);
            var img = n.AddComponent<Image>();
            SetRounded(img, MathF.Min(n.Size.X, n.Size.Y) / 2);
            img.Color = color;
            img.RaycastTarget = false;
        }
        Dot("pad", 0, -14, 52, 44);
        Dot("toe1", -34, 16, 20, 24);
        Dot("toe2", -12, 34, 20, 26);
        Dot("toe3", 12, 34, 20, 26);
        Dot("toe4", 34, 16, 20, 24);
        return paw;
    }

    public static Color Darker(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    // ---- procedural shapes ----

    private static readonly Dictionary<int, Sprite> RoundedCache = new();
    private static EngineRuntime? _cacheOwner;

    /// <summary>
    /// A white nine-slice rounded rectangle with corners of <paramref name="radius"/> pixels: drawn
    /// sliced, one small texture serves every size. Tint it with the image colour.
    /// </summary>
    public static Sprite RoundedSprite(float radius)
    {
        var rt = EngineRuntime.CurrentOrNull;
        if (!ReferenceEquals(rt, _cacheOwner))
        {
            RoundedCache.Clear();
            _cacheOwner = rt;
        }
        int r = Math.Clamp((int)MathF.Round(radius), 0, 512);
        if (RoundedCache.TryGetValue(r, out var cached)) return cached;
        int w = 2 * r + 2;
        var px = new byte[w * w * 4];
        for (int y = 0; y < w; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float cx = Math.Clamp(x + 0.5f, r, w - r);
                float cy = Math.Clamp(y + 0.5f, r, w - r);
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = r == 0 ? 1f : Math.Clamp(r - d + 0.5f, 0f, 1f);
                int i = (y * w + x) * 4;
                px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = (byte)(a * 255);
            }
        }
        var tex = new Texture2D(w, w, px, $"rounded_{r}");
        var sp = Sprite.Create(tex, new Rect(0, 0, w, w), new Vector2(0.5f, 0.5f), 100f, tex.Name, new System.Numerics.Vector4(r, r, r, r));
        RoundedCache[r] = sp;
        return sp;
    }

    /// <summary>Gives an image rounded corners (at most half its shorter side: a pill or a disc).</summary>
    public static void SetRounded(Image img, float radius)
    {
        var size = img.Node.Size;
        float max = MathF.Min(size.X, size.Y) / 2f;
        if (max > 0) radius = MathF.Min(radius, max);
        img.Sprite = RoundedSprite(radius);
        img.Type = ImageType.Sliced;
    }
}
