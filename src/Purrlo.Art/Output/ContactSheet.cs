/*
 * Draws an atlas as one PNG page for checking by eye. Build sorts the sprites into animation rows
 * and rows of singles, sizes the page from the number of rows, then cuts each picture out of the
 * packed sheet, so the page shows the packer's rectangles and offsets at work. It reads
 * atlas.Image, so that bitmap must not be disposed before Build returns.
 */
using SkiaSharp;

namespace Purrlo.Art.Output;

/// <summary>
/// Review sheet of an atlas: one row per animation (frames sampled evenly, each with its name), then the
/// single sprites. A thin grid shows each sprite's full rectangle so placement problems are visible.
/// </summary>
internal static class ContactSheet
{
    public static byte[] Build(PackedAtlas atlas, int cell = 170, int perRow = 10)
    {
        // Group frames "<anim>_<index>" by animation; names without a numeric suffix are singles.
        var groups = new List<(string Key, List<PackedSprite> Items)>();
        var singles = new List<PackedSprite>();
        foreach (var s in atlas.Sprites)
        {
            int us = s.Name.LastIndexOf('_');
            // Needs a non-empty name before the last underscore and an integer after it: "walk_12"
            // joins "walk", while "_3" and "cat_sit" are singles.
            if (us > 0 && int.TryParse(s.Name.AsSpan(us + 1), out _))
            {
                var key = s.Name[..us];
                // Looks at the last group alone, so an animation's frames must stand together in
                // atlas.Sprites; a key that returns later starts another row.
                if (groups.Count == 0 || groups[^1].Key != key) groups.Add((key, []));
                groups[^1].Items.Add(s);
            }
            else singles.Add(s);
        }
        var rows = new List<List<PackedSprite>>();
        foreach (var g in groups)
        {
            int n = g.Items.Count, k = Math.Min(perRow, n);
            // Spreads k picks over 0..n-1 with both ends included: 25 frames at 10 per row give 0,
            // 2, 5, 8, 10, 13, 16, 18, 21, 24. Math.Max keeps a one-frame animation from dividing
            // by zero.
            rows.Add(Enumerable.Range(0, k).Select(i => g.Items[(int)((long)i * (n - 1) / Math.Max(1, k - 1))]).Distinct().ToList());
        }
        for (int i = 0; i < singles.Count; i += perRow) rows.Add(singles.Skip(i).Take(perRow).ToList());

        int cellH = cell + 18, w = perRow * cell, h = 30 + rows.Count * cellH;
        using var bmp = Files.Render(w, Math.Max(h, 40), c =>
        {
            c.Clear(new SKColor(0xFF, 0xF8, 0xEE));
            using var font = new SKFont(SKTypeface.Default, 12);
            using var title = new SKFont(SKTypeface.Default, 16);
            using var ink = new SKPaint { Color = new SKColor(0x5A, 0x3E, 0x36), IsAntialias = true };
            using var grid = new SKPaint { Color = new SKColor(0xEA, 0xDD, 0xCF), Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
            using var rect = new SKPaint { Color = new SKColor(0x9C, 0xC8, 0xE8, 0x90), Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
            c.DrawText($"{atlas.Name}  {atlas.Width}x{atlas.Height}  sprites {atlas.Sprites.Count}  distinct {atlas.UniqueImages}", 8, 20, title, ink);
            using var img = SKImage.FromBitmap(atlas.Image);
            for (int r = 0; r < rows.Count; r++)
                for (int i = 0; i < rows[r].Count; i++)
                {
                    var s = rows[r][i];
                    int cx = i * cell, cy = 30 + r * cellH;
                    c.DrawRect(cx + 0.5f, cy + 0.5f, cell - 1, cellH - 1, grid);
                    // The whole frame's outline, the stored part drawn where it sits in the frame.
                    float k = Math.Min(1f, Math.Min((cell - 8f) / s.FrameW, (cell - 8f) / s.FrameH));
                    // k is capped at 1, so small sprites keep their size; in a 170 cell a 324 x
                    // 162 frame gets k = 0.5 and is drawn 162 x 81.
                    float dw = s.FrameW * k, dh = s.FrameH * k;
                    var frame = SKRect.Create(cx + (cell - dw) / 2, cy + 4 + (cell - 8 - dh) / 2, dw, dh);
                    c.DrawRect(frame, rect);
                    var dst = SKRect.Create(frame.Left + s.Ox * k, frame.Top + s.Oy * k, s.W * k, s.H * k);
                    c.DrawImage(img, SKRect.Create(s.X, s.Y, s.W, s.H), dst, new SKSamplingOptions(SKFilterMode.Linear));
                    var label = s.Name.Length > 24 ? s.Name[..24] : s.Name;
                    c.DrawText(label, cx + 4, cy + cellH - 5, font, ink);
                }
        });
        return Files.EncodePng(bmp);
    }
}
