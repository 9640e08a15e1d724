using System.Numerics;
using System.Runtime.InteropServices;
using Purrlo.Engine.Raylib.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using EngineColor = Purrlo.Engine.Color;
using EngineTexture = Purrlo.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Purrlo.Engine.Raylib;

/// <summary>
/// Draws the engine's frame walk into the window. The engine hands over quads and text runs in logical
/// screen units (origin bottom-left, y up); <see cref="Viewport"/> maps them into the window. Engine textures
/// are uploaded on first use and again when their pixels change; text goes through the glyph atlases.
/// </summary>
public sealed class RaylibRenderer : IRenderer, ITextMeasurer, IDisposable
{
    readonly DesktopFont _font;
    readonly Stack<(int X, int Y, int W, int H)> _clips = new();
    readonly TextureResidency<GpuTexture> _uploaded = new();
    int _framesSinceSweep;
    long _releasedBytes;
    int _reclaimInFrames;

    /// <summary>Released picture bytes after which the end of the frame gives the memory back to the system.</summary>
    public const long ReclaimAfterBytes = 32L << 20;
    readonly Dictionary<(string Text, float FontSize, uint Rgba), CachedLayout> _layouts = new();
    // Layouts of texts no longer drawn, for the next new texts; and the one-run list a layout is built from.
    readonly Stack<CachedLayout> _freeLayouts = new();
    const int MaxFreeLayouts = 256;
    readonly TextRun[] _oneRun = new TextRun[1];
    readonly AtlasPages _atlas;
    Viewport _viewport;

    /// <summary>Textures up to this size (each side) are packed into the shared pages rather than given their own.</summary>
    public const int PackedTextureLimit = 256;

    public RaylibRenderer(DesktopFont font)
    {
        _font = font;
        _atlas = font.Pages;
        _viewport = new Viewport(540, 960, 1080, 1920);
        // A native function is bound on its first call, which allocates (40 bytes for this one). The sweep's first
        // release can come in any frame long after start-up, so it is bound now, before the first frame.
        Marshal.Prelink(typeof(Raylib_cs.Raylib).GetMethod(nameof(UnloadTexture), [typeof(RlTexture)])!);
    }

    public Viewport Viewport => _viewport;
    public DesktopFont Font => _font;
    /// <summary>Quads and glyph runs drawn in the last frame (for the benchmark and diagnostics).</summary>
    public int QuadsThisFrame { get; private set; }

    /// <summary>Sets the window's size for the coming frame; call before the engine steps.</summary>
    public void SetWindowSize(int width, int height, Vector2 logical) =>
        _viewport = new Viewport(Math.Max(1, width), Math.Max(1, height), logical.X, logical.Y);

    public void BeginFrame(int width, int height)
    {
        _viewport = _viewport with { LogicalWidth = width, LogicalHeight = height };
        QuadsThisFrame = 0;
        _clips.Clear();
        // The bars outside the logical screen stay dark; the screen itself starts black, as a camera clears it.
        var r = _viewport.PixelRect;
        DrawRectangle(r.X, r.Y, r.Width, r.Height, new RlColor(0, 0, 0, 255));
        // Nothing is drawn into the bars: pictures wider than the screen are cut at its edges.
        _screenBox = (r.X, r.Y, r.Width, r.Height);
        BeginScissorMode(r.X, r.Y, r.Width, r.Height);
    }

    (int X, int Y, int W, int H) _screenBox;

