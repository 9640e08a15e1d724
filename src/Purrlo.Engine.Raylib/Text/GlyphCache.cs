using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Purrlo.Engine.Raylib.Text;

/// <summary>Where a rasterised glyph sits in the atlas, and how to place it (pixels of its size bucket).</summary>
public readonly record struct GlyphSlot(int Page, int X, int Y, int Width, int Height, float OffsetX, float OffsetY, int Generation = 0)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}

/// <summary>
/// Glyphs of one font face, rasterised per raster size ("bucket") into the shared atlas pages, so text is drawn
/// at the pixel size it has on screen and stays crisp when the window is resized. A glyph missing from the atlas is rasterised at
/// once (a few glyphs take well under a millisecond); the common character set of a size is rasterised on a
/// worker thread and uploaded a slice per frame, so neither start-up nor a new size stalls the window.
/// Prefetched glyphs only take free room in the pages; a glyph drawn marks its page as in use, so the pages
/// that give way when room runs out are never the ones on screen, and a glyph is rasterised again only after
/// its page was reused while it was off screen.
/// </summary>
public sealed class GlyphCache : IDisposable
{
    /// <summary>
    /// Sizes above this are never prefetched whole (each glyph is big; draw on demand only). In pixels of a full
    /// page; on smaller pages (a smaller window) in proportion, so the same logical sizes are prefetched.
    /// </summary>
    public int MaxPrefetchSize => 96 * _pages.PageSize / AtlasPages.FullPageSize;
    /// <summary>
    /// A size's whole common set is prefetched only while it fits in this much page area (two pages): the
    /// common set of a large size would fill several pages with glyphs that a screen mostly never shows.
    /// </summary>
    public long PrefetchAreaLimit => 2L * _pages.PageSize * _pages.PageSize;

    readonly FontFace _face;
    System.Buffers.MemoryHandle _pin;
    bool _pinned;
    readonly IntPtr _data;
    readonly int _dataLength;
    readonly AtlasPages _pages;
    readonly Dictionary<long, GlyphSlot> _slots = new();
    readonly ConcurrentQueue<RasterGlyph[]> _ready = new();
    readonly HashSet<int> _prefetched = new();
    readonly Queue<(int Size, int[] Codepoints)> _prefetchQueue = new();
    readonly object _prefetchLock = new();
    Task? _worker;
    bool _disposed;

    public FontFace Face => _face;
    public AtlasPages Pages => _pages;
    public int GlyphCount => _slots.Count;
    /// <summary>Glyphs rasterised on the drawing thread because they were not there when first drawn.</summary>
    public int OnDemandCount { get; private set; }

    public GlyphCache(FontFace face, AtlasPages pages)
    {
        _face = face;
        _pages = pages;
        // The rasteriser reads the face from native code: its bytes stay pinned (an array) or mapped (a file)
        // until the cache is done, and then the cache lets go of them (the face's metrics stay usable).
        _pin = face.Data.Pin();
        _pinned = true;
        unsafe { _data = (IntPtr)_pin.Pointer; }
        _dataLength = face.Data.Length;
    }

    public RlTexture Page(int index) => _pages.Page(index);

    /// <summary>Glyphs rasterised again because their page had been reused while they were off screen.</summary>
    public int RerasterisedCount { get; private set; }

    /// <summary>
    /// The raster size for text whose em is <paramref name="emPixels"/> on screen. raylib sizes a font by its
    /// ascender-to-descender height, in whole pixels; large sizes are rounded further to bound the buckets.
    /// </summary>
    public int BucketFor(float emPixels)
    {
        float h = emPixels * _face.AscentDescentEm;
        int b = (int)MathF.Round(h);
        if (b > 128) b = (b + 4) / 8 * 8;
        else if (b > 64) b = (b + 2) / 4 * 4;
        return Math.Clamp(b, 4, 1024);
    }

    /// <summary>Em size in pixels that a bucket rasterises at.</summary>
    public float EmPixels(int bucket) => bucket / _face.AscentDescentEm;

