using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// A picture wider than the screen that the player pages through sideways: one screen width per swipe,
/// at a fixed speed in the fixed step, always ending on a clamped target and reporting the stop once.
/// </summary>
public class MoveHImage : Behaviour
{
    /// <summary>Target x while moving; null when at rest.</summary>
    public int? destX;
    public Node? rectTrans;
    public int nMinX;
    public int nMaxX;
    public const int nSpeed = 2000;
    public float fScreenFactor = 1f;
    /// <summary>Ignore swipes (tutorials hold the view still).</summary>
    public bool bSkipTouch;
    public Action<MoveHImage>? stopMoveCallBack;

    /// <summary>A horizontal movement of at least this many pixels in one frame pages.</summary>
    public const float SwipeThreshold = 10f;

    private static float ScreenWidth => EngineRuntime.Current.ScreenSize.X;

    protected override void Start()
    {
        rectTrans ??= Node;
        float screenW = ScreenWidth;
        var canvas = Node.GetComponentInParent<Canvas>();
        float canvasW = canvas != null && canvas.Node.Size.X > 0 ? canvas.Node.Size.X : screenW;
        fScreenFactor = screenW / canvasW;
        nMinX = (int)screenW - (int)(rectTrans.Size.X * fScreenFactor);
        nMaxX = 0;
    }

    private float CurX => (rectTrans ?? Node).LocalPosition.X;

    public void setDestX(int x) => destX = Clamp(x);

    private int Clamp(int x) => x < nMinX ? nMinX : x > nMaxX ? nMaxX : x;

    public bool isMoving() => destX.HasValue;
    public bool isAtFirstPage() => !isMoving() && MathF.Abs(CurX - nMaxX) < 0.001f;
    public bool isAtLastPage() => !isMoving() && MathF.Abs(CurX - nMinX) < 0.001f;
    public bool checkKeyDown() => false;

    public void moveFirstPage()
    {
        if (isMoving()) return;
        setDestX(nMaxX);
    }

    public void moveLastPage()
    {
        if (isMoving()) return;
        setDestX(nMinX);
    }

    public void movePrePage()
    {
        if (isMoving()) return;
        int x = (int)CurX;
        if (x < nMaxX) setDestX(x + (int)ScreenWidth);
    }

    public void moveNexPage()
    {
        if (isMoving()) return;
        int x = (int)CurX;
        if (nMinX < x) setDestX(x - (int)ScreenWidth);
    }

    protected override void FixedUpdate()
    {
        checkTouch();
        checkMove();
    }

    /// <summary>Turns a swipe of the first touch into a page move. True while a move is running.</summary>
    public bool checkTouch()
    {
        if (bSkipTouch || isMoving() || Input.TouchCount == 0) return false;
        var t = Input.GetTouch(0);
        if (t.Phase == TouchPhase.Moved)
        {
            if (t.DeltaPosition.X >= SwipeThreshold) movePrePage();
            else if (t.DeltaPosition.X <= -SwipeThreshold) moveNexPage();
        }
        return isMoving();
    }

    /// <summary>Moves towards the target by one step; reports the stop once. True while moving (and in the step
    /// that ends the move).</summary>
    public bool checkMove()
    {
        if (!destX.HasValue) return false;
        int dest = Clamp(destX.Value);
        destX = dest;
        var trans = rectTrans ?? Node;
        var p = trans.LocalPosition;
        float x = MoveTowards(p.X, dest, nSpeed * Time.FixedDeltaTime);
        bool stopped = false;
        if (MathF.Abs(dest - x) < 0.001f)
        {
            x = dest;
            destX = null;
            stopped = true;
        }
        trans.LocalPosition = new Vector3(x, p.Y, p.Z);
        if (stopped) stopMoveCallBack?.Invoke(this);
        return true;
    }

    internal static float MoveTowards(float current, float target, float maxDelta)
    {
        float d = target - current;
        if (MathF.Abs(d) <= maxDelta) return target;
        return current + MathF.Sign(d) * maxDelta;
    }
}
