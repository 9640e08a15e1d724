/*
 * Start places the tip and writes the number once, so both must be set before it runs; each Update
 * then eases position and scale by one shared factor until the time is up.
 */
using System.Globalization;
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>A floating "+N" tip that glides towards an end point and disappears after its lifetime.</summary>
public class TipPlusV : Behaviour
{
    public Label? txt;
    public int nPlusV;
    public Vector3 vStartPos;
    public Vector3? vEndPos;
    public Vector3? vDestScale;
    public float fSpeed = 0.8f;
    public float fTotalT = 1;
    public float fCurT;

    protected override void Start()
    {
        Node.Position = vStartPos;
        txt ??= GetComponentInChildren<Label>(true);
        if (txt != null) txt.Text = nPlusV.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // Share of the remaining way covered this frame, e.g. 0.8 * 0.02 = 0.016, so the glide
        // slows near the end; the cap at 1 prevents overshooting on a long frame.
        float k = Math.Clamp(fSpeed * dt, 0f, 1f);
        if (vEndPos.HasValue)
        {
            var p = Node.Position;
            Node.Position = p + (vEndPos.Value - p) * k;
        }
        if (vDestScale.HasValue)
        {
            var s = Node.LocalScale;
            Node.LocalScale = s + (vDestScale.Value - s) * k;
        }
        fCurT += dt;
        if (fCurT >= fTotalT) Node.Destroy(Node);
    }
}
