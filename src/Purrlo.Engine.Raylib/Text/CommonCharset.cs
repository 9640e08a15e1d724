using System.Text;

namespace Purrlo.Engine.Raylib.Text;

/// <summary>
/// The characters rasterised ahead of use: printable ASCII, Latin-1 punctuation, general and CJK punctuation,
/// full-width forms, and the 3,755 most frequent hanzi (the first level of GB 2312, decoded from its code
/// table so that no list has to be kept by hand).
/// </summary>
public static class CommonCharset
{
    static int[]? _all;

    public static IReadOnlyList<int> All => _all ??= Build();

    static int[] Build()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        foreach (int c in new[] { 0xA0, 0xA9, 0xB7, 0xD7, 0xF7 }) set.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) set.Add(c);
        for (int c = 0x3000; c <= 0x301F; c++) set.Add(c);
        for (int c = 0xFF01; c <= 0xFF5E; c++) set.Add(c);
        foreach (int c in "←↑→↓√×÷…★☆○●◎◇◆□■△▲♀♂♥❤") set.Add(c);
        foreach (int c in Gb2312Level1()) set.Add(c);
        return set.ToArray();
    }

    static IEnumerable<int> Gb2312Level1()
    {
        Encoding gb;
        try
        {
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            gb = Encoding.GetEncoding(936, EncoderFallback.ExceptionFallback, DecoderFallback.ReplacementFallback);
        }
        catch (Exception)
        {
            yield break; // no code page data: the on-demand path still adds every character that is drawn
        }
        var pair = new byte[2];
        for (int hi = 0xB0; hi <= 0xD7; hi++)
        {
            for (int lo = 0xA1; lo <= 0xFE; lo++)
            {
                if (hi == 0xD7 && lo > 0xF9) break; // the level ends at D7F9
                pair[0] = (byte)hi; pair[1] = (byte)lo;
                string s = gb.GetString(pair);
                if (s.Length == 1 && s[0] >= 0x4E00 && s[0] <= 0x9FFF) yield return s[0];
            }
        }
    }
}
