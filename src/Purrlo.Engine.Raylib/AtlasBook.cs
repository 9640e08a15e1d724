using Purrlo.Engine.Raylib.Text;

namespace Purrlo.Engine.Raylib;

/// <summary>A rectangle of an atlas page, valid while that page's generation is unchanged.</summary>
public readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height, int Generation);

/// <summary>
/// The bookkeeping of the shared atlas pages, apart from the GPU: where rectangles go, which page was drawn from
/// when, and which page gives way when the pages are full. The budget is a number of pages; when every page was
/// drawn from in this frame or the last one (a screen that needs more than the budget), the budget grows by a
/// page instead of dropping what is on screen. Otherwise the page drawn from longest ago is emptied and reused
/// (its generation is bumped, so its old slots are known to be stale), and only that page's contents are packed
/// again on their next use. Requests that may not evict (background prefetching) take free room only.
/// </summary>
public sealed class AtlasBook(int pageSize, int budget)
{
    sealed class PageState(int size)
    {
        public ShelfPacker Packer = new(size, size, 1);
        public int Generation;
        public long LastUsed = long.MinValue / 2;
        /// <summary>Given back (its texture freed); its place in the list is reused by the next page opened.</summary>
        public bool Dropped;
    }

    readonly List<PageState> _pages = new();
    long _frame;
    // One counter for every page and every reuse, so a stale slot never matches a later page's generation.
    int _generation;

    public int PageSize { get; } = pageSize;
    /// <summary>Pages kept before the least recently drawn one is reused; grows when a screen needs more.</summary>
    public int Budget { get; private set; } = Math.Max(1, budget);
    /// <summary>Places in the page list, dropped ones included (a slot's page index is below this).</summary>
    public int PageCount => _pages.Count;
    /// <summary>Pages that hold a texture (not dropped).</summary>
    public int LivePages { get; private set; }
    /// <summary>Pages emptied for reuse so far.</summary>
    public int Recycled { get; private set; }
    /// <summary>Times the budget grew because everything on the pages was on screen.</summary>
    public int Grown { get; private set; }
    public long Frame => _frame;

    /// <summary>Starts a new frame (pages drawn from in it count as in use).</summary>
    public void NextFrame() => _frame++;

    public bool IsCurrent(in AtlasSlot slot) => IsCurrent(slot.Page, slot.Generation);

    public bool IsCurrent(int page, int generation) =>
        (uint)page < (uint)_pages.Count && _pages[page].Generation == generation && !_pages[page].Dropped;

    /// <summary>Notes that the page is drawn from in this frame.</summary>
    public void Touch(int page) => _pages[page].LastUsed = _frame;

    /// <summary>
    /// Places a w × h rectangle; without <paramref name="mayEvict"/> only in free room, opening no page past
    /// <paramref name="pageLimit"/>. <paramref name="pageAdded"/> is set when a new page must be created, and
    /// <paramref name="pageRecycled"/> when an existing page was emptied (its pixels must be cleared).
    /// </summary>
    public bool TryAllocate(int w, int h, bool mayEvict, out AtlasSlot slot, out int pageAdded, out int pageRecycled, int pageLimit = int.MaxValue)
    {
        slot = default;
        pageAdded = pageRecycled = -1;
        if (w + 2 > PageSize || h + 2 > PageSize) return false;
        // Newest pages first: older ones are mostly full, and a shelf scan is cheap.
        for (int i = _pages.Count - 1; i >= 0; i--)
            if (!_pages[i].Dropped && TryPlace(i, w, h, out slot)) return true;

        int page;
        if (!mayEvict && LivePages >= Math.Min(Budget, pageLimit)) return false;
        if (LivePages < Budget)
        {
            page = AddPage();
            pageAdded = page;
        }
        else
        {
            page = LeastRecentlyUsed();
            if (page >= 0)
            {
                var p = _pages[page];
                p.Packer = new ShelfPacker(PageSize, PageSize, 1);
                p.Generation = ++_generation;
                Recycled++;
                pageRecycled = page;
            }
            else
            {
                // Everything on the pages was drawn this frame or the last: this screen needs a bigger budget.
                Budget++;
                Grown++;
                page = AddPage();
                pageAdded = page;
            }
        }
        return TryPlace(page, w, h, out slot);
    }

    /// <summary>Forgets every page (all slots become stale).</summary>
    public void Clear() { _pages.Clear(); LivePages = 0; }

    /// <summary>
    /// Gives back every page not drawn from since <paramref name="sinceFrame"/> (a scene change: what the new
    /// screen shows has been drawn by then), keeping at least one. Their slots become stale, so what they held
    /// is packed again on its next draw. Returns the dropped pages' indices (their textures are to be freed).
    /// </summary>
    public List<int> DropUnusedSince(long sinceFrame)
    {
        var dropped = new List<int>();
        for (int i = _pages.Count - 1; i >= 0 && LivePages > 1; i--)
        {
            var p = _pages[i];
            if (p.Dropped || p.LastUsed >= sinceFrame) continue;
            p.Dropped = true;
            p.Generation = ++_generation;
            LivePages--;
            dropped.Add(i);
        }
        return dropped;
    }

    bool TryPlace(int page, int w, int h, out AtlasSlot slot)
    {
        var p = _pages[page];
        if (p.Packer.TryPlace(w, h, out int x, out int y))
        {
            slot = new AtlasSlot(page, x, y, w, h, p.Generation);
            return true;
        }
        slot = default;
        return false;
    }

    int AddPage()
    {
        LivePages++;
        for (int i = 0; i < _pages.Count; i++)
            if (_pages[i].Dropped)
            {
                _pages[i] = new PageState(PageSize) { Generation = ++_generation };
                return i;
            }
        _pages.Add(new PageState(PageSize) { Generation = ++_generation });
        return _pages.Count - 1;
    }

    /// <summary>The page drawn from longest ago, not drawn from in this frame or the last one; -1 if none.</summary>
    int LeastRecentlyUsed()
    {
        int best = -1;
        long oldest = long.MaxValue;
        for (int i = 0; i < _pages.Count; i++)
        {
            if (_pages[i].Dropped) continue;
            long used = _pages[i].LastUsed;
            if (used >= _frame - 1) continue;
            if (used < oldest) { oldest = used; best = i; }
        }
        return best;
    }
}
