using System.Buffers.Binary;

namespace Purrlo.Engine.Raylib.Text;

/// <summary>
/// The metrics of one standalone font face that layout needs without rasterising anything: units per em,
/// the horizontal line metrics, glyph lookup by code point (cmap formats 4 and 12) and advance widths.
/// </summary>
public sealed class FontFace : IDisposable
{
    ReadOnlyMemory<byte> _data;
    IDisposable? _owner;
    readonly ushort[] _advances;
    readonly Dictionary<int, int> _cmap = new();

    /// <summary>The face's bytes, for the rasteriser (empty once <see cref="Dispose"/> let go of them).</summary>
    public ReadOnlyMemory<byte> Data => _data;
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative below the baseline, as the font stores it.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount => _advances.Length;

    public FontFace(byte[] standaloneFace) : this(standaloneFace, null) { }

    /// <summary>A face over bytes that <paramref name="owner"/> (a file mapping) keeps valid until it is disposed;
    /// the face disposes it with itself, or at once when the bytes are not a usable face.</summary>
    public FontFace(ReadOnlyMemory<byte> standaloneFace, IDisposable? owner)
    {
        _data = standaloneFace;
        _owner = owner;
        try { (UnitsPerEm, Ascender, Descender, LineGap, _advances) = Read(_data.Span); }
        catch
        {
            owner?.Dispose();
            throw;
        }
    }

    /// <summary>Lets go of the face's bytes (unmaps a mapped file); the metrics read from them stay usable.</summary>
    public void Dispose()
    {
        _data = default;
        var owner = _owner;
        _owner = null;
        owner?.Dispose();
    }

    (int UnitsPerEm, int Ascender, int Descender, int LineGap, ushort[] Advances) Read(ReadOnlySpan<byte> d)
    {
        int head = FindTable(d, "head", 54), hhea = FindTable(d, "hhea", 36), maxp = FindTable(d, "maxp", 6);
        int unitsPerEm = U16(d, head + 18);
        if (unitsPerEm is < 16 or > 16384) throw new InvalidDataException("bad unitsPerEm");
        int numHMetrics = U16(d, hhea + 34);
        int numGlyphs = U16(d, maxp + 4);
        int hmtx = FindTable(d, "hmtx", 4 * numHMetrics);
        var advances = new ushort[numGlyphs];
        ushort last = 0;
        for (int g = 0; g < numGlyphs; g++)
        {
            if (g < numHMetrics) last = (ushort)U16(d, hmtx + 4 * g);
            advances[g] = last; // glyphs past the long metrics repeat the last advance
        }
        ReadCmap(d, FindTable(d, "cmap", 4), numGlyphs);
        return (unitsPerEm, I16(d, hhea + 4), I16(d, hhea + 6), I16(d, hhea + 8), advances);
    }

    /// <summary>The glyph for a code point, or 0 (the missing-glyph box) when the face has none.</summary>
    public int GlyphIndex(int codepoint) => _cmap.TryGetValue(codepoint, out int g) ? g : 0;
    public bool HasGlyph(int codepoint) => _cmap.ContainsKey(codepoint);

    /// <summary>Advance of a code point in font units.</summary>
    public int AdvanceUnits(int codepoint)
    {
        int g = GlyphIndex(codepoint);
        return g < _advances.Length ? _advances[g] : 0;
    }

    /// <summary>Height from the top of the ascender to the bottom of the descender, in em.</summary>
    public float AscentDescentEm => (Ascender - Descender) / (float)UnitsPerEm;
    /// <summary>Distance between baselines, in em.</summary>
    public float LineHeightEm => (Ascender - Descender + LineGap) / (float)UnitsPerEm;
    public float AscenderEm => Ascender / (float)UnitsPerEm;

    void ReadCmap(ReadOnlySpan<byte> d, int cmap, int glyphCount)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < n; i++)
        {
            int r = cmap + 4 + 8 * i;
            int platform = U16(d, r), encoding = U16(d, r + 2);
            int sub = cmap + (int)U32(d, r + 4);
            if (sub + 2 > d.Length) continue;
            int format = U16(d, sub);
            // Prefer a full-Unicode format 12 table, then a BMP format 4 one.
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => 0,
            };
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode cmap");
        if (U16(d, best) == 12) ReadFormat12(d, best, glyphCount); else ReadFormat4(d, best, glyphCount);
    }

    void ReadFormat4(ReadOnlySpan<byte> d, int t, int glyphCount)
    {
        int segX2 = U16(d, t + 6);
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            int delta = I16(d, deltas + 2 * s), rangeOffset = U16(d, ranges + 2 * s);
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int g;
                if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                    if (at + 2 > d.Length) continue;
                    g = U16(d, at);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0 && g < glyphCount) _cmap[c] = g;
            }
        }
    }

    void ReadFormat12(ReadOnlySpan<byte> d, int t, int glyphCount)
    {
        uint groups = U32(d, t + 12);
        for (uint i = 0; i < groups; i++)
        {
            int r = t + 16 + (int)(12 * i);
            uint start = U32(d, r), end = U32(d, r + 4), glyph = U32(d, r + 8);
            if (end < start || end > 0x10FFFF) continue;
            for (uint c = start; c <= end; c++)
            {
                uint g = glyph + (c - start);
                if (g != 0 && g < glyphCount) _cmap[(int)c] = (int)g;
            }
        }
    }

    static int FindTable(ReadOnlySpan<byte> d, string tag, int minLength)
    {
        uint want = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        int n = U16(d, 4);
        for (int i = 0; i < n; i++)
        {
            int r = 12 + 16 * i;
            if (U32(d, r) != want) continue;
            uint off = U32(d, r + 8), len = U32(d, r + 12);
            if (len < minLength || (ulong)off + len > (ulong)d.Length) throw new InvalidDataException($"bad '{tag}' table");
            return (int)off;
        }
        throw new InvalidDataException($"the font has no '{tag}' table");
    }

    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static int I16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
}