    /// <summary>The glyph of a code point at a size, rasterising it now when the atlas lacks it.</summary>
    public GlyphSlot Get(int bucket, int codepoint)
    {
        long key = Key(bucket, codepoint);
        if (_slots.TryGetValue(key, out var slot))
        {
            if (slot.IsEmpty) return slot;
            if (_pages.IsCurrent(slot.Page, slot.Generation)) { _pages.Touch(slot.Page); return slot; }
            RerasterisedCount++;
        }
        else OnDemandCount++;
        _single[0] = codepoint;
        var g = Rasterize(bucket, _single);
        Store(bucket, g[0], mayEvict: true);
        if (!_slots.TryGetValue(key, out slot)) return default;
        if (!slot.IsEmpty) _pages.Touch(slot.Page);
        return slot;
    }

    readonly int[] _single = new int[1];

    public bool Contains(int bucket, int codepoint) =>
        _slots.TryGetValue(Key(bucket, codepoint), out var s) && (s.IsEmpty || _pages.IsCurrent(s.Page, s.Generation));

    /// <summary>Starts rasterising the common set of a size in the background (once per size).</summary>
    public void Prefetch(int bucket, IReadOnlyList<int> codepoints)
    {
        // Called for every label drawn: a size already asked for returns here without allocating.
        if (bucket > MaxPrefetchSize || _prefetched.Contains(bucket)) return;
        _prefetched.Add(bucket);
        if ((long)bucket * bucket * codepoints.Count > PrefetchAreaLimit) return; // drawn on demand only
        StartPrefetch(bucket, codepoints);
    }

    void StartPrefetch(int bucket, IReadOnlyList<int> codepoints)
    {
        var todo = codepoints.Where(c => !Contains(bucket, c)).ToArray();
        if (todo.Length == 0) return;
        lock (_prefetchLock)
        {
            _prefetchQueue.Enqueue((bucket, todo));
            if (_worker is null || _worker.IsCompleted) _worker = Task.Run(WorkerLoop);
        }
    }

    /// <summary>True while background rasterising or uploading is still going on.</summary>
    public bool IsPrefetching
    {
        get { lock (_prefetchLock) return _prefetchQueue.Count > 0 || (_worker is not null && !_worker.IsCompleted) || !_ready.IsEmpty; }
    }

    /// <summary>Uploads up to <paramref name="maxGlyphs"/> glyphs that the worker has rasterised. Drawing thread only.</summary>
    public void Pump(int maxGlyphs = 400)
    {
        int done = 0;
        while (done < maxGlyphs && _ready.TryPeek(out var batch))
        {
            // A batch is uploaded whole; batches are small enough (see WorkerLoop) to fit a frame's budget.
            _ready.TryDequeue(out _);
            foreach (var g in batch)
            {
                if (!_slots.ContainsKey(Key(g.Size, g.Codepoint))) Store(g.Size, g, mayEvict: false);
                done++;
            }
        }
    }

    void WorkerLoop()
    {
        while (true)
        {
            (int Size, int[] Codepoints) job;
            lock (_prefetchLock)
            {
                if (_disposed || !_prefetchQueue.TryDequeue(out job))
                {
                    // A size's common set has touched the font's pages all over: let them go until needed.
                    if (!_disposed) ReleaseFontPages();
                    return;
                }
            }
            const int chunk = 200;
            for (int i = 0; i < job.Codepoints.Length && !_disposed; i += chunk)
            {
                var part = job.Codepoints.AsSpan(i, Math.Min(chunk, job.Codepoints.Length - i)).ToArray();
                _ready.Enqueue(Rasterize(job.Size, part));
            }
        }
    }

