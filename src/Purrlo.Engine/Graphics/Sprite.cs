using System.Numerics;

namespace Purrlo.Engine;

/// <summary>A region of a texture with a pivot. A placeholder carries only a name: layouts refer to
/// frames by name before an atlas is bound.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public Texture2D? Texture { get; }
    /// <summary>Region in texture pixels, x, y from the top-left of the texture.</summary>
    public Rect Rect { get; }
    /// <summary>Pivot as a fraction of the region, (0,0) = bottom-left.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; init; }
    public bool IsPlaceholder => Texture == null;

    private Sprite(string name, Texture2D? texture, Rect rect, Vector2 pivot, float ppu)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = ppu <= 0 ? 100 : ppu;
    }

    /// <summary>Size in canvas units (pixels at 100 pixels per unit).</summary>
    public Vector2 NativeSize => new(Rect.Width * 100f / PixelsPerUnit, Rect.Height * 100f / PixelsPerUnit);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100, string? name = null, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(name ?? texture.Name, texture, rect, pivot, pixelsPerUnit) { Border = border };
    }

    /// <summary>A sprite of the whole texture, pivot at the centre.</summary>
    public static Sprite FromTexture(Texture2D texture, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100, name);

    public static Sprite Placeholder(string name) => new(name, null, default, new Vector2(0.5f, 0.5f), 100);

    /// <summary>Alpha (0..1) at a point given as a fraction of the sprite's region, (0,0) = bottom-left.</summary>
    public float AlphaAt(float u, float v)
    {
        if (Texture == null) return 1;
        int x = (int)MathF.Floor(Rect.X + Math.Clamp(u, 0, 0.99999f) * Rect.Width);
        int y = (int)MathF.Floor(Rect.Y + (1 - Math.Clamp(v, 0.00001f, 1)) * Rect.Height);
        return Texture.GetPixelAlpha(x, y);
    }

    public override string ToString() => $"Sprite({Name})";
}
