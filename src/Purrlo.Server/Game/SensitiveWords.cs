namespace Purrlo.Server.Game;

/// <summary>The banned-word list, kept as data: one word per line, '#' starts a comment.</summary>
public sealed class SensitiveWords
{
    readonly string[] _words;

    public SensitiveWords(IEnumerable<string> words)
    {
        _words = words.Select(Normalise).Where(w => w.Length > 0).Distinct().ToArray();
    }

    public static SensitiveWords Parse(string text) => new(text.Split('\n')
        .Select(l => l.Trim())
        .Where(l => l.Length > 0 && !l.StartsWith('#')));

    public static SensitiveWords LoadDefault() => Parse(Catalogue.ReadResource("sensitive-words.txt"));

    public static SensitiveWords LoadFile(string path) => Parse(File.ReadAllText(path));

    public int Count => _words.Length;

    /// <summary>True when the text contains a banned word, ignoring letter case and white space.</summary>
    public bool Contains(string text)
    {
        var t = Normalise(text);
        foreach (var w in _words)
            if (t.Contains(w, StringComparison.Ordinal)) return true;
        return false;
    }

    static string Normalise(string s) => new string(s.Where(c => !char.IsWhiteSpace(c) && !char.IsControl(c)).ToArray()).ToLowerInvariant();
}
