/*
 * Checks what a Texture2D still answers once ReleasePixels has emptied its pixel array: alpha
 * lookups go on giving the same values, while edits throw. It also bounds the memory the kept
 * alpha may take, and checks which textures report that they can be released.
 */
namespace Purrlo.Engine.Raylib.Tests;

public class ReleasedPixelsTests
{
    [Fact]
    public void A_released_picture_keeps_its_alpha_for_hit_tests_and_refuses_edits()
    {
        var t = new Texture2D(3, 2, name: "pic");
        t.SetPixel(1, 0, new Color(1, 0, 0, 1));
        t.SetPixel(2, 1, new Color(0, 1, 0, 0.5f));
        t.ReleasePixels();

        Assert.True(t.PixelsReleased);
        Assert.Empty(t.Pixels);
        Assert.Equal(1f, t.GetPixelAlpha(1, 0));
        // An alpha of 0.5 is kept as the byte 128, so it reads back as about 0.502.
        Assert.Equal(128 / 255f, t.GetPixelAlpha(2, 1), 3);
        Assert.Equal(0f, t.GetPixelAlpha(0, 0));
        // A point outside the 3 by 2 picture reads as clear instead of throwing.
        Assert.Equal(0f, t.GetPixelAlpha(5, 5));
        Assert.Throws<InvalidOperationException>(() => t.SetPixel(0, 0, Color.White));
        Assert.Throws<InvalidOperationException>(() => t.MarkPixelsChanged());
    }

    [Fact]
    public void The_alpha_kept_after_the_release_is_exact_and_smaller_where_tiles_are_clear_or_solid()
    {
        // Not a multiple of the tile size; clear on the left, solid on the right, a gradient band in between.
        const int w = 300, h = 77;
        var t = new Texture2D(w, h, name: "atlas");
        var expected = new float[w, h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = x < 100 ? 0 : x >= 200 ? 1 : (x * 7 + y * 3) % 256 / 255f;
                t.SetPixel(x, y, new Color(0.2f, 0.4f, 0.6f, a));
                // Read back through the texture before the release, so any rounding done on
                // storing is already in it and the comparison below can be exact.
                expected[x, y] = t.GetPixelAlpha(x, y);
            }
        t.ReleasePixels();

        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.True(expected[x, y] == t.GetPixelAlpha(x, y), $"alpha at {x},{y}: {t.GetPixelAlpha(x, y)}, was {expected[x, y]}");
        Assert.Equal(0f, t.GetPixelAlpha(w, 0));
        Assert.Equal(0f, t.GetPixelAlpha(-1, 5));
        // The limit is three quarters of one byte per pixel: 300*77*3/4 = 17325 of 23100 bytes.
        Assert.InRange(t.KeptAlphaBytes, 1, w * h * 3 / 4);
    }

    [Fact]
    public void Only_pictures_loaded_from_files_may_be_released()
    {
        Assert.False(new Texture2D(2, 2).CanReleasePixels);
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");
        Assert.True(Texture2D.FromPng(png).CanReleasePixels);
    }
}
