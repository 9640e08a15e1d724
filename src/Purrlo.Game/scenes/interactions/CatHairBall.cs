using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// One hair ball combed off the cat: it appears on the ray from the cat's centre through an outline point, waits a
/// moment and flies to the counter. An arrived ball is hidden and reused by the next one of the same parent.
/// </summary>
public class CatHairBall : Behaviour
{
    /// <summary>Pixels per fixed step on the way to the counter.</summary>
    public const float fStepMove = 5f;

    public Vector2? vFinalPos;
    public float fWaitT = 0.5f;
    public Action<CatHairBall>? moveOverCallBack;

    /// <summary>The random source of the placement; tests script it.</summary>
    public static IGameRandom rnd = GameRandom.Shared;

    public static CatHairBall createBall(Vector3 vCenter, Vector3 vEdgePoint, Node transParent, Template? ballPrefab, Vector2? finalPos, Action<CatHairBall>? callBack)
    {
        var ball = takeBall(transParent, ballPrefab);
        ball.vFinalPos = finalPos;
        ball.moveOverCallBack = callBack;
        ball.fWaitT = 0.5f;
        var n = ball.Node;
        // Shown at full size from its first step.
        n.LocalScale = new Vector3(0.99f, 0.99f, 1);

        var c = new Vector2(vCenter.X, vCenter.Y);
        var e = new Vector2(vEdgePoint.X, vEdgePoint.Y);
        var diff = e - c;
        var dir = diff.LengthSquared() > 0 ? Vector2.Normalize(diff) : Vector2.Zero;
        if (MathF.Abs(dir.X) < 0.001f)
        {
            int k = rnd.Range(1, 3);
            var p = e + dir * k * 30;
            n.Position = new Vector3(p, 0);
        }
        else
        {
            float h = dir.X < 0 ? c.X : Screen.Width - c.X;
            float t = dir.Y / dir.X;
            int M = (int)MathF.Sqrt(t * h * (t * h) + h * h);
            int m = (int)diff.Length();
            int lo = Math.Min(m, M);
            int hi = Math.Min(m + 100, M);
            int d = lo == hi ? lo : rnd.Range(lo, hi);
            var p = c + dir * d;
            n.Position = new Vector3(p, 0);
        }
        ball.setFlying(true);
        return ball;
    }

    /// <summary>Makes hidden balls under <paramref name="parent"/> until it holds <paramref name="count"/>, so that
    /// the balls of a stroke take nodes from the pool instead of making them.</summary>
    public static void prewarm(Node parent, Template? ballPrefab, int count)
    {
        int have = 0;
        for (int i = 0; i < parent.ChildCount; i++)
            if (!parent.GetChild(i).IsDestroyed && parent.GetChild(i).GetComponent<CatHairBall>() != null) have++;
        for (; have < count; have++) newBall(parent, ballPrefab).setFlying(false);
    }

    private static CatHairBall takeBall(Node parent, Template? prefab)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.IsDestroyed) continue;
            var b = child.GetComponent<CatHairBall>();
            if (b != null && !b.Enabled) return b;
        }
        return newBall(parent, prefab);
    }

    private static CatHairBall newBall(Node parent, Template? prefab)
    {
        Node node;
        if (prefab != null) node = prefab.Instantiate(parent);
        else
        {
            node = new Node("hairBall", parent) { Size = new Vector2(60, 60) };
            var img = node.AddComponent<Image>();
            img.Sprite = Resources.LoadSprite("carding/hairball") ?? UiKit.RoundedSprite(30);
            img.RaycastTarget = false;
        }
        return node.GetComponent<CatHairBall>() ?? node.AddComponent<CatHairBall>();
    }

    private Image? _img;

    /// <summary>Shows and runs the ball, or hides and stops it (its picture and its steps together).</summary>
    private void setFlying(bool b)
    {
        _img ??= GetComponent<Image>();
        if (_img != null) _img.Enabled = b;
        Enabled = b;
    }

    protected override void FixedUpdate()
    {
        var n = Node;
        var s = n.LocalScale;
        if (s.X < 1)
        {
            n.LocalScale = new Vector3(1, 1, s.Z);
            return;
        }
        if (fWaitT > 0)
        {
            fWaitT -= Time.FixedDeltaTime;
            return;
        }
        if (vFinalPos is not { } target) return;
        var p = n.Position;
        var cur = new Vector2(p.X, p.Y);
        var to = target - cur;
        float len = to.Length();
        var next = len <= fStepMove ? target : cur + to / len * fStepMove;
        n.Position = new Vector3(next, 0);
        if (Vector2.Distance(next, target) < fStepMove)
        {
            moveOverCallBack?.Invoke(this);
            // Arrived: switched off (not destroyed) and kept for the next ball.
            setFlying(false);
        }
    }
}
