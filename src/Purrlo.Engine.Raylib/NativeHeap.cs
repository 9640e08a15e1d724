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

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    const int M_MMAP_THRESHOLD = -3;

    /// <summary>Blocks from this size up get pages of their own, returned to the system when freed.</summary>
    public const int OwnPagesFrom = 128 * 1024;

    /// <summary>
    /// Call before the window opens. glibc raises its threshold for blocks with pages of their own each time
    /// such a block is freed (up to 32 MB), so after the first scene change the driver's picture stores land in
    /// the shared heap, where freed ones leave holes that a trim cannot return. A fixed threshold keeps every
    /// large store in pages of its own (tens of MB less in a room after a scene change).
    /// </summary>
    public static void Configure()
    {
        if (_unavailable) return;
        try { mallopt(M_MMAP_THRESHOLD, OwnPagesFrom); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _unavailable = true; }
    }

    public static void Trim()
    {
        if (_unavailable) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _unavailable = true; }
    }
}
