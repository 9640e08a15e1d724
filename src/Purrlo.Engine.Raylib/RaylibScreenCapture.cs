using Raylib_cs;
using static Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using EngineTexture = Purrlo.Engine.Texture2D;

namespace Purrlo.Engine.Raylib;

/// <summary>
/// Reads back what has been drawn this frame (the engine asks at the end of the frame, before the buffers
/// swap): the logical screen's part of the window, scaled to the size asked for. raylib's read-back comes
/// bottom row first from GL and is flipped by raylib, so rows arrive top row first, as engine textures keep them.
/// </summary>
public sealed class RaylibScreenCapture(Func<Viewport> viewport) : IScreenCapture
{
    public EngineTexture Capture(int width, int height)
    {
        var img = ReadViewport();
        try
        {
            if (img.Width != width || img.Height != height) ImageResize(ref img, width, height);
            return ToEngine(img, "ScreenCapture");
        }
        finally { UnloadImage(img); }
    }

    /// <summary>The logical screen area of the current frame at window resolution, RGBA.</summary>
    public RlImage ReadViewport()
    {
        Rlgl.DrawRenderBatchActive(); // the quads of this frame must reach the framebuffer first
        var img = LoadImageFromScreen();
        var r = viewport().PixelRect;
        // On a high-DPI screen the framebuffer is larger than the window's size in screen units.
        float k = GetScreenWidth() > 0 ? img.Width / (float)GetScreenWidth() : 1f;
        var crop = new Rectangle(r.X * k, r.Y * k, Math.Max(1, r.Width * k), Math.Max(1, r.Height * k));
        ImageCrop(ref img, crop);
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        return img;
    }

    /// <summary>Saves the current frame's logical screen as a PNG (whole or not at all).</summary>
    public void SavePng(string path)
    {
        var img = ReadViewport();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            string tmp = full + ".tmp.png";
            if (!ExportImage(img, tmp)) throw new IOException($"could not write {tmp}");
            File.Move(tmp, full, overwrite: true);
        }
        finally { UnloadImage(img); }
    }

    static unsafe EngineTexture ToEngine(RlImage img, string name)
    {
        var pixels = new byte[img.Width * img.Height * 4];
        new ReadOnlySpan<byte>(img.Data, pixels.Length).CopyTo(pixels);
        return new EngineTexture(img.Width, img.Height, pixels, name);
    }
}
