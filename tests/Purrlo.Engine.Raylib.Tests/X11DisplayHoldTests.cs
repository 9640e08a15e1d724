using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Purrlo.Engine.Raylib.Tests;

/// <summary>
/// The display check before raylib's window, on private X servers that reset whenever their last client leaves.
/// Nothing here touches the process environment: the display is named to the check.
/// </summary>
public sealed class X11DisplayHoldTests(ITestOutputHelper output)
{
    [Fact]
    public void The_window_connection_after_a_check_is_never_turned_away_however_often_the_server_resets()
    {
        using var x = PrivateXvfb.Start("320x240x24");
        int refusals = 0;
        for (int i = 0; i < 40; i++)
        {
            // Each round starts right after the server's last client left, so the server is resetting: the check
            // waits for it instead of reporting no display.
            var hold = X11DisplayHold.TryOpen(x.Display, out string reason);
            Assert.True(hold != null, $"round {i}: the check found no display ({reason})");
            refusals += X11DisplayHold.LastRefusals;
            // What GLFW does inside raylib's InitWindow. Had the check let go of its connection first, the server
            // would have reset here and raylib would have crashed on the failed connection.
            IntPtr window = XOpenDisplay(x.Display);
            Assert.True(window != IntPtr.Zero, $"round {i}: the window's connection was turned away while the check held the display");
            hold.Dispose();
            XCloseDisplay(window);
        }
        output.WriteLine($"{refusals} connections were turned away by resets and waited out");
    }

    [Fact]
    public void A_display_that_is_not_there_is_reported_at_once_and_one_without_GLX_is_refused()
    {
        int free = Enumerable.Range(5000 + Environment.ProcessId % 1000, 200).First(n => !X11DisplayHold.LocalServerListening($":{n}"));
        var clock = Stopwatch.StartNew();
        Assert.Null(X11DisplayHold.TryOpen($":{free}", out string reason));
        Assert.Contains("does not answer", reason);
        Assert.True(clock.Elapsed < X11DisplayHold.ResetPatience / 2, $"a missing display took {clock.Elapsed.TotalMilliseconds:F0} ms to report");

        using var x = PrivateXvfb.Start("320x240x24", "-extension", "GLX");
        Assert.Null(X11DisplayHold.TryOpen(x.Display, out reason));
        Assert.Contains("no GLX", reason);
    }

    [Theory]
    [InlineData(":0", "/tmp/.X11-unix/X0")]
    [InlineData(":12.0", "/tmp/.X11-unix/X12")]
    [InlineData("unix:7", "/tmp/.X11-unix/X7")]
    [InlineData("otherhost:0", null)]
    [InlineData("localhost:10.0", null)]
    [InlineData(":", null)]
    [InlineData(":x", null)]
    [InlineData("", null)]
    public void Local_display_names_map_to_their_socket(string display, string? socket) =>
        Assert.Equal(socket, X11DisplayHold.LocalSocket(display));

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
}
