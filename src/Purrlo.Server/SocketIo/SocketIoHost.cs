using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Purrlo.Server.SocketIo;

/// <summary>Runs a <see cref="SocketIoServer"/> on Kestrel at "/socket.io/", plus whatever routes the caller adds.</summary>
public sealed class SocketIoHost : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly object _stopGate = new();
    Task? _stop;

    SocketIoHost(WebApplication app, int port, SocketIoServer server)
    {
        _app = app;
        Port = port;
        Server = server;
    }

    public int Port { get; }
    public SocketIoServer Server { get; }

    public static async Task<SocketIoHost> StartAsync(
        SocketIoServer server, string bindAddress, int port, ILoggerProvider? logProvider = null,
        Action<WebApplication>? routes = null, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        if (logProvider is not null) builder.Logging.AddProvider(logProvider);
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // The default accept queue (512) overflows when a thousand clients connect at once; a dropped handshake
        // is retried by the client's kernel a whole second later. The system caps it (net.core.somaxconn).
        builder.WebHost.UseSockets(o => o.Backlog = 4096);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Parse(bindAddress), port);
            k.Limits.MaxRequestBodySize = server.Options.MaxPayload + 1024L;
            k.AddServerHeader = false;
        });
        // The host must not take over the process's Ctrl+C / SIGTERM handling: when embedded, the application
        // decides when the server stops; the stand-alone command handles the signals itself.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, QuietLifetime>();
        var app = builder.Build();
        // The frames a connection's writer sends in one go leave in one write (see CoalescingStream).
        app.Use(CoalescingStream.Upgrade.Install);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Map("/socket.io", b => b.Run(server.HandleAsync));
        routes?.Invoke(app);
        await app.StartAsync(ct);

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        int bound = new Uri(addresses.First()).Port;
        return new SocketIoHost(app, bound, server);
    }

    /// <summary>Closes the connections and stops listening; later calls wait for the same stop.</summary>
    public Task StopAsync()
    {
        lock (_stopGate) return _stop ??= StopCoreAsync();
    }

    async Task StopCoreAsync()
    {
        await Server.CloseAllAsync(TimeSpan.FromSeconds(2));
        await _app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }

    sealed class QuietLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
