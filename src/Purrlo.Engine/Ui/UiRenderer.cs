using System.Numerics;

namespace Purrlo.Engine;

/// <summary>The draw walk: roots in canvas order, each node's widget before its children, children in sibling order.
/// Allocation-free in steady state.</summary>
internal static class UiRenderer
{
    public static void DrawFrame(EngineRuntime rt)
    {
        var r = rt.Renderer;
        var screen = rt.ScreenSize;
        r.BeginFrame((int)screen.X, (int)screen.Y);
        var roots = rt.Events.SortedRoots();
        for (int i = 0; i < roots.Count; i++)
        {
            try { DrawNode(r, roots[i], Matrix3x2.Identity, clip: null); }
            catch (Exception ex) { rt.ReportException(ex, "Drawing"); }
        }
        r.EndFrame();
    }

    /// <param name="clip">The enclosing clip rectangle on screen, if a mask above this node set one.</param>
    private static void DrawNode(IRenderer r, Node n, in Matrix3x2 parentWorld, Rect? clip)
    {
        if (!n._activeSelf || n._destroyed) return;
        var world = n.LocalMatrix * parentWorld;
        var g = n._graphic;
        if (g != null && g.Enabled && g._enabledCalled) g.Draw(r, world);
        var ch = n._children;
        if (ch.Count == 0) return;
        bool masked = n._mask != null && n._mask.Enabled;
        if (masked)
        {
            var rect = n.BoundsUnder(world);
            if (clip is { } outer) rect = rect.Intersect(outer);
            clip = rect;
            r.PushClip(rect);
        }
        for (int i = 0; i < ch.Count; i++) DrawNode(r, ch[i], world, clip);
        if (masked) r.PopClip();
    }
}
