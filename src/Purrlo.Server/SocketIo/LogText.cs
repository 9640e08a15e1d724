using System.Text;

namespace Purrlo.Server.SocketIo;

/// <summary>Client-chosen text (event names) made safe for a log line: one line, bounded length.</summary>
public static class LogText
{
    public const int MaxLength = 64;

    /// <summary>Control characters become '?', and text beyond <see cref="MaxLength"/> is cut with "…".</summary>
    public static string Safe(string? text)
    {
        if (text is null) return "";
        bool cut = text.Length > MaxLength;
        var span = cut ? text.AsSpan(0, MaxLength) : text.AsSpan();
        bool clean = !cut;
        foreach (var c in span)
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029') { clean = false; break; }
        if (clean) return text;
        var sb = new StringBuilder(span.Length + 1);
        foreach (var c in span)
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' ? '?' : c);
        if (cut) sb.Append('…');
        return sb.ToString();
    }
}
