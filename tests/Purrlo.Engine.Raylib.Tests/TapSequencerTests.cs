/*
 * Drives TapSequencer as a frame would: Feed for each raw event, then EndPointer or EndKeys to
 * close the frame, with the resulting input events appended to a list the test owns. The sequencer
 * remembers held buttons and the pointer between frames, so each test uses a fresh one and clears
 * the list itself.
 */
using System.Numerics;
using Purrlo.Engine.Raylib.Input;

namespace Purrlo.Engine.Raylib.Tests;

public class TapSequencerTests
{
    /// <summary>
    /// The logical size is twice the window's, so a tap at (270, 480) comes out at (540, 960).
    /// </summary>
    static readonly Viewport Vp = new(540, 960, 1080, 1920);

    static string Show(List<InputEvent> events) => string.Join(" ", events.Select(e => e.Kind switch
    {
        InputEventKind.TouchDown => $"D{e.FingerId}",
        InputEventKind.TouchUp => $"U{e.FingerId}",
        InputEventKind.TouchMove => $"M{e.FingerId}",
        InputEventKind.Backspace => "BS",
        InputEventKind.Submit => "EN",
        InputEventKind.Escape => "ESC",
        InputEventKind.MouseMove => "hover",
        _ => e.Kind.ToString(),
    }));

    [Fact]
    public void Presses_and_releases_within_one_frame_each_give_a_touch_in_order()
    {
        var s = new TapSequencer();
        var events = new List<InputEvent>();
        // Settles the pointer where the later EndPointer puts it again. The events of this call
        // are dropped, so the final list holds the taps alone.
        s.EndPointer(0, new Vector2(540, 960), false, events);
        events.Clear();
        for (int i = 0; i < 5; i++)
        {
            s.Feed(new TapEvent(TapKind.ButtonDown, 1, 270, 480, false), Vp, 0.1, events);
            s.Feed(new TapEvent(TapKind.ButtonUp, 1, 270, 480, false), Vp, 0.1, events);
        }
        s.EndPointer(0.1, new Vector2(540, 960), false, events);
        Assert.Equal("D0 U0 D0 U0 D0 U0 D0 U0 D0 U0", Show(events));
        Assert.All(events, e => Assert.Equal(new Vector2(540, 960), e.Position)); // window centre = logical centre
    }

    [Fact]
    public void A_held_right_button_is_the_second_finger_and_is_released_after_the_frame_ends()
    {
        var s = new TapSequencer();
        var events = new List<InputEvent>();
        s.Feed(new TapEvent(TapKind.ButtonDown, 3, 270, 480, false), Vp, 0, events);
        s.EndPointer(0, new Vector2(600, 960), false, events);
        // One button press puts both fingers down at (540, 960); the moves follow because
        // EndPointer then gives x = 600.
        Assert.Equal("D0 D1 M0 M1", Show(events));
        events.Clear();
        s.Feed(new TapEvent(TapKind.ButtonUp, 3, 300, 480, false), Vp, 0.1, events);
        s.EndPointer(0.1, new Vector2(600, 960), false, events);
        Assert.Equal("U0 U1", Show(events));
    }

    [Fact]
    public void Key_taps_are_all_counted_and_sent_once()
    {
        var s = new TapSequencer();
        var events = new List<InputEvent>();
        // Twenty presses of one key in a single frame, with no release between them, must not be
        // merged.
        for (int i = 0; i < 20; i++) s.Feed(new TapEvent(TapKind.Backspace, 22, 0, 0, false), Vp, 0, events);
        s.Feed(new TapEvent(TapKind.Escape, 9, 0, 0, false), Vp, 0, events);
        s.EndKeys(events);
        Assert.Equal(20, events.Count(e => e.Kind == InputEventKind.Backspace));
        Assert.Equal(InputEventKind.Escape, events[^1].Kind);
        events.Clear();
        // With no new taps, a second call must send nothing, or a key would repeat in the next
        // frame.
        s.EndKeys(events);
        Assert.Empty(events);
    }
}
