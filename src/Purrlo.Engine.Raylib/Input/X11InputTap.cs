using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Purrlo.Engine.Raylib.Input;

public enum TapKind { ButtonDown, ButtonUp, Backspace, Enter, Escape }

/// <summary>One button or key change as the X server reported it, with the pointer where it happened
/// (window pixels from the top-left of the game's window) and whether Ctrl was held.</summary>
public readonly record struct TapEvent(TapKind Kind, int Button, float X, float Y, bool Ctrl);

/// <summary>
/// Reads mouse buttons and a few keys as the X server reports them, one by one, on a connection and thread
/// of its own. raylib samples the buttons once a frame, so a press and release that arrive within one frame
/// (a touchpad tap, a fast double click, fast typing) leave no trace in its state; here every change is kept
/// in order. XInput2 raw events are used because they reach every client that asks, without taking the
/// presses away from the window's own connection (raylib still sees the buttons and the wheel). Raw events
/// carry no position, so the pointer is queried the moment each one arrives; changes are kept only while the
/// pointer is over this process's window (buttons) or the window has the focus (keys). A key counts on its
/// first press only: the repeats of a held key are the window's own key repeats (see <see cref="KeyPressFilter"/>).
/// </summary>
public sealed unsafe class X11InputTap : IDisposable
{
    readonly ConcurrentQueue<TapEvent> _queue = new();
    readonly IntPtr _display;
    readonly IntPtr _root;
    readonly int _opcode;
    readonly IntPtr _pidAtom;
    readonly byte _kBackspace, _kEnter, _kKpEnter, _kEscape;
    readonly Thread _thread;
    readonly HashSet<int> _buttonsDown = new();
    readonly KeyPressFilter _keys = new();
    volatile bool _stop;
    volatile bool _focused = true;
    int _winX, _winY, _winW, _winH;

    X11InputTap(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _root = X.XDefaultRootWindow(display);
        _pidAtom = X.XInternAtom(display, "_NET_WM_PID", 0);
        _kBackspace = X.XKeysymToKeycode(display, 0xff08);
        _kEnter = X.XKeysymToKeycode(display, 0xff0d);
        _kKpEnter = X.XKeysymToKeycode(display, 0xff8d);
        _kEscape = X.XKeysymToKeycode(display, 0xff1b);
        _thread = new Thread(Loop) { IsBackground = true, Name = "X input" };
    }

