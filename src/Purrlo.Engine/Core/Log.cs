using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Purrlo.Engine;

public readonly record struct LogLine(string Text, bool IsError, long Frame);

/// <summary>In-memory log lines that tests read.</summary>
public sealed class MemoryLogSink
{
    private readonly List<LogLine> _lines = new();
    private readonly object _lock = new();

    /// <summary>A snapshot of every line since start-up or the last <see cref="Clear"/>.</summary>
    public IReadOnlyList<LogLine> Lines { get { lock (_lock) return _lines.ToArray(); } }

    public IReadOnlyList<string> Texts { get { lock (_lock) return _lines.Select(l => l.Text).ToArray(); } }
    public IReadOnlyList<LogLine> Errors { get { lock (_lock) return _lines.Where(l => l.IsError).ToArray(); } }

    public bool Contains(string text) { lock (_lock) return _lines.Any(l => l.Text == text); }
    public bool ContainsPart(string part) { lock (_lock) return _lines.Any(l => l.Text.Contains(part, StringComparison.Ordinal)); }
    public int Count { get { lock (_lock) return _lines.Count; } }

    public void Clear() { lock (_lock) _lines.Clear(); }

    internal void Add(LogLine line) { lock (_lock) _lines.Add(line); }
}

/// <summary>
/// The log of one engine: console, a file in the data directory and the memory sink (the lines tests read; a host
/// that has no use for them turns it off). Writing a line to the console and the file allocates nothing, so a
/// line logged on a steady frame costs no garbage.
/// </summary>
public sealed class LogSystem : IDisposable
{
    private readonly bool _console;
    private readonly bool _memory;
    private StreamWriter? _file;
    private readonly object _lock = new();
    private char[] _fileLine = new char[256];

    public MemoryLogSink Memory { get; } = new();
    public string? FilePath { get; }

