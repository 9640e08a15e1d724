using System.Text.Json;
using SkiaSharp;

namespace Purrlo.Art.Output;

/// <summary>One named picture that goes into an atlas.</summary>
internal sealed record AtlasFrame(string Name, int Width, int Height, Action<SKCanvas> Draw, float Px = 0.5f, float Py = 0.5f);

/// <summary>A sprite's stored rectangle in the sheet (X, Y, W, H) and, when its frame was trimmed, the whole
/// frame's size (Fw, Fh) and where the stored part sits in it (Ox, Oy, from the frame's top-left).</summary>
internal sealed record PackedSprite(string Name, int X, int Y, int W, int H, float Px, float Py, int Fw = 0, int Fh = 0, int Ox = 0, int Oy = 0)
{
    public bool Trimmed => Fw != 0 && (Fw != W || Fh != H || Ox != 0 || Oy != 0);
    public int FrameW => Fw == 0 ? W : Fw;
    public int FrameH => Fh == 0 ? H : Fh;
}

internal sealed record PackedAtlas(string Name, byte[] Png, byte[] Json, int Width, int Height, IReadOnlyList<PackedSprite> Sprites, int UniqueImages, SKBitmap Image);

/// <summary>
/// Draws the frames of an atlas, folds identical drawings onto one rectangle (several sprite names may
/// share a rectangle), shelf-packs the distinct ones and writes the PNG plus the atlas JSON.
/// </summary>
internal static class AtlasPacker
{
    const int Pad = 2;