    (int X, int Y, int W, int H) OnScreen((int X, int Y, int W, int H) b)
    {
        int x0 = Math.Max(b.X, _screenBox.X), y0 = Math.Max(b.Y, _screenBox.Y);
        int x1 = Math.Min(b.X + b.W, _screenBox.X + _screenBox.W), y1 = Math.Min(b.Y + b.H, _screenBox.Y + _screenBox.H);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void DrawQuad(in QuadDraw q)
    {
        var c = q.Color;
        if (c.a <= 0 || q.Size.X == 0 || q.Size.Y == 0) return;
        uint tex;
        float u0, v0, u1, v1;
        float inv = 1f / _atlas.PageSize;
        if (q.Texture is { } t)
        {
            var s = q.Source.Width > 0 && q.Source.Height > 0 ? q.Source : new Rect(0, 0, t.Width, t.Height);
            if (Packed(t) is { } slot)
            {
                // The texture sits one pixel in from its slot's edge (see Pack).
                _atlas.Touch(slot.Page);
                tex = _atlas.Page(slot.Page).Id;
                u0 = (slot.X + 1 + s.X) * inv; v0 = (slot.Y + 1 + s.Y) * inv;
                u1 = (slot.X + 1 + s.XMax) * inv; v1 = (slot.Y + 1 + s.YMax) * inv;
            }
            else
            {
                // Window pixels per texel of this draw.
                float px = _viewport.Scale * MathF.Min(MathF.Abs(q.Size.X) / s.Width, MathF.Abs(q.Size.Y) / s.Height);
                if (Upload(t, px) is not { } g) return;
                // Drawn much larger than its reduced copy can show (the window grew): a larger copy from now on.
                if (NeedsLargerCopy(g.Scale, px)) Recopy(t, g, px);
                // Below one half a pixel per texel of the GPU copy, bilinear filtering skips texels and the picture
                // shimmers, so it gets its mipmaps from then on.
                if (!g.MipmapsAdded && px / g.Scale < MipmapBelow) AddMipmaps(g, px / g.Scale);
                tex = g.Texture.Id;
                u0 = s.X / t.Width; v0 = s.Y / t.Height;
                u1 = s.XMax / t.Width; v1 = s.YMax / t.Height;
            }
        }
        else
        {
            var w = _atlas.White;
            _atlas.Touch(w.Page);
            tex = _atlas.Page(w.Page).Id;
            u0 = u1 = (w.X + 2) * inv;
            v0 = v1 = (w.Y + 2) * inv;
        }
        float rad = q.Rotation * (MathF.PI / 180f);
        var ax = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * q.Size.X;
        var ay = new Vector2(-MathF.Sin(rad), MathF.Cos(rad)) * q.Size.Y;
        var bl = q.Position;
        Quads.Draw(tex,
            _viewport.ToWindow(bl + ay), _viewport.ToWindow(bl), _viewport.ToWindow(bl + ax), _viewport.ToWindow(bl + ax + ay),
            u0, v0, u1, v1, Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
        QuadsThisFrame++;
    }

    public void DrawText(in TextDraw t)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Color.a <= 0 || t.FontSize <= 0) return;
        // The run's box: x right along the text, y down from its top-left corner, in logical units.
        float rad = t.Rotation * (MathF.PI / 180f);
        var box = new Matrix3x2(MathF.Cos(rad), MathF.Sin(rad), MathF.Sin(rad), -MathF.Cos(rad), t.Position.X, t.Position.Y)
                  * _viewport.LogicalToWindow;
        uint rgba = (uint)Byte(t.Color.r) << 24 | (uint)Byte(t.Color.g) << 16 | (uint)Byte(t.Color.b) << 8 | Byte(t.Color.a);
        var layout = Layout(t.Text, t.FontSize, rgba);
        _font.Painter.Draw(layout, box);
        if (t.Bold) // a second pass a hair to the right thickens the strokes
            _font.Painter.Draw(layout, Matrix3x2.CreateTranslation(MathF.Max(0.6f, t.FontSize * 0.03f), 0) * box);
        QuadsThisFrame++;
    }

    /// <summary>
    /// The layout of a single-colour run. Labels draw the same text frame after frame, so layouts are kept
    /// while they are drawn and let go at the sweep after they stop being drawn.
    /// </summary>
    TextLayout Layout(string text, float fontSize, uint rgba)
    {
        var key = (text, fontSize, rgba);
        if (!_layouts.TryGetValue(key, out var entry))
        {
            // A text new to the screen (a counter going up) takes a layout let go at a sweep, if there is one.
            _oneRun[0] = new TextRun(text, rgba);
            if (_freeLayouts.TryPop(out var free))
            {
                entry = free;
                entry.Layout.Rebuild(_font.Face, _oneRun, fontSize, 0, 0, 0);
            }
            else entry = new CachedLayout(TextLayout.Build(_font.Face, _oneRun, fontSize, 0, 0, 0));
            _oneRun[0] = default;
            _layouts.Add(key, entry);
        }
        entry.Drawn = true;
        return entry.Layout;
    }

