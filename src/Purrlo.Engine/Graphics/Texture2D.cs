using StbImageSharp;

namespace Purrlo.Engine;

/// <summary>RGBA pixels, rows from the top of the image down (as in a PNG). The desktop backend
/// uploads them on first use and keeps its handle in <see cref="BackendHandle"/>.</summary>
public sealed class Texture2D
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width × Height × 4 bytes, R G B A, top row first.</summary>
    public byte[] Pixels { get; }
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

    public void MarkPixelsChanged() => Version++;

    /// <summary>Alpha (0..1) of the pixel at x, y counted from the top-left; outside the texture: 0.</summary>
    public float GetPixelAlpha(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return 0;
        return Pixels[(y * Width + x) * 4 + 3] / 255f;
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.r); Pixels[i + 1] = ToByte(c.g); Pixels[i + 2] = ToByte(c.b); Pixels[i + 3] = ToByte(c.a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Texture2D FromPng(byte[] data, string name = "")
    {
        var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(img.Width, img.Height, img.Data, name);
    }

    public static Texture2D LoadPng(string path) => FromPng(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
}
