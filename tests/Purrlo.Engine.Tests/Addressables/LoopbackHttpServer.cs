/*
 * Answers HTTP requests over loopback TCP from a table of paths that a test may change while the
 * server runs. The constructor starts AcceptLoop, which hands each connection to its own Serve
 * task. Serve reads a request head, looks up the path, writes the reply and repeats on the same
 * connection until the client closes or a cut body ends it. Tests and connection tasks share the
 * two concurrent dictionaries, and disposal cancels the token that the accept loop and the held
 * bodies wait on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Purrlo.Engine.Tests.AssetDelivery;

/// <summary>
/// A small HTTP/1.1 file server on 127.0.0.1 (port 0) for the asset tests: GET of registered paths, with
/// faults on demand (a body cut off after some bytes, a status code, a body held after some bytes until a task
/// completes), and a count of requests per path.
/// </summary>
internal sealed class LoopbackHttpServer : IAsyncDisposable
{
    /// <summary>
    /// CutAfter has two meanings. Without Hold the connection ends after that many body bytes; with
    /// Hold it is where the body pauses, half the body if null, so 10 bytes pause after 5.
    /// </summary>
    public sealed record Entry(byte[] Body, int Status = 200, int? CutAfter = null, Task? Hold = null);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _cts = new();
    private readonly ConcurrentDictionary<string, Entry> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly Task _accept;

    public LoopbackHttpServer()
    {
        _listener.Start();
        // Port 0 asks the system for a free port, so the number can be read only after Start has
        // bound the socket.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/assets/";

    /// <summary>
    /// Keys must equal the unescaped request target exactly, case and leading slash included, such
    /// as /assets/catalog.json.
    /// </summary>
    public void Set(string path, byte[] body) => _files[path] = new Entry(body);
    public void Set(string path, Entry e) => _files[path] = e;
    public void Remove(string path) => _files.TryRemove(path, out _);
    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;
    public int TotalHits => _hits.Values.Sum();

    private async Task AcceptLoop()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await _listener.AcceptTcpClientAsync(_cts.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            while (true)
            {
                var head = await ReadHead(stream);
                if (head == null) return;
                var first = head.Split("\r\n")[0].Split(' ');
                var path = Uri.UnescapeDataString(first.Length > 1 ? first[1] : "/");
                // Counted before the lookup, so a request answered with 404 is a hit as well.
                _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                if (!_files.TryGetValue(path, out var e))
                {
                    await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n");
                    continue;
                }
                // Content-Length gives the full body even when it will be cut, so the client can
                // tell that bytes are missing.
                await Write(stream, $"HTTP/1.1 {e.Status} X\r\nContent-Length: {e.Body.Length}\r\nContent-Type: application/octet-stream\r\n\r\n");
                if (e.Hold != null)
                {
                    // headers and part of the body, then nothing until the test lets the rest go
                    int part = Math.Min(e.CutAfter ?? e.Body.Length / 2, e.Body.Length);
                    await stream.WriteAsync(e.Body.AsMemory(0, part));
                    await stream.FlushAsync();
                    await e.Hold.WaitAsync(_cts.Token);
                    await stream.WriteAsync(e.Body.AsMemory(part));
                    continue;
                }
                if (e.CutAfter is int cut)
                {
                    await stream.WriteAsync(e.Body.AsMemory(0, Math.Min(cut, e.Body.Length)));
                    await stream.FlushAsync();
                    // Ends the stream before Content-Length is reached, which the client sees as a
                    // broken download.
                    client.Client.Shutdown(SocketShutdown.Both);
                    return;
                }
                await stream.WriteAsync(e.Body);
            }
        }
        catch (IOException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        catch (OperationCanceledException) { }
    }

    private static async Task<string?> ReadHead(NetworkStream s)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (true)
        {
            // Reads one byte at a time so that nothing after the blank line is consumed; the next
            // request on this connection stays in the stream.
            int n = await s.ReadAsync(one);
            if (n == 0) return null;
            sb.Append((char)one[0]);
            if (sb.Length >= 4 && sb[^1] == '\n' && sb[^2] == '\r' && sb[^3] == '\n' && sb[^4] == '\r') return sb.ToString();
            if (sb.Length > 16384) return null;
        }
    }

    private static Task Write(NetworkStream s, string text) => s.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    public async ValueTask DisposeAsync()
    {
        _cts.Cancel();
        _listener.Stop();
        try { await _accept; } catch { }
    }
}
