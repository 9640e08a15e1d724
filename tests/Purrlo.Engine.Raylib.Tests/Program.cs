namespace Purrlo.Engine.Raylib.Tests;

/// <summary>
/// The test assembly's entry point. The test runner loads the assembly as a library and never calls it; the desktop
/// frame test starts the assembly as a program ("desktop-frame DATA-DIR") to run its window in a process of its own.
/// </summary>
public static class Program
{
    public const string DesktopFrameCommand = "desktop-frame";

    public static int Main(string[] args)
    {
        if (args is not [DesktopFrameCommand, var data])
        {
            Console.Error.WriteLine($"usage: Purrlo.Engine.Raylib.Tests {DesktopFrameCommand} DATA-DIR (the desktop frame test starts this)");
            return 2;
        }
        try
        {
            DesktopFrameTests.RunCheck(data);
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 1;
        }
    }
}