    /// <summary>Rasterises glyphs into managed buffers. Thread-safe: it touches no GPU state.</summary>
    unsafe RasterGlyph[] Rasterize(int size, int[] codepoints)
    {
        var result = new RasterGlyph[codepoints.Length];
        GlyphInfo* info;
        fixed (int* cps = codepoints)
            info = LoadFontData((byte*)_data, _dataLength, size, cps, codepoints.Length, FontType.Default);
        if (info == null)
        {
            for (int i = 0; i < codepoints.Length; i++) result[i] = new RasterGlyph(size, codepoints[i], 0, 0, 0, 0, []);
            return result;
        }
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                var gi = info[i];
                int w = gi.Image.Width, h = gi.Image.Height;
                byte[] alpha = [];
                bool any = false;
                if (w > 0 && h > 0 && gi.Image.Data != null && gi.Image.Format == PixelFormat.UncompressedGrayscale)
                {
                    alpha = new byte[w * h];
                    new ReadOnlySpan<byte>(gi.Image.Data, w * h).CopyTo(alpha);
                    any = alpha.AsSpan().IndexOfAnyExcept((byte)0) >= 0;
                }
                // Blank glyphs (spaces) need no atlas room: layout advances by the font's own widths.
                result[i] = any ? new RasterGlyph(size, codepoints[i], w, h, gi.OffsetX, gi.OffsetY, alpha)
                                : new RasterGlyph(size, codepoints[i], 0, 0, 0, 0, []);
            }
        }
        finally
        {
            UnloadFontData(info, codepoints.Length);
        }
        return result;
    }

    /// <summary>
    /// Puts a rasterised glyph into the pages. Prefetched glyphs (<paramref name="mayEvict"/> false) take free
    /// room only and are otherwise left for their first draw.
    /// </summary>
    void Store(int size, RasterGlyph g, bool mayEvict)
    {
        if (g.Width == 0)
        {
            _slots[Key(size, g.Codepoint)] = default; // blank: nothing to draw
            return;
        }
        if (!_pages.TryAllocate(g.Width, g.Height, out var slot, mayEvict))
        {
            if (mayEvict) _slots[Key(size, g.Codepoint)] = default; // larger than a page
            return;
        }
        _pages.UploadAlpha(slot, g.Alpha);
        _slots[Key(size, g.Codepoint)] = new GlyphSlot(slot.Page, slot.X, slot.Y, g.Width, g.Height, g.OffsetX, g.OffsetY, slot.Generation);
    }

    /// <summary>Drops the mapped font's resident pages (a face held in memory has none to drop).</summary>
    public void ReleaseFontPages()
    {
        lock (_prefetchLock)
        {
            if (_pinned && System.Runtime.InteropServices.MemoryMarshal.TryGetMemoryManager(_face.Data, out MappedBytes? map)) map.DropResidentPages();
        }
    }

    static long Key(int size, int codepoint) => ((long)size << 32) | (uint)codepoint;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Task? worker;
        lock (_prefetchLock) worker = _worker;
        // The worker stops after its current slice, but a loaded machine can take longer than the wait: the font's
        // bytes stay pinned until it has stopped, since native code may still be reading them.
        bool stopped = true;
        if (worker is not null)
        {
            try { stopped = worker.Wait(DisposeWait); } catch (AggregateException) { }
        }
        if (stopped) FreePin();
        else worker!.ContinueWith(_ => FreePin(), TaskScheduler.Default);
    }

    /// <summary>How long <see cref="Dispose"/> waits for the worker before leaving the unpinning to it (tests).</summary>
    internal TimeSpan DisposeWait { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Whether the font's bytes are still pinned for the rasteriser (tests).</summary>
    internal bool FontPinned { get { lock (_prefetchLock) return _pinned; } }

    /// <summary>Set when the pin was let go while the worker was still running (tests: it must never be).</summary>
    internal bool UnpinnedWhileRasterising { get; private set; }

    void FreePin()
    {
        lock (_prefetchLock)
        {
            if (!_pinned) return;
            if (_worker is { IsCompleted: false }) UnpinnedWhileRasterising = true;
            _pinned = false;
            _pin.Dispose();
            _face.Dispose();
        }
    }

    readonly record struct RasterGlyph(int Size, int Codepoint, int Width, int Height, int OffsetX, int OffsetY, byte[] Alpha);
}
