using System.Net;
using System.Net.Sockets;

namespace Purrlo.EndToEnd.Tests.Harness;

/// <summary>
/// A TCP listener on loopback that accepts connections and never answers: a server that opens but stays silent.
/// Counts what it accepted, so a test can also prove that nothing connected.
/// </summary>
public sealed class RawListener : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly List<TcpClient> _clients = [];
    readonly CancellationTokenSource _stop = new();
    int _accepted;

    public RawListener()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public Uri SocketIoUri => new($"http://127.0.0.1:{Port}/socket.io/");
    public int Accepted => Volatile.Read(ref _accepted);

    async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var c = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_clients) _clients.Add(c);
                Interlocked.Increment(ref _accepted);
                // Read and drop whatever arrives, so the peer's request does not back up; never reply.
                _ = Task.Run(async () =>
                {
                    var buf = new byte[4096];
                    try { while (await c.GetStream().ReadAsync(buf, _stop.Token) > 0) { } }
                    catch (Exception) { }
                });
            }
        }
        catch (Exception) { /* stopped */ }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
    }
}
