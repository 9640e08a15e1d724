using System.Diagnostics;
using System.Numerics;
using Purrlo.Engine.Raylib.Input;
using Purrlo.Engine.Raylib.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Purrlo.Engine.Raylib;

/// <summary>What the desktop host is started with.</summary>
public sealed class DesktopHostOptions
{
    public string? DataDirectory { get; set; }
    public string? DeviceId { get; set; }
    /// <summary>Folder holding Resources/ (the baked art).</summary>
    public string? ResourcesRoot { get; set; }
    /// <summary>Window size in pixels; null = fit the monitor.</summary>
    public (int Width, int Height)? Window { get; set; }
    /// <summary>The last run's window size, used when <see cref="Window"/> is null and it fits the monitor.</summary>
    public (int Width, int Height)? RememberedWindow { get; set; }
    /// <summary>Top-left corner of the window on the screen (remembered from the last run); null = centred.</summary>
    public (int X, int Y)? WindowPosition { get; set; }
    /// <summary>Font setting: "path" or "path#face"; null = search the installed fonts.</summary>
    public string? Font { get; set; }
    /// <summary>Saves the frame numbered <see cref="ScreenshotFrame"/> (1 = the first) as a PNG.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotFrame { get; set; } = 30;
    /// <summary>Ends the loop after this many frames; 0 = run until the window is closed.</summary>
    public int ExitAfterFrames { get; set; }
    /// <summary>Logical font sizes whose common characters are rasterised at start-up.</summary>
    public float[] PreloadFontSizes { get; set; } = [24, 28, 32, 36, 40, 48, 56, 64, 72];
}

