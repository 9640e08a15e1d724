using Purrlo.Engine.Raylib.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Purrlo.Engine.Raylib;

/// <summary>
/// Shared RGBA texture pages that glyphs, small sprites and the white block for solid rectangles are packed
/// into. Drawing from one texture lets raylib batch a whole screen of text and icons into a few draw calls;
/// switching textures between every widget costs a draw call each, which a software renderer feels most.
/// When the pages are full, the page drawn from longest ago is emptied and reused (see <see cref="AtlasBook"/>);
/// what is on screen is never dropped, and a screen that needs more pages than the budget gets them.
/// </summary>
public sealed class AtlasPages : IDisposable
{
    /// <summary>The page side for a window showing the logical screen at full size or larger.</summary>
    public const int FullPageSize = 2048;

    /// <summary>
    /// The page side for a window that shows the logical screen at <paramref name="scale"/>: glyphs are
    /// rasterised at window pixels, so in a window at half size (540 × 960 for 1080 × 1920) a page of half the
    /// side holds the same text as a full page does at full size, in a quarter of the memory.
    /// </summary>
    public static int PageSizeFor(float scale) => scale <= 0.5f + 1e-3f ? FullPageSize / 2 : FullPageSize;

    /// <summary>Side of every page in pixels.</summary>
    public int PageSize { get; }

    readonly List<RlTexture> _pages = new();
    readonly AtlasBook _book;

    public AtlasPages(int pageSize = FullPageSize)
    {
        if (pageSize < 256) throw new ArgumentOutOfRangeException(nameof(pageSize), "atlas pages are at least 256 pixels");
        PageSize = pageSize;
        _book = new AtlasBook(pageSize, 8);
    }
    AtlasSlot _white;
    byte[] _buffer = new byte[64 * 64 * 4];
    byte[]? _clear;

    /// <summary>
    /// Pages that background prefetching may open (a full page is 16 MB; with software drawing that is process memory).
    /// Past them, glyphs come in on their first draw only.
    /// </summary>
    public int PrefetchPages { get; set; } = 2;

    /// <summary>Pages that hold a texture.</summary>
    public int PageCount => _book.LivePages;
    /// <summary>Pages kept before the least recently drawn one is reused.</summary>
    public int Budget => _book.Budget;
    /// <summary>Pages emptied for reuse since start (a screen that keeps this rising does not fit its pages).</summary>
    public int Recycled => _book.Recycled;

    public RlTexture Page(int index) => _pages[index];

    public bool IsCurrent(in AtlasSlot slot) => _book.IsCurrent(slot);
    public bool IsCurrent(int page, int generation) => _book.IsCurrent(page, generation);

    /// <summary>Notes that this frame draws from the page (pages in use are never reused).</summary>
    public void Touch(int page) => _book.Touch(page);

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

    /// <summary>Finds room for a w × h rectangle; false when it is larger than a page (or, without
    /// <paramref name="mayEvict"/>, when no free room is left).</summary>
    public bool TryAllocate(int w, int h, out AtlasSlot slot, bool mayEvict = true)
    {
        if (!_book.TryAllocate(w, h, mayEvict, out slot, out int added, out int recycled, PrefetchPages)) return false;
        if (added >= 0) AddPage(added);
        if (recycled >= 0) ClearPage(recycled);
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

    /// <summary>Call before drawing a frame.</summary>
    public void BeginFrame() => _book.NextFrame();

    /// <summary>The frame being drawn (counted by <see cref="BeginFrame"/>).</summary>
    public long Frame => _book.Frame;

    /// <summary>
    /// Frees the pages not drawn from since <paramref name="sinceFrame"/> (after a scene change, the old
    /// screen's text and icons); returns how many. What they held is rasterised again if it is drawn again.
    /// </summary>
    public int DropUnusedSince(long sinceFrame)
    {
        var dropped = _book.DropUnusedSince(sinceFrame);
        foreach (int i in dropped)
        {
            UnloadTexture(_pages[i]);
            _pages[i] = default;
        }
        return dropped.Count;
    }

    /// <summary>Drops every page (their slots become stale).</summary>
    public void Reset()
    {
        foreach (var t in _pages) if (t.Id != 0) UnloadTexture(t);
        _pages.Clear();
        _book.Clear();
    }

    /// <summary>Empties a reused page: fully transparent white, as a new page starts.</summary>
    unsafe void ClearPage(int page)
    {
        const int strip = 64; // rows per upload: a small buffer, reused
        if (_clear == null)
        {
            _clear = new byte[PageSize * strip * 4];
            for (int i = 0; i < _clear.Length; i += 4) { _clear[i] = 255; _clear[i + 1] = 255; _clear[i + 2] = 255; }
        }
        fixed (byte* p = _clear)
            for (int y = 0; y < PageSize; y += strip)
                UpdateTextureRec(_pages[page], new Rectangle(0, y, PageSize, strip), p);
    }

    void AddPage(int index)
    {
        // White with zero alpha: filtering at glyph edges then blends towards white, never towards black.
        var img = GenImageColor(PageSize, PageSize, new RlColor(255, 255, 255, 0));
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        if (index < _pages.Count) _pages[index] = tex; // a dropped page's place
        else _pages.Add(tex);
    }

    public void Dispose()
    {
        foreach (var t in _pages) if (t.Id != 0) UnloadTexture(t);
        _pages.Clear();
        _book.Clear();
    }
}
