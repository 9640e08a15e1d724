using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Purrlo.Engine.Raylib;

/// <summary>
/// Looks at the system's default ALSA playback device before raylib opens it. Without a sound card, ALSA prints
/// some forty error lines to stderr while raylib's audio searches for one; with ALSA's null device, raylib's mixer
/// thread writes into a sink that never blocks and spins a whole core. The probe silences ALSA's own error
/// printing (its reason is kept for one log line instead) and tells the caller whether opening raylib's audio is
/// worth it. Where libasound is not installed (or on other systems) it answers "unknown" and changes nothing.
/// </summary>
internal static unsafe class AlsaProbe
{
    public enum Result { Unknown, Usable, NullDevice, NoDevice }

    const int StreamPlayback = 0;
    const int NonBlock = 1;

    static IntPtr _lib;
    static bool _loaded;
    static int _errors;
    static string? _firstError;
    static readonly object Gate = new();

    /// <summary>ALSA errors swallowed since the handler was installed.</summary>
    public static int SwallowedErrors => Volatile.Read(ref _errors);

    /// <summary>Checks the default playback device; <paramref name="reason"/> says why it is not usable.</summary>
    public static Result ProbeDefault(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() || !Load()) return Result.Unknown;
        if (!Export("snd_pcm_open", out var open) || !Export("snd_pcm_close", out var close)
            || !Export("snd_pcm_type", out var type) || !Export("snd_pcm_type_name", out var typeName)
            || !Export("snd_strerror", out var strerror))
            return Result.Unknown;

        IntPtr pcm;
        int rc;
        fixed (byte* name = "default\0"u8)
            rc = ((delegate* unmanaged<IntPtr*, byte*, int, int, int>)open)(&pcm, name, StreamPlayback, NonBlock);
        if (rc < 0)
        {
            string why = Marshal.PtrToStringUTF8(((delegate* unmanaged<int, IntPtr>)strerror)(rc)) ?? rc.ToString();
            reason = _firstError is { } first ? $"ALSA: {first}: {why}" : $"ALSA: {why}";
            return Result.NoDevice;
        }
        try
        {
            int t = ((delegate* unmanaged<IntPtr, int>)type)(pcm);
            string tn = Marshal.PtrToStringUTF8(((delegate* unmanaged<int, IntPtr>)typeName)(t)) ?? "";
            if (tn == "NULL")
            {
                reason = "the default ALSA device is the null device";
                return Result.NullDevice;
            }
            return Result.Usable;
        }
        finally
        {
            ((delegate* unmanaged<IntPtr, int>)close)(pcm);
        }
    }

    /// <summary>Loads libasound and routes its error printing to <see cref="OnError"/> (once per process).</summary>
    static bool Load()
    {
        lock (Gate)
        {
            if (_loaded) return _lib != IntPtr.Zero;
            _loaded = true;
            if (!NativeLibrary.TryLoad("libasound.so.2", out _lib)) { _lib = IntPtr.Zero; return false; }
            // raylib's audio loads the same library by the same name later and so shares this handler.
            if (Export("snd_lib_error_set_handler", out var set))
                ((delegate* unmanaged<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set)(&OnError);
            return true;
        }
    }

    static bool Export(string name, out IntPtr address) => NativeLibrary.TryGetExport(_lib, name, out address);

    // ALSA's handler is variadic (file, line, function, err, fmt, ...); the fixed arguments arrive as in a plain
    // call on every ABI this runs on, and the variadic ones are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnError(byte* file, int line, byte* function, int err, byte* fmt)
    {
        if (Interlocked.Increment(ref _errors) != 1) return;
        try
        {
            string fn = Marshal.PtrToStringUTF8((IntPtr)function) ?? "?";
            string f = Marshal.PtrToStringUTF8((IntPtr)fmt) ?? "";
            // The format's own words without its placeholders, e.g. "cannot find card" from "cannot find card '%i'".
            int pct = f.IndexOf('%');
            string words = (pct >= 0 ? f[..pct] : f).Trim().TrimEnd('\'', '"', ' ');
            _firstError = words.Length > 0 ? $"{words}, in {fn}" : fn;
        }
        catch
        {
            // never let an exception cross back into native code
        }
    }
}
