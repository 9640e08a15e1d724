using System.Numerics;

namespace Purrlo.Engine.Raylib;

/// <summary>
/// Maps the logical screen (1080 × 1920 by default, origin bottom-left, y up) into a window of any size:
/// scaled uniformly to fit and centred, with bars on the sides that do not fit.
/// </summary>
public readonly record struct Viewport(float WindowWidth, float WindowHeight, float LogicalWidth, float LogicalHeight)
{
    /// <summary>Window pixels per logical pixel.</summary>
    public float Scale => MathF.Max(1e-6f, MathF.Min(WindowWidth / LogicalWidth, WindowHeight / LogicalHeight));
    public float OffsetX => (WindowWidth - LogicalWidth * Scale) / 2;
    public float OffsetY => (WindowHeight - LogicalHeight * Scale) / 2;
    /// <summary>The logical screen's area in window pixels (x, y from the top-left of the window).</summary>
    public (int X, int Y, int Width, int Height) PixelRect =>
        ((int)MathF.Round(OffsetX), (int)MathF.Round(OffsetY), (int)MathF.Round(LogicalWidth * Scale), (int)MathF.Round(LogicalHeight * Scale));

    /// <summary>Logical point (y up) to window pixels (y down).</summary>
    public Vector2 ToWindow(Vector2 logical) => new(OffsetX + logical.X * Scale, OffsetY + (LogicalHeight - logical.Y) * Scale);

    /// <summary>Window pixels (y down) to a logical point (y up); points on the bars fall outside the screen.</summary>
    public Vector2 ToLogical(Vector2 window) => new((window.X - OffsetX) / Scale, LogicalHeight - (window.Y - OffsetY) / Scale);

    /// <summary>
    /// The affine map from logical to window coordinates, for composing with a node's own transform
    /// (System.Numerics row-vector convention: p' = p × M).
    /// </summary>
    public Matrix3x2 LogicalToWindow => new(Scale, 0, 0, -Scale, OffsetX, OffsetY + LogicalHeight * Scale);

    /// <summary>The default window for a monitor: 90 % of its height, portrait 9 : 16, and never wider than it.</summary>
    public static (int Width, int Height) DefaultWindowSize(int monitorWidth, int monitorHeight, float logicalWidth = 1080, float logicalHeight = 1920)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (540, 960);
        int h = (int)(monitorHeight * 0.9f);
        int w = (int)MathF.Round(h * logicalWidth / logicalHeight);
        if (w > monitorWidth * 0.9f)
        {
            w = (int)(monitorWidth * 0.9f);
            h = (int)MathF.Round(w * logicalHeight / logicalWidth);
        }
        return (Math.Max(w, 180), Math.Max(h, 320));
    }
}
