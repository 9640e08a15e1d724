using System.Diagnostics;

namespace Purrlo.Bench;

/// <summary>A private X server for the benchmarks that draw in a real window.</summary>
internal static class Xvfb
{
    /// <summary>Starts Xvfb on a display number it picks itself; the caller stops the process.</summary>
    public static Process Start(out string display, string screen = "1280x1024x24")
    {
        // Xvfb chooses a free display number and writes it to the file descriptor given with -displayfd;
        // a pipe on standard output stands in for it.
        var psi = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line)) { p.Kill(); throw new InvalidOperationException("Xvfb did not report a display"); }
        display = ":" + line.Trim();
        return p;
    }

    /// <summary>
    /// Runs <paramref name="measure"/> under the current display, or under a private Xvfb started for it (and
    /// stopped afterwards, the old DISPLAY put back) when there is none. A display that cannot be had is reported
    /// on standard error with the benchmark's name and makes the result 1.
    /// </summary>
    public static int RunWithDisplay(string benchName, Func<int> measure)
    {
        Process? xvfb = null;
        string? oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            if (!Purrlo.Engine.Raylib.DesktopWindow.CanOpenDisplay())
            {
                xvfb = Start(out string display);
                SetDisplay(display);
                Console.WriteLine($"started Xvfb on {display} (pid {xvfb.Id})");
            }
            return measure();
        }
        catch (Exception e) when (e is Purrlo.Engine.Raylib.DisplayUnavailableException or FileNotFoundException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"{benchName}: {e.Message}");
            return 1;
        }
        finally
        {
            if (xvfb is not null)
            {
                try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
                xvfb.Dispose();
                SetDisplay(oldDisplay);
            }
        }
    }

    // raylib's window code reads the process environment, which .NET's own copy does not reach.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int NativeSetEnv(string name, string value, int overwrite);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    static extern int NativeUnsetEnv(string name);

    static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display is null) NativeUnsetEnv("DISPLAY"); else NativeSetEnv("DISPLAY", display, 1);
    }
}
