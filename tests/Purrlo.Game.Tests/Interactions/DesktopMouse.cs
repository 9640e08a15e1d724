using System.Numerics;
using Purrlo.Engine;
using Purrlo.Engine.Raylib;
using Purrlo.Engine.Raylib.Input;

namespace Purrlo.Game.Tests.Interactions;

/// <summary>
/// The desktop host's mouse on a headless engine: the same <see cref="TapSequencer"/> and window-to-screen mapping
/// the window uses, fed with a pointer in window pixels that the test moves between frames. As in the window, the
/// button presses arrive as events and the pointer is sampled once a frame.
/// </summary>
public sealed class DesktopMouse : IInputSource
{
    private readonly TapSequencer _taps = new();
    private readonly List<TapEvent> _pending = new();
    private readonly Func<double> _clock;
    private readonly Viewport _vp;

    public DesktopMouse(EngineRuntime engine, int windowWidth = 540, int windowHeight = 960)
    {
        _clock = () => engine.Time.RealtimeSinceStartup;
        _vp = new Viewport(windowWidth, windowHeight, engine.ScreenSize.X, engine.ScreenSize.Y);
        engine.InputSource = this;
    }

    /// <summary>Where the pointer is, in window pixels from the window's top-left.</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>The window pixel over a logical screen point.</summary>
    public Vector2 WindowOf(Vector2 logical) => _vp.ToWindow(logical);

    public void Press() => _pending.Add(new TapEvent(TapKind.ButtonDown, 1, Pointer.X, Pointer.Y, false));
    public void Release() => _pending.Add(new TapEvent(TapKind.ButtonUp, 1, Pointer.X, Pointer.Y, false));

    public void Poll(List<InputEvent> events)
    {
        double now = _clock();
        foreach (var e in _pending) _taps.Feed(e, _vp, now, events);
        _pending.Clear();
        _taps.EndPointer(now, _vp.ToLogical(Pointer), false, events);
        _taps.EndKeys(events);
    }
}
