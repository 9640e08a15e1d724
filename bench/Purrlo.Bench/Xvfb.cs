using System.Diagnostics;

namespace Purrlo.Bench;

/// <summary>A private X server for the benchmarks that draw in a real window.</summary>
internal static class Xvfb
{
    /// <summary>Starts Xvfb on a display number it picks itself; the caller stops the process.</summary>
    public static Process Start(out string display)
    {
        // Xvfb chooses a free display number and writes it to the file descriptor given with -displayfd;
        // a pipe on standard output stands in for it.
        var psi = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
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
}