    internal LogSystem(bool console, string? filePath, bool memory = true)
    {
        _console = console;
        _memory = memory;
        FilePath = filePath;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _file = null;
                if (console) Console.Error.WriteLine($"log file unavailable: {filePath}: {ex.Message}");
            }
        }
    }

    /// <summary>Whether lines are kept in <see cref="Memory"/>.</summary>
    public bool KeepsLinesInMemory => _memory;

    public void Info(string text) => Write(text, text, false);
    public void Error(string text) => Write(text, text, true);
    public void Info(ReadOnlySpan<char> text) => Write(text, null, false);
    public void Error(ReadOnlySpan<char> text) => Write(text, null, true);

    private void Write(ReadOnlySpan<char> text, string? asString, bool error)
    {
        long frame = EngineRuntime.CurrentOrNull?.Time.FrameCount ?? 0;
        if (_memory) Memory.Add(new LogLine(asString ?? new string(text), error, frame));
        lock (_lock)
        {
            if (_console)
            {
                if (error) Console.Error.WriteLine(text);
                else Console.Out.WriteLine(text);
            }
            if (_file != null) WriteFileLine(_file, text, error);
        }
    }

    // "yyyy-MM-dd HH:mm:ss.fff I text", put together in a buffer of this log's and written in one go.
    private void WriteFileLine(StreamWriter file, ReadOnlySpan<char> text, bool error)
    {
        const int head = 26; // the time stamp, a blank, the kind and a blank
        if (_fileLine.Length < head + text.Length) _fileLine = new char[Math.Max(_fileLine.Length * 2, head + text.Length)];
        var line = _fileLine.AsSpan();
        DateTime.Now.TryFormat(line, out int n, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        line[n++] = ' ';
        line[n++] = error ? 'E' : 'I';
        line[n++] = ' ';
        text.CopyTo(line[n..]);
        file.WriteLine(line[..(n + text.Length)]);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>
/// A log line written from an interpolated string without making a string of it: the parts go into a rented
/// buffer, numbers formatted with the invariant culture. <c>Log.Info($"sub loop {name} {i}")</c> builds one.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogText
{
    private char[]? _buf;
    private int _len;

    public LogText(int literalLength, int formattedCount)
    {
        _buf = ArrayPool<char>.Shared.Rent(Math.Max(64, literalLength + formattedCount * 16));
        _len = 0;
    }

    public readonly ReadOnlySpan<char> Text => _buf.AsSpan(0, _len);

    public void AppendLiteral(string s) => Append(s);
    public void AppendFormatted(string? s) => Append(s);
    public void AppendFormatted(ReadOnlySpan<char> s) => Append(s);

    // The number types a log line uses, without the generic path (whose interface call boxes the value until the
    // method is compiled with optimisations).
    public void AppendFormatted(int value, string? format = null)
    {
        int written;
        while (!value.TryFormat(_buf.AsSpan(_len), out written, format, CultureInfo.InvariantCulture)) Grow(_buf!.Length * 2);
        _len += written;
    }

    public void AppendFormatted(long value, string? format = null)
    {
        int written;
        while (!value.TryFormat(_buf.AsSpan(_len), out written, format, CultureInfo.InvariantCulture)) Grow(_buf!.Length * 2);
        _len += written;
    }

    public void AppendFormatted(float value, string? format = null)
    {
        int written;
        while (!value.TryFormat(_buf.AsSpan(_len), out written, format, CultureInfo.InvariantCulture)) Grow(_buf!.Length * 2);
        _len += written;
    }

    public void AppendFormatted(double value, string? format = null)
    {
        int written;
        while (!value.TryFormat(_buf.AsSpan(_len), out written, format, CultureInfo.InvariantCulture)) Grow(_buf!.Length * 2);
        _len += written;
    }

    public void AppendFormatted<T>(T value, string? format = null)
    {
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(_buf.AsSpan(_len), out written, format, CultureInfo.InvariantCulture)) Grow(_buf!.Length * 2);
            _len += written;
        }
        else if (value is IFormattable f) Append(f.ToString(format, CultureInfo.InvariantCulture));
        else Append(value?.ToString());
    }

    private void Append(ReadOnlySpan<char> s)
    {
        if (_len + s.Length > _buf!.Length) Grow(_len + s.Length);
        s.CopyTo(_buf.AsSpan(_len));
        _len += s.Length;
    }

    private void Grow(int atLeast)
    {
        var bigger = ArrayPool<char>.Shared.Rent(Math.Max(atLeast, _buf!.Length * 2));
        _buf.AsSpan(0, _len).CopyTo(bigger);
        ArrayPool<char>.Shared.Return(_buf);
        _buf = bigger;
    }

    /// <summary>Gives the buffer back; the text is gone afterwards.</summary>
    public void Release()
    {
        if (_buf != null) ArrayPool<char>.Shared.Return(_buf);
        _buf = null;
        _len = 0;
    }
}

/// <summary>Static log of the current engine; without an engine lines go to the console.</summary>
public static class Log
{
    public static void Info(string text)
    {
        var rt = EngineRuntime.CurrentOrNull;
        if (rt != null) rt.Log.Info(text); else Console.WriteLine(text);
    }

    public static void Error(string text)
    {
        var rt = EngineRuntime.CurrentOrNull;
        if (rt != null) rt.Log.Error(text); else Console.Error.WriteLine(text);
    }

    /// <summary>A line from an interpolated string, formatted without a string being made (for lines logged on
    /// every few frames, such as an animation's loops).</summary>
    public static void Info(ref LogText text)
    {
        try
        {
            var rt = EngineRuntime.CurrentOrNull;
            if (rt != null) rt.Log.Info(text.Text); else Console.Out.WriteLine(text.Text);
        }
        finally { text.Release(); }
    }

    public static void Error(ref LogText text)
    {
        try
        {
            var rt = EngineRuntime.CurrentOrNull;
            if (rt != null) rt.Log.Error(text.Text); else Console.Error.WriteLine(text.Text);
        }
        finally { text.Release(); }
    }

    public static MemoryLogSink Memory => EngineRuntime.Current.Log.Memory;
}