    public static PackedAtlas Pack(string name, IReadOnlyList<AtlasFrame> frames, int maxWidth = 4096, bool indexed = false, int parallelism = 1, bool trim = false)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in frames)
            if (!seen.Add(f.Name)) throw new InvalidOperationException($"duplicate sprite {f.Name} in {name}");

        // Draw (each frame on its own; the frames of a cat atlas are most of the bake) and fold identical
        // drawings as they come; the order of the distinct images is then fixed by first use in frame order,
        // so the result is the same however many threads drew. Identical hashes mean identical pixels, so it
        // does not matter which thread's copy is kept.
        // Frames held for several beats issue the same drawing commands: each frame's commands are recorded
        // (cheap: nothing is rasterised) and only the first frame of each identical recording is drawn; the others
        // take its pixels. The fold below still goes by pixels, so the atlas is the one drawing every frame makes.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallelism) };
        var recordings = new string?[frames.Count];
        Parallel.For(0, frames.Count, options, i => recordings[i] = Files.RecordingHash(frames[i].Width, frames[i].Height, frames[i].Draw));
        var firstOf = new Dictionary<string, int>(StringComparer.Ordinal);
        var drawnBy = new int[frames.Count];
        for (int i = 0; i < frames.Count; i++)
            drawnBy[i] = recordings[i] is { } r ? (firstOf.TryAdd(r, i) ? i : firstOf[r]) : i;

        var hashes = new string[frames.Count];
        var images = new System.Collections.Concurrent.ConcurrentDictionary<string, SKBitmap>(StringComparer.Ordinal);
        Parallel.For(0, frames.Count, options, i =>
        {
            if (drawnBy[i] != i) return;
            var f = frames[i];
            var bmp = Files.Render(f.Width, f.Height, f.Draw);
            var hash = Files.Sha256Hex(bmp.GetPixelSpan()) + $"{f.Width}x{f.Height}";
            hashes[i] = hash;
            if (!images.TryAdd(hash, bmp)) bmp.Dispose();
        });
        for (int i = 0; i < frames.Count; i++) hashes[i] ??= hashes[drawnBy[i]];
        var unique = new List<SKBitmap>();
        var byHash = new Dictionary<string, int>(StringComparer.Ordinal);
        var frameImage = new int[frames.Count];
        for (int i = 0; i < frames.Count; i++)
        {
            if (byHash.TryGetValue(hashes[i], out var idx)) { frameImage[i] = idx; continue; }
            byHash[hashes[i]] = unique.Count;
            frameImage[i] = unique.Count;
            unique.Add(images[hashes[i]]);
        }

        // The part of each distinct drawing that is stored: all of it, or its drawn pixels and one clear pixel.
        var keep = new (int X, int Y, int W, int H)[unique.Count];
        for (int i = 0; i < unique.Count; i++)
            keep[i] = trim ? DrawnPart(unique[i]) : (0, 0, unique[i].Width, unique[i].Height);

        // Shelf packing, tallest first; ties broken by first use so the layout is stable.
        long area = keep.Sum(k => (long)(k.W + Pad) * (k.H + Pad));
        int width = Math.Min(maxWidth, Math.Max(256, NextPow2((int)Math.Ceiling(Math.Sqrt(area * 1.15)))));
        width = Math.Max(width, unique.Count == 0 ? 1 : keep.Max(k => k.W) + Pad);
        var order = Enumerable.Range(0, unique.Count).OrderByDescending(i => keep[i].H).ThenBy(i => i).ToArray();
        var pos = new (int X, int Y)[unique.Count];
        int x = 0, y = 0, shelfH = 0;
        foreach (var i in order)
        {
            var b = keep[i];
            if (x + b.W > width) { x = 0; y += shelfH + Pad; shelfH = 0; }
            pos[i] = (x, y);
            x += b.W + Pad;
            shelfH = Math.Max(shelfH, b.H);
        }
        int height = Math.Max(1, y + shelfH);

        var sheet = Files.NewBitmap(width, height);
        // Both sides are unpremultiplied RGBA: each image's rows are copied into place as they are.
        Span<byte> dst;
        unsafe { dst = new Span<byte>((void*)sheet.GetPixels(), sheet.ByteCount); }
        for (int i = 0; i < unique.Count; i++)
        {
            var u = unique[i];
            var k = keep[i];
            var src = u.GetPixelSpan();
            for (int row = 0; row < k.H; row++)
                src.Slice((k.Y + row) * u.RowBytes + k.X * 4, k.W * 4).CopyTo(dst.Slice((pos[i].Y + row) * sheet.RowBytes + pos[i].X * 4, k.W * 4));
        }
        foreach (var u in unique) u.Dispose();

        var sprites = new List<PackedSprite>(frames.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            var p = pos[frameImage[i]];
            var k = keep[frameImage[i]];
            sprites.Add(trim
                ? new PackedSprite(f.Name, p.X, p.Y, k.W, k.H, f.Px, f.Py, f.Width, f.Height, k.X, k.Y)
                : new PackedSprite(f.Name, p.X, p.Y, f.Width, f.Height, f.Px, f.Py));
        }
        var png = indexed ? IndexedPng.Encode(sheet) : Files.EncodePng(sheet);
        var json = WriteJson(name, width, height, sprites);
        return new PackedAtlas(name, png, json, width, height, sprites, unique.Count, sheet);
    }

    /// <summary>The smallest rectangle holding every pixel with any alpha, grown by one clear pixel on each side
    /// within the frame; a fully clear frame keeps one pixel.</summary>
    internal static (int X, int Y, int W, int H) DrawnPart(SKBitmap b)
    {
        var px = b.GetPixelSpan();
        int x0 = b.Width, y0 = b.Height, x1 = -1, y1 = -1;
        for (int y = 0; y < b.Height; y++)
        {
            var row = px.Slice(y * b.RowBytes, b.Width * 4);
            int first = -1, last = -1;
            for (int x = 0; x < b.Width; x++)
                if (row[x * 4 + 3] != 0) { if (first < 0) first = x; last = x; }
            if (first < 0) continue;
            if (y0 == b.Height) y0 = y;
            y1 = y;
            x0 = Math.Min(x0, first);
            x1 = Math.Max(x1, last);
        }
        if (x1 < 0) return (0, 0, 1, 1);
        x0 = Math.Max(0, x0 - 1); y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(b.Width - 1, x1 + 1); y1 = Math.Min(b.Height - 1, y1 + 1);
        return (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    static int NextPow2(int v) { int p = 1; while (p < v) p <<= 1; return p; }

    static byte[] WriteJson(string name, int w, int h, List<PackedSprite> sprites)
    {
        using var ms = new MemoryStream();
        using (var jw = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            jw.WriteStartObject();
            jw.WriteString("name", name);
            jw.WriteString("image", name + ".png");
            jw.WriteNumber("width", w);
            jw.WriteNumber("height", h);
            jw.WriteStartArray("sprites");
            foreach (var s in sprites)
            {
                jw.WriteStartObject();
                jw.WriteString("name", s.Name);
                jw.WriteNumber("x", s.X);
                jw.WriteNumber("y", s.Y);
                jw.WriteNumber("w", s.W);
                jw.WriteNumber("h", s.H);
                if (s.Trimmed)
                {
                    jw.WriteNumber("fw", s.Fw);
                    jw.WriteNumber("fh", s.Fh);
                    jw.WriteNumber("ox", s.Ox);
                    jw.WriteNumber("oy", s.Oy);
                }
                jw.WriteNumber("px", Math.Round(s.Px, 4));
                jw.WriteNumber("py", Math.Round(s.Py, 4));
                jw.WriteEndObject();
            }
            jw.WriteEndArray();
            jw.WriteEndObject();
        }
        return ms.ToArray();
    }
}
