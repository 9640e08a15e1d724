/*
 * Encodes a bitmap as a palette PNG, building the chunks by hand. Encode counts the colours, takes
 * them as the palette when they fit or has MedianCut choose one, maps each colour to an entry
 * through Nearest, and writes one index byte per pixel. Colours travel as a uint with red in the
 * top byte and alpha in the lowest; Key, Ch, Nearest and the PLTE code all depend on that layout.
 * Colours are sorted before they are chosen, so dictionary order does not reach the output.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using SkiaSharp;

namespace Purrlo.Art.Output;

/// <summary>
/// Writes 8-bit palette PNGs (PLTE + tRNS) for the cat atlases: flat cartoon art has few colours, so a
/// 256-entry palette chosen by median cut keeps it visually intact at a third of the RGBA size.
/// Deterministic: the same pixels always give the same palette and bytes.
/// </summary>
internal static class IndexedPng
{
    public static byte[] Encode(SKBitmap bmp)
    {
        int w = bmp.Width, h = bmp.Height;
        var px = bmp.GetPixelSpan(); // RGBA8888, unpremultiplied
        // Histogram of colours; fully transparent pixels are one colour.
        // Flat art comes in runs of one colour: a run is counted once (most pixels never touch the dictionary).
        var hist = new Dictionary<uint, int>();
        for (int i = 0; i < w * h;)
        {
            uint c = Key(px, i);
            int run = 1;
            while (i + run < w * h && Key(px, i + run) == c) run++;
            hist[c] = hist.TryGetValue(c, out var n) ? n + run : run;
            i += run;
        }
        // With 256 colours or fewer each one is its own entry, so Nearest finds it at distance 0
        // and nothing is lost beyond what Key folds.
        var palette = hist.Count <= 256 ? hist.Keys.OrderBy(k => k).ToArray() : MedianCut(hist, 256);
        // Transparent first so tRNS can be short.
        palette = palette.OrderBy(k => (k & 0xFF) == 0xFF ? 1 : 0).ThenBy(k => k).ToArray();

        // Nearest scans the whole palette, so it runs once per distinct colour and not once per
        // pixel.
        var lookup = new Dictionary<uint, byte>(hist.Count);
        foreach (var c in hist.Keys) lookup[c] = Nearest(palette, c);

        // Each row is one filter byte followed by w indices, so a 3 x 2 image takes 8 bytes.
        var raw = new byte[(w + 1) * h];
        for (int y = 0; y < h; y++)
        {
            int row = y * (w + 1);
            raw[row] = 0; // filter: none
            uint last = Key(px, y * w);
            byte index = lookup[last];
            for (int x = 0; x < w; x++)
            {
                uint c = Key(px, y * w + x);
                if (c != last) { last = c; index = lookup[c]; }
                raw[row + 1 + x] = index;
            }
        }

        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // The last three bytes stay 0: deflate compression, the standard filter method and no
        // interlacing.
        ihdr[8] = 8; ihdr[9] = 3; // 8-bit, palette
        Chunk(ms, "IHDR", ihdr);
        var plte = new byte[palette.Length * 3];
        int trnsLen = 0;
        var trns = new byte[palette.Length];
        for (int i = 0; i < palette.Length; i++)
        {
            uint c = palette[i];
            plte[i * 3] = (byte)(c >> 24); plte[i * 3 + 1] = (byte)(c >> 16); plte[i * 3 + 2] = (byte)(c >> 8);
            trns[i] = (byte)c;
            // Ends just after the last entry that is not opaque. PNG readers take entries beyond
            // tRNS as opaque, and the sort above put the opaque ones last, so the tail can be
            // dropped.
            if (trns[i] != 0xFF) trnsLen = i + 1;
        }
        Chunk(ms, "PLTE", plte);
        if (trnsLen > 0) Chunk(ms, "tRNS", trns.AsSpan(0, trnsLen).ToArray());
        using (var z = new MemoryStream())
        {
            // The zlib stream must be closed before z is read, since closing writes the last block
            // and the checksum; leaveOpen keeps z usable after that.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Packs pixel i as RGBA. Alpha 0 to 3 becomes key 0 whatever the colour, so nearly clear
    /// pixels share one palette entry.
    /// </summary>
    static uint Key(ReadOnlySpan<byte> px, int i)
    {
        byte a = px[i * 4 + 3];
        if (a < 4) return 0;
        return (uint)px[i * 4] << 24 | (uint)px[i * 4 + 1] << 16 | (uint)px[i * 4 + 2] << 8 | a;
    }

    /// <summary>
    /// Finds the entry with the smallest weighted squared distance; on a tie the lower index wins.
    /// An alpha error of 10 costs 600, a green error of 10 costs 400.
    /// </summary>
    static byte Nearest(uint[] pal, uint c)
    {
        int r = (int)(c >> 24), g = (int)(c >> 16) & 0xFF, b = (int)(c >> 8) & 0xFF, a = (int)c & 0xFF;
        int best = 0; long bestD = long.MaxValue;
        for (int i = 0; i < pal.Length; i++)
        {
            uint p = pal[i];
            int dr = r - (int)(p >> 24), dg = g - ((int)(p >> 16) & 0xFF), db = b - ((int)(p >> 8) & 0xFF), da = a - ((int)p & 0xFF);
            // alpha errors show as halos: weigh them more; transparency must stay exact
            long d = (long)dr * dr * 3 + dg * dg * 4 + db * db * 2 + da * da * 6;
            // A clear colour may take only a clear entry. One exists whenever it is needed: a
            // small palette holds key 0 itself, and MedianCut adds it.
            if (a == 0 && ((int)p & 0xFF) != 0) continue;
            if (d < bestD) { bestD = d; best = i; }
        }
        return (byte)best;
    }

    /// <summary>Median cut over RGBA weighted by pixel count; boxes split on their widest channel.</summary>
    static uint[] MedianCut(Dictionary<uint, int> hist, int colours)
    {
        // Boxes are ranges of this one array. Splitting a box reorders only its own range, so the
        // other boxes stay valid.
        var all = hist.OrderBy(kv => kv.Key).Select(kv => (C: kv.Key, N: kv.Value)).ToArray();
        var boxes = new List<(int Start, int Len)> { (0, all.Length) };
        var result = new List<uint>();
        // keep exact transparency as its own entry
        while (boxes.Count < colours - 1)
        {
            int pick = -1; long bestScore = 0; int bestCh = 0;
            for (int b = 0; b < boxes.Count; b++)
            {
                var (s, l) = boxes[b];
                if (l < 2) continue;
                long count = 0;
                var span = all.AsSpan(s, l);
                int[] lo = [255, 255, 255, 255], hi = [0, 0, 0, 0];
                foreach (var (c, n) in span)
                {
                    count += n;
                    for (int ch = 0; ch < 4; ch++) { int v = Ch(c, ch); if (v < lo[ch]) lo[ch] = v; if (v > hi[ch]) hi[ch] = v; }
                }
                int wide = 0, range = -1;
                for (int ch = 0; ch < 4; ch++) if (hi[ch] - lo[ch] > range) { range = hi[ch] - lo[ch]; wide = ch; }
                // Weighs spread against the root of the pixel count, so large flat areas do not
                // take all the splits: range 100 over 400 pixels scores 2000, range 20 over 2500
                // pixels scores 1000.
                long score = range * (long)Math.Sqrt(count);
                if (range > 0 && score > bestScore) { bestScore = score; pick = b; bestCh = wide; }
            }
            if (pick < 0) break;
            var (st, ln) = boxes[pick];
            int chan = bestCh;
            // Array.Sort is not stable, so equal channel values are ordered by the whole colour to
            // keep the cut repeatable.
            Array.Sort(all, st, ln, Comparer<(uint C, int N)>.Create((x, y) => Ch(x.C, chan) != Ch(y.C, chan) ? Ch(x.C, chan).CompareTo(Ch(y.C, chan)) : x.C.CompareTo(y.C)));
            long total = 0; for (int i = st; i < st + ln; i++) total += all[i].N;
            long acc = 0; int cut = st;
            // Cuts after the colour that brings the count to half: counts 5, 1, 1 cut after the
            // first. The loop stops before the last colour, so neither side is ever empty.
            for (int i = st; i < st + ln - 1; i++) { acc += all[i].N; cut = i + 1; if (acc * 2 >= total) break; }
            boxes[pick] = (st, cut - st);
            boxes.Add((cut, st + ln - cut));
        }
        foreach (var (s, l) in boxes)
        {
            double r = 0, g = 0, b = 0, a = 0, n = 0;
            for (int i = s; i < s + l; i++)
            {
                var (c, cnt) = all[i];
                r += Ch(c, 0) * (double)cnt; g += Ch(c, 1) * (double)cnt; b += Ch(c, 2) * (double)cnt; a += Ch(c, 3) * (double)cnt; n += cnt;
            }
            uint col = (uint)Math.Round(r / n) << 24 | (uint)Math.Round(g / n) << 16 | (uint)Math.Round(b / n) << 8 | (uint)Math.Round(a / n);
            // Uses the same threshold as Key, so an almost clear average becomes the one clear
            // entry.
            if ((col & 0xFF) < 4) col = 0;
            result.Add(col);
        }
        // The loop above stops at 255 boxes, which leaves room for this entry within 256.
        if (!result.Contains(0u)) result.Add(0u);
        return result.Distinct().Take(256).ToArray();
    }

    /// <summary>
    /// Channel 0 is red, 1 green, 2 blue and 3 alpha; channel 1 shifts right by 16.
    /// </summary>
    static int Ch(uint c, int ch) => (int)(c >> (24 - ch * 8)) & 0xFF;

    /// <summary>
    /// Writes length, type, data and CRC. The length counts the data alone, while the CRC covers
    /// type and data; the four-byte buffer is reused for the CRC.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        uint crc = Crc32(t, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    static readonly uint[] CrcTable = MakeTable();

    /// <summary>
    /// Holds the CRC remainder of each byte value, worked out low bit first, so Crc32 handles a
    /// byte per lookup.
    /// </summary>
    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Takes and returns the raw register, so Chunk can chain type and data; the caller supplies
    /// the all-ones start and the final inversion.
    /// </summary>
    static uint Crc32(byte[] data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