    /// <summary>Opens the tap on the display named by DISPLAY; null when there is no X server with XInput 2.1+.</summary>
    public static X11InputTap? TryOpen(Action<string>? log = null)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr dpy;
        try { dpy = X.XOpenDisplay(null); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (dpy == IntPtr.Zero) return null;
        try
        {
            int op, ev, err, major = 2, minor = 2;
            if (X.XQueryExtension(dpy, "XInputExtension", &op, &ev, &err) == 0 ||
                XI.XIQueryVersion(dpy, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                log?.Invoke("Desktop: no XInput 2.1 on this display; input is read once a frame");
                X.XCloseDisplay(dpy);
                return null;
            }
            byte* mask = stackalloc byte[4];
            foreach (int t in new[] { XI.RawKeyPress, XI.RawKeyRelease, XI.RawButtonPress, XI.RawButtonRelease }) mask[t >> 3] |= (byte)(1 << (t & 7));
            var m = new XIEventMask { DeviceId = XI.AllMasterDevices, MaskLen = 4, Mask = mask };
            InstallErrorHandler(dpy);
            var tap = new X11InputTap(dpy, op);
            XI.XISelectEvents(dpy, tap._root, &m, 1);
            X.XFlush(dpy);
            tap._thread.Start();
            return tap;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            X.XCloseDisplay(dpy);
            return null;
        }
    }

    // A window can vanish between two requests; Xlib's default handler would end the process for that.
    // Errors on this connection are ignored; others go to the handler that was there before.
    static IntPtr s_tapDisplay, s_queryDisplay;
    static delegate* unmanaged<IntPtr, IntPtr, int> s_previousHandler;

    static void InstallErrorHandler(IntPtr dpy)
    {
        s_tapDisplay = dpy;
        if (s_previousHandler == null) s_previousHandler = X.XSetErrorHandler(&OnXError);
    }

    [UnmanagedCallersOnly]
    static int OnXError(IntPtr display, IntPtr error)
    {
        if (display == s_tapDisplay || display == s_queryDisplay || s_previousHandler == null) return 0;
        return s_previousHandler(display, error);
    }

    /// <summary>Where the window's client area is on the screen and whether it has the focus (from the main thread, each frame).</summary>
    public void SetWindow(int x, int y, int width, int height, bool focused)
    {
        Volatile.Write(ref _winX, x);
        Volatile.Write(ref _winY, y);
        Volatile.Write(ref _winW, width);
        Volatile.Write(ref _winH, height);
        _focused = focused;
    }

    IntPtr _queryDisplay;

    /// <summary>
    /// Where the pointer is now (window pixels), asked of the X server on a connection of the main thread's own.
    /// The window's notion of the pointer can lag behind the presses read here, and a held finger must move on
    /// from where it went down.
    /// </summary>
    public bool TryGetPointer(out float x, out float y)
    {
        x = y = 0;
        if (_stop) return false;
        if (_queryDisplay == IntPtr.Zero)
        {
            _queryDisplay = X.XOpenDisplay(null);
            if (_queryDisplay == IntPtr.Zero) return false;
            if (s_queryDisplay == IntPtr.Zero) s_queryDisplay = _queryDisplay;
        }
        IntPtr r, c;
        int rx, ry, wx, wy;
        uint st;
        if (X.XQueryPointer(_queryDisplay, X.XDefaultRootWindow(_queryDisplay), &r, &c, &rx, &ry, &wx, &wy, &st) == 0) return false;
        x = rx - Volatile.Read(ref _winX);
        y = ry - Volatile.Read(ref _winY);
        return true;
    }

    /// <summary>Takes the next change, oldest first.</summary>
    public bool TryTake(out TapEvent e) => _queue.TryDequeue(out e);

    void Loop()
    {
        try { Read(); }
        // The connection belongs to this thread: it is closed here, once nothing reads from it any more.
        finally { X.XCloseDisplay(_display); }
    }

    void Read()
    {
        int fd = X.XConnectionNumber(_display);
        var ev = stackalloc long[24];
        while (!_stop)
        {
            if (X.XPending(_display) == 0)
            {
                var p = new PollFd { Fd = fd, Events = 1 };
                Libc.poll(&p, 1, 100);
                if (X.XPending(_display) == 0) continue;
            }
            X.XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != 35 || cookie->Extension != _opcode || X.XGetEventData(_display, cookie) == 0) continue;
            try
            {
                var raw = (XIRawEvent*)cookie->Data;
                Handle(cookie->EvType, raw->Detail);
            }
            finally { X.XFreeEventData(_display, cookie); }
        }
    }

    void Handle(int type, int detail)
    {
        if (type == XI.RawKeyRelease)
        {
            _keys.Release(detail);
            return;
        }
        IntPtr rootRet, child;
        int rx, ry, wx, wy;
        uint state;
        X.XQueryPointer(_display, _root, &rootRet, &child, &rx, &ry, &wx, &wy, &state);
        float x = rx - Volatile.Read(ref _winX), y = ry - Volatile.Read(ref _winY);
        bool ctrl = (state & 4) != 0;
        switch (type)
        {
            case XI.RawButtonPress when detail is 1 or 3:
                if (!Inside(x, y) || !OwnWindowUnder(child)) return;
                _buttonsDown.Add(detail);
                _queue.Enqueue(new TapEvent(TapKind.ButtonDown, detail, x, y, ctrl));
                break;
            case XI.RawButtonRelease when detail is 1 or 3:
                // A release always follows its press, wherever the pointer went.
                if (!_buttonsDown.Remove(detail)) return;
                _queue.Enqueue(new TapEvent(TapKind.ButtonUp, detail, x, y, ctrl));
                break;
            case XI.RawKeyPress:
                // A repeat (the key still held) reaches the window as a key repeat, and is counted there.
                if (!_keys.Press(detail) || !_focused) return;
                TapKind? k = detail == _kBackspace ? TapKind.Backspace
                    : detail == _kEnter || detail == _kKpEnter ? TapKind.Enter
                    : detail == _kEscape ? TapKind.Escape : null;
                if (k is { } kind) _queue.Enqueue(new TapEvent(kind, detail, x, y, ctrl));
                break;
        }
    }

