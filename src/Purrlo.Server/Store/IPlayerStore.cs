using Purrlo.Server.Game;

namespace Purrlo.Server.Store;

/// <summary>
/// Where the rules load and commit a player's state: the SQLite file of the single-process server, or a
/// player's grain state on a cluster. A save completes only once the data is durable.
/// </summary>
public interface IPlayerStore : IDisposable
{
    /// <summary>The state of the player on this device, or null when the device is new.</summary>
    PlayerState? LoadByDevice(string deviceId);

    /// <summary>Writes the whole state of one player.</summary>
    Task SaveAsync(PlayerState s);

    /// <summary>Writes only the player's own record, when nothing else changed.</summary>
    Task SavePlayerAsync(Player p);

    /// <summary>How many players this store holds (on a cluster node: how many are active there).</summary>
    int CountPlayers();
}
