namespace Purrlo.Server.Cluster;

/// <summary>
/// Settings of the cluster mode: every node is a Socket.IO front end and an Orleans silo; the silos find each
/// other and keep the players' state and reminders in one PostgreSQL database.
/// </summary>
public sealed class ClusterSettings
{
    /// <summary>Environment variable that may hold the PostgreSQL connection string (keeps a password off the command line).</summary>
    public const string PostgresVariable = "PURRLO_POSTGRES";

    /// <summary>Npgsql connection string of the shared database (never logged with its password).</summary>
    public string? Postgres { get; set; }

    /// <summary>Names this cluster in the membership table; nodes with the same id form one cluster.</summary>
    public string ClusterId { get; set; } = "purrlo";

    /// <summary>Silo-to-silo port (0 = a free one).</summary>
    public int SiloPort { get; set; }

    /// <summary>Orleans client gateway port (0 = a free one).</summary>
    public int GatewayPort { get; set; }

    /// <summary>Address the silo listens on and advertises to the other silos; the server's bind address by default.</summary>
    public string? SiloAddress { get; set; }

    /// <summary>How often a player's reminder lives the cat while nobody is logged in (at least 1 s; Orleans stores it).</summary>
    public TimeSpan LifePeriod { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// How long a silo may stay silent before the others declare it dead and its players move (probe time-out
    /// times missed probes, roughly).
    /// </summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Creates the Orleans tables and queries when the database has none.</summary>
    public bool CreateSchema { get; set; } = true;
}
