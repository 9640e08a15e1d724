/*
 * Runs a Node.js Socket.IO server as a child process and controls it through its standard streams.
 * Output lines are queued by the process's read callback and taken by Next, which the constructor
 * uses for the port and NextReceived for client events. Commands go the other way, one JSON object
 * per line on standard input. Next throws away lines that do not match, so a test has to ask for
 * reports in the order in which they arrive.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Purrlo.Game.Tests.Connection;

/// <summary>
/// The official Socket.IO server (Node.js) running tests/interop/socketio-server/server.mjs on loopback:
/// it records what the client sends and pushes what a test asks it to.
/// </summary>
public sealed class NodeSocketIoServer : IDisposable
{
    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();

    public NodeSocketIoServer(int pingIntervalMs = 25000, int pingTimeoutMs = 20000)
    {
        var dir = Path.Combine(RepoRoot(), "tests", "interop", "socketio-server");
        // Checked first so that a missing install gives a clear message instead of a 20-second
        // wait for a port line.
        if (!Directory.Exists(Path.Combine(dir, "node_modules", "socket.io")))
            throw new InvalidOperationException($"npm packages missing in {dir}: run scripts/test.sh (or npm ci there) first");
        var psi = new ProcessStartInfo("node", $"server.mjs --ping-interval {pingIntervalMs} --ping-timeout {pingTimeoutMs}")
        {
            WorkingDirectory = dir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        process = Process.Start(psi) ?? throw new InvalidOperationException("node did not start");
        // The handler is attached before reading begins, so the port line cannot slip by. Null
        // data marks the end of the stream and is not queued.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        // Standard error is read although nothing handles it; left unread, a full pipe would block
        // the child.
        process.BeginErrorReadLine();
        var first = Next(TimeSpan.FromSeconds(20), l => l.StartsWith("PORT ", StringComparison.Ordinal));
        // Skips the five characters of "PORT ", so "PORT 5123" gives 5123.
        Port = int.Parse(first.AsSpan(5));
    }

    public int Port { get; }
    public Uri Uri => new($"http://127.0.0.1:{Port}/socket.io/");
    public int ProcessId => process.Id;

    /// <summary>Waits for the next line that matches, skipping the others.</summary>
    public string Next(TimeSpan timeout, Func<string, bool> match)
    {
        // The deadline is fixed once, so skipped lines use up the same allowance instead of
        // renewing it.
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !lines.TryTake(out var line, left))
                throw new TimeoutException("the Socket.IO peer did not report in time");
            if (match(line)) return line;
        }
    }

    /// <summary>The next event the client sent: its name and its arguments as JSON (attachments as {"$bin": base64}).</summary>
    public (string Event, JsonElement Args) NextReceived(TimeSpan? timeout = null)
    {
        var line = Next(timeout ?? TimeSpan.FromSeconds(10), l => l.StartsWith("RECV ", StringComparison.Ordinal));
        var doc = JsonDocument.Parse(line.AsSpan(5).ToString());
        return (doc.RootElement.GetProperty("event").GetString()!, doc.RootElement.GetProperty("args").Clone());
    }

    public void Command(object command)
    {
        process.StandardInput.WriteLine(JsonSerializer.Serialize(command));
        process.StandardInput.Flush();
    }

    /// <summary>
    /// Each params value becomes one event argument. To send a list as a single argument, wrap it
    /// in an object array, or its items are spread over several arguments.
    /// </summary>
    public void Emit(string eventName, params object?[] args) => Command(new { cmd = "emit", @event = eventName, args });

    /// <summary>
    /// Wraps bytes in the same shape that NextReceived reports, since JSON has no binary type.
    /// </summary>
    public static object Bin(byte[] bytes) => new Dictionary<string, string> { ["$bin"] = Convert.ToBase64String(bytes) };

    /// <summary>
    /// STOP halts the process without closing its sockets, so the client meets silence rather than
    /// a disconnect.
    /// </summary>
    public void Freeze() => Signal("STOP");
    public void Thaw() => Signal("CONT");

    /// <summary>
    /// Relies on the system's kill command, and returns once that command has finished.
    /// </summary>
    private void Signal(string sig)
    {
        using var k = Process.Start("kill", $"-{sig} {process.Id}");
        k!.WaitForExit();
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                // Resumes a process that a test may have left frozen; CONT does nothing to one
                // that is already running.
                Thaw();
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    public static string RepoRoot()
    {
        // Climbs from the test binaries towards the drive root and stops at the first folder that
        // holds Purrlo.slnx.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Purrlo.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
