using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>
/// One match over the whole cluster, keyed by match key: today's rules engine played on the node holding the grain,
/// its turn timer a grain timer, every step in the journal. An activation for a match the journal has as running
/// plays it on from there. The players' requests answer whether the player sits in the running match.
/// </summary>
public interface IMatchGrain : IGrainWithStringKey
{
    /// <summary>
    /// Hosts the match (JSON of the lobby's start) with the players who announced themselves already; its room number,
    /// 0 when it cannot be played (its fees then go back), −1 when the node the grain came to is stopping (ask again:
    /// the next activation goes elsewhere). A second call answers the same room.
    /// </summary>
    Task<int> Start(string start, long[] ready);

    /// <summary>This node is stopping: the grain lets go of the match, which the next call plays on from its journal elsewhere.</summary>
    Task HandOver();

    /// <summary>Activates the grain, which plays a running match on from its journal; true while the match is on.</summary>
    Task<bool> Wake();

    Task<bool> Click(long accountId);

    Task<bool> Select(long accountId, int token);

    Task<bool> PlayerJoin(long accountId, string key, string avatar);

    Task<bool> Leave(long accountId);

    Task<bool> DiceSeed(long accountId, string? room, string? clientSeed);

    /// <summary>The seat on turn for a player of the running match (0 before the first turn), or −1.</summary>
    Task<int> Active(long accountId);

    /// <summary>The room number for a player of the running match, or 0.</summary>
    Task<int> Room(long accountId);

    /// <summary>The player is back: their seat, the table and the board go to their links.</summary>
    Task<bool> Rejoined(long accountId);
}
