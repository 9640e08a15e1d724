using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Purrlo.Engine.Raylib;

/// <summary>
/// A connection to the X display named by DISPLAY, held from the moment the display is checked until raylib's window
/// is open.
/// <para>
/// An X server whose last client disconnects resets (Xvfb and Xorg do unless started with -noreset), and for that
/// moment it turns new connections away. A check that connected and disconnected right before raylib opens its own
/// connection was, on a display with no other client (a private Xvfb), the very thing that reset the server, and
/// raylib's connection then failed now and then, more often on a loaded machine. raylib 5.5's InitWindow does not stop
/// when its platform layer fails: it goes on to set up GL through function pointers that were never loaded and the
/// process dies with SIGSEGV inside InitWindow. While this connection is held the server has a client and cannot
/// reset; when the check itself meets a server that is resetting after some other client left, it waits for it.
/// </para>
/// The display must also offer GLX, without which raylib's window fails the same way.
/// </summary>
public sealed unsafe class X11DisplayHold : IDisposable
{
    IntPtr _display;

    X11DisplayHold(IntPtr display) { _display = display; }

    /// <summary>How long a check waits for a local X server that turns connections away while its socket exists.</summary>
    public static readonly TimeSpan ResetPatience = TimeSpan.FromSeconds(3);

    /// <summary>Connections the last <see cref="TryOpen"/> was turned away before one was accepted (diagnostics, tests).</summary>
    public static int LastRefusals { get; private set; }

    /// <summary>
    /// Connects to the display named by DISPLAY; null (with <paramref name="reason"/>) when DISPLAY is not set, libX11 is
    /// missing, the display does not answer (a local server that exists is given <paramref name="patience"/> to finish a
    /// reset), or it has no GLX.
    /// </summary>
    public static X11DisplayHold? TryOpen(out string reason, TimeSpan? patience = null) =>
        TryOpen(Environment.GetEnvironmentVariable("DISPLAY"), out reason, patience);

    /// <summary>As <see cref="TryOpen(out string, TimeSpan?)"/>, for a display given by name.</summary>
    public static X11DisplayHold? TryOpen(string? name, out string reason, TimeSpan? patience = null)
    {
        LastRefusals = 0;
        if (string.IsNullOrEmpty(name)) { reason = "DISPLAY is not set"; return null; }
        if (!Xlib.Available) { reason = "libX11 is not installed"; return null; }
        var clock = Stopwatch.StartNew();
        var wait = patience ?? ResetPatience;
        var nameBytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        IntPtr dpy;
        while ((dpy = Open(nameBytes)) == IntPtr.Zero)
        {
            LastRefusals++;
            // A server that is there (its socket takes connections) but refuses is resetting; one that is not there
            // fails at once.
            if (!LocalServerListening(name) || clock.Elapsed >= wait)
            {
                reason = $"the X display {name} does not answer";
                return null;
            }
            Thread.Sleep(20);
        }
        int op, ev, err;
        if (Xlib.QueryExtension(dpy, "GLX", &op, &ev, &err) == 0)
        {
            Xlib.Close(dpy);
            reason = $"the X display {name} has no GLX (OpenGL) extension";
            return null;
        }
        reason = "";
        return new X11DisplayHold(dpy);
    }

    /// <summary>
    /// Whether a local X server listens for the display: its Unix socket, in the abstract namespace (where Xlib looks
    /// first, and which outlives a deleted socket file) or as a file, accepts a connection.
    /// </summary>
    internal static bool LocalServerListening(string display)
    {
        if (LocalSocket(display) is not { } path) return false;
        foreach (var endpoint in new[] { "\0" + path, path })
        {
            try
            {
                using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(endpoint));
                return true;
            }
            catch (System.Net.Sockets.SocketException) { }
        }
        return false;
    }

    static IntPtr Open(byte[] name)
    {
        fixed (byte* p = name) return Xlib.Open(p);
    }

    /// <summary>The Unix socket of a local display name (":1", ":1.0", "unix:1"); null for a remote one.</summary>
    internal static string? LocalSocket(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        string host = display[..colon];
        if (host is not ("" or "unix")) return null;
        string number = display[(colon + 1)..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        return number.Length > 0 && number.All(char.IsAsciiDigit) ? $"/tmp/.X11-unix/X{number}" : null;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        Xlib.Close(_display);
        _display = IntPtr.Zero;
    }

    /// <summary>libX11 through function pointers: a machine without it gets an answer, not an exception.</summary>
    static class Xlib
    {
        static readonly delegate* unmanaged<byte*, IntPtr> s_open;
        static readonly delegate* unmanaged<IntPtr, int> s_close;
        static readonly delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int> s_queryExtension;

        static Xlib()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return;
            if (NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) &&
                NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close) &&
                NativeLibrary.TryGetExport(lib, "XQueryExtension", out var query))
            {
                s_open = (delegate* unmanaged<byte*, IntPtr>)open;
                s_close = (delegate* unmanaged<IntPtr, int>)close;
                s_queryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)query;
            }
        }

        public static bool Available => s_open != null;
        public static IntPtr Open(byte* name) => s_open(name);
        public static int Close(IntPtr display) => s_close(display);

        public static int QueryExtension(IntPtr display, string extension, int* op, int* ev, int* err)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(extension + "\0");
            fixed (byte* p = bytes) return s_queryExtension(display, p, op, ev, err);
        }
    }
}
