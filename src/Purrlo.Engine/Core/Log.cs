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

/// <summary>The log of one engine: console, a file in the data directory and the memory sink.</summary>
public sealed class LogSystem : IDisposable
{
    private readonly bool _console;
    private StreamWriter? _file;
    private readonly object _lock = new();

    public MemoryLogSink Memory { get; } = new();
    public string? FilePath { get; }

    internal LogSystem(bool console, string? filePath)
    {
        _console = console;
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

    public void Info(string text) => Write(text, false);
    public void Error(string text) => Write(text, true);

    private void Write(string text, bool error)
    {
        long frame = EngineRuntime.CurrentOrNull?.Time.FrameCount ?? 0;
        Memory.Add(new LogLine(text, error, frame));
        lock (_lock)
        {
            if (_console)
            {
                if (error) Console.Error.WriteLine(text);
                else Console.WriteLine(text);
            }
            _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {(error ? "E" : "I")} {text}");
        }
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

    public static MemoryLogSink Memory => EngineRuntime.Current.Log.Memory;
}
