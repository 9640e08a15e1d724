using System.Numerics;
using Purrlo.Engine.Raylib;
using Purrlo.Engine.Raylib.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Purrlo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"purrlo: {e.Message}");
            return 2;
        }
        if (options.Help) { Console.WriteLine(DesktopOptions.Usage); return 0; }

        string dataDir = options.DataDir ?? Path.Combine(
            Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x ? x
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "purrlo");
        Directory.CreateDirectory(dataDir);
        using var log = new StreamWriter(Path.Combine(dataDir, "purrlo.log"), append: true) { AutoFlush = true };
        void Log(string s) { Console.WriteLine(s); log.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {s}"); }

        DesktopWindow window;
        try { window = DesktopWindow.Open(options.Window); }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        using (window)
        {
            using var font = DesktopFont.Load(options.FontPath, Path.Combine(dataDir, "cache", "fonts"), Log, Log);
            var title = new[] { new TextRun("小猫咪，欢迎来到", 0x3A2E39FF), new TextRun("猫咪小屋", 0xF99D32FF), new TextRun("！", 0x3A2E39FF) };
            int frame = 0;
            while (!window.CloseRequested)
            {
                window.HandleFullscreenKey();
                frame++;
                font.Cache.BeginFrame();
                font.Cache.Pump();
                var vp = new Viewport(window.Width, window.Height, 1080, 1920);
                BeginDrawing();
                ClearBackground(new Raylib_cs.Color(40, 36, 44, 255));
                var r = vp.PixelRect;
                DrawRectangle(r.X, r.Y, r.Width, r.Height, new Raylib_cs.Color(255, 244, 230, 255));
                var layout = TextLayout.Build(font.Face, title, 72, 960, 960, 120, HAlign.Center, VAlign.Middle);
                // Box top-left at logical (60, 1920 - 140), y down inside the box.
                var box = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(60, 1920 - 140) * vp.LogicalToWindow;
                font.Painter.Draw(layout, box);
                EndDrawing();
                if (options.ScreenshotPath is not null && frame == options.ScreenshotFrame)
                {
                    var img = LoadImageFromScreen();
                    ExportImage(img, options.ScreenshotPath);
                    UnloadImage(img);
                }
                if (options.ExitAfterFrames > 0 && frame >= options.ExitAfterFrames) break;
            }
        }
        return 0;
    }
}
