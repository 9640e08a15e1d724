/*
 * Shared helpers for the server tests: the repository root, a temporary folder, captured log
 * lines, a hand-driven WebSocket peer and a runner for node scripts. They are independent except
 * that the runner finds its scripts through Repo.Root. A RawPeer is obtained from ConnectAsync,
 * which has already consumed the open packet and, if asked to join, the CONNECT answer, so a test
 * starts reading after those. Network and process waits carry time limits, so a hang becomes a
 * failed test.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Purrlo.Server.Tests;

static class Repo
{
    /// <summary>
    /// Searched once, when the type is first used. A failed search reaches the caller wrapped in a
    /// TypeInitializationException.
    /// </summary>
    public static string Root { get; } = Find();

    static string Find()
    {
        // Climbs from the folder of the test binaries; Parent is null at the top of the drive,
        // which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Purrlo.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A temporary folder removed when the test ends.</summary>
sealed class TempDir : IDisposable
{
    /// <summary>
    /// The property hides the Path class inside this type, hence the full names. The GUID gives
    /// tests that run in parallel separate folders.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "purrlo-srv-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public void Dispose()
    {
        // Pooled connections keep their database files open, which can block the delete, so the
        // pools must be emptied first. This affects the whole process, not just this folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A file still in use leaves the folder behind but does not fail a test that has passed.
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects log lines so that tests can check what was (and was not) logged.</summary>
sealed class LogSink : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this);
    /// <summary>
    /// Does nothing, so the lines can still be read after the logging system has disposed its
    /// providers.
    /// </summary>
    public void Dispose() { }
    public string All => string.Join("\n", Lines);

    sealed class Logger(LogSink sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Every level is let through, so a check that something was not logged covers debug and
        /// trace output too.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => sink.Lines.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception));
    }
}

/// <summary>A bare WebSocket peer speaking Engine.IO by hand, for the cases a well-behaved client never produces.</summary>
sealed class RawPeer : IAsyncDisposable
{
    readonly ClientWebSocket _ws = new();
    /// <summary>
    /// The server's first frame as it came, with the leading type digit.
    /// </summary>
    public string OpenPacket { get; private set; } = "";

    public static async Task<RawPeer> ConnectAsync(int port, bool joinNamespace = true)
    {
        var p = new RawPeer();
        await p._ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket"), Timeout(5));
        var (text, _) = await p.ReceiveAsync();
        p.OpenPacket = text!;
        if (joinNamespace)
        {
            await p.SendTextAsync("40");
            var (ack, _) = await p.ReceiveAsync();
            // On a loaded machine the first ping can come before the answer; a live peer answers it.
            while (ack == "2")
            {
                await p.SendTextAsync("3");
                (ack, _) = await p.ReceiveAsync();
            }
            // Fails here with the actual answer instead of later in the test. A null answer means
            // that the server closed the connection.
            if (ack is null || !ack.StartsWith("40{\"sid\":", StringComparison.Ordinal)) throw new InvalidOperationException("no CONNECT answer: " + ack);
        }
        return p;
    }

    public WebSocketState State => _ws.State;

    public Task SendTextAsync(string s) => _ws.SendAsync(Encoding.UTF8.GetBytes(s), WebSocketMessageType.Text, true, Timeout(5));
    public Task SendBinaryAsync(byte[] b) => _ws.SendAsync(b, WebSocketMessageType.Binary, true, Timeout(5));

    /// <summary>Next frame: (text, null) or (null, bytes); (null, null) when the server closed.</summary>
    public async Task<(string? Text, byte[]? Binary)> ReceiveAsync(double seconds = 5)
    {
        // This is only the size of one read; longer messages are collected in the stream until
        // EndOfMessage.
        var buf = new byte[64 * 1024];
        using var ms = new MemoryStream();
        WebSocketReceiveResult r;
        do
        {
            // The clock restarts for each read. A cancelled receive aborts a ClientWebSocket, so
            // after a time-out this peer cannot be used again.
            r = await _ws.ReceiveAsync(buf, Timeout(seconds));
            if (r.MessageType == WebSocketMessageType.Close) return (null, null);
            ms.Write(buf, 0, r.Count);
        } while (!r.EndOfMessage);
        return r.MessageType == WebSocketMessageType.Text ? (Encoding.UTF8.GetString(ms.ToArray()), null) : (null, ms.ToArray());
    }

    /// <summary>Reads frames, answering pings, until one that is not a ping arrives.</summary>
    public async Task<(string? Text, byte[]? Binary)> ReceiveSkippingPingsAsync(double seconds = 5)
    {
        while (true)
        {
            // The limit applies to each frame, so a steady run of pings can keep this waiting
            // longer than the given seconds.
            var f = await ReceiveAsync(seconds);
            if (f.Text == "2") { await SendTextAsync("3"); continue; }
            return f;
        }
    }

    static CancellationToken Timeout(double s) => new CancellationTokenSource(TimeSpan.FromSeconds(s)).Token;

    public async ValueTask DisposeAsync()
    {
        // Drops the connection without a close handshake, so cleaning up never waits for the
        // server.
        try { _ws.Abort(); } catch { }
        _ws.Dispose();
        await Task.CompletedTask;
    }
}

static class Node
{
    /// <summary>Runs a script of the JavaScript interop peer and returns its stdout lines.</summary>
    public static async Task<List<string>> RunPeerAsync(string script, params string[] args)
    {
        var dir = Path.Combine(Repo.Root, "tests", "interop", "socketio");
        if (!Directory.Exists(Path.Combine(dir, "node_modules", "socket.io-client")))
            Assert.Fail($"The JavaScript peer's packages are missing: run `npm install` in {dir} (scripts/test.sh does this).");
        var psi = new ProcessStartInfo("node") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var proc = Process.Start(psi) ?? throw new InvalidOperationException("node did not start");
        // Both pipes are read from the start: a child that fills a pipe nobody reads would block
        // and never exit.
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await proc.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { proc.Kill(true); Assert.Fail("node peer timed out: " + await stderr); }
        // Empty entries are dropped, so the last element is the script's last real line and not
        // the rest after the final line break.
        var lines = (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (proc.ExitCode != 0) Assert.Fail($"node peer exited with {proc.ExitCode}:\n{string.Join("\n", lines)}\n{await stderr}");
        return lines;
    }
}