    public void PushClip(Rect screenRect)
    {
        // Logical rectangle (y up) to a window-pixel scissor box (y down).
        var a = _viewport.ToWindow(new Vector2(screenRect.X, screenRect.YMax));
        var b = _viewport.ToWindow(new Vector2(screenRect.XMax, screenRect.Y));
        int x0 = (int)MathF.Floor(a.X), y0 = (int)MathF.Floor(a.Y);
        int x1 = (int)MathF.Ceiling(b.X), y1 = (int)MathF.Ceiling(b.Y);
        var box = OnScreen((x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
        _clips.Push(box);
        BeginScissorMode(box.X, box.Y, box.W, box.H);
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
        var c = _clips.TryPeek(out var top) ? top : _screenBox;
        BeginScissorMode(c.X, c.Y, c.W, c.H);
    }

    public void EndFrame()
    {
        _clips.Clear();
        EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        bool reclaimNow = _reclaimInFrames > 0 && --_reclaimInFrames == 0;
        if (_releasedBytes >= ReclaimAfterBytes || reclaimNow)
        {
            // Pictures arrive in bursts (a scene's backgrounds, a cat atlas): their decoded copies are large
            // objects that an ordinary collection would keep committed for a long while. One full collection
            // right after the burst returns them; it costs a few milliseconds in a frame that loaded a scene.
            _releasedBytes = 0;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        // Every couple of seconds (and right after a scene change's collection), give back the GPU copies of
        // textures nobody holds any more.
        if (++_framesSinceSweep >= 120 || reclaimNow)
        {
            _framesSinceSweep = 0;
            int freed = _uploaded.Sweep(g => UnloadTexture(g.Texture));
            // The old screen's text and icons: pages the new screen has not drawn from in this frame or the last
            // are given back, or the pages only ever grow from scene to scene.
            int pagesDropped = reclaimNow ? _atlas.DropUnusedSince(_atlas.Frame - 1) : 0;
            if (freed > 0 || pagesDropped > 0 || reclaimNow) NativeHeap.Trim();
            if (reclaimNow)
            {
                _font.Cache.ReleaseFontPages();
                long bytes = 0;
                foreach (var (_, g) in _uploaded.Live())
                    bytes += (long)g.Texture.Width * g.Texture.Height * 4 * (g.Texture.Mipmaps > 1 ? 4 : 3) / 3;
                Log.Info($"Renderer: {_uploaded.Count} pictures on the GPU ({bytes >> 20} MB), {freed} let go after the scene change; {_atlas.PageCount} atlas pages, {pagesDropped} given back ({((long)_atlas.PageCount * _atlas.PageSize * _atlas.PageSize * 4) >> 20} MB)");
            }
            foreach (var (key, entry) in _layouts)
            {
                if (entry.Drawn) entry.Drawn = false;
                else
                {
                    _layouts.Remove(key);
                    if (_freeLayouts.Count < MaxFreeLayouts) _freeLayouts.Push(entry);
                }
            }
        }
    }

    public float MeasureChar(int codepoint, float fontSize)
    {
        if (codepoint is '\n' or '\r') return 0;
        return _font.Face.AdvanceUnits(codepoint) * fontSize / _font.Face.UnitsPerEm;
    }

    public float LineHeight(float fontSize) => _font.Face.LineHeightEm * fontSize;

    /// <summary>The atlas slot of a small texture, packing (or re-packing) it when needed; null for large ones.</summary>
    AtlasSlot? Packed(EngineTexture t)
    {
        if (t.Width > PackedTextureLimit || t.Height > PackedTextureLimit) return null;
        if (t.BackendHandle is PackedTexture p && p.Owner == this && _atlas.IsCurrent(p.Slot))
        {
            if (p.Version != t.Version) { Pack(t, p.Slot); p.Version = t.Version; }
            return p.Slot;
        }
        if (!_atlas.TryAllocate(t.Width + 2, t.Height + 2, out var slot)) return null;
        Pack(t, slot);
        t.BackendHandle = new PackedTexture(this, slot, t.Version);
        return slot;
    }

    byte[] _packBuffer = new byte[64 * 64 * 4];

    /// <summary>
    /// Copies the texture into its slot with a one-pixel border repeating its edge pixels, so filtering at the
    /// sprite's edge samples the sprite itself and never a neighbour in the page.
    /// </summary>
    void Pack(EngineTexture t, AtlasSlot slot)
    {
        int w = t.Width + 2, h = t.Height + 2;
        if (_packBuffer.Length < w * h * 4) _packBuffer = new byte[w * h * 4];
        var src = t.Pixels;
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Clamp(y - 1, 0, t.Height - 1);
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Clamp(x - 1, 0, t.Width - 1);
                int si = (sy * t.Width + sx) * 4, di = (y * w + x) * 4;
                _packBuffer[di] = src[si]; _packBuffer[di + 1] = src[si + 1]; _packBuffer[di + 2] = src[si + 2]; _packBuffer[di + 3] = src[si + 3];
            }
        }
        _atlas.Upload(slot, _packBuffer.AsSpan(0, w * h * 4));
    }

    /// <summary>
    /// Asks for a full collection and a sweep of the GPU copies <paramref name="frames"/> frames from now: after a
    /// scene change the old scene's pictures and atlases are garbage once nothing draws them any more, and the new
    /// scene's start hooks have had time to pick up what they reuse.
    /// </summary>
    public void ReclaimSoon(int frames) => _reclaimInFrames = Math.Max(1, frames);

    /// <summary>How many engine textures have a GPU copy (tests, benchmarks).</summary>
    public int UploadedTextures => _uploaded.Count;

    /// <summary>
    /// The GPU copy of a texture, made on its first draw. A large picture loaded from a file whose first draw puts
    /// more than one of its texels on a window pixel (the 1080×1920 screen in a 540×960 window, the cat drawn at
    /// 0.85) goes up at the size it is drawn at: the area-weighted copy shows the picture as the filtered full one
    /// did, in a fraction of the memory. Null when a picture whose pixels another renderer released cannot be
    /// read again.
    /// </summary>
    GpuTexture? Upload(EngineTexture t, float pixelsPerTexel)
    {
        if (t.BackendHandle is GpuTexture g && g.Owner == this)
        {
            if (g.Version != t.Version)
            {
                unsafe { fixed (byte* p = t.Pixels) UpdateTexture(g.Texture, p); }
                if (g.Texture.Mipmaps > 1) GenTextureMipmaps(ref g.Texture);
                g.Version = t.Version;
            }
            return g;
        }
        byte[]? pixels = t.PixelsReleased ? t.DecodeAgain() : t.Pixels;
        if (pixels == null) return null;
        float scale = CopyScale(t, pixelsPerTexel);
        var handle = new GpuTexture(this, Load(pixels, t.Width, t.Height, scale), t.Version) { Scale = scale };
        if (scale < 1) LogCopy(t, handle, pixelsPerTexel);
        t.BackendHandle = handle;
        _uploaded.Add(t, handle);
        // The GPU copy is the one drawn from now on: a loaded picture's RGBA bytes would only double its memory.
        if (t.CanReleasePixels)
        {
            _releasedBytes += pixels.LongLength;
            t.ReleasePixels();
        }
        return handle;
    }

    /// <summary>Window pixels per texel above which a picture goes to the GPU whole (a smaller copy saves too little).</summary>
    public const float WholeAbove = 0.9f;

    /// <summary>Reduced copies are made in steps of this fraction of the full size (drawn at most this much larger).</summary>
    public const float ScaleStep = 1f / 64;

    /// <summary>Pictures with at least this many pixels may go to the GPU reduced.</summary>
    public const int ReduceFromPixels = 1024 * 1024;

    /// <summary>
    /// The fraction of its size a picture goes to the GPU at, for a draw at <paramref name="pixelsPerTexel"/>: the
    /// draw's own scale rounded up (never below one half; smaller draws get mipmaps), or 1. Only pictures that
    /// nothing draws into (their pixels do not change), that can be read again from their file (for a larger copy
    /// when the window grows) and that are large are reduced.
    /// </summary>
    internal static float CopyScale(EngineTexture t, float pixelsPerTexel)
    {
        if (!t.CanReleasePixels || !t.CanDecodeAgain || (long)t.Width * t.Height < ReduceFromPixels) return 1;
        if (!(pixelsPerTexel <= WholeAbove)) return 1;
        return Math.Max(0.5f, MathF.Ceiling(pixelsPerTexel / ScaleStep - 1e-3f) * ScaleStep);
    }

    /// <summary>
    /// How much larger than its texels a reduced copy may be drawn before a larger copy is made. One sprite of an
    /// atlas drawn a little larger than the rest (the cat that waits in the interaction overlay, at 1.00 pixels
    /// per texel of the daily atlas that the home room draws at 0.85) is served by the copy it has, filtered up
    /// by a sixth, rather than by a full-size copy of the whole atlas (60 MB for one sprite); a window that grew
    /// (F11) draws far past this and gets its larger copy.
    /// </summary>
    public const float MagnifyUpTo = 1.2f;

    /// <summary>Whether a draw at <paramref name="pixelsPerTexel"/> needs a larger copy than one at <paramref name="copyScale"/>.</summary>
    internal static bool NeedsLargerCopy(float copyScale, float pixelsPerTexel) =>
        copyScale < 1 && pixelsPerTexel > copyScale * MagnifyUpTo;

    /// <summary>Replaces a reduced GPU copy by one for a larger draw (read again from the file).</summary>
    void Recopy(EngineTexture t, GpuTexture g, float pixelsPerTexel)
    {
        var pixels = t.PixelsReleased ? t.DecodeAgain() : t.Pixels;
        if (pixels == null) { g.Scale = 1; return; }
        float scale = CopyScale(t, pixelsPerTexel);
        UnloadTexture(g.Texture);
        g.Texture = Load(pixels, t.Width, t.Height, scale);
        g.Scale = scale;
        g.MipmapsAdded = false;
        _releasedBytes += pixels.LongLength;
        LogCopy(t, g, pixelsPerTexel);
    }

    static void LogCopy(EngineTexture t, GpuTexture g, float px) =>
        Log.Info($"Renderer: a {t.Width}x{t.Height} picture drawn at {px:0.00} pixels per texel goes to the GPU at {g.Texture.Width}x{g.Texture.Height}");

    /// <summary>Uploads the picture at <paramref name="scale"/> of its size; a reduced copy's staging memory is freed at once.</summary>
    static unsafe RlTexture Load(byte[] pixels, int width, int height, float scale = 1)
    {
        int w = Math.Max(1, (int)MathF.Round(width * scale)), h = Math.Max(1, (int)MathF.Round(height * scale));
        if (w >= width || h >= height) { w = width; h = height; }
        byte* staged = null;
        RlTexture tex;
        try
        {
            if (w != width)
            {
                staged = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)w * (nuint)h * 4);
                Resample(pixels, width, height, new Span<byte>(staged, w * h * 4), w, h);
            }
            fixed (byte* p = pixels)
            {
                var img = new RlImage { Data = staged != null ? staged : p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = LoadTextureFromImage(img);
            }
        }
        finally { if (staged != null) System.Runtime.InteropServices.NativeMemory.Free(staged); }
        // No mipmaps until a draw shrinks the picture by more than half (see DrawQuad): the big ones (room,
        // sky, cat atlas) are drawn near their size, and a mipmap chain would add a third to their memory.
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// Shrinks an RGBA picture to <paramref name="w"/> × <paramref name="h"/>: each texel is the mean of the source
    /// area it covers (partly covered pixels count by their share), the colour weighted by alpha so clear pixels
    /// (black in the files) do not darken the edges of a shape. At half size this is the mean of each 2×2 block.
    /// Rows are done in parallel, each with one row of sums of its own.
    /// </summary>
    internal static void Resample(byte[] src, int width, int height, Span<byte> dst, int w, int h)
    {
        if (w > width || h > height) throw new ArgumentException("only shrinks");
        var xs = Footprints(width, w);
        var ys = Footprints(height, h);
        unsafe
        {
            fixed (byte* d0 = dst)
            {
                byte* dp = d0;
                Parallel.For(0, h, () => new float[width * 4], (y, _, acc) =>
                {
                    Array.Clear(acc);
                    var (y0, wy) = ys[y];
                    for (int k = 0; k < wy.Length; k++)
                    {
                        float f = wy[k];
                        int row = (y0 + k) * width * 4;
                        for (int x = 0; x < width; x++)
                        {
                            int i = row + x * 4;
                            float a = src[i + 3] * f;
                            acc[x * 4] += src[i] * a; acc[x * 4 + 1] += src[i + 1] * a; acc[x * 4 + 2] += src[i + 2] * a; acc[x * 4 + 3] += a;
                        }
                    }
                    byte* o = dp + (long)y * w * 4;
                    for (int x = 0; x < w; x++)
                    {
                        var (x0, wx) = xs[x];
                        float r = 0, g = 0, b = 0, a = 0;
                        for (int k = 0; k < wx.Length; k++)
                        {
                            int i = (x0 + k) * 4; float f = wx[k];
                            r += acc[i] * f; g += acc[i + 1] * f; b += acc[i + 2] * f; a += acc[i + 3] * f;
                        }
                        if (a < 0.5f / 255) { o[x * 4] = o[x * 4 + 1] = o[x * 4 + 2] = o[x * 4 + 3] = 0; continue; }
                        o[x * 4] = ToByte(r / a); o[x * 4 + 1] = ToByte(g / a); o[x * 4 + 2] = ToByte(b / a); o[x * 4 + 3] = ToByte(a);
                    }
                    return acc;
                }, _ => { });
            }
        }
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    /// <summary>For each of <paramref name="to"/> texels, the first source pixel it covers and the shares (summing to 1) of those it covers.</summary>
    static (int First, float[] Weights)[] Footprints(int from, int to)
    {
        var result = new (int, float[])[to];
        double step = (double)from / to;
        for (int i = 0; i < to; i++)
        {
            double a = i * step, b = (i + 1) * step;
            int first = (int)Math.Floor(a), last = Math.Min(from - 1, (int)Math.Ceiling(b) - 1);
            var wts = new float[last - first + 1];
            for (int k = first; k <= last; k++)
                wts[k - first] = (float)((Math.Min(b, k + 1) - Math.Max(a, k)) / step);
            result[i] = (first, wts);
        }
        return result;
    }

    /// <summary>Window pixels per texel below which a picture gets mipmaps (bilinear covers down to one half).</summary>
    public const float MipmapBelow = 0.5f - 1e-3f;

    void AddMipmaps(GpuTexture g, float px)
    {
        GenTextureMipmaps(ref g.Texture);
        SetTextureFilter(g.Texture, g.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        // Done once, even where the driver made none, so the check is not repeated every frame.
        g.MipmapsAdded = true;
        Log.Info($"Renderer: mipmaps for a {g.Texture.Width}x{g.Texture.Height} picture drawn at {px:0.00} pixels per texel");
    }

    /// <summary>How many of the uploaded pictures carry mipmaps (tests, benchmarks).</summary>
    public int MipmappedTextures
    {
        get
        {
            int n = 0;
            foreach (var (_, g) in _uploaded.Live()) if (g.Texture.Mipmaps > 1) n++;
            return n;
        }
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _uploaded.Clear(g => UnloadTexture(g.Texture));
    }

    sealed class CachedLayout(TextLayout layout)
    {
        public readonly TextLayout Layout = layout;
        public bool Drawn;
    }

    sealed class PackedTexture(RaylibRenderer owner, AtlasSlot slot, int version)
    {
        public readonly RaylibRenderer Owner = owner;
        public readonly AtlasSlot Slot = slot;
        public int Version = version;
    }

    sealed class GpuTexture(RaylibRenderer owner, RlTexture texture, int version)
    {
        public readonly RaylibRenderer Owner = owner;
        public RlTexture Texture = texture;
        public int Version = version;
        public bool MipmapsAdded;
        /// <summary>The copy's size as a fraction of the picture's (1: whole).</summary>
        public float Scale = 1;
    }
}
