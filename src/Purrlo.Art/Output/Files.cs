using System.Security.Cryptography;
using System.Text;
using SkiaSharp;

namespace Purrlo.Art.Output;

/// <summary>Small helpers shared by every writer of the baker.</summary>
internal static class Files
{
    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static string Sha256Hex(string text) => Sha256Hex(Encoding.UTF8.GetBytes(text));

    /// <summary>Encodes a bitmap as PNG with maximum zlib compression (deterministic for identical pixels).</summary>
    public static byte[] EncodePng(SKBitmap bmp)
    {
        using var pixmap = bmp.PeekPixels();
        var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9);
        using var data = pixmap.Encode(options) ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    /// <summary>Writes a file whole or not at all: temp file next to it, then replace.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp-" + Environment.ProcessId;
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    public static void WriteAtomic(string path, string text) => WriteAtomic(path, Encoding.UTF8.GetBytes(text));

    public static SKBitmap NewBitmap(int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(SKColors.Transparent);
        return bmp;
    }

    /// <summary>
    /// A hash of the drawing commands <paramref name="draw"/> issues on a w × h canvas, recorded without drawing;
    /// equal hashes mean equal pixels. Null when the recording cannot be written out.
    /// </summary>
    public static string? RecordingHash(int w, int h, Action<SKCanvas> draw)
    {
        using var recorder = new SKPictureRecorder();
        var canvas = recorder.BeginRecording(SKRect.Create(w, h));
        draw(canvas);
        using var picture = recorder.EndRecording();
        using var data = picture.Serialize();
        return data == null ? null : Sha256Hex(data.AsSpan()) + $"{w}x{h}";
    }

    /// <summary>Draws into a fresh transparent RGBA bitmap.</summary>
    public static SKBitmap Render(int w, int h, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("surface");
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        surface.Canvas.Flush();
        var bmp = NewBitmap(w, h);
        using var img = surface.Snapshot();
        if (!img.ReadPixels(bmp.Info, bmp.GetPixels(), bmp.RowBytes, 0, 0))
            throw new InvalidOperationException("read pixels");
        return bmp;
    }
}
