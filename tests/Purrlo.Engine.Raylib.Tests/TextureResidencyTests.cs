/*
 * Checks that TextureResidency does not itself keep a texture alive: after a collection, Sweep
 * passes the handle of the dead texture to the callback and forgets it, and Clear does the same
 * for those left.
 */
using System.Runtime.CompilerServices;
using Purrlo.Engine.Raylib;

namespace Purrlo.Engine.Raylib.Tests;

public class TextureResidencyTests
{
    [Fact]
    public void Copies_of_collected_textures_are_released_and_live_ones_kept()
    {
        var residency = new TextureResidency<string>();
        var kept = new Texture2D(2, 2, name: "kept");
        residency.Add(kept, "gpu-kept");
        AddUnreachable(residency, "gpu-dropped");

        // The second collection takes objects that the first one only queued for finalization.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var released = new List<string>();
        Assert.Equal(1, residency.Sweep(released.Add));
        Assert.Equal(["gpu-dropped"], released);
        Assert.Equal(1, residency.Count);

        residency.Clear(released.Add);
        Assert.Equal(["gpu-dropped", "gpu-kept"], released);
        Assert.Equal(0, residency.Count);
        // Without this the runtime could treat the texture as dead after its last use, and collect
        // it above.
        GC.KeepAlive(kept);
    }

    // Not inlined, so that no reference to the texture stays on the test's stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void AddUnreachable(TextureResidency<string> residency, string handle) =>
        residency.Add(new Texture2D(2, 2, name: "dropped"), handle);
}
