using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Purrlo.Engine.Raylib;

/// <summary>Thrown when no window can be opened: no display, or the display refused the window.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message)
{
    public const string Text = "Purrlo needs a graphical display (DISPLAY/WAYLAND_DISPLAY not set, or the window could not be created)";
}

/// <summary>
/// The desktop window: resizable, titled "Purrlo", portrait, capped at 60 frames per second, F11 for full
/// screen. raylib 5.5 does not stop after a failed window (it crashes inside InitWindow, setting up GL that was
/// never loaded), so the display is checked and held before the window is asked for (see <see cref="X11DisplayHold"/>).
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "Purrlo";
    public const int TargetFps = 60;
    bool _open;
    (int W, int H) _windowedSize;
    (int X, int Y) _windowedPos;

    /// <summary>
    /// True when the X display named by DISPLAY accepts a connection and offers GLX. raylib's window code is built
    /// for X11 (Wayland sessions reach it through XWayland's DISPLAY) and crashes when it cannot open its window, so
    /// the display is tried first; to open the window, hold the display with <see cref="X11DisplayHold"/> instead.
    /// </summary>
    public static bool CanOpenDisplay()
    {
        using var hold = X11DisplayHold.TryOpen(out _);
        return hold != null;
    }

    /// <summary>
    /// Opens the window; <paramref name="size"/> null = fit the monitor; <paramref name="position"/> (the top-left
    /// corner of a window remembered from the last run) is used only while the window stays on the monitor.
    /// A <paramref name="remembered"/> size (the last run's window, used when no size is asked for) is kept only
    /// while it fits the monitor: on a smaller screen than last time the window would reach past its edges.
    /// <paramref name="display"/> is a connection the caller took when it checked the display (see
    /// <see cref="X11DisplayHold"/>); without one the window takes its own. It is released once the window is open.
    /// </summary>
    public static DesktopWindow Open((int Width, int Height)? size, float logicalWidth = 1080, float logicalHeight = 1920,
        (int X, int Y)? position = null, (int Width, int Height)? remembered = null, X11DisplayHold? display = null)
    {
        string why = "";
        var hold = display ?? X11DisplayHold.TryOpen(out why) ?? throw new DisplayUnavailableException($"{DisplayUnavailableException.Text}: {why}");
        try
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            // No multisampling: text is antialiased by its atlas, and 4x samples cost a software renderer dearly.
            SetConfigFlags(ConfigFlags.ResizableWindow);
            var first = size ?? (540, 960);
            // The held connection keeps the server from resetting between the check and raylib's own connection.
            InitWindow(first.Width, first.Height, Title);
        }
        finally { hold.Dispose(); }
        if (!IsWindowReady()) throw new DisplayUnavailableException(DisplayUnavailableException.Text);
        var w = new DesktopWindow { _open = true };
        if (size is null && remembered is { } last)
        {
            int m = GetCurrentMonitor();
            int mw = GetMonitorWidth(m), mh = GetMonitorHeight(m);
            if (last.Width <= mw && last.Height <= mh)
            {
                size = last;
                SetWindowSize(last.Width, last.Height);
                SetWindowPosition((mw - last.Width) / 2, (mh - last.Height) / 2);
            }
            else position = null; // the old corner belonged to the old size
        }
        if (size is null)
        {
            int m = GetCurrentMonitor();
            var fit = Viewport.DefaultWindowSize(GetMonitorWidth(m), GetMonitorHeight(m), logicalWidth, logicalHeight);
            SetWindowSize(fit.Width, fit.Height);
            SetWindowPosition(Math.Max(0, (GetMonitorWidth(m) - fit.Width) / 2), Math.Max(0, (GetMonitorHeight(m) - fit.Height) / 2));
        }
        if (position is { } at)
        {
            int m = GetCurrentMonitor();
            int mw = GetMonitorWidth(m), mh = GetMonitorHeight(m);
            // Moved in far enough that the whole window is on the monitor (when it can be).
            if (at.X >= 0 && at.Y >= 0 && at.X + 100 <= mw && at.Y + 100 <= mh)
                SetWindowPosition(Math.Min(at.X, Math.Max(0, mw - GetScreenWidth())), Math.Min(at.Y, Math.Max(0, mh - GetScreenHeight())));
        }
        SetWindowMinSize(180, 320);
        SetExitKey(KeyboardKey.Null); // Esc belongs to the game, not to raylib's quit shortcut
        SetTargetFPS(TargetFps);
        return w;
    }

    /// <summary>Size and top-left corner of the window as it is when not in full screen (what the next run reopens).</summary>
    public (int X, int Y, int Width, int Height) WindowedPlacement
    {
        get
        {
            if (IsWindowFullscreen()) return (_windowedPos.X, _windowedPos.Y, _windowedSize.W, _windowedSize.H);
            var p = GetWindowPosition();
            return ((int)p.X, (int)p.Y, GetScreenWidth(), GetScreenHeight());
        }
    }

    /// <summary>Sets the window's icon from a PNG; false when it cannot be read.</summary>
    public static bool SetIcon(string pngPath)
    {
        if (!File.Exists(pngPath)) return false;
        var img = LoadImage(pngPath);
        if (!IsImageValid(img)) return false;
        ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        SetWindowIcon(img);
        UnloadImage(img);
        return true;
    }

    public int Width => GetScreenWidth();
    public int Height => GetScreenHeight();
    public bool CloseRequested => WindowShouldClose();

    /// <summary>F11: full screen at the monitor's size, and back to the window's previous size.</summary>
    public void HandleFullscreenKey()
    {
        if (!IsKeyPressed(KeyboardKey.F11)) return;
        if (!IsWindowFullscreen())
        {
            _windowedSize = (GetScreenWidth(), GetScreenHeight());
            var p = GetWindowPosition();
            _windowedPos = ((int)p.X, (int)p.Y);
            int m = GetCurrentMonitor();
            SetWindowSize(GetMonitorWidth(m), GetMonitorHeight(m));
            ToggleFullscreen();
        }
        else
        {
            ToggleFullscreen();
            SetWindowSize(_windowedSize.W, _windowedSize.H);
            SetWindowPosition(_windowedPos.X, _windowedPos.Y);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        CloseWindow();
    }
}
