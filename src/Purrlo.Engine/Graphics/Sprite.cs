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
    /// <summary>Size of the whole frame in pixels. An atlas may store only the drawn part of a frame (its
    /// transparent border trimmed off): <see cref="Rect"/> is then that part, placed at <see cref="TrimOffset"/>
    /// inside a frame of this size. Size, pivot and hit tests go by the whole frame.</summary>
    public Vector2 FrameSize { get; }
    /// <summary>Where the stored part's top-left corner lies in the whole frame, in pixels from its top-left.</summary>
    public Vector2 TrimOffset { get; }
    public bool IsTrimmed { get; }
    public bool IsPlaceholder => Texture == null;

    private Sprite(string name, Texture2D? texture, Rect rect, Vector2 pivot, float ppu, Vector2? frameSize = null, Vector2 trimOffset = default)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = ppu <= 0 ? 100 : ppu;
        FrameSize = frameSize ?? new Vector2(rect.Width, rect.Height);
        TrimOffset = trimOffset;
        IsTrimmed = trimOffset != Vector2.Zero || FrameSize != new Vector2(rect.Width, rect.Height);
    }

    /// <summary>Size in canvas units (pixels at 100 pixels per unit).</summary>
    public Vector2 NativeSize => FrameSize * (100f / PixelsPerUnit);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100, string? name = null, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(name ?? texture.Name, texture, rect, pivot, pixelsPerUnit) { Border = border };
    }

    /// <summary>A sprite of the whole texture, pivot at the centre.</summary>
    /// <summary>A sprite whose stored region is the drawn part, at <paramref name="trimOffset"/>, of a larger frame.
    /// The region must lie inside the frame; a trimmed sprite has no nine-slice border.</summary>
    public static Sprite CreateTrimmed(Texture2D texture, Rect rect, Vector2 frameSize, Vector2 trimOffset, Vector2 pivot,
        float pixelsPerUnit = 100, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (trimOffset.X < 0 || trimOffset.Y < 0 || trimOffset.X + rect.Width > frameSize.X || trimOffset.Y + rect.Height > frameSize.Y)
            throw new ArgumentException($"the region {rect.Width}x{rect.Height} at {trimOffset} does not fit a frame of {frameSize}");
        return new Sprite(name ?? texture.Name, texture, rect, pivot, pixelsPerUnit, frameSize, trimOffset);
    }

    /// <summary>
    /// Where the stored region lands inside <paramref name="frame"/>, the whole frame's rectangle in a y-up space
    /// (the frame itself when the sprite is not trimmed).
    /// </summary>
    public Rect StoredPart(Rect frame)
    {
        if (!IsTrimmed) return frame;
        float sx = frame.Width / FrameSize.X, sy = frame.Height / FrameSize.Y;
        return new Rect(frame.X + TrimOffset.X * sx, frame.YMax - (TrimOffset.Y + Rect.Height) * sy, Rect.Width * sx, Rect.Height * sy);
    }

    public static Sprite FromTexture(Texture2D texture, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100, name);

    public static Sprite Placeholder(string name) => new(name, null, default, new Vector2(0.5f, 0.5f), 100);

    /// <summary>Alpha (0..1) at a point given as a fraction of the whole frame, (0,0) = bottom-left; 0 in the
    /// trimmed-off border of a trimmed sprite.</summary>
    public float AlphaAt(float u, float v)
    {
        if (Texture == null) return 1;
        float fx = Math.Clamp(u, 0, 0.99999f) * FrameSize.X - TrimOffset.X;
        float fy = (1 - Math.Clamp(v, 0.00001f, 1)) * FrameSize.Y - TrimOffset.Y;
        if (fx < 0 || fy < 0 || fx >= Rect.Width || fy >= Rect.Height) return 0;
        return Texture.GetPixelAlpha((int)MathF.Floor(Rect.X + fx), (int)MathF.Floor(Rect.Y + fy));
    }

    public override string ToString() => $"Sprite({Name})";
}
