using Microsoft.Extensions.Logging;
using Purrlo.Server;

namespace Purrlo.EndToEnd.Tests.Harness;

/// <summary>
/// The real local game server on loopback for one test: a free port, a temporary data folder (its SQLite store),
/// the baked remote catalogue when the art is there. Stop it to simulate a server that went away.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    readonly GameServer _server;
    readonly string _dataDir;

    LocalServer(GameServer server, string dataDir)
    {
        _server = server;
        _dataDir = dataDir;
    }

    public Uri SocketIoUri => new(_server.BaseUri, "/socket.io/");

    /// <summary>Starts a server. <paramref name="configure"/> may change the options (password, real-name policy, clock…).</summary>
    public static async Task<LocalServer> StartAsync(Action<ServerOptions>? configure = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "purrlo-e2e-server-" + Guid.NewGuid().ToString("N"));
        var options = new ServerOptions
        {
            Port = 0,
            BindAddress = "127.0.0.1",
            DataDir = dataDir,
            AssetsDir = RemoteAssets.Folder,
            LogProvider = TestLog.Provider,
        };
        configure?.Invoke(options);
        var server = await GameServer.StartAsync(options);
        return new LocalServer(server, dataDir);
    }

    /// <summary>Stops the server (a second call does nothing): every connection is closed, the store written and closed.</summary>
    public Task StopAsync() => _server.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The server's log lines, kept in memory (a failing test can print them) instead of the console.</summary>
public static class TestLog
{
    static readonly System.Collections.Concurrent.ConcurrentQueue<string> Lines = new();

    public static ILoggerProvider Provider { get; } = new MemoryProvider();

    public static IReadOnlyCollection<string> ServerLines => Lines;

    sealed class MemoryProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new MemoryLogger(categoryName);
        public void Dispose() { }
    }

    sealed class MemoryLogger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}");
            while (Lines.Count > 2000) Lines.TryDequeue(out _);
        }
    }
}
