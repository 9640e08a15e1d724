using Purrlo.Engine;
using Purrlo.Engine.Raylib;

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

        DesktopHost host;
        try
        {
            host = DesktopHost.Start(new DesktopHostOptions
            {
                DataDirectory = options.DataDir,
                DeviceId = options.DeviceId,
                ResourcesRoot = options.AssetsDir ?? DefaultAssetsDir(),
                Window = options.Window,
                Font = options.FontPath,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotFrame = options.ScreenshotFrame,
                ExitAfterFrames = options.ExitAfterFrames,
            });
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        catch (FileNotFoundException e)
        {
            Console.Error.WriteLine($"purrlo: {e.Message}");
            return 4;
        }

        using (host)
        {
            if (options.Scene != null || options.ShowTemplate != null)
            {
                Purrlo.Game.PurrloGame.Init();
                Purrlo.Game.DevShow.Start(options.Scene, options.ShowTemplate);
            }
            else
            {
                DemoScene.Register(host.Runtime);
                host.Runtime.Scenes.LoadSceneAsync(DemoScene.Name);
            }
            return host.Run();
        }
    }

    /// <summary>The baked art: artifacts/art of the repository the executable was built in, else art/ beside it.</summary>
    static string? DefaultAssetsDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Purrlo.slnx")))
            {
                string art = Path.Combine(dir.FullName, "artifacts", "art");
                return Directory.Exists(art) ? art : null;
            }
        }
        string beside = Path.Combine(AppContext.BaseDirectory, "art");
        return Directory.Exists(beside) ? beside : null;
    }
}
