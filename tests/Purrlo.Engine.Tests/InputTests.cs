/*
 * Checks how injected touch events turn into the per-frame state that Input shows to behaviours:
 * phase, position, movement, elapsed time, touch count and mouse button flags. A TouchLog samples
 * Input in its Update while the test queues events and runs frames. Events take effect in a
 * following frame, so the RunFrame calls between them decide which ones fall together.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Engine.Tests;

public class InputTests : EngineTest
{
    /// <summary>
    /// Seen gets an entry only in frames with a touch, while Mouse gets one in each frame, empty
    /// when button 0 is idle, so the same index means different frames in the two lists.
    /// </summary>
    private sealed class TouchLog : Behaviour
    {
        public readonly List<(TouchPhase phase, Vector2 pos, Vector2 delta, float dt, int count)> Seen = new();
        public readonly List<string> Mouse = new();
        protected override void Update()
        {
            if (Input.TouchCount > 0)
            {
                var t = Input.GetTouch(0);
                Seen.Add((t.Phase, t.Position, t.DeltaPosition, t.DeltaTime, Input.TouchCount));
            }
            Mouse.Add($"{(Input.GetMouseButtonDown(0) ? "D" : "")}{(Input.GetMouseButton(0) ? "H" : "")}{(Input.GetMouseButtonUp(0) ? "U" : "")}");
        }
    }

    [Fact]
    public void PressDragReleaseGivesThePhaseSequence()
    {
        var log = new Node("log").AddComponent<TouchLog>();
        Host.RunFrame(0.1f);
        Host.TouchDown(0, new Vector2(100, 100));
        Host.RunFrame(0.1f);
        Host.TouchMove(0, new Vector2(130, 90));
        Host.RunFrame(0.1f);
        Host.RunFrame(0.1f);
        Host.RunFrame(0.1f);
        // Two still frames and this one give Seen[4] a DeltaTime of 3 × 0.1 = 0.3, and its delta
        // runs from (130, 90) to (140, 90).
        Host.TouchMove(0, new Vector2(140, 90));
        Host.RunFrame(0.1f);
        Host.TouchUp(0);
        Host.RunFrame(0.1f);
        Host.RunFrame(0.1f);

        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended],
            log.Seen.Select(s => s.phase));
        Assert.Equal(new Vector2(30, -10), log.Seen[1].delta);
        Assert.Equal(new Vector2(10, 0), log.Seen[4].delta);
        Assert.Equal(0.1f, log.Seen[1].dt, 4);
        Assert.Equal(0.3f, log.Seen[4].dt, 4);   // time since the last change
        Assert.Equal(new Vector2(140, 90), log.Seen[5].pos);
        // Eight frames give eight entries. Finger 0 also acts as mouse button 0: down and held
        // share the press frame, and the release frame reports up without held.
        Assert.Equal(["", "DH", "H", "H", "H", "H", "U", ""], log.Mouse);
    }

    [Fact]
    public void AReleaseFurtherOnThanTheLastMoveEndsThereWithThatMovement()
    {
        // The desktop sends the button's release with its own position, after the frame's last move event.
        var log = new Node("log").AddComponent<TouchLog>();
        Host.TouchDown(0, new Vector2(100, 100));
        Host.RunFrame();
        Host.TouchMove(0, new Vector2(120, 100));
        Host.RunFrame();
        // Injected directly because Host.TouchUp is given no position. The release at x = 160 is
        // 40 past the last move at 120, and that distance must appear as the Ended delta.
        EngineRuntime.Current.Input.Inject(new InputEvent(InputEventKind.TouchUp, 0, new Vector2(160, 100)));
        Host.RunFrames(2);
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Ended], log.Seen.Select(s => s.phase));
        Assert.Equal(new Vector2(160, 100), log.Seen[2].pos);
        Assert.Equal(new Vector2(40, 0), log.Seen[2].delta);
    }

    [Fact]
    public void QuickTapWithinOneFrameStillReportsBeganThenEnded()
    {
        var log = new Node("log").AddComponent<TouchLog>();
        Host.TouchDown(0, new Vector2(5, 5));
        Host.TouchUp(0);
        // TouchLog takes one sample a frame, so both phases can be seen only if Ended is held back
        // to a later frame than Began. The third frame adds no entry because the touch is gone.
        Host.RunFrames(3);
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], log.Seen.Select(s => s.phase));
    }

    [Fact]
    public void TwoFingersAreTrackedSeparately()
    {
        var log = new Node("log").AddComponent<TouchLog>();
        Host.TouchDown(0, new Vector2(0, 0));
        Host.TouchDown(1, new Vector2(50, 50));
        Host.RunFrame();
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(1, Input.GetTouch(1).FingerId);
        Host.TouchUp(1);
        // The first frame ends finger 1 and the second drops it from the count; finger 0 has not
        // moved, so it is Stationary.
        Host.RunFrame();
        Host.RunFrame();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
    }
}
