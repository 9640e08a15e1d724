using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Purrlo.Server.Store;

/// <summary>
/// One SQL statement prepared once on a connection and run many times: parameters bound by position (each name's
/// position asked of SQLite once), columns read by number (each name's number looked up once). Dispose ends one
/// use of it (reset, bindings cleared); the connection that made it keeps it and finally <see cref="Close"/>s it.
/// Not thread-safe: like its connection, one user at a time.
/// </summary>
sealed class Statement : IDisposable
{
    readonly sqlite3 _db;
    readonly sqlite3_stmt _stmt;
    readonly Dictionary<string, int> _parameters = new(StringComparer.Ordinal);
    Dictionary<string, int>? _columns;
    bool _stepped;

    /// <summary>How long a statement retries a database that another connection holds locked.</summary>
    static readonly TimeSpan BusyTimeout = TimeSpan.FromSeconds(30);

    public Statement(sqlite3 db, string sql)
    {
        _db = db;
        int rc = raw.sqlite3_prepare_v3(db, sql, raw.SQLITE_PREPARE_PERSISTENT, out _stmt, out string tail);
        SqliteException.ThrowExceptionForRC(rc, db);
        if (!string.IsNullOrWhiteSpace(tail))
        {
            _stmt.Dispose();
            throw new ArgumentException("one statement at a time: " + sql, nameof(sql));
        }
    }

    int Position(string name)
    {
        if (!_parameters.TryGetValue(name, out int i))
        {
            i = raw.sqlite3_bind_parameter_index(_stmt, name);
            if (i == 0) throw new ArgumentException($"the statement has no parameter {name}", nameof(name));
            _parameters.Add(name, i);
        }
        return i;
    }

    void Check(int rc) => SqliteException.ThrowExceptionForRC(rc, _db);

    public Statement Bind(string name, long value) { Check(raw.sqlite3_bind_int64(_stmt, Position(name), value)); return this; }

    public Statement Bind(string name, long? value) => value is { } v ? Bind(name, v) : BindNull(name);

    public Statement Bind(string name, double value) { Check(raw.sqlite3_bind_double(_stmt, Position(name), value)); return this; }

    public Statement Bind(string name, string? value)
    {
        if (value is null) return BindNull(name);
        // Encoded on the stack (SQLite copies the text): the library's own overload allocates an array each time.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max > 1024) { Check(raw.sqlite3_bind_text(_stmt, Position(name), value)); return this; }
        Span<byte> utf8 = stackalloc byte[max];
        int n = System.Text.Encoding.UTF8.GetBytes(value, utf8);
        Check(raw.sqlite3_bind_text(_stmt, Position(name), utf8[..n]));
        return this;
    }

    public Statement BindNull(string name) { Check(raw.sqlite3_bind_null(_stmt, Position(name))); return this; }

    /// <summary>A value of a row kept as objects: text, whole number, floating-point number, or null.</summary>
    public Statement BindValue(string name, object? value) => value switch
    {
        null or DBNull => BindNull(name),
        string s => Bind(name, s),
        long l => Bind(name, l),
        int i => Bind(name, (long)i),
        bool b => Bind(name, b ? 1L : 0L),
        double d => Bind(name, d),
        float f => Bind(name, (double)f),
        _ => throw new ArgumentException($"cannot store a {value.GetType().Name}", nameof(value)),
    };

    /// <summary>The next row: true when there is one, false at the end.</summary>
    public bool Step()
    {
        long start = 0;
        while (true)
        {
            int rc = raw.sqlite3_step(_stmt);
            if (rc == raw.SQLITE_ROW) { _stepped = true; return true; }
            if (rc == raw.SQLITE_DONE) return false;
            // A lock held elsewhere, before any row was read: the busy handler has waited already; try again
            // from the start for a while, as the library's own commands do.
            if ((rc & 0xff) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED && !_stepped)
            {
                if (start == 0) start = Stopwatch.GetTimestamp();
                if (Stopwatch.GetElapsedTime(start) < BusyTimeout)
                {
                    raw.sqlite3_reset(_stmt);
                    Thread.Sleep(10);
                    continue;
                }
            }
            try { Check(rc); }
            finally { raw.sqlite3_reset(_stmt); }
            return false;
        }
    }

    /// <summary>Runs the statement to its end (a write, or a statement whose rows do not matter).</summary>
    public void Run()
    {
        while (Step()) { }
    }

    /// <summary>The number of the result column of that name.</summary>
    public int Column(string name)
    {
        if (_columns is null)
        {
            int n = raw.sqlite3_column_count(_stmt);
            _columns = new Dictionary<string, int>(n, StringComparer.Ordinal);
            for (int i = 0; i < n; i++) _columns.TryAdd(raw.sqlite3_column_name(_stmt, i).utf8_to_string(), i);
        }
        return _columns.TryGetValue(name, out int c) ? c : throw new IndexOutOfRangeException(name);
    }

    public long Long(int column) => raw.sqlite3_column_int64(_stmt, column);
    public double Double(int column) => raw.sqlite3_column_double(_stmt, column);
    public bool IsNull(int column) => raw.sqlite3_column_type(_stmt, column) == raw.SQLITE_NULL;
    public string String(int column) => raw.sqlite3_column_text(_stmt, column).utf8_to_string() ?? "";

    /// <summary>Ends this use: the statement is reset and its bindings cleared, ready for the next one.</summary>
    public void Dispose()
    {
        raw.sqlite3_reset(_stmt);
        raw.sqlite3_clear_bindings(_stmt);
        _stepped = false;
    }

    /// <summary>Finalizes the statement (its connection is closing).</summary>
    public void Close() => _stmt.Dispose();
}
