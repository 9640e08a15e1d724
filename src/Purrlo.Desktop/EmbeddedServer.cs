using System.Text;
using Microsoft.Extensions.Logging;
using Purrlo.Server;

namespace Purrlo.Desktop;

/// <summary>
/// The local game server started inside the desktop app: loopback only, a free port, its players in the data
/// folder, the baked remote catalogue, the client's password. Its log goes to server.log in its own folder.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    readonly GameServer _server;
    readonly FileLoggerProvider _log;

    EmbeddedServer(GameServer server, FileLoggerProvider log, string logPath)
    {
        _server = server;
        _log = log;
        LogPath = logPath;
    }

    public GameServer Server => _server;
    public string LogPath { get; }
    /// <summary>The Socket.IO endpoint, e.g. http://127.0.0.1:41234/socket.io/.</summary>
    public Uri SocketIoUri => new(_server.BaseUri, "/socket.io/");
    /// <summary>The remote asset catalogue on the same port.</summary>
    public Uri AssetsUri => new(_server.BaseUri, "/assets/");

    /// <summary>
    /// The clock the game must judge "now" and "today" by: the server's game clock while it runs faster than real
    /// time (its task and check-in times are stamped on it), else null (the device's own clock).
    /// </summary>
    public TimeProvider? SpedUpClock => _server.TimeScale == 1 ? null : _server.GameClock;

    public static async Task<EmbeddedServer> StartAsync(string dataDir, string? remoteAssetsDir, string password, bool realName, double timeScale = 1)
    {
        Directory.CreateDirectory(dataDir);
        string logPath = Path.Combine(dataDir, "server.log");
        var provider = new FileLoggerProvider(logPath);
        try
        {
            var server = await GameServer.StartAsync(new ServerOptions
            {
                Port = 0,
                BindAddress = "127.0.0.1",
                DataDir = dataDir,
                AssetsDir = remoteAssetsDir is not null && Directory.Exists(remoteAssetsDir) ? remoteAssetsDir : null,
                Password = password,
                RealNameRequired = realName,
                TimeScale = timeScale,
                LogProvider = provider,
                // One player and no bursts to give back; a forced full collection would only stall the game's frames.
                IdleTrimAfter = TimeSpan.Zero,
            }).ConfigureAwait(false);
            return new EmbeddedServer(server, provider, logPath);
        }
        catch
        {
            provider.Dispose();
            throw;
        }
    }

    /// <summary>Stops the server: connections are told, play time written back, the store closed. Bounded in time.</summary>
    public async Task StopAsync(TimeSpan limit)
    {
        try { await _server.StopAsync().WaitAsync(limit).ConfigureAwait(false); }
        catch (TimeoutException) { }
        _log.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync(TimeSpan.FromSeconds(5));

    /// <summary>Appends every log line to one file; thread-safe, never throws into the server.</summary>
    sealed class FileLoggerProvider : ILoggerProvider
    {
        readonly object _lock = new();
        StreamWriter? _writer;

        public FileLoggerProvider(string path)
        {
            try
            {
                _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _writer = null;
            }
        }

        public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

        void Write(string line)
        {
            lock (_lock)
            {
                try { _writer?.WriteLine(line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            }
        }

        public void Dispose()
        {
            lock (_lock)
            {
                _writer?.Dispose();
                _writer = null;
            }
        }

        sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                var text = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {logLevel,-11} {category}: {formatter(state, exception)}";
                if (exception is not null) text += Environment.NewLine + exception;
                owner.Write(text);
            }
        }
    }
}
