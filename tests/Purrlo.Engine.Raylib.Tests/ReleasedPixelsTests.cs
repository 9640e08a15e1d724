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
        Assert.Equal(128 / 255f, t.GetPixelAlpha(2, 1), 3);
        Assert.Equal(0f, t.GetPixelAlpha(0, 0));
        Assert.Equal(0f, t.GetPixelAlpha(5, 5));
        Assert.Throws<InvalidOperationException>(() => t.SetPixel(0, 0, Color.White));
        Assert.Throws<InvalidOperationException>(() => t.MarkPixelsChanged());
    }

    [Fact]
    public void Only_pictures_loaded_from_files_may_be_released()
    {
        Assert.False(new Texture2D(2, 2).CanReleasePixels);
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");
        Assert.True(Texture2D.FromPng(png).CanReleasePixels);
    }
}
