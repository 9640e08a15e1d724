/*
 * Feeds MouseTouchEmulator hand-written frames (time, pointer position, left button, right button,
 * Ctrl) and compares the touches it holds after each Update. Each test keeps one emulator through
 * all its frames, because phases and deltas depend on the frame before, so the frames must come in
 * time order. Show writes a frame's touches as text, so that one comparison covers their number,
 * order, finger, phase and position.
 */
using System.Numerics;
using Purrlo.Engine.Raylib.Input;

namespace Purrlo.Engine.Raylib.Tests;

public class MouseTouchEmulatorTests
{
    static string Show(IReadOnlyList<EmulatedTouch> t) =>
        string.Join(" ", t.Select(x => $"{x.FingerId}:{x.Phase}@{x.Position.X},{x.Position.Y}"));

    [Fact]
    public void Press_drag_hold_release_gives_began_moved_stationary_ended_then_nothing()
    {
        var m = new MouseTouchEmulator();
        var frames = new (double T, float X, float Y, bool Left)[]
        {
            (0.00, 100, 100, false), (0.02, 100, 100, true), (0.04, 130, 90, true), (0.06, 130, 90, true),
            (0.08, 140, 90, false), (0.10, 140, 90, false),
        };
        var seen = new List<string>();
        // Idle frames add no entry, so index 0 is the Began touch, 1 the move, 2 the hold and 3
        // the release.
        var deltas = new List<(Vector2 D, float Dt)>();
        foreach (var f in frames)
        {
            m.Update(f.T, new Vector2(f.X, f.Y), f.Left, false, false);
            seen.Add(Show(m.Touches));
            deltas.AddRange(m.Touches.Select(t => (t.DeltaPosition, t.DeltaTime)));
        }
        Assert.Equal(["", "0:Began@100,100", "0:Moved@130,90", "0:Stationary@130,90", "0:Ended@140,90", ""], seen);
        Assert.Equal(new Vector2(30, -10), deltas[1].D);
        Assert.Equal(0.02f, deltas[1].Dt, 4);
        Assert.Equal(Vector2.Zero, deltas[2].D);
        // The Ended touch still carries the motion of its own frame: the pointer went from 130 to
        // 140 as the button came up.
        Assert.Equal(new Vector2(10, 0), deltas[3].D);
    }

    [Fact]
    public void Right_button_makes_two_fingers_mirrored_about_where_the_press_began()
    {
        var m = new MouseTouchEmulator();
        m.Update(0, new Vector2(500, 800), false, true, false);
        Assert.Equal("0:Began@500,800 1:Began@500,800", Show(m.Touches));
        m.Update(0.02, new Vector2(560, 780), false, true, false);
        // Finger 1 is twice the press start minus the pointer: 2*500-560 = 440 and 2*800-780 =
        // 820.
        Assert.Equal("0:Moved@560,780 1:Moved@440,820", Show(m.Touches));
        Assert.Equal(new Vector2(-60, 20), m.Touches[1].DeltaPosition);
        m.Update(0.04, new Vector2(560, 780), false, false, false);
        Assert.Equal("0:Ended@560,780 1:Ended@440,820", Show(m.Touches));
    }

    [Fact]
    public void Ctrl_during_a_left_drag_adds_the_second_finger_at_the_mirror_of_the_press_start()
    {
        var m = new MouseTouchEmulator();
        m.Update(0, new Vector2(300, 300), true, false, false);
        m.Update(0.02, new Vector2(400, 300), true, false, false);
        Assert.Equal("0:Moved@400,300", Show(m.Touches));
        m.Update(0.04, new Vector2(400, 300), true, false, true);     // Ctrl pressed: finger 1 lands 200 px away
        // The mirror centre is the press start (300), not where the pointer was when Ctrl went
        // down: 2*300-400 = 200.
        Assert.Equal("0:Stationary@400,300 1:Began@200,300", Show(m.Touches));
        m.Update(0.06, new Vector2(350, 300), true, false, true);     // moving back squeezes the two fingers
        Assert.Equal("0:Moved@350,300 1:Moved@250,300", Show(m.Touches));
        m.Update(0.08, new Vector2(350, 300), true, false, false);    // Ctrl released: finger 1 lifts, finger 0 stays
        Assert.Equal("0:Stationary@350,300 1:Ended@250,300", Show(m.Touches));
        m.Update(0.10, new Vector2(350, 300), false, false, false);
        Assert.Equal("0:Ended@350,300", Show(m.Touches));
    }
}
