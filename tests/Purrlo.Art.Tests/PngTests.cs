/*
 * Checks baked files by reading them back: two decoders must agree on the palette atlases, and
 * each sprite named by the home layout must exist as a PNG.
 */
using SkiaSharp;
using StbImageSharp;

namespace Purrlo.Art.Tests;

[Collection("bake")]
public sealed class PngTests(BakeFixture fx)
{
    [Theory]
    [InlineData("cat3_share.png")]
    [InlineData("cat3_time_half.png")]
    public void Palette_atlas_decodes_identically_in_two_independent_readers(string file)
    {
        var bytes = File.ReadAllBytes(fx.Remote("atlases/" + file));
        // The signature (8 bytes), chunk length and type (8), width and height (8) and bit depth
        // (1) come first, which puts the colour type at offset 25.
        Assert.Equal(3, bytes[25]); // colour type: palette
        var stb = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        // The copy fixes the channel order to RGBA, so both buffers share the same byte offsets.
        using var skia = SKBitmap.Decode(bytes).Copy(SKColorType.Rgba8888);
        Assert.Equal((skia.Width, skia.Height), (stb.Width, stb.Height));
        var sk = skia.GetPixelSpan();
        int opaque = 0;
        for (int i = 0; i < stb.Width * stb.Height; i++)
        {
            byte a = stb.Data[i * 4 + 3];
            Assert.Equal(a, sk[i * 4 + 3]);
            // Skia decodes to premultiplied colour and stb to straight colour, so channels are
            // comparable only at full alpha.
            if (a == 255)
            {
                opaque++;
                for (int ch = 0; ch < 3; ch++) Assert.Equal(stb.Data[i * 4 + ch], sk[i * 4 + ch]);
            }
        }
        Assert.True(opaque > stb.Width * stb.Height / 20, "atlas is nearly empty");
    }

    [Fact]
    public void Home_layout_names_only_sprites_that_exist()
    {
        var layout = BakeFixture.Json(fx.Resource("anim-manifest.json")).GetProperty("homeLayout");
        foreach (var o in layout.GetProperty("objects").EnumerateArray())
            Assert.True(File.Exists(fx.Resource(o.GetProperty("sprite").GetString() + ".png")), o.GetProperty("sprite").GetString());
        Assert.True(layout.GetProperty("catSleepPos").GetArrayLength() >= 3);
    }
}
