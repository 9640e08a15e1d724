using System.Numerics;

namespace Purrlo.Engine.Raylib.Input;

public enum EmulatedPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger as the mouse emulates it for one frame (logical screen pixels).</summary>
public readonly record struct EmulatedTouch(int FingerId, Vector2 Position, Vector2 DeltaPosition, float DeltaTime, EmulatedPhase Phase);

/// <summary>
/// Turns the mouse into touches. The left button is finger 0. A second finger is emulated for two-finger
/// gestures: while the right button is held, or Ctrl is held with the left button, finger 1 sits at the
/// mirror image of the pointer about the point where the press began, so moving the pointer away from
/// that point spreads the two fingers and moving back towards it squeezes them. Each finger reports
/// began, then moved or stationary every frame, then ended on the frame of release; the frame after
/// that it is gone.
/// </summary>
public sealed class MouseTouchEmulator
{
    readonly Finger[] _fingers = [new(0), new(1)];
    readonly List<EmulatedTouch> _touches = new(2);
    Vector2 _anchor;
    bool _pressActive;

    public IReadOnlyList<EmulatedTouch> Touches => _touches;
    /// <summary>Where the current press began (the mirror point of the second finger).</summary>
    public Vector2 Anchor => _anchor;

    /// <summary>Feeds one frame of mouse state; <see cref="Touches"/> then holds this frame's touches.</summary>
    public void Update(double now, Vector2 pointer, bool left, bool right, bool ctrl)
    {
        _touches.Clear();
        bool anyDown = left || right;
        if (anyDown && !_pressActive) _anchor = pointer; // a new press: its start is the gesture's centre
        _pressActive = anyDown;

        bool f0 = anyDown;
        bool f1 = right || (left && ctrl);
        Report(_fingers[0], f0, pointer, now);
        Report(_fingers[1], f1, 2 * _anchor - pointer, now);
    }

    void Report(Finger f, bool down, Vector2 pos, double now)
    {
        if (down)
        {
            if (!f.Down)
            {
                f.Down = true;
                f.Position = pos;
                f.LastTime = now;
                _touches.Add(new EmulatedTouch(f.Id, pos, Vector2.Zero, 0f, EmulatedPhase.Began));
                return;
            }
            var delta = pos - f.Position;
            float dt = (float)(now - f.LastTime);
            f.Position = pos;
            f.LastTime = now;
            _touches.Add(new EmulatedTouch(f.Id, pos, delta, dt, delta == Vector2.Zero ? EmulatedPhase.Stationary : EmulatedPhase.Moved));
        }
        else if (f.Down)
        {
            f.Down = false;
            var delta = pos - f.Position;
            float dt = (float)(now - f.LastTime);
            f.Position = pos;
            _touches.Add(new EmulatedTouch(f.Id, pos, delta, dt, EmulatedPhase.Ended));
        }
    }

    sealed class Finger(int id)
    {
        public readonly int Id = id;
        public bool Down;
        public Vector2 Position;
        public double LastTime;
    }
}
