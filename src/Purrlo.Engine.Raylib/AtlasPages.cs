using Purrlo.Engine.Raylib.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Purrlo.Engine.Raylib;

/// <summary>A rectangle of an atlas page, valid while the pages' generation is unchanged.</summary>
public readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height, int Generation);

/// <summary>
/// Shared RGBA texture pages that glyphs, small sprites and the white block for solid rectangles are packed
/// into. Drawing from one texture lets raylib batch a whole screen of text and icons into a few draw calls;
/// switching textures between every widget costs a draw call each, which a software renderer feels most.
/// When the pages run out they are all dropped at the start of the next frame and refilled by what is drawn.
/// </summary>
public sealed class AtlasPages : IDisposable
{
    public const int PageSize = 2048;
    public int MaxPages { get; set; } = 8;

    readonly List<RlTexture> _pages = new();
    readonly List<ShelfPacker> _packers = new();
    bool _resetRequested;
    AtlasSlot _white;
    byte[] _buffer = new byte[64 * 64 * 4];

    /// <summary>Bumped when the pages are dropped; slots of an older generation must be packed again.</summary>
    public int Generation { get; private set; } = 1;
    public int PageCount => _pages.Count;

    public RlTexture Page(int index) => _pages[index];

    public bool IsCurrent(in AtlasSlot slot) => slot.Generation == Generation && slot.Page < _pages.Count;

    /// <summary>A 4 × 4 white block; its centre samples pure white for solid quads.</summary>
    public AtlasSlot White
    {
        get
        {
            if (!IsCurrent(_white))
            {
                if (!TryAllocate(4, 4, out _white)) throw new InvalidOperationException("atlas page too small");
                var px = new byte[4 * 4 * 4];
                px.AsSpan().Fill(255);
                Upload(_white, px);
            }
            return _white;
        }
    }

    /// <summary>Finds room for a w × h rectangle; false only when it is larger than a page.</summary>
    public bool TryAllocate(int w, int h, out AtlasSlot slot)
    {
        slot = default;
        if (w + 2 > PageSize || h + 2 > PageSize) return false;
        for (int i = _packers.Count - 1; i >= 0 && i >= _packers.Count - 2; i--)
        {
            if (_packers[i].TryPlace(w, h, out int x, out int y)) { slot = new AtlasSlot(i, x, y, w, h, Generation); return true; }
        }
        // Over the limit the pages are dropped at the start of the next frame, never mid-frame: this frame's
        // queued quads still point at them.
        if (_pages.Count >= MaxPages) _resetRequested = true;
        int page = AddPage();
        if (!_packers[page].TryPlace(w, h, out int px, out int py)) return false;
        slot = new AtlasSlot(page, px, py, w, h, Generation);
        return true;
    }

    /// <summary>Writes RGBA pixels (rows top first, exactly the slot's size) into the slot.</summary>
    public unsafe void Upload(in AtlasSlot slot, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < slot.Width * slot.Height * 4) throw new ArgumentException("pixel data smaller than the slot");
        fixed (byte* p = rgba)
            UpdateTextureRec(_pages[slot.Page], new Rectangle(slot.X, slot.Y, slot.Width, slot.Height), p);
    }

    /// <summary>Uploads a single-channel coverage image as white with that alpha (glyphs).</summary>
    public void UploadAlpha(in AtlasSlot slot, ReadOnlySpan<byte> alpha)
    {
        int n = slot.Width * slot.Height;
        if (_buffer.Length < n * 4) _buffer = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            int o = 4 * i;
            _buffer[o] = 255; _buffer[o + 1] = 255; _buffer[o + 2] = 255; _buffer[o + 3] = alpha[i];
        }
        Upload(slot, _buffer.AsSpan(0, n * 4));
    }

    /// <summary>Call before drawing a frame: carries out a drop of the pages asked for in the last one.</summary>
    public void BeginFrame()
    {
        if (_resetRequested) Reset();
    }

    public void Reset()
    {
        foreach (var t in _pages) UnloadTexture(t);
        _pages.Clear();
        _packers.Clear();
        _resetRequested = false;
        Generation++;
    }

    int AddPage()
    {
        // White with zero alpha: filtering at glyph edges then blends towards white, never towards black.
        var img = GenImageColor(PageSize, PageSize, new RlColor(255, 255, 255, 0));
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        _pages.Add(tex);
        _packers.Add(new ShelfPacker(PageSize, PageSize, 1));
        return _pages.Count - 1;
    }

    public void Dispose()
    {
        foreach (var t in _pages) UnloadTexture(t);
        _pages.Clear();
        _packers.Clear();
    }
}
