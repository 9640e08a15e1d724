using System.Text.Json;
using Purrlo.Art.Output;
using SkiaSharp;

namespace Purrlo.Art.Tests;

public sealed class AtlasTrimTests
{
    static AtlasFrame Disc(string name, int w, int h, float cx, float cy, float r, SKColor color) =>
        new(name, w, h, c => { using var p = new SKPaint { Color = color, IsAntialias = true }; c.DrawCircle(cx, cy, r, p); });

    static readonly AtlasFrame[] Frames =
    [
        Disc("off_centre", 120, 90, 90, 60, 14, SKColors.OrangeRed),   // a small drawing in a wide frame
        Disc("at_left", 80, 80, 0, 40, 25, SKColors.SteelBlue),         // cut at the frame's left side: nothing to trim there
        Disc("twin_a", 60, 60, 20, 20, 8, SKColors.Olive),
        Disc("twin_b", 60, 60, 20, 20, 8, SKColors.Olive),              // the same drawing: one stored part for both
        new("clear", 50, 40, _ => { }),                                 // nothing drawn
    ];

    /// <summary>
    /// Stored trimmed, every frame comes back pixel for pixel as drawn (the stored part with one clear pixel
    /// round it, at its place in the frame), the sheet is smaller, identical drawings still share one part, and a
    /// drawing at the frame's side keeps that side.
    /// </summary>
    [Fact]
    public void Trimmed_frames_rebuild_exactly_into_their_frames_on_a_smaller_sheet()
    {
        var whole = AtlasPacker.Pack("t", Frames);
        var trimmed = AtlasPacker.Pack("t", Frames, trim: true);
        try
        {
            Assert.True((long)trimmed.Width * trimmed.Height < (long)whole.Width * whole.Height / 2,
                $"trimmed sheet {trimmed.Width}x{trimmed.Height}, whole {whole.Width}x{whole.Height}");
            var json = JsonDocument.Parse(trimmed.Json).RootElement.GetProperty("sprites").EnumerateArray()
                .ToDictionary(s => s.GetProperty("name").GetString()!, BakeFixture.Place);
            foreach (var f in Frames)
            {
                var p = json[f.Name];
                Assert.Equal((f.Width, f.Height), (p.FrameW, p.FrameH));
                using var expected = Files.Render(f.Width, f.Height, f.Draw);
                using var rebuilt = BakeFixture.Frame(trimmed.Image, p);
                for (int y = 0; y < f.Height; y++)
                    for (int x = 0; x < f.Width; x++)
                        Assert.True(expected.GetPixel(x, y) == rebuilt.GetPixel(x, y), $"{f.Name} differs at {x},{y}");
            }
            var (offCentre, atLeft, clear) = (json["off_centre"], json["at_left"], json["clear"]);
            Assert.Equal((75, 45, 30, 30), (offCentre.Ox, offCentre.Oy, offCentre.W, offCentre.H)); // 76..104 drawn, one clear pixel each side
            Assert.Equal(0, atLeft.Ox);
            Assert.Equal((json["twin_a"].X, json["twin_a"].Y), (json["twin_b"].X, json["twin_b"].Y));
            Assert.Equal((1, 1), (clear.W, clear.H));
            // Untrimmed atlases keep their old form: no frame fields at all.
            Assert.DoesNotContain("\"fw\"", System.Text.Encoding.UTF8.GetString(whole.Json));
        }
        finally
        {
            whole.Image.Dispose();
            trimmed.Image.Dispose();
        }
    }
}
