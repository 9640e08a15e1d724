using System.Diagnostics;

namespace Purrlo.Engine.Raylib.Tests;

/// <summary>
/// A private Xvfb on a display number it picks itself, stopped on dispose. It runs as an X server does by default:
/// it resets whenever its last client leaves (no -noreset), which is what a window opened on it must cope with.
/// </summary>
public sealed class PrivateXvfb : IDisposable
{
    readonly Process _process;

    /// <summary>The display name (":N").</summary>
    public string Display { get; }

    PrivateXvfb(Process process, string display) { _process = process; Display = display; }

    /// <summary>Starts one; <paramref name="screen"/> is WxHxDepth (a small one resets faster).</summary>
    public static PrivateXvfb Start(string screen = "1280x2048x24", params string[] extra)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }.Concat(extra)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start (scripts/test.sh installs it)");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line)) { p.Kill(); p.Dispose(); throw new InvalidOperationException("Xvfb reported no display"); }
        return new PrivateXvfb(p, ":" + line.Trim());
    }

    public void Dispose()
    {
        try { _process.Kill(); _process.WaitForExit(5000); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
