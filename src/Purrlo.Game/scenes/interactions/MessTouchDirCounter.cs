using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// Recognises hasty rubbing: quick back-and-forth strokes of the finger. A stroke is the run of moving frames
/// between two reversals of direction; when the strokes between reversals last under 100 ms on average, the
/// rubbing is hasty.
/// Only time the finger spends moving is counted. The first movement of a count reports the time since the
/// finger last changed, which is time it lay still (with a mouse: the pause between pressing the button and
/// starting to rub); it counts for one frame at most. And a frame in which the finger moved never ends the count,
/// however long that frame took: a slow frame is not a finger at rest.
/// </summary>
public sealed class MessTouchDirCounter
{
    /// <summary>Strokes shorter than this on average (seconds) are hasty.</summary>
    public const float fMessStrokeT = 0.1f;
    /// <summary>A finger still for this long (real-time seconds) ends the count.</summary>
    public const double fStillResetT = 0.1;

    public readonly List<Touch> oldTouchList = new(64);
    public int nDirReversCount;
    public float fDirReversT;
    public float fLastMoveT;

    /// <summary>Call once per frame.</summary>
    public void checkTouch()
    {
        bool hasCur = Input.TouchCount > 0;
        Touch cur = hasCur ? Input.GetTouch(0) : default;
        bool hasLast = oldTouchList.Count > 0;
        Touch last = hasLast ? oldTouchList[^1] : default;
        float d = hasCur && hasLast ? System.Numerics.Vector2.Dot(last.DeltaPosition, cur.DeltaPosition) : 0f;

        float now = Time.RealtimeSinceStartup;
        bool moving = hasCur && cur.Phase == TouchPhase.Moved;
        if (hasLast && hasCur && cur.FingerId == last.FingerId && cur.Phase is TouchPhase.Ended or TouchPhase.Canceled) reset();
        else if (!moving && fLastMoveT > 0 && (double)now - fLastMoveT >= fStillResetT) reset();

        if (!moving) return;
        fLastMoveT = now;
        if (oldTouchList.Count == 0)
        {
            oldTouchList.Add(cur with { DeltaTime = MathF.Min(cur.DeltaTime, Time.DeltaTime) });
            return;
        }
        if (d > 0 && cur.FingerId == last.FingerId)
        {
            oldTouchList.Add(cur);
            return;
        }
        if (d < 0 && cur.FingerId == last.FingerId)
        {
            nDirReversCount++;
            foreach (var t in oldTouchList) fDirReversT += t.DeltaTime;
            oldTouchList.Clear();
            oldTouchList.Add(cur);
        }
    }

    private void reset()
    {
        Log.Info("clear by logic");
        oldTouchList.Clear();
        nDirReversCount = 0;
        fDirReversT = 0;
        fLastMoveT = 0;
    }

    public bool isMessTouch() => nDirReversCount > 0 && fDirReversT * 1000f / nDirReversCount < fMessStrokeT * 1000f;
}
