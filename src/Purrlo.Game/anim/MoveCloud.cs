using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>A cloud that drifts across the sky and restarts at a random place, size and transparency
/// once it leaves its range.</summary>
public class MoveCloud : Behaviour
{
    public int nMinX = -370;
    public int nMaxX = 1020;
    public float fMinY = -40;
    public float fMaxY = 0;
    public int nMinSpeed = 5;
    public int nMaxSpeed = 10;
    /// <summary>Horizontal speed in local units per second (negative: drifting left).</summary>
    public float fCurSpeed;

    public IGameRandom? rnd;

    protected override void Start() => resetCloud();

    public void resetCloud()
    {
        var r = rnd ?? GameRandom.Shared;
        fCurSpeed = r.Range(nMinSpeed, nMaxSpeed) * 4;
        int k = r.Range(0, 3);
        float y = r.Range(fMinY, fMaxY);
        float x;
        if (r.Range(0, 2) == 1)
        {
            x = nMinX + 50 * k;
        }
        else
        {
            fCurSpeed = -fCurSpeed;
            x = nMaxX - 50 * r.Range(0, 3);
        }
        Node.LocalPosition = new Vector3(x, 20 * y, Node.LocalPosition.Z);
        float s = r.Range(0.3f, 1.3f);
        Node.LocalScale = new Vector3(s, s, 1);
        var g = GetComponent<Graphic>();
        if (g != null) g.Color = new Color(1, 1, 1, r.Range(0.5f, 1f));
    }

    protected override void Update()
    {
        var p = Node.LocalPosition;
        if (p.X < nMinX || p.X > nMaxX) resetCloud();
        else Node.LocalPosition = new Vector3(p.X + fCurSpeed * Time.DeltaTime, p.Y, p.Z);
    }
}
