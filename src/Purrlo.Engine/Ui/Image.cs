using System.Numerics;

namespace Purrlo.Engine;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>Shows a sprite tinted by a colour. Without a sprite it draws a solid rectangle; a placeholder
/// sprite (not yet bound from an atlas) draws nothing.</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 = fill from the left / bottom, 1 = from the right / top.</summary>
    public int FillOrigin { get; set; }
    public float FillAmount { get; set; } = 1;
    public bool PreserveAspect { get; set; }

    /// <summary>Taps only hit where the sprite's alpha is at least this (0 = the whole rectangle).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null || Sprite.IsPlaceholder) return;
        Node.Size = Sprite.NativeSize;
    }

    private Rect DrawRect()
    {
        var r = Node.LocalRect;
        if (!PreserveAspect || Sprite == null || Sprite.IsPlaceholder || Sprite.FrameSize.Y <= 0 || r.Height <= 0) return r;
        float sa = Sprite.FrameSize.X / Sprite.FrameSize.Y, ra = r.Width / r.Height;
        if (sa > ra)
        {
            float h = r.Width / sa;
            return new Rect(r.X, r.Y + (r.Height - h) * Node.Pivot.Y, r.Width, h);
        }
        float w = r.Height * sa;
        return new Rect(r.X + (r.Width - w) * Node.Pivot.X, r.Y, w, r.Height);
    }

    public override bool HitTest(Vector2 screenPoint)
    {
        var local = Node.ScreenToLocal(screenPoint);
        var rect = Node.LocalRect;
        if (!rect.Contains(local)) return false;
        if (AlphaHitTestMinimumThreshold <= 0 || Sprite == null || Sprite.Texture == null) return true;
        var dr = DrawRect();
        if (!dr.Contains(local)) return false;
        float u = (local.X - dr.X) / dr.Width, v = (local.Y - dr.Y) / dr.Height;
        return Sprite.AlphaAt(u, v) >= AlphaHitTestMinimumThreshold;
    }

    internal override void Draw(IRenderer r, in Matrix3x2 world)
    {
        var sprite = Sprite;
        if (sprite != null && sprite.IsPlaceholder) return;
        var color = DrawColor;
        var rect = DrawRect();
        var tex = sprite?.Texture;
        var src = sprite?.Rect ?? default;
        if (Type == ImageType.Sliced && sprite != null && sprite.Border != Vector4.Zero)
        {
            DrawSliced(r, world, rect, sprite, color);
            return;
        }
        if (sprite != null && sprite.IsTrimmed)
        {
            DrawTrimmed(r, world, rect, sprite, color);
            return;
        }
        if (Type == ImageType.Filled)
        {
            float f = Math.Clamp(FillAmount, 0, 1);
            if (f <= 0) return;
            rect = FillCut(rect, f, yDown: false);
            src = FillCut(src, f, yDown: true); // texture rows run top-down, local y runs up
        }
        DrawLocalRect(r, world, rect, tex, src, color);
    }

    /// <summary>The part of <paramref name="r"/> a fill of <paramref name="f"/> keeps, from the fill's origin
    /// (left / bottom for origin 0); <paramref name="yDown"/> for texture rectangles, whose rows run top-down.</summary>
    private Rect FillCut(Rect r, float f, bool yDown)
    {
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * f;
            return FillOrigin == 0 ? r with { Width = w } : new Rect(r.XMax - w, r.Y, w, r.Height);
        }
        float h = r.Height * f;
        return (FillOrigin == 0) != yDown ? r with { Height = h } : new Rect(r.X, r.YMax - h, r.Width, h);
    }

    /// <summary>
    /// A trimmed sprite covers only its stored part of the frame's rectangle; a fill cuts the whole frame's
    /// rectangle first, and the stored part is drawn where it meets that cut, its texels mapped as in the frame.
    /// </summary>
    private void DrawTrimmed(IRenderer r, in Matrix3x2 world, Rect frame, Sprite s, Color color)
    {
        var clip = frame;
        if (Type == ImageType.Filled)
        {
            float f = Math.Clamp(FillAmount, 0, 1);
            if (f <= 0) return;
            clip = FillCut(frame, f, yDown: false);
        }
        var part = s.StoredPart(frame);
        var dest = part.Intersect(clip);
        if (dest.Width <= 0 || dest.Height <= 0 || part.Width <= 0 || part.Height <= 0) return;
        var sr = s.Rect;
        float tx = sr.Width / part.Width, ty = sr.Height / part.Height;
        // Texture rows run top-down, local y runs up.
        var src = new Rect(sr.X + (dest.X - part.X) * tx, sr.Y + (part.YMax - dest.YMax) * ty, dest.Width * tx, dest.Height * ty);
        DrawLocalRect(r, world, dest, s.Texture, src, color);
    }

    private static void DrawSliced(IRenderer r, in Matrix3x2 world, Rect rect, Sprite s, Color color)
    {
        // Border: left, bottom, right, top in sprite pixels; the corners keep their size.
        float scale = 100f / s.PixelsPerUnit;
        float l = s.Border.X * scale, b = s.Border.Y * scale, rr = s.Border.Z * scale, t = s.Border.W * scale;
        float fx = rect.Width < l + rr && l + rr > 0 ? rect.Width / (l + rr) : 1;
        float fy = rect.Height < b + t && b + t > 0 ? rect.Height / (b + t) : 1;
        l *= fx; rr *= fx; b *= fy; t *= fy;
        Span<float> xs = [rect.X, rect.X + l, rect.XMax - rr, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + b, rect.YMax - t, rect.YMax];
        var sr = s.Rect;
        // Source columns left to right; source rows top to bottom map to screen rows top to bottom.
        Span<float> sxs = [sr.X, sr.X + s.Border.X, sr.XMax - s.Border.Z, sr.XMax];
        Span<float> sys = [sr.YMax, sr.YMax - s.Border.Y, sr.Y + s.Border.W, sr.Y]; // bottom edge first
        for (int iy = 0; iy < 3; iy++)
        for (int ix = 0; ix < 3; ix++)
        {
            var local = new Rect(xs[ix], ys[iy], xs[ix + 1] - xs[ix], ys[iy + 1] - ys[iy]);
            var src = new Rect(sxs[ix], sys[iy + 1], sxs[ix + 1] - sxs[ix], sys[iy] - sys[iy + 1]);
            DrawLocalRect(r, world, local, s.Texture, src, color);
        }
    }
}
