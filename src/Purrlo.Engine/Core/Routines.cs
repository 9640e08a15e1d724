using System.Collections;

namespace Purrlo.Engine;

/// <summary>Resume at the end of the frame, after drawing (screen capture happens here).</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Resume after this many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume right after the next fixed step.</summary>
public sealed class WaitForFixedStep
{
}

/// <summary>Resume on the first frame the condition holds (checked once per frame, after the frame updates).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>A running routine started by <see cref="Behaviour.StartRoutine"/>. Yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, Seconds, Fixed, EndOfFrame, Until, While, Routine }

    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal long ResumeFrame;
    internal double ResumeTime;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }

    internal Routine(Behaviour owner) { Owner = owner; }

    internal static Routine Dead(Behaviour owner) => new(owner) { IsDone = true };

    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Stack.Clear();
        Owner._routineCount--;
    }
}

/// <summary>Keeps the routines of one engine and resumes each at the point of the frame its wait asks for.</summary>
internal sealed class RoutineScheduler(EngineRuntime rt)
{
    private readonly List<Routine> _frame = new();      // next frame, seconds, conditions, other routines
    private readonly List<Routine> _fixed = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly List<Routine> _buffer = new();
    private readonly List<Routine> _all = new();

    public int Count
    {
        get { int n = 0; foreach (var r in _all) if (!r.IsDone) n++; return n; }
    }

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner);
        owner._routineCount++;
        r.Stack.Push(body);
        _all.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _all) if (ReferenceEquals(r.Owner, owner)) r.Stop();
        _all.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Forgets finished routines. A finished routine still names its owner, so keeping it would keep
    /// the owner's whole node tree (a scene that is gone, its pictures) alive; called at scene changes.</summary>
    public void ForgetFinished() => _all.RemoveAll(static r => r.IsDone);

    /// <summary>Runs the routine until its next wait (or its end) and files it under that wait.</summary>
    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                rt.ReportException(ex, $"Routine of {r.Owner.GetType().Name} on '{r.Owner.Node?.Name}'");
                r.Stop();
                return;
            }
            if (r.IsDone) return; // stopped from inside
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.Stop(); return; }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    File(r, Routine.WaitKind.NextFrame, _frame);
                    return;
                case WaitForEndOfFrame:
                    File(r, Routine.WaitKind.EndOfFrame, _endOfFrame);
                    return;
                case WaitForFixedStep:
                    File(r, Routine.WaitKind.Fixed, _fixed);
                    return;
                case WaitForSeconds s:
                    r.ResumeTime = rt.Time.GameTime + s.Seconds;
                    File(r, Routine.WaitKind.Seconds, _frame);
                    return;
                case WaitUntil u:
                    r.Condition = u.Condition;
                    File(r, Routine.WaitKind.Until, _frame);
                    return;
                case WaitWhile w:
                    r.Condition = w.Condition;
                    File(r, Routine.WaitKind.While, _frame);
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.Awaited = other;
                    File(r, Routine.WaitKind.Routine, _frame);
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame, like null.
                    File(r, Routine.WaitKind.NextFrame, _frame);
                    return;
            }
        }
    }

    private void File(Routine r, Routine.WaitKind kind, List<Routine> list)
    {
        r.Kind = kind;
        // A routine never resumes in the pass of the frame in which it yielded.
        r.ResumeFrame = rt.Time.FrameCount + 1;
        if (kind == Routine.WaitKind.EndOfFrame && rt.Phase < FramePhase.EndOfFrame && rt.Phase != FramePhase.Idle)
            r.ResumeFrame = rt.Time.FrameCount;
        if (kind == Routine.WaitKind.Fixed) r.ResumeFrame = 0; // any later fixed step
        list.Add(r);
    }

    private bool IsDue(Routine r)
    {
        if (rt.Time.FrameCount < r.ResumeFrame) return false;
        switch (r.Kind)
        {
            case Routine.WaitKind.Seconds:
                return rt.Time.GameTime + 1e-6 >= r.ResumeTime;
            case Routine.WaitKind.Until:
                return Check(r, true);
            case Routine.WaitKind.While:
                return Check(r, false);
            case Routine.WaitKind.Routine:
                return r.Awaited == null || r.Awaited.IsDone;
            default:
                return true;
        }
    }

    private bool Check(Routine r, bool wanted)
    {
        try { return r.Condition!() == wanted; }
        catch (Exception ex)
        {
            rt.ReportException(ex, "Routine wait condition");
            r.Stop();
            return false;
        }
    }

    private void RunList(List<Routine> list)
    {
        if (list.Count == 0) return;
        _buffer.Clear();
        _buffer.AddRange(list);
        list.Clear();
        for (int i = 0; i < _buffer.Count; i++)
        {
            var r = _buffer[i];
            if (r.IsDone) continue;
            if (!IsDue(r))
            {
                if (!r.IsDone) list.Add(r);
                continue;
            }
            r.Condition = null;
            r.Awaited = null;
            Advance(r);
        }
        _buffer.Clear();
        if (_all.Count > 64 && _all.Count > 2 * Count) _all.RemoveAll(static r => r.IsDone);
    }

    public void RunNextFrame() => RunList(_frame);
    public void RunFixed()
    {
        // Routines filed during this fixed step wait for the next one.
        if (_fixed.Count == 0) return;
        _buffer.Clear();
        _buffer.AddRange(_fixed);
        _fixed.Clear();
        for (int i = 0; i < _buffer.Count; i++)
        {
            var r = _buffer[i];
            if (r.IsDone) continue;
            Advance(r);
        }
        _buffer.Clear();
    }

    public void RunEndOfFrame() => RunList(_endOfFrame);
}