    bool Inside(float x, float y) => x >= 0 && y >= 0 && x < Volatile.Read(ref _winW) && y < Volatile.Read(ref _winH);

    /// <summary>Whether the top-level window under the pointer (or a window inside it) belongs to this process.</summary>
    bool OwnWindowUnder(IntPtr child)
    {
        int pid = Environment.ProcessId;
        for (int depth = 0; child != IntPtr.Zero && depth < 4; depth++)
        {
            if (PidOf(child) == pid) return true;
            IntPtr r, c;
            int a, b, d, e;
            uint s;
            X.XQueryPointer(_display, child, &r, &c, &a, &b, &d, &e, &s);
            child = c;
        }
        return false;
    }

    long PidOf(IntPtr w)
    {
        IntPtr type, data;
        int format;
        ulong n, after;
        if (X.XGetWindowProperty(_display, w, _pidAtom, 0, 1, 0, (IntPtr)6, &type, &format, &n, &after, &data) != 0) return -1;
        try { return n == 1 && format == 32 ? *(long*)data : -1; }
        finally { if (data != IntPtr.Zero) X.XFree(data); }
    }

    public void Dispose()
    {
        if (_stop) return;
        _stop = true;
        // The reading thread closes its own connection when it sees the flag (within its 100 ms poll); waiting
        // for it here only keeps it from outliving the window for long.
        _thread.Join(1000);
        if (_queryDisplay != IntPtr.Zero) X.XCloseDisplay(_queryDisplay);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int Type; public ulong Serial; public int SendEvent; public IntPtr Display;
        public int Extension; public int EvType; public uint Cookie; public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int Type; public ulong Serial; public int SendEvent; public IntPtr Display;
        public int Extension; public int EvType; public ulong Time; public int DeviceId; public int SourceId;
        public int Detail; public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd { public int Fd; public short Events; public short REvents; }

    static class Libc
    {
        [DllImport("libc.so.6", SetLastError = true)] public static extern int poll(PollFd* fds, ulong n, int timeout);
    }

    static class XI
    {
        public const int AllMasterDevices = 1;
        public const int RawKeyPress = 13, RawKeyRelease = 14, RawButtonPress = 15, RawButtonRelease = 16;
        const string Lib = "libXi.so.6";
        [DllImport(Lib)] public static extern int XIQueryVersion(IntPtr dpy, int* major, int* minor);
        [DllImport(Lib)] public static extern int XISelectEvents(IntPtr dpy, IntPtr win, XIEventMask* masks, int n);
    }

    static class X
    {
        const string Lib = "libX11.so.6";
        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(byte* name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr dpy);
        [DllImport(Lib)] public static extern IntPtr XDefaultRootWindow(IntPtr dpy);
        [DllImport(Lib)] public static extern int XConnectionNumber(IntPtr dpy);
        [DllImport(Lib)] public static extern int XPending(IntPtr dpy);
        [DllImport(Lib)] public static extern int XFlush(IntPtr dpy);
        [DllImport(Lib)] public static extern int XNextEvent(IntPtr dpy, long* ev);
        [DllImport(Lib)] public static extern int XGetEventData(IntPtr dpy, XGenericEventCookie* cookie);
        [DllImport(Lib)] public static extern void XFreeEventData(IntPtr dpy, XGenericEventCookie* cookie);
        [DllImport(Lib)] public static extern int XFree(IntPtr p);
        [DllImport(Lib)] public static extern delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
        [DllImport(Lib, CharSet = CharSet.Ansi)] public static extern int XQueryExtension(IntPtr dpy, string name, int* op, int* ev, int* err);
        [DllImport(Lib, CharSet = CharSet.Ansi)] public static extern IntPtr XInternAtom(IntPtr dpy, string name, int onlyIfExists);
        [DllImport(Lib)] public static extern byte XKeysymToKeycode(IntPtr dpy, ulong keysym);
        [DllImport(Lib)] public static extern int XQueryPointer(IntPtr dpy, IntPtr w, IntPtr* root, IntPtr* child, int* rx, int* ry, int* wx, int* wy, uint* mask);
        [DllImport(Lib)] public static extern int XGetWindowProperty(IntPtr dpy, IntPtr w, IntPtr prop, long offset, long length, int delete,
            IntPtr reqType, IntPtr* actualType, int* actualFormat, ulong* nItems, ulong* bytesAfter, IntPtr* data);
    }
}
