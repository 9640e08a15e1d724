using System.Numerics;

namespace Purrlo.Engine;

/// <summary>A drawable widget (one per node). Hit tests use its rectangle when <see cref="RaycastTarget"/> is on.</summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    internal Color _tint = Color.White; // state tint from a button or toggle; does not change Color

    public Color Color { get => _color; set => _color = value; }
    public bool RaycastTarget { get; set; } = true;

    internal override void OnAttachedInternal()
    {
        if (Node._graphic == null || Node._graphic.IsDestroyed) Node._graphic = this;
    }

    internal override void OnDetachedInternal()
    {
        if (ReferenceEquals(Node._graphic, this)) Node._graphic = null;
    }

    /// <summary>Whether a screen point hits this widget (rectangle, plus any widget-specific test).</summary>
    public virtual bool HitTest(Vector2 screenPoint) => Node.ContainsScreenPoint(screenPoint);

    internal abstract void Draw(IRenderer renderer, in Matrix3x2 world);

    internal Color DrawColor => _color * _tint;

    /// <summary>Draws a texture region into a rectangle given in the node's local units.</summary>
    internal static void DrawLocalRect(IRenderer r, in Matrix3x2 world, Rect local, Texture2D? tex, Rect src, Color color)
    {
        if (local.Width <= 0 || local.Height <= 0 || color.a <= 0) return;
        var corner = Vector2.Transform(new Vector2(local.X, local.Y), world);
        float sx = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12);
        float sy = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        float rot = MathF.Atan2(world.M12, world.M11) / Node.Deg2Rad;
        var q = new QuadDraw
        {
            Texture = tex,
            Source = src,
            Position = corner,
            Size = new Vector2(local.Width * sx, local.Height * sy),
            Rotation = rot,
            Color = color,
        };
        r.DrawQuad(in q);
    }
}

/// <summary>Marks a user-interface root. A root canvas covers the screen (origin bottom-left, pivot at the centre).</summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder { get; set; }

    internal override void OnAttachedInternal()
    {
        Node._canvas ??= this;
        if (Node.Parent == null) FitScreen();
    }

    internal void FitScreen()
    {
        var s = Node.Runtime.ScreenSize;
        Node.Pivot = new Vector2(0.5f, 0.5f);
        Node.Size = s;
        Node.LocalPosition = new Vector3(s.X / 2, s.Y / 2, 0);
        Node.LocalScale = Vector3.One;
        Node.LocalRotation = 0;
    }

    /// <summary>Runs the layout pass (sizes, fitting, layout groups) at once.</summary>
    public static void ForceUpdateCanvases() => Layout.UpdateAll(EngineRuntime.Current);
}

/// <summary>Clips the node's children (drawing and hit tests) to its rectangle.</summary>
public sealed class RectMask : Behaviour
{
    internal override void OnAttachedInternal() => Node._mask ??= this;
    internal override void OnDetachedInternal() { if (ReferenceEquals(Node._mask, this)) Node._mask = null; }
}

/// <summary>User-interface helpers.</summary>
public static class Ui
{
    /// <summary>Runs the layout pass at once, as the frame does before drawing.</summary>
    public static void ForceLayout() => Layout.UpdateAll(EngineRuntime.Current);

    /// <summary>The topmost widget (with its tap target on) under a screen point, or null.</summary>
    public static Graphic? RaycastTop(Vector2 screenPoint) => EventSystem.Raycast(EngineRuntime.Current, screenPoint);

    /// <summary>The input field that has focus, if any.</summary>
    public static TextInput? FocusedInput => EngineRuntime.Current.Events.Focused;
}
