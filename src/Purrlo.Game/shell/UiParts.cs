using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>Keeps a node at a fixed distance from the top or bottom edge of its parent (used by panels that grow).</summary>
public class EdgeAnchor : Behaviour
{
    public enum eEdge { eTop, eBottom }

    public eEdge edge;
    public float fOffset;

    public void apply()
    {
        var p = Node.Parent;
        if (p == null) return;
        float h = p.Size.Y;
        float py = p.Pivot.Y;
        float y = edge == eEdge.eTop ? h * (1 - py) - fOffset : -h * py + fOffset;
        var lp = Node.LocalPosition;
        Node.LocalPosition = new Vector3(lp.X, y, lp.Z);
    }

    protected override void Start() => apply();
    protected override void Update() => apply();

    /// <summary>Applies every anchor directly under <paramref name="parent"/> (right after a size change).</summary>
    public static void applyAll(Node parent)
    {
        foreach (var c in parent.Children)
        {
            c.GetComponent<EdgeAnchor>()?.apply();
        }
    }
}

/// <summary>Keeps an image's rounded-rectangle picture matching its node's size.</summary>
public class RoundedRect : Behaviour
{
    public float fRadius = 48f;
    private Vector2 _lastSize = new(-1, -1);

    public void refresh()
    {
        var img = Node.GetComponent<Image>();
        if (img == null) return;
        var s = Node.Size;
        if (s == _lastSize) return;
        _lastSize = s;
        if (s.X < 1 || s.Y < 1) return;
        img.Sprite = UiKit.RoundedSprite(s, fRadius);
    }

    protected override void Start() => refresh();
    protected override void Update() => refresh();
}
