using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// Bursts of hearts flying out from the finger while the cat enjoys a stroke. The hearts are children of this
/// node; a heart that has faded is hidden and kept for the next burst, so a long session creates no garbage.
/// </summary>
public class TouchHeartImgEffect : Behaviour
{
    public const string strHeart1 = "demo/舞台页/心心1";
    public const string strHeart2 = "demo/舞台页/心心2";
    /// <summary>Directions per burst and the most hearts per direction.</summary>
    public const int nDirs = 6, nMaxPerDir = 4;

    private static Sprite?[]? _sprites;
    private readonly List<HartImg> _pool = new(nDirs * nMaxPerDir);

    public IGameRandom rnd = GameRandom.Shared;

    /// <summary>One heart of a burst.</summary>
    public class HartImg : Image
    {
        public float fLifeT;
        public float fScaleSpeed;
        public Vector2 vdir;
        public float fMoveSpeed;
        public float fCurT;

        protected override void Update()
        {
            base.Update();
            float dt = Time.DeltaTime;
            var n = Node;
            var s = n.LocalScale;
            float g = fScaleSpeed * dt;
            n.LocalScale = new Vector3(s.X + g, s.Y + g, s.Z);
            var p = n.Position;
            n.Position = new Vector3(p.X + vdir.X * fMoveSpeed * dt, p.Y + vdir.Y * fMoveSpeed * dt, p.Z);
            var c = Color;
            if (c.a > 0.001f) Color = new Color(c.r, c.g, c.b, 1f - Math.Clamp(fCurT / fLifeT, 0f, 1f));
            fCurT += dt;
            // Faded: switched off and kept for the next burst instead of destroyed (switching the component
            // rather than the node keeps a long session free of garbage).
            if (fCurT >= fLifeT) Enabled = false;
        }
    }

    /// <summary>Whether any heart of a burst is still flying.</summary>
    public bool hasHeart()
    {
        foreach (var h in _pool)
        {
            if (!h.IsDestroyed && h.Enabled) return true;
        }
        return false;
    }

    /// <summary>Hearts flying now.</summary>
    public int heartCount()
    {
        int n = 0;
        foreach (var h in _pool) if (!h.IsDestroyed && h.Enabled) n++;
        return n;
    }

    /// <summary>Makes the most hearts one burst can have, hidden, so that no burst adds nodes on a steady frame.</summary>
    protected override void Start()
    {
        base.Start();
        while (_pool.Count < nDirs * nMaxPerDir) newHeart().Enabled = false;
    }

    private static Sprite?[] sprites() => _sprites ??= [Resources.LoadSprite(strHeart1), Resources.LoadSprite(strHeart2)];

    /// <summary>Starts one burst at screen point <paramref name="vPos"/>, fanning out between two angles in degrees
    /// (−90 points straight up; positive angles turn clockwise).</summary>
    public void initValues(Vector3 vPos, float fAngleMin, float fAngleMax)
    {
        var sp = sprites();
        float step = (fAngleMax - fAngleMin - 0.01f) * 0.2f;
        if (step <= 0) return;
        for (float a = fAngleMin; a < fAngleMax; a += step)
        {
            int n = rnd.Range(1, 5);
            for (int i = 0; i < n; i++)
            {
                float theta = (a + rnd.Range(-5, 5)) * MathF.PI / 180f;
                var dir = new Vector2(MathF.Cos(theta), -MathF.Sin(theta));
                float dist = 70 + rnd.Range(-20, 20);
                var h = takeHeart();
                h.Sprite = sp[rnd.Range(0, sp.Length)] ?? h.Sprite;
                if (h.Sprite != null) h.SetNativeSize();
                h.Node.Position = new Vector3(vPos.X + i * dist * dir.X, vPos.Y + i * dist * dir.Y, h.Node.Position.Z);
                float s = rnd.Range(1f, 1.4f) * i / n + 0.6f;
                h.Node.LocalScale = new Vector3(s, s, 1);
                h.Node.Rotation = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
                h.fLifeT = rnd.Range(0.5f, 0.9f);
                h.fScaleSpeed = rnd.Range(0.6f, 0.8f);
                h.vdir = dir;
                h.fMoveSpeed = h.fLifeT * 500;
                h.fCurT = 0;
                h.Color = new Color(1, 1, 1, 1);
                h.Enabled = true;
            }
        }
    }

    private HartImg takeHeart()
    {
        foreach (var h in _pool)
        {
            if (!h.IsDestroyed && !h.Enabled) return h;
        }
        return newHeart();
    }

    private HartImg newHeart()
    {
        var node = new Node("heart", Node) { Size = new Vector2(64, 56) };
        var img = node.AddComponent<HartImg>();
        img.RaycastTarget = false;
        if (sprites()[0] == null)
        {
            // No heart art: a soft pink dot.
            img.Sprite = UiKit.RoundedSprite(28);
            img.Type = ImageType.Sliced;
        }
        _pool.Add(img);
        return img;
    }
}