/// <summary>
/// The desktop host: a raylib window running one engine. Each frame: window keys (F11), the glyph atlases'
/// background uploads, then the engine's frame (input is read from the window, the scene drawn into it,
/// end-of-frame captures read back before the buffers swap), then the swap, which also polls the window's
/// events. Closing the window ends the loop; everything is released in reverse order.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    readonly DesktopWindow _window;
    readonly DesktopFont _font;
    readonly RaylibAudio _audio;
    readonly RaylibRenderer _renderer;
    readonly RaylibInput _input;
    readonly RaylibScreenCapture _capture;
    readonly X11InputTap? _tap;
    readonly DesktopHostOptions _options;
    bool _disposed;
    volatile bool _closeRequested;

    public EngineRuntime Runtime { get; }
    public RaylibRenderer Renderer => _renderer;
    public DesktopFont Font => _font;
    public RaylibAudio Audio => _audio;
    public RaylibScreenCapture Capture => _capture;
    public long Frames { get; private set; }
    /// <summary>The window's size and top-left corner out of full screen, to reopen it there next time.</summary>
    public (int X, int Y, int Width, int Height) WindowPlacement => _window.WindowedPlacement;
    /// <summary>Called after each frame has been drawn, before the swap (benchmarks, tools).</summary>
    public event Action<DesktopHost>? FrameDrawn;

    DesktopHost(DesktopHostOptions o, DesktopWindow window, DesktopFont font, RaylibAudio audio, X11InputTap? tap)
    {
        _tap = tap;
        _options = o;
        _window = window;
        _font = font;
        _audio = audio;
        _renderer = new RaylibRenderer(font);
        _renderer.SetWindowSize(window.Width, window.Height, new Vector2(1080, 1920));
        _input = new RaylibInput(() => _renderer.Viewport, tap);
        _capture = new RaylibScreenCapture(() => _renderer.Viewport);
        Runtime = new EngineRuntime(new EngineOptions
        {
            DataDirectory = o.DataDirectory,
            DeviceId = o.DeviceId,
            ResourcesRoot = o.ResourcesRoot,
            Renderer = _renderer,
            TextMeasurer = _renderer,
            Audio = audio,
            Input = _input,
            ScreenCapture = _capture,
            // The game runs for hours: its lines go to the console and the log file, not into memory.
            LogToMemory = false,
        });
        // A scene change leaves the old scene's pictures to the collector; give their memory back once the
        // switch's fade (which still shows the old scene for about 70 frames) is over.
        Runtime.Scenes.SceneLoaded += (_, _) => _renderer.ReclaimSoon(90);
    }

    /// <summary>
    /// Opens the window and the engine. Throws <see cref="DisplayUnavailableException"/> with no display (before
    /// raylib is touched), <see cref="FileNotFoundException"/> with no Chinese font.
    /// </summary>
    public static DesktopHost Start(DesktopHostOptions o)
    {
        // The display stays held from this check until the window is open (see X11DisplayHold).
        var display = X11DisplayHold.TryOpen(out string why) ?? throw new DisplayUnavailableException($"{DisplayUnavailableException.Text}: {why}");
        NativeHeap.Configure();
        var early = new List<string>();
        var problems = new List<string>(); // logged as errors, like the settings' problems
        string dataDir;
        FontChoice choice;
        try
        {
            dataDir = Path.GetFullPath(o.DataDirectory ?? StorageSystem.DefaultDataDirectory());
            Directory.CreateDirectory(dataDir);
            // Font first: a missing font is reported before any window appears.
            choice = DesktopFont.Locate(o.Font, problems.Add);
        }
        catch
        {
            display.Dispose();
            throw;
        }
        var window = DesktopWindow.Open(o.Window, position: o.WindowPosition, remembered: o.RememberedWindow, display: display);
        DesktopFont? font = null;
        try
        {
            if (o.ResourcesRoot is { } art && !DesktopWindow.SetIcon(Path.Combine(art, "Resources", "ui", "app_icon.png")))
                early.Add("Desktop: no window icon in the art folder");
            float scale = new Viewport(window.Width, window.Height, 1080, 1920).Scale;
            font = DesktopFont.Load(choice, Path.Combine(dataDir, "cache", "fonts"), early.Add, problems.Add, AtlasPages.PageSizeFor(scale));
            var audio = RaylibAudio.Open(early.Add);
            o.DataDirectory = dataDir;
            var tap = X11InputTap.TryOpen(early.Add);
            var host = new DesktopHost(o, window, font, audio, tap);
            foreach (var line in problems) host.Runtime.Log.Error(line);
            foreach (var line in early) host.Runtime.Log.Info(line);
            host.Runtime.Log.Info($"Desktop: window {window.Width}x{window.Height}, audio {(audio.Available ? "on" : "off (no device)")}, input {(tap != null ? "event by event" : "once a frame")}");
            host.PreloadText();
            return host;
        }
        catch
        {
            font?.Dispose();
            window.Dispose();
            throw;
        }
    }

    void PreloadText()
    {
        float scale = _renderer.Viewport.Scale;
        foreach (var size in _options.PreloadFontSizes)
            _font.Cache.Prefetch(_font.Cache.BucketFor(size * scale), CommonCharset.All);
    }

    /// <summary>Ends <see cref="Run"/> after the current frame, as closing the window does; safe from any thread
    /// (a termination signal).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Frame rate cap; 0 = uncapped (benchmarks).</summary>
    public void SetTargetFps(int fps) => SetTargetFPS(fps);

    /// <summary>Runs frames until the window is closed (or the frame limit is reached). Returns the exit code.</summary>
    public int Run()
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!_window.CloseRequested && !_closeRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = Frames == 0 ? 1f / DesktopWindow.TargetFps : (float)(now - last);
            last = now;
            StepFrame(dt);
            if (_options.ExitAfterFrames > 0 && Frames >= _options.ExitAfterFrames) break;
        }
        Runtime.Log.Info($"Desktop: closing after {Frames} frames");
        return 0;
    }

    /// <summary>One frame: window keys, atlas uploads, the engine's frame drawn into the window, the swap.</summary>
    public void StepFrame(float dt)
    {
        _window.HandleFullscreenKey();
        _renderer.SetWindowSize(_window.Width, _window.Height, Runtime.ScreenSize);
        _font.Pages.BeginFrame();
        _font.Cache.Pump();
        BeginDrawing();
        ClearBackground(new RlColor(24, 22, 28, 255));
        Runtime.Step(dt);
        Frames++;
        if (_options.ScreenshotPath is { } shot && Frames == _options.ScreenshotFrame)
        {
            try { _capture.SavePng(shot); Runtime.Log.Info($"Desktop: frame {Frames} saved to {shot}"); }
            catch (IOException e) { Runtime.Log.Error($"Desktop: screenshot failed: {e.Message}"); }
        }
        FrameDrawn?.Invoke(this);
        EndDrawing();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.Dispose();      // destroy hooks run while the window and audio still exist
        _tap?.Dispose();
        _audio.Dispose();
        _renderer.Dispose();
        _font.Dispose();
        _window.Dispose();
    }
}
