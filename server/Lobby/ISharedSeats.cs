using Ludo.Server.Match;

namespace Ludo.Server.Lobby;

/// <summary>
/// The seats of the tables' rounds over a whole cluster, so that every node shows the same seats; none on a server of
/// one process. Any node seats players in any round; at its start every node hands its players to the table's round,
/// which starts one match with them all.
/// </summary>
public interface ISharedSeats
{
    /// <summary>Takes the player's seat at the round for the cluster; false when the round is full.</summary>
    bool TryTake(string tableId, string roundKey, long accountId, int seats);

    /// <summary>Gives the player's seat at the round back.</summary>
    void Release(string tableId, string roundKey, long accountId);

    /// <summary>Seats of the round taken over the cluster, as last heard; null when nothing is known of that round yet.</summary>
    int? Taken(string tableId, string roundKey);

    /// <summary>
    /// The round is due: this node's players of it (in <paramref name="start"/>) join those of the other nodes. The
    /// start of the one match with them all, which this node hands to the match host; null when the round has too few
    /// players, or this node's came too late: this node's fees go back.
    /// </summary>
    MatchStart? StartRound(string tableId, MatchStart start);
}
