using Orleans;
using Orleans.Concurrency;

namespace Purrlo.Server.Cluster;

/// <summary>
/// One player (its cat and items) on the cluster, keyed by the device identifier. It runs the login, first-run
/// and day-to-day rules for every connection of that device, wherever the connection is, and keeps the state.
/// </summary>
public interface IPlayerGrain : IGrainWithStringKey
{
    /// <summary>
    /// One event of a connection held by a front end; the answer is what to send back on that connection, in order.
    /// Pushes to the connection outside an answer go through <paramref name="node"/>.
    /// </summary>
    Task<LinkBatch> Dispatch(string connectionId, INodeObserver node, string logId, string eventName, object?[] args);

    /// <summary>The connection ended on its front end.</summary>
    Task Disconnected(string connectionId);
}

/// <summary>A front end node, as the player grains see it: where their pushes to its connections go.</summary>
public interface INodeObserver : IGrainObserver
{
    [OneWay]
    Task Deliver(string connectionId, LinkBatch batch);
}

/// <summary>Events for one connection, in order; then, when <see cref="Close"/> is set, the connection is closed.</summary>
[GenerateSerializer, Immutable]
public sealed class LinkBatch
{
    [Id(0)] public List<string> Events { get; init; } = [];
    [Id(1)] public List<object?[]> Args { get; init; } = [];
    [Id(2)] public bool Close { get; set; }

    public bool IsEmpty => Events.Count == 0 && !Close;

    public void Add(string name, object?[] args)
    {
        Events.Add(name);
        Args.Add(args);
    }
}

/// <summary>The stored state of a player grain: the player's whole state as one JSON document.</summary>
[GenerateSerializer]
public sealed class PlayerDocument
{
    [Id(0)] public string? Json { get; set; }
}
