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

