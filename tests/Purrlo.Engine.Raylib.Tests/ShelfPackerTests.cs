/*
 * Fills one 128 by 128 page with random rectangles until TryPlace refuses one, then checks each
 * against the page's border and against the others. The seed is fixed, so a failure repeats with
 * the same rectangles.
 */
using Purrlo.Engine.Raylib.Text;

namespace Purrlo.Engine.Raylib.Tests;

public class ShelfPackerTests
{
    [Fact]
    public void Placed_rectangles_never_overlap_stay_inside_with_a_border_and_the_page_reports_full()
    {
        var packer = new ShelfPacker(128, 128, 1);
        var rects = new List<(int X, int Y, int W, int H)>();
        var rng = new Random(7);
        while (true)
        {
            int w = rng.Next(3, 30), h = rng.Next(14, 20);
            if (!packer.TryPlace(w, h, out int x, out int y)) break;
            rects.Add((x, y, w, h));
        }
        Assert.True(rects.Count > 20);
        foreach (var r in rects)
        {
            Assert.True(r.X >= 1 && r.Y >= 1 && r.X + r.W <= 127 && r.Y + r.H <= 127, $"{r} touches the edge");
        }
        // Starting j after i compares each pair once; a gap along one axis is enough to keep two
        // apart.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var a = rects[i]; var b = rects[j];
                // At least one pixel of padding between any two rectangles.
                bool separated = a.X + a.W + 1 <= b.X || b.X + b.W + 1 <= a.X || a.Y + a.H + 1 <= b.Y || b.Y + b.H + 1 <= a.Y;
                Assert.True(separated, $"{a} and {b} overlap or touch");
            }
        // Wider than the whole page, so it must be refused whatever room is left.
        Assert.False(packer.TryPlace(200, 10, out _, out _));
    }
}
