using System.Runtime.InteropServices;

namespace Purrlo.Engine.Raylib;

/// <summary>
/// The C heap that the GL driver keeps its textures in (all of them, with software GL). Freed blocks stay with
/// the process until the heap is trimmed, so a scene change that lets go of a scene's pictures would not
/// shrink it: <see cref="Trim"/> hands the free pages back (glibc only; elsewhere it does nothing).
/// </summary>
internal static partial class NativeHeap
{
    static bool _unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    public static void Trim()
    {
        if (_unavailable) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _unavailable = true; }
    }
}
