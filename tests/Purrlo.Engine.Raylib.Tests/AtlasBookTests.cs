namespace Purrlo.Engine.Raylib.Tests;

public class AtlasBookTests
{
    const int Page = 256;
    const int Glyph = 30; // 8 × 8 glyphs of 30 px (31 with padding) fill a 256 px page

    /// <summary>Allocates glyph-sized rectangles, touching their pages as drawing does.</summary>
    static List<AtlasSlot> Fill(AtlasBook book, int count, bool mayEvict = true, int pageLimit = int.MaxValue)
    {
        var slots = new List<AtlasSlot>();
        for (int i = 0; i < count; i++)
        {
            if (!book.TryAllocate(Glyph, Glyph, mayEvict, out var s, out _, out _, pageLimit)) break;
            book.Touch(s.Page);
            slots.Add(s);
        }
        return slots;
    }

    [Fact]
    public void A_screen_that_needs_more_pages_than_the_budget_grows_it_and_then_settles()
    {
        // The same 3 pages of glyphs drawn every frame against a budget of 2: nothing on screen is dropped.
        var book = new AtlasBook(Page, 2);
        var onScreen = Fill(book, 64 * 3);
        Assert.Equal(192, onScreen.Count);
        Assert.Equal(3, book.PageCount);
        Assert.Equal(1, book.Grown);
        for (int frame = 0; frame < 100; frame++)
        {
            book.NextFrame();
            foreach (var s in onScreen) { Assert.True(book.IsCurrent(s)); book.Touch(s.Page); }
        }
        Assert.Equal(0, book.Recycled);
        Assert.All(onScreen, s => Assert.True(book.IsCurrent(s)));
    }

    [Fact]
    public void When_full_the_page_drawn_from_longest_ago_is_reused_and_only_its_slots_go_stale()
    {
        var book = new AtlasBook(Page, 3);
        var first = Fill(book, 64);            // page 0, frame 0
        book.NextFrame(); book.NextFrame();
        var second = Fill(book, 64);           // page 1, frame 2
        book.NextFrame(); book.NextFrame();
        var third = Fill(book, 64);            // page 2, frame 4
        book.NextFrame(); book.NextFrame();
        foreach (var s in first) book.Touch(s.Page); // page 0 drawn again at frame 6: page 1 is now the oldest

        Assert.True(book.TryAllocate(Glyph, Glyph, true, out var fresh, out int added, out int recycled));
        Assert.Equal(-1, added);
        Assert.Equal(second[0].Page, recycled);
        Assert.Equal(second[0].Page, fresh.Page);
        Assert.All(second, s => Assert.False(book.IsCurrent(s)));
        Assert.All(first, s => Assert.True(book.IsCurrent(s)));
        Assert.All(third, s => Assert.True(book.IsCurrent(s)));
        Assert.True(book.IsCurrent(fresh));
        Assert.Equal(3, book.PageCount);
    }

    [Fact]
    public void A_page_drawn_in_this_or_the_last_frame_is_never_reused()
    {
        var book = new AtlasBook(Page, 2);
        var a = Fill(book, 64);
        var b = Fill(book, 64);
        book.NextFrame();                      // both pages were drawn in the last frame
        Assert.True(book.TryAllocate(Glyph, Glyph, true, out var s, out int added, out int recycled));
        Assert.Equal(-1, recycled);
        Assert.Equal(2, added);
        Assert.All(a.Concat(b), x => Assert.True(book.IsCurrent(x)));
        Assert.True(book.IsCurrent(s));
    }

    [Fact]
    public void Prefetching_takes_free_room_only()
    {
        var book = new AtlasBook(Page, 8);
        // With a limit of two pages, prefetching stops when they are full, and never evicts.
        var pre = Fill(book, 1000, mayEvict: false, pageLimit: 2);
        Assert.Equal(128, pre.Count);
        Assert.Equal(2, book.PageCount);
        // A full budget: a prefetch request is refused rather than taking a page that is in use or idle.
        var full = new AtlasBook(Page, 1);
        Fill(full, 64);
        for (int i = 0; i < 5; i++) full.NextFrame();
        Assert.False(full.TryAllocate(Glyph, Glyph, false, out _, out _, out _));
        Assert.Equal(0, full.Recycled);
    }

    [Fact]
    public void A_reused_page_never_matches_a_stale_slot_again()
    {
        // One page, never drawn from: each time it is full, the next rectangle empties it.
        var book = new AtlasBook(Page, 1);
        var stale = new List<AtlasSlot>();
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 64; i++)
            {
                Assert.True(book.TryAllocate(Glyph, Glyph, true, out var s, out _, out _));
                stale.Add(s);
            }
            book.NextFrame(); book.NextFrame();
        }
        Assert.Equal(1, book.PageCount);
        Assert.True(book.Recycled >= 4);
        Assert.True(book.IsCurrent(stale[^1]));
        Assert.All(stale.Take(stale.Count - 64), s => Assert.False(book.IsCurrent(s)));
    }

    [Fact]
    public void A_scene_change_gives_back_the_pages_the_new_screen_does_not_draw_from()
    {
        // An old screen filled pages 0-2; the new screen draws only from page 1.
        var book = new AtlasBook(Page, 8);
        var p0 = Fill(book, 64); var p1 = Fill(book, 64); var p2 = Fill(book, 64);
        Assert.Equal(3, book.LivePages);
        book.NextFrame(); book.NextFrame();
        long since = book.Frame;
        book.Touch(p1[0].Page);

        var dropped = book.DropUnusedSince(since);

        Assert.Equal(new[] { p2[0].Page, p0[0].Page }, dropped);
        Assert.Equal(1, book.LivePages);
        Assert.All(p0.Concat(p2), s => Assert.False(book.IsCurrent(s)));
        Assert.All(p1, s => Assert.True(book.IsCurrent(s)));
        // Full page 1 is kept; the next rectangle opens a page in a given-back place, not a fourth one.
        Assert.True(book.TryAllocate(Glyph, Glyph, true, out var fresh, out int added, out _));
        Assert.Equal(p0[0].Page, added);
        Assert.Equal(added, fresh.Page);
        Assert.True(book.IsCurrent(fresh));
        Assert.Equal(2, book.LivePages);
        Assert.Equal(3, book.PageCount);
        // Nothing drawn at all since then: one page is always kept.
        book.NextFrame(); book.NextFrame();
        book.DropUnusedSince(book.Frame);
        Assert.Equal(1, book.LivePages);
    }

    [Theory]
    [InlineData(0.25f, 1024)]
    [InlineData(0.5f, 1024)]  // 540 × 960 for the 1080 × 1920 screen: text at half size, a page of half the side
    [InlineData(0.56f, 2048)] // a landscape 1080p monitor in full screen
    [InlineData(1f, 2048)]
    [InlineData(2f, 2048)]
    public void Pages_are_half_the_side_in_a_window_at_half_size_or_smaller(float scale, int side)
    {
        Assert.Equal(side, AtlasPages.PageSizeFor(scale));
        Assert.Equal(side, new AtlasPages(side).PageSize);
    }
}
