using System.Numerics;

namespace Purrlo.Engine;

/// <summary>The logical screen of the current engine, and screen capture.</summary>
public static class Screen
{
    public static int Width => (int)EngineRuntime.Current.ScreenSize.X;
    public static int Height => (int)EngineRuntime.Current.ScreenSize.Y;
    public static Vector2 Size => EngineRuntime.Current.ScreenSize;

    /// <summary>Reads the whole screen (width × height, RGBA) into a new texture. Call it from a
    /// <see cref="WaitForEndOfFrame"/> routine so the frame is fully drawn.</summary>
    public static Texture2D Capture()
    {
        var rt = EngineRuntime.Current;
        if (rt.Phase != FramePhase.EndOfFrame) rt.Log.Error("Screen capture outside the end of a frame");
        return rt.ScreenCapture.Capture((int)rt.ScreenSize.X, (int)rt.ScreenSize.Y);
    }
}

/// <summary>Device settings the game asks for; the desktop host reads them.</summary>
public static class Application
{
    /// <summary>Keep running (frames, network) while the window is not focused.</summary>
    public static bool RunInBackground
    {
        get => EngineRuntime.Current.RunInBackground;
        set => EngineRuntime.Current.RunInBackground = value;
    }

    /// <summary>Keep the screen from sleeping.</summary>
    public static bool NeverSleep
    {
        get => EngineRuntime.Current.NeverSleep;
        set => EngineRuntime.Current.NeverSleep = value;
    }

    /// <summary>Asks the host to close; the desktop host ends its loop.</summary>
    public static void Quit() => EngineRuntime.Current.QuitRequested = true;
}

public sealed partial class EngineRuntime
{
    public bool RunInBackground { get; set; }
    public bool NeverSleep { get; set; }
    public bool QuitRequested { get; set; }
}
