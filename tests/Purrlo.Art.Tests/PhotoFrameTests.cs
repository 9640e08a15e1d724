using Purrlo.Art.Drawing;
using SkiaSharp;

namespace Purrlo.Art.Tests;

/// <summary>The diary photos: the cat and what it is busy with show whole inside the photo's frame.</summary>
public sealed class PhotoFrameTests
{
    public static TheoryData<string> Photos => new() { "sleep", "eat", "drink", "play", "yarn", "box", "window", "stretch", "groom", "sun" };

    [Theory, MemberData(nameof(Photos))]
    public void The_subject_of_each_photo_stays_inside_its_frame_for_every_coat(string what)
    {
        const int size = 240;
        // The frame's stroke covers the clip edge and a little more: the subject must keep clear of it.
        const float margin = Singles.PhotoInset + 4;
        for (int type = 1; type <= 4; type++)
        {
            using var bmp = new SKBitmap(3 * size, 3 * size, SKColorType.Rgba8888, SKAlphaType.Premul);
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(SKColors.Transparent);
                c.Translate(size, size);
                Singles.PhotoPlace(c, what, size, size);
                Singles.PhotoSubject(c, Coat.For(type), what);
            }
            int left = int.MaxValue, top = int.MaxValue, right = -1;
            for (int y = 0; y < bmp.Height; y++)
                for (int x = 0; x < bmp.Width; x++)
                {
                    if (bmp.GetPixel(x, y).Alpha < 32) continue;
                    left = Math.Min(left, x); right = Math.Max(right, x); top = Math.Min(top, y);
                }
            Assert.True(right >= 0, $"{what}: nothing drawn");
            float l = left - size, r = right + 1 - size, t = top - size;
            Assert.True(l >= margin && r <= size - margin && t >= margin,
                $"{what}, cat type {type}: subject spans x {l}..{r}, top {t}; the frame leaves {margin}..{size - margin}");
        }
    }
}
