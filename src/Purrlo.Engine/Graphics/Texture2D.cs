using StbImageSharp;

namespace Purrlo.Engine;

/// <summary>RGBA pixels, rows from the top of the image down (as in a PNG). The desktop backend
/// uploads them on first use and keeps its handle in <see cref="BackendHandle"/>.</summary>
public sealed class Texture2D
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Width × Height × 4 bytes, R G B A, top row first; empty once <see cref="ReleasePixels"/> ran. A picture
    /// loaded with <see cref="FromPngDeferred"/> decodes on the first read.
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            if (_pixels == null)
            {
                // Only the header was read at load: a file broken further in shows clear, as a missing one does.
                byte[]? decoded = null;
                try { decoded = Decode(); }
                catch (Exception e) { Log.Error($"Texture: '{Name}' unreadable: {e.Message}"); }
                if (decoded != null && decoded.Length != Width * Height * 4)
                {
                    Log.Error($"Texture: '{Name}' decoded to another size than its header");
                    decoded = null;
                }
                _pixels = decoded ?? new byte[Width * Height * 4];
                if (decoded == null) _encoded = null;
            }
            return _pixels;
        }
        private set => _pixels = value;
    }
    byte[]? _pixels;
    // The encoded file a picture was loaded from, kept (compressed, a small fraction of its pixels) so the pixels
    // can be read again after the release: a backend that uploaded a reduced copy re-reads them for a full one.
    byte[]? _encoded;
    /// <summary>True when the pixels are still in memory (a deferred picture before its first read is not).</summary>
    public bool PixelsDecoded => _pixels != null;
    /// <summary>True when <see cref="DecodeAgain"/> can give the pixels back after the release.</summary>
    public bool CanDecodeAgain => _encoded != null;
    /// <summary>
    /// A picture loaded from a file that nothing draws into: a backend that keeps its own copy (on the GPU) may
    /// call <see cref="ReleasePixels"/> after uploading it.
    /// </summary>
    public bool CanReleasePixels { get; set; }
    /// <summary>True once the RGBA copy is gone (only alpha is kept, for hit tests).</summary>
    public bool PixelsReleased { get; private set; }
    // Alpha kept after the release, in tiles of AlphaTile × AlphaTile: a tile of one value (clear space, opaque
    // insides) is that value alone, the others keep their bytes. Lossless, so hit tests answer as before, at a
    // fraction of one byte per pixel on an atlas that is mostly clear or solid. Small tiles keep only a thin band
    // along each shape's edge: on the cat's daily atlas about 4 MB with the index, against 7.7 MB with tiles of 32.
    const int AlphaTile = 8;
    int[]? _tileAt;      // per tile: offset into _tileBytes, or -1 - value for a uniform tile
    byte[]? _tileBytes;
    /// <summary>Set by the backend; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }
    /// <summary>Bumped by <see cref="MarkPixelsChanged"/> so a backend can re-upload.</summary>
    public int Version { get; private set; }

    public Texture2D(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        if (pixels != null && pixels.Length != width * height * 4) throw new ArgumentException("Pixel data must be width × height × 4 bytes.", nameof(pixels));
        Width = width;
        Height = height;
        _pixels = pixels ?? new byte[width * height * 4];
        Name = name;
    }

    Texture2D(byte[] encoded, int width, int height, string name)
    {
        Width = width;
        Height = height;
        _encoded = encoded;
        Name = name;
    }

    byte[] Decode()
    {
        if (_encoded == null) throw new InvalidOperationException($"texture '{Name}' has no pixels");
        return ImageResult.FromMemory(_encoded, ColorComponents.RedGreenBlueAlpha).Data;
    }

    /// <summary>
    /// The picture's RGBA pixels read again from the file it was loaded from (also after the release), as a new
    /// array the caller owns; null when it was not loaded from a file.
    /// </summary>
    public byte[]? DecodeAgain()
    {
        if (_encoded == null) return null;
        if (_pixels is { Length: > 0 } p) return (byte[])p.Clone();
        var d = Decode();
        return d.Length == Width * Height * 4 ? d : null;
    }

    public void MarkPixelsChanged()
    {
        if (PixelsReleased) throw new InvalidOperationException($"texture '{Name}' no longer holds its pixels");
        Version++;
    }

    /// <summary>
    /// Drops the RGBA copy, keeping the alpha (tiled, uniform tiles as one value) so alpha hit tests still work
    /// exactly: at most a quarter of the memory, for pictures whose colour lives on the GPU from now on.
    /// </summary>
    public void ReleasePixels()
    {
        if (PixelsReleased) return;
        var px = Pixels;
        int tx = (Width + AlphaTile - 1) / AlphaTile, ty = (Height + AlphaTile - 1) / AlphaTile;
        var at = new int[tx * ty];
        int mixed = 0;
        for (int t = 0; t < at.Length; t++)
        {
            int v = UniformAlpha(px, t % tx, t / tx);
            at[t] = v >= 0 ? -1 - v : mixed++;
        }
        var bytes = new byte[mixed * AlphaTile * AlphaTile];
        for (int t = 0; t < at.Length; t++)
        {
            if (at[t] < 0) continue;
            int o = at[t] * AlphaTile * AlphaTile;
            at[t] = o;
            int x0 = t % tx * AlphaTile, y0 = t / tx * AlphaTile;
            for (int y = y0; y < Math.Min(y0 + AlphaTile, Height); y++)
                for (int x = x0; x < Math.Min(x0 + AlphaTile, Width); x++)
                    bytes[o + (y - y0) * AlphaTile + (x - x0)] = px[(y * Width + x) * 4 + 3];
        }
        _tileAt = at;
        _tileBytes = bytes;
        Pixels = [];
        PixelsReleased = true;
    }

    /// <summary>The alpha byte every pixel of a tile shares, or -1 when they differ.</summary>
    int UniformAlpha(byte[] px, int tx, int ty)
    {
        int x0 = tx * AlphaTile, y0 = ty * AlphaTile;
        int v = px[(y0 * Width + x0) * 4 + 3];
        for (int y = y0; y < Math.Min(y0 + AlphaTile, Height); y++)
            for (int x = x0; x < Math.Min(x0 + AlphaTile, Width); x++)
                if (px[(y * Width + x) * 4 + 3] != v) return -1;
        return v;
    }

    /// <summary>The kept alpha byte of a pixel inside a released texture.</summary>
    byte KeptAlpha(int x, int y)
    {
        int a = _tileAt![y / AlphaTile * ((Width + AlphaTile - 1) / AlphaTile) + x / AlphaTile];
        return a < 0 ? (byte)(-1 - a) : _tileBytes![a + y % AlphaTile * AlphaTile + x % AlphaTile];
    }

    /// <summary>Bytes kept for alpha hit tests after the release (tests, benchmarks).</summary>
    public long KeptAlphaBytes => PixelsReleased ? _tileBytes!.LongLength + _tileAt!.LongLength * 4 : 0;

    /// <summary>Alpha (0..1) of the pixel at x, y counted from the top-left; outside the texture: 0.</summary>
    public float GetPixelAlpha(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return 0;
        if (PixelsReleased) return KeptAlpha(x, y) / 255f;
        return Pixels[(y * Width + x) * 4 + 3] / 255f;
    }

    /// <summary>The pixel's colour; once the pixels were released, white with the pixel's alpha.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        if (PixelsReleased) return new Color(1, 1, 1, KeptAlpha(x, y) / 255f);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (PixelsReleased) throw new InvalidOperationException($"texture '{Name}' no longer holds its pixels");
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        var px = Pixels;
        px[i] = ToByte(c.r); px[i + 1] = ToByte(c.g); px[i + 2] = ToByte(c.b); px[i + 3] = ToByte(c.a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Texture2D FromPng(byte[] data, string name = "")
    {
        var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(img.Width, img.Height, img.Data, name) { CanReleasePixels = true, _encoded = data };
    }

    /// <summary>
    /// A picture whose pixels are decoded on their first read: only the size is read now. A scene loads
    /// pictures it may not draw for a while (the other sky, an animation's atlas), and those cost only their file.
    /// </summary>
    public static Texture2D FromPngDeferred(byte[] data, string name = "")
    {
        using var ms = new MemoryStream(data, writable: false);
        var info = ImageInfo.FromStream(ms) ?? throw new InvalidDataException($"'{name}' is not a picture");
        if (info.Width <= 0 || info.Height <= 0) throw new InvalidDataException($"'{name}' has no size");
        return new Texture2D(data, info.Width, info.Height, name) { CanReleasePixels = true };
    }

    public static Texture2D LoadPng(string path) => FromPng(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary><see cref="FromPngDeferred"/> of a file.</summary>
    public static Texture2D LoadPngDeferred(string path) => FromPngDeferred(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
}
