using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>Pulses a widget's size a fixed number of times whenever it is shown
/// (1 → <see cref="fDestZoom"/> → 1; a far end below 1 gives a shrinking pulse).</summary>
public class ScaleFlash : Behaviour
{
    public float fScaleSpeed = 2;
    public int nMaxLoopCount = 3;
    public float fDestZoom = 1.5f;
    /// <summary>The widget's own scale, taken the first time it is shown.</summary>
    public Vector3? vOrgScale;
    public bool bIncrease;
    public int nCurLoop;
    public float fCurZoom = 1;

    protected override void OnEnable() => resetScale();

    public void resetScale()
    {
        if (vOrgScale.HasValue) Node.LocalScale = vOrgScale.Value;
        else vOrgScale = Node.LocalScale;
        nCurLoop = 0;
        fCurZoom = 1;
        bIncrease = fDestZoom > 1;
    }

    protected override void Update()
    {
        if (nCurLoop >= nMaxLoopCount) return;
        float lo = MathF.Min(1, fDestZoom), hi = MathF.Max(1, fDestZoom);
        float d = fScaleSpeed * Time.DeltaTime;
        fCurZoom = Math.Clamp(bIncrease ? fCurZoom + d : fCurZoom - d, lo, hi);
        var org = vOrgScale ?? Vector3.One;
        Node.LocalScale = new Vector3(org.X * fCurZoom, org.Y * fCurZoom, org.Z);
        float end = bIncrease ? hi : lo;
        if (MathF.Abs(fCurZoom - end) < 0.001f)
        {
            bIncrease = !bIncrease;
            if (end == 1) nCurLoop++;
        }
    }
}
