using Microsoft.Extensions.Logging;
using Purrlo.Server.SocketIo;

namespace Purrlo.Server;

/// <summary>Settings of the local game server (stand-alone command line or embedding API).</summary>
public sealed class ServerOptions
{
    /// <summary>TCP port; 0 picks a free one (read it back from <see cref="GameServer.Port"/>).</summary>
    public int Port { get; set; } = 6696;

    /// <summary>Folder of the player store (created when missing).</summary>
    public string DataDir { get; set; } = "purrlo-server-data";

    /// <summary>The password every client must log in with (the client's password setting).</summary>
    public string Password { get; set; } = "*918270*";

    /// <summary>When set, players must pass the real-name check (or choose the tourist login) before playing.</summary>
    public bool RealNameRequired { get; set; }

    /// <summary>The Remote folder of the baked art (catalog.json, catalog.hash, atlases/); null serves nothing.</summary>
    public string? AssetsDir { get; set; }

    /// <summary>Address to listen on; loopback unless told otherwise.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Replaces the built-in catalogue seed.</summary>
    public string? CatalogueFile { get; set; }

    /// <summary>Replaces the built-in banned-word list.</summary>
    public string? SensitiveWordsFile { get; set; }

    /// <summary>Where log lines go; the console when null.</summary>
    public ILoggerProvider? LogProvider { get; set; }

    /// <summary>Transport tuning (ping interval and time-out, payload limit, flood limit).</summary>
    public SocketIoOptions SocketIo { get; set; } = new();

    /// <summary>Clock of the game rules (tests move it).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// How much faster than real time the game clock runs (1 = real time; 60 = a game hour a real minute). The
    /// scaled clock starts at <see cref="Clock"/>'s time when the server starts.
    /// </summary>
    public double TimeScale { get; set; } = 1;

    /// <summary>How often (real time) a logged-in player's cat is ticked; by default a game minute, between 0.5 and 30 s.</summary>
    public TimeSpan? TickInterval { get; set; }

    /// <summary>Time zone in which calendar days are counted (check-in); the machine's own by default.</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>How long a connected client may take to send "authentication" before it is closed.</summary>
    public TimeSpan AuthenticationTimeout { get; set; } = TimeSpan.FromSeconds(45);

    /// <summary>Cluster mode (the stand-alone server's --cluster); null runs the single-process server.</summary>
    public Cluster.ClusterSettings? Cluster { get; set; }

    /// <summary>Total play time a tourist login allows, and the period after which a device may try again; both on
    /// the real clock (<see cref="Clock"/>), whatever the <see cref="TimeScale"/>.</summary>
    public TimeSpan TouristPlayLimit { get; set; } = TimeSpan.FromHours(1);
    public TimeSpan TouristRetryAfter { get; set; } = TimeSpan.FromDays(15);

    /// <summary>
    /// After this long without a new connection, memory a burst left committed is given back (one compacting
    /// collection, once per quiet spell); zero or less turns it off.
    /// </summary>
    public TimeSpan IdleTrimAfter { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The trim runs only when the collector holds more than this (a quiet server sits well below).</summary>
    public long IdleTrimAboveBytes { get; set; } = 64L << 20;
}
