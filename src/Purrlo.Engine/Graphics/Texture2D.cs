using StbImageSharp;

namespace Purrlo.Engine;

/// <summary>RGBA pixels, rows from the top of the image down (as in a PNG). The desktop backend
/// uploads them on first use and keeps its handle in <see cref="BackendHandle"/>.</summary>
public sealed class Texture2D
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width × Height × 4 bytes, R G B A, top row first; empty once <see cref="ReleasePixels"/> ran.</summary>
    public byte[] Pixels { get; private set; }
    /// <summary>
    /// A picture loaded from a file that nothing draws into: a backend that keeps its own copy (on the GPU) may
    /// call <see cref="ReleasePixels"/> after uploading it.
    /// </summary>
    public bool CanReleasePixels { get; set; }
    /// <summary>True once the RGBA copy is gone (only alpha is kept, for hit tests).</summary>
    public bool PixelsReleased { get; private set; }
    byte[]? _alpha;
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
        Pixels = pixels ?? new byte[width * height * 4];
        Name = name;
    }

    public void MarkPixelsChanged()
    {
        if (PixelsReleased) throw new InvalidOperationException($"texture '{Name}' no longer holds its pixels");
        Version++;
    }

    /// <summary>
    /// Drops the RGBA copy, keeping one alpha byte per pixel so alpha hit tests still work: a quarter of the
    /// memory, for pictures whose colour lives on the GPU from now on.
    /// </summary>
    public void ReleasePixels()
    {
        if (PixelsReleased) return;
        var alpha = new byte[Width * Height];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = Pixels[i * 4 + 3];
        _alpha = alpha;
        Pixels = [];
        PixelsReleased = true;
    }

    /// <summary>Alpha (0..1) of the pixel at x, y counted from the top-left; outside the texture: 0.</summary>
    public float GetPixelAlpha(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return 0;
        if (_alpha != null) return _alpha[y * Width + x] / 255f;
        return Pixels[(y * Width + x) * 4 + 3] / 255f;
    }

    /// <summary>The pixel's colour; once the pixels were released, white with the pixel's alpha.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        if (_alpha != null) return new Color(1, 1, 1, _alpha[y * Width + x] / 255f);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (PixelsReleased) throw new InvalidOperationException($"texture '{Name}' no longer holds its pixels");
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.r); Pixels[i + 1] = ToByte(c.g); Pixels[i + 2] = ToByte(c.b); Pixels[i + 3] = ToByte(c.a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Texture2D FromPng(byte[] data, string name = "")
    {
        var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(img.Width, img.Height, img.Data, name) { CanReleasePixels = true };
    }

    public static Texture2D LoadPng(string path) => FromPng(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
}
