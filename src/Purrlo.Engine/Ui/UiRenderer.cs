using System.Numerics;

namespace Purrlo.Engine;

/// <summary>The draw walk: roots in canvas order, each node's widget before its children, children in sibling order.
/// Allocation-free in steady state.</summary>
internal static class UiRenderer
{
    [ThreadStatic] private static Rect[]? _clipStack;

    public static void DrawFrame(EngineRuntime rt)
    {
        var r = rt.Renderer;
        var screen = rt.ScreenSize;
        r.BeginFrame((int)screen.X, (int)screen.Y);
        _clipStack ??= new Rect[32];
        int depth = 0;
        var roots = rt.Events.SortedRoots();
        for (int i = 0; i < roots.Count; i++)
        {
            try { DrawNode(r, roots[i], Matrix3x2.Identity, ref depth); }
            catch (Exception ex) { rt.ReportException(ex, "Drawing"); }
        }
        r.EndFrame();
    }

    private static void DrawNode(IRenderer r, Node n, in Matrix3x2 parentWorld, ref int depth)
    {
        if (!n._activeSelf || n._destroyed) return;
        var world = n.LocalMatrix * parentWorld;
        var g = n._graphic;
        if (g != null && g.Enabled && g._enabledCalled) g.Draw(r, world);
        var ch = n._children;
        if (ch.Count == 0) return;
        bool clip = n._mask != null && n._mask.Enabled;
        if (clip)
        {
            var rect = n.ScreenRect;
            if (depth > 0) rect = rect.Intersect(_clipStack![depth - 1]);
            if (depth < _clipStack!.Length) _clipStack[depth] = rect;
            depth++;
            r.PushClip(rect);
        }
        for (int i = 0; i < ch.Count; i++) DrawNode(r, ch[i], world, ref depth);
        if (clip)
        {
            depth--;
            r.PopClip();
        }
    }
}
