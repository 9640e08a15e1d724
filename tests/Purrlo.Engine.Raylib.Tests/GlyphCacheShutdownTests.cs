using Purrlo.Engine.Raylib.Text;

namespace Purrlo.Engine.Raylib.Tests;

/// <summary>The glyph worker against shutdown: it reads the font's bytes from native code while it rasterises.</summary>
public sealed class GlyphCacheShutdownTests
{
    [Fact]
    public void Disposing_while_the_worker_rasterises_keeps_the_font_pinned_until_the_worker_stops()
    {
        string cacheDir = Directory.CreateTempSubdirectory("purrlo-glyph-test").FullName;
        try
        {
            var (_, face) = DesktopFont.OpenFace(DesktopFont.Locate(null), cacheDir);
            var pages = new AtlasPages(); // no GPU work until glyphs are uploaded, which never happens here
            // No waiting at all: the worker is surely still busy with the common set when the cache goes.
            var cache = new GlyphCache(face, pages) { DisposeWait = TimeSpan.Zero };
            cache.Prefetch(40, CommonCharset.All);
            Assert.True(cache.IsPrefetching);
            cache.Dispose();

            Assert.True(SpinWait.SpinUntil(() => !cache.FontPinned, TimeSpan.FromSeconds(60)), "the font was never unpinned");
            Assert.False(cache.UnpinnedWhileRasterising, "the font was unpinned while the worker was still rasterising from it");
            Assert.True(face.Data.IsEmpty, "the cache let go of the font's mapping after the worker stopped");
        }
        finally
        {
            try { Directory.Delete(cacheDir, true); } catch (IOException) { }
        }
    }
}
