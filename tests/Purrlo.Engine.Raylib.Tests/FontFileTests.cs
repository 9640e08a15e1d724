/*
 * Checks font file handling, from cutting one face out of a font collection to choosing a font,
 * mapping it and laying out text. FaceTables builds the tables of a tiny synthetic face and
 * Collection packs such faces into collection bytes, so several tests know the expected metrics
 * and damage without needing a real font. Other tests read the Chinese font installed on the
 * machine and fail when none is found. Tests that write files use a temporary directory of their
 * own and remove it in a finally block, once the faces opened in it are disposed.
 */
using System.Buffers.Binary;
using Purrlo.Engine.Raylib.Text;

namespace Purrlo.Engine.Raylib.Tests;

public class FontFileTests
{
    // A minimal font face: head, hhea, maxp, hmtx and a format 4 cmap mapping 'A'..'C' and U+732B (猫).
    static Dictionary<string, byte[]> FaceTables(int upem, int advanceOfCat)
    {
        // The array starts zeroed, so only the fields the tests depend on are written: version at
        // 0, checksum adjustment at 8, magic number at 12 and units per em at 18.
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(0), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), 0xDEADBEEF); // stale checkSumAdjustment from the collection
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), (ushort)upem);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 880);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -120);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(8), 0);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 3); // 3 long metrics, glyph 4 repeats the last
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp.AsSpan(0), 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), 5);
        // Three long metrics of 4 bytes (advance, then left bearing) and two bare 2-byte bearings
        // make 16 bytes for the 5 glyphs. Glyphs 3 and 4 have no advance of their own and take
        // that of glyph 2, which is why the parameter for the cat is stored at index 2.
        var hmtx = new byte[3 * 4 + 2 * 2];
        ushort[] adv = [500, 600, (ushort)advanceOfCat];
        for (int i = 0; i < 3; i++) BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(4 * i), adv[i]);
        // cmap: one format 4 subtable, segments [0x41..0x43 -> glyphs 1..3 via delta], [0x732B -> glyph 4], [0xFFFF].
        var sub = new List<byte>();
        // Font files are big-endian, so the high byte goes first; the casts keep only the low 16
        // bits of the value.
        void U16(int v) { sub.Add((byte)(v >> 8)); sub.Add((byte)v); }
        int segs = 3;
        // Format, length, language, doubled segment count and the three binary search hints. With
        // 3 segments the length is 16 + 24 = 40 bytes. The hints follow from the largest power of
        // two not above 3, which is 2: search range 2 * 2 = 4, entry selector 1, range shift 6 - 4
        // = 2. Changing segs means working these out again.
        U16(4); U16(16 + 8 * segs); U16(0); U16(segs * 2); U16(4); U16(1); U16(2);
        U16(0x43); U16(0x732B); U16(0xFFFF); // ends
        U16(0); // pad
        U16(0x41); U16(0x732B); U16(0xFFFF); // starts
        // A glyph index is the character plus the delta modulo 65536. For 'A' the delta is 0xFFC0,
        // and 0x41 + 0xFFC0 wraps to 1; for the closing segment 0xFFFF + 1 wraps to 0, the missing
        // glyph.
        U16((1 - 0x41) & 0xFFFF); U16((4 - 0x732B) & 0xFFFF); U16(1); // deltas
        // A zero range offset means the delta alone gives the glyph, so no glyph index array
        // follows.
        U16(0); U16(0); U16(0); // range offsets
        // 4 bytes of table header and one 8-byte encoding record (platform 3, encoding 1) come
        // before the subtable, which is why the record's offset and the copy below both use 12.
        var cmap = new byte[4 + 8 + sub.Count];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        sub.CopyTo(cmap, 12);
        return new() { ["head"] = head, ["hhea"] = hhea, ["maxp"] = maxp, ["hmtx"] = hmtx, ["cmap"] = cmap };
    }

    // Lays out a collection: header, then each face's directory, then every distinct table once (shared
    // tables are stored once and pointed at by several faces, as real collections do).
    static byte[] Collection(params Dictionary<string, byte[]>[] faces)
    {
        var blobs = new List<byte[]>();
        // Tables are compared by reference, not by content: two faces share a stored table only
        // when both dictionaries hold the same array. Equal arrays from separate FaceTables calls
        // are stored twice.
        var blobIndex = new Dictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        foreach (var f in faces) foreach (var t in f.Values) if (!blobIndex.ContainsKey(t)) { blobIndex[t] = blobs.Count; blobs.Add(t); }
        int headerLen = 12 + 4 * faces.Length;
        // Each directory is a 12-byte header and 16 bytes per table. Two faces of five tables give
        // 20 + 2 * 92 = 204, the offset of the first table.
        int dirsLen = faces.Sum(f => 12 + 16 * f.Count);
        var blobOffset = new int[blobs.Count];
        int pos = headerLen + dirsLen;
        // Rounds each length up to a multiple of 4 so that the next table starts aligned; a
        // 54-byte head takes 56 bytes. The padding stays zero.
        for (int i = 0; i < blobs.Count; i++) { blobOffset[i] = pos; pos += (blobs[i].Length + 3) & ~3; }
        var file = new byte[pos];
        // The bytes spell 'ttcf', the tag that marks a collection.
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(0), 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), (uint)faces.Length);
        int dir = headerLen;
        for (int fi = 0; fi < faces.Length; fi++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12 + 4 * fi), (uint)dir);
            var f = faces[fi];
            // The bytes spell 'OTTO', the version tag of a font with CFF outlines, which the IsCff
            // assertion relies on. The search hints at bytes 6 to 11 of the directory stay zero.
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(dir), 0x4F54544F);
            BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(dir + 4), (ushort)f.Count);
            int r = dir + 12;
            // Deliberately unsorted directory: extraction must sort it.
            foreach (var (tag, data) in f.OrderByDescending(kv => kv.Key, StringComparer.Ordinal))
            {
                for (int k = 0; k < 4; k++) file[r + k] = (byte)tag[k];
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(r + 4), SfntCollection.Checksum(data));
                // Table offsets count from the start of the whole collection, not from the face's
                // directory, so extraction has to rewrite them.
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(r + 8), (uint)blobOffset[blobIndex[data]]);
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(r + 12), (uint)data.Length);
                r += 16;
            }
            dir += 12 + 16 * f.Count;
        }
        for (int i = 0; i < blobs.Count; i++) blobs[i].CopyTo(file, blobOffset[i]);
        return file;
    }

    [Fact]
    public void Extracted_face_is_a_standalone_font_with_its_own_tables_and_a_valid_checksum()
    {
        var a = FaceTables(1000, 1000);
        var b = FaceTables(2048, 1900);
        // Must come before Collection is called, because sharing is decided there by array
        // identity. The collection then stores nine tables for its two faces of five.
        b["hhea"] = a["hhea"]; // shared between the faces
        var ttc = Collection(a, b);

        Assert.True(SfntCollection.IsCollection(ttc));
        Assert.Equal(2, SfntCollection.FaceCount(ttc));
        Assert.True(SfntCollection.IsCff(ttc, 1));

        var face = SfntCollection.ExtractFace(ttc, 1);
        Assert.False(SfntCollection.IsCollection(face));
        Assert.Equal(1, SfntCollection.FaceCount(face));
        // The adjustment in head is defined so that the 32-bit sum over a whole font comes to this
        // constant. The stale 0xDEADBEEF carried over from the collection would give another sum.
        Assert.Equal(0xB1B0AFBAu, SfntCollection.Checksum(face)); // head.checkSumAdjustment recomputed

        int n = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        Assert.Equal(5, n);
        var tags = new List<string>();
        for (int i = 0; i < n; i++)
        {
            int r = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(face, r, 4);
            tags.Add(tag);
            uint off = BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(r + 8));
            uint len = BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(r + 12));
            Assert.Equal(0u, off % 4);
            var copied = face.AsSpan((int)off, (int)len);
            // The comparison starts at byte 12, so the version and revision in the first 8 bytes
            // are left out along with the adjustment.
            if (tag == "head") Assert.Equal(b["head"][12..], copied[12..].ToArray()); // all but the checksum field
            else Assert.Equal(b[tag], copied.ToArray());
        }
        Assert.Equal(tags.OrderBy(t => t, StringComparer.Ordinal), tags);

        var metrics = new FontFace(face);
        Assert.Equal(2048, metrics.UnitsPerEm);
        Assert.Equal(880, metrics.Ascender);
        Assert.Equal(-120, metrics.Descender);
        Assert.Equal(4, metrics.GlyphIndex(0x732B));
        Assert.Equal(1900, metrics.AdvanceUnits(0x732B)); // glyph 4 repeats the last long metric
        Assert.Equal(1, metrics.GlyphIndex('A'));
        Assert.Equal(600, metrics.AdvanceUnits('A'));
        Assert.Equal(3, metrics.GlyphIndex('C'));
        Assert.False(metrics.HasGlyph('D'));
        // 'D' falls in no segment: 0x44 lies after the first one's end at 0x43 and before 0x732B.
        Assert.Equal(0, metrics.GlyphIndex('D'));
    }

    /// <summary>
    /// In the second case the face offset is 0x1000, while the data is only 16 bytes long. The
    /// exception type is left open, so a refusal may come from an explicit check or from a failed
    /// read.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 0 })]                 // zero faces
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0x10, 0 })] // face past the end
    [InlineData(new byte[] { 0x50, 0x4B, 0x03, 0x04, 0, 0, 0, 0, 0, 0, 0, 0 })]                 // not a font
    public void Broken_files_are_refused(byte[] data)
    {
        Assert.ThrowsAny<Exception>(() => SfntCollection.ExtractFace(data, 0));
    }

    [Fact]
    public void Asking_for_a_face_the_collection_lacks_is_refused()
    {
        var ttc = Collection(FaceTables(1000, 1000));
        // Index 1 is the first one out of range for a single face. Assert.Throws wants exactly
        // this type, so a derived exception would fail the test.
        Assert.Throws<ArgumentOutOfRangeException>(() => SfntCollection.ExtractFace(ttc, 1));
    }

    // The installed Debian font the game uses (the project's scripts install fonts-noto-cjk).
    [Fact]
    public void The_installed_chinese_font_is_found_and_its_face_covers_the_common_set()
    {
        var choice = FontLocator.Locate(null);
        Assert.True(choice.HasValue, "no Chinese font installed: run scripts/test.sh, which installs fonts-noto-cjk");
        var bytes = File.ReadAllBytes(choice.Value.Path);
        var face = new FontFace(SfntCollection.ExtractFace(bytes, choice.Value.FaceIndex));
        // Latin-1 characters are left out of the count; the rest are turned into strings so that a
        // failure shows the missing characters themselves.
        var missing = CommonCharset.All.Where(c => c > 0xFF && !face.HasGlyph(c)).Select(c => char.ConvertFromUtf32(c)).ToList();
        Assert.True(missing.Count < 10, "missing: " + string.Concat(missing.Take(40)));
        Assert.True(face.HasGlyph('猫') && face.HasGlyph('，') && face.HasGlyph('A'));
        // Hanzi are full-width: one em.
        Assert.Equal(face.UnitsPerEm, face.AdvanceUnits('猫'));
    }

    [Fact]
    public void A_layout_laid_out_again_for_another_text_equals_a_fresh_one_and_allocates_nothing()
    {
        var choice = FontLocator.Locate(null);
        Assert.True(choice.HasValue, "no Chinese font installed: run scripts/test.sh, which installs fonts-noto-cjk");
        var face = new FontFace(SfntCollection.ExtractFace(File.ReadAllBytes(choice.Value.Path), choice.Value.FaceIndex));
        TextRun[] run(string t) => [new TextRun(t, 0xFF0000FF)];
        var reused = TextLayout.Build(face, run("毛球 1234 个，真多！"), 40, 0, 0, 0);
        // The strings and the one-element array are made ahead of the measurement, since creating
        // them inside the loop would count as allocation.
        var texts = Enumerable.Range(0, 300).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var oneRun = new TextRun[1];
        // These 100 rebuilds run before the counter is read, so one-time costs such as growing
        // buffers fall outside the measurement. The measured texts, "100" to "299", are no longer
        // than the first text built.
        for (int i = 0; i < 100; i++) { oneRun[0] = new TextRun(texts[i], 0xFFFFFFFF); reused.Rebuild(face, oneRun, 40, 0, 0, 0); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 100; i < 300; i++) { oneRun[0] = new TextRun(texts[i], 0xFFFFFFFF); reused.Rebuild(face, oneRun, 40, 0, 0, 0); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One character, two lines and no text at all, at size 32 instead of 40: glyphs, line
        // widths or totals left over from an earlier layout would show up as a difference.
        foreach (var t in new[] { "猫", "两行\n文字", "" })
        {
            reused.Rebuild(face, run(t), 32, 0, 0, 0);
            var fresh = TextLayout.Build(face, run(t), 32, 0, 0, 0);
            Assert.Equal(fresh.Glyphs, reused.Glyphs);
            Assert.Equal(fresh.LineWidths, reused.LineWidths);
            Assert.Equal((fresh.Width, fresh.Height, fresh.LineCount), (reused.Width, reused.Height, reused.LineCount));
        }
    }

    [Fact]
    public void Common_set_holds_ascii_punctuation_and_the_first_level_of_frequent_hanzi()
    {
        var all = CommonCharset.All;
        var set = all.ToHashSet();
        // Equal counts prove that the list holds no duplicates.
        Assert.Equal(all.Count, set.Count);
        Assert.All("Aa0~，。！？：“”、…", c => Assert.Contains((int)c, set));
        // The first level starts with 啊 and ends with 座; it has 3,755 characters.
        Assert.Contains((int)'啊', set);
        Assert.Contains((int)'座', set);
        Assert.Contains((int)'猫', set);
        // Leaves room for up to 45 hanzi beyond the first level.
        Assert.InRange(all.Count(c => c >= 0x4E00 && c <= 0x9FFF), 3755, 3800);
    }

    /// <summary>
    /// A face of a collection is cut into the cache once and mapped from there at every start; a cut file that is
    /// damaged is cut again; a single-face file is mapped where it lies. The faces read from the mapping give the
    /// same metrics as from the bytes, and a disposed face has let go of its mapping (the file can be removed).
    /// </summary>
    [Fact]
    public void Faces_are_mapped_from_the_cut_in_the_cache_and_a_damaged_cut_is_cut_again()
    {
        string dir = Directory.CreateTempSubdirectory("purrlo-font-map").FullName;
        try
        {
            // The cache directory is only named here, not created; opening the face has to do
            // that.
            string ttc = Path.Combine(dir, "two.ttc"), cache = Path.Combine(dir, "cache");
            File.WriteAllBytes(ttc, Collection(FaceTables(1000, 1000), FaceTables(2048, 1900)));
            var choice = new FontChoice(ttc, 1, "setting");

            var (cut, first) = DesktopFont.OpenFace(choice, cache);
            Assert.StartsWith(cache, cut);
            Assert.Equal((2048, 1900), (first.UnitsPerEm, first.AdvanceUnits(0x732B)));
            var cutBytes = File.ReadAllBytes(cut);
            Assert.True(first.Data.Span.SequenceEqual(cutBytes), "the face is the cut file's bytes");
            first.Dispose();
            Assert.True(first.Data.IsEmpty);

            // Moving the time back five minutes makes any rewrite visible as a newer time. The
            // stamp is read back because the file system may round what was set.
            File.SetLastWriteTimeUtc(cut, DateTime.UtcNow.AddMinutes(-5));
            var stamp = File.GetLastWriteTimeUtc(cut);
            var (again, second) = DesktopFont.OpenFace(choice, cache);
            Assert.Equal(cut, again);
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(cut)); // mapped, not cut again
            Assert.Equal(1900, second.AdvanceUnits(0x732B));
            // Released before the file is overwritten below: shortening a file that is still
            // mapped can crash a later read through the mapping.
            second.Dispose();

            File.WriteAllBytes(cut, [0x50, 0x4B, 0x03, 0x04, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
            var (_, mended) = DesktopFont.OpenFace(choice, cache);
            Assert.Equal(2048, mended.UnitsPerEm);
            Assert.Equal(cutBytes, File.ReadAllBytes(cut));
            mended.Dispose();

            string single = Path.Combine(dir, "one.otf");
            File.WriteAllBytes(single, cutBytes);
            // The returned path is the font's own, which shows that no cut was made for it.
            var (path, plain) = DesktopFont.OpenFace(new FontChoice(single, 0, "setting"), cache);
            Assert.Equal(single, path);
            Assert.Equal(2048, plain.UnitsPerEm);
            plain.Dispose();
            File.Delete(single);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_font_setting_without_chinese_glyphs_is_refused_with_a_warning_and_the_installed_font_is_used()
    {
        string dir = Path.Combine(Path.GetTempPath(), "purrlo-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string latin = Path.Combine(dir, "latin.ttc");
            File.WriteAllBytes(latin, Collection(FaceTables(1000, 1000))); // has 猫 but not 的我。
            string junk = Path.Combine(dir, "junk.ttf");
            File.WriteAllBytes(junk, [0x50, 0x4B, 0x03, 0x04, 0, 0, 0, 0, 0, 0, 0, 0]);
            foreach (var setting in new[] { latin, junk })
            {
                var warnings = new List<string>();
                // Locate still returns the setting for both files, so the refusal happens in Load,
                // which then falls back to an installed font.
                var choice = FontLocator.Locate(setting, warnings.Add);
                Assert.Equal("setting", choice!.Value.Source);
                using var font = DesktopFont.Load(choice.Value, Path.Combine(dir, "cache"), null, warnings.Add);
                Assert.NotEqual(setting, font.Choice.Path);
                Assert.True(DesktopFont.CoversChinese(font.Face));
                // The list collects warnings from both Locate and Load, so one refused font must
                // give one line in total.
                var line = Assert.Single(warnings);
                Assert.Contains("refused", line);
                Assert.Contains(Path.GetFileName(setting), line);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
