using System.Buffers.Binary;
using System.IO.Compression;

namespace Purrlo.Engine.Raylib.Tests;

/// <summary>Pictures decoded on first use, read again after the release, and shrunk for a small window.</summary>
public class DeferredPictureTests
{
    static byte[] Gradient(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(x * 40); px[i + 1] = (byte)(y * 60); px[i + 2] = (byte)(x * y);
                px[i + 3] = (byte)(x == 0 ? 0 : 255 - y * 30);
            }
        return px;
    }

    [Fact]
    public void A_deferred_picture_knows_its_size_at_once_and_decodes_on_the_first_read()
    {
        var rgba = Gradient(6, 4);
        var png = Png(6, 4, rgba);
        var t = Texture2D.FromPngDeferred(png, "pic");

        Assert.Equal((6, 4), (t.Width, t.Height));
        Assert.False(t.PixelsDecoded);
        Assert.True(t.CanReleasePixels);
        Assert.Equal(rgba, t.Pixels);
        Assert.True(t.PixelsDecoded);
        Assert.Equal(Texture2D.FromPng(png).Pixels, t.Pixels);
    }

    [Fact]
    public void A_released_picture_from_a_file_reads_its_pixels_again_and_keeps_none_itself()
    {
        var rgba = Gradient(6, 4);
        foreach (var t in new[] { Texture2D.FromPng(Png(6, 4, rgba)), Texture2D.FromPngDeferred(Png(6, 4, rgba)) })
        {
            _ = t.Pixels;
            t.ReleasePixels();
            Assert.True(t.CanDecodeAgain);
            Assert.Equal(rgba, t.DecodeAgain());
            Assert.Empty(t.Pixels); // the copy handed out is the caller's
            Assert.Equal(rgba[(1 * 6 + 3) * 4 + 3] / 255f, t.GetPixelAlpha(3, 1));
        }
        Assert.Null(new Texture2D(2, 2).DecodeAgain()); // drawn into, not loaded: nothing to read again
        Assert.False(new Texture2D(2, 2).CanDecodeAgain);
    }

    [Fact]
    public void A_deferred_file_broken_after_its_header_shows_clear_instead_of_failing_the_draw()
    {
        var png = Png(6, 4, Gradient(6, 4));
        var broken = png[..^20]; // the data cut short
        var t = Texture2D.FromPngDeferred(broken, "broken");

        Assert.Equal((6, 4), (t.Width, t.Height));
        Assert.Equal(new byte[6 * 4 * 4], t.Pixels);
        Assert.False(t.CanDecodeAgain);
        Assert.ThrowsAny<Exception>(() => Texture2D.FromPngDeferred([1, 2, 3, 4], "not a picture"));
    }

    [Theory]
    // four opaque texels: the plain mean (rounded)
    [InlineData(new byte[] { 10, 20, 30, 255, 20, 30, 40, 255, 30, 40, 50, 255, 41, 50, 60, 255 }, new byte[] { 25, 35, 45, 255 })]
    // a shape's edge next to clear (black) texels: the colour stays the shape's, the alpha is the mean
    [InlineData(new byte[] { 200, 100, 50, 255, 0, 0, 0, 0, 200, 100, 50, 255, 0, 0, 0, 0 }, new byte[] { 200, 100, 50, 128 })]
    // half-transparent texels weigh less
    [InlineData(new byte[] { 255, 0, 0, 255, 0, 0, 255, 85, 255, 0, 0, 255, 0, 0, 255, 85 }, new byte[] { 191, 0, 64, 170 })]
    // all clear
    [InlineData(new byte[] { 9, 9, 9, 0, 9, 9, 9, 0, 9, 9, 9, 0, 9, 9, 9, 0 }, new byte[] { 0, 0, 0, 0 })]
    public void Halving_averages_each_block_with_the_colour_weighted_by_alpha(byte[] block, byte[] expected)
    {
        // The block's texels as (0,0) (1,0) (0,1) (1,1) of a 2 × 2 picture.
        var dst = new byte[4];
        RaylibRenderer.Resample(block, 2, 2, dst, 1, 1);
        Assert.Equal(expected, dst);
    }

    [Fact]
    public void Halving_takes_each_block_of_its_own_rows()
    {
        var px = Gradient(6, 4);
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        var dst = new byte[3 * 2 * 4];
        RaylibRenderer.Resample(px, 6, 4, dst, 3, 2);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
                for (int c = 0; c < 3; c++)
                {
                    int sum = 0;
                    for (int dy = 0; dy < 2; dy++)
                        for (int dx = 0; dx < 2; dx++) sum += px[((2 * y + dy) * 6 + 2 * x + dx) * 4 + c];
                    Assert.Equal((sum + 2) / 4, dst[(y * 3 + x) * 4 + c]);
                }
    }

    [Fact]
    public void Shrinking_by_a_fraction_counts_each_source_pixel_by_the_share_it_covers()
    {
        // Three opaque greys into two texels: the first covers pixel 0 and half of pixel 1, the second the rest.
        byte[] row = [0, 0, 0, 255, 90, 90, 90, 255, 180, 180, 180, 255];
        var dst = new byte[2 * 4];
        RaylibRenderer.Resample(row, 3, 1, dst, 2, 1);
        Assert.Equal(new byte[] { 30, 30, 30, 255, 150, 150, 150, 255 }, dst);

        // A flat colour stays flat at any size; a clear picture stays clear.
        var flat = Enumerable.Repeat(new byte[] { 200, 120, 40, 255 }, 37 * 23).SelectMany(p => p).ToArray();
        var small = new byte[31 * 19 * 4];
        RaylibRenderer.Resample(flat, 37, 23, small, 31, 19);
        Assert.All(small.Chunk(4), p => Assert.Equal(new byte[] { 200, 120, 40, 255 }, p));
        RaylibRenderer.Resample(new byte[37 * 23 * 4], 37, 23, small, 31, 19);
        Assert.All(small, b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData(4096, 3636, 0.85f, 0.859375f)] // the cat in the home room at 540 × 960: a copy at its drawn size
    [InlineData(3240, 1920, 0.5f, 0.5f)]       // the room at 540 × 960
    [InlineData(3240, 1920, 0.2f, 0.5f)]       // drawn smaller still: half size, then mipmaps
    [InlineData(3240, 1920, 0.95f, 1f)]        // nearly its size: whole
    [InlineData(3240, 1920, 1f, 1f)]           // the room at 1080 × 1920
    [InlineData(640, 360, 0.5f, 1f)]           // small pictures stay whole
    public void A_large_picture_goes_to_the_GPU_at_the_size_it_is_drawn(int w, int h, float px, float expected)
    {
        var t = Texture2D.FromPngDeferred(Png(w, h, new byte[w * h * 4]));
        Assert.Equal(expected, RaylibRenderer.CopyScale(t, px), 4);
        Assert.Equal(1f, RaylibRenderer.CopyScale(new Texture2D(w, h), px)); // drawn into: never reduced
    }

    [Theory]
    [InlineData(0.859375f, 0.85f, false)] // the home room's cat atlas, drawn at its copy's size
    [InlineData(0.859375f, 1.00f, false)] // the overlay's waiting cat from the same atlas: the reduced copy serves
    [InlineData(0.859375f, 1.72f, true)]  // the window grew to 1080 x 1920: a larger copy
    [InlineData(0.5f, 0.55f, false)]      // the room a little larger
    [InlineData(0.5f, 0.65f, true)]       // a third larger: blurred, so a larger copy
    [InlineData(1f, 3f, false)]           // a whole copy is the largest there is
    public void A_reduced_copy_serves_draws_a_little_larger_and_a_much_larger_one_gets_a_larger_copy(float copy, float px, bool larger) =>
        Assert.Equal(larger, RaylibRenderer.NeedsLargerCopy(copy, px));

    /// <summary>A plain RGBA PNG (filter none), enough for the decoder.</summary>
    static byte[] Png(int w, int h, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        var raw = new byte[(w * 4 + 1) * h];
        for (int y = 0; y < h; y++) rgba.AsSpan(y * w * 4, w * 4).CopyTo(raw.AsSpan(y * (w * 4 + 1) + 1));
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFFu;
        foreach (var b in head.AsSpan(4).ToArray().Concat(data))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }
}
