namespace Ludo.Server.Lobby;

/// <summary>
/// The seats of the tables' rounds over a whole cluster, so that every node shows the same seats; none on a server of
/// one process. A round is filled on one node only (the first to seat someone in it), since its match runs there.
/// </summary>
public interface ISharedSeats
{
    /// <summary>Takes the player's seat at the round for the cluster; false when the round is full or filling on another node.</summary>
    bool TryTake(string tableId, string roundKey, long accountId, int seats);

    /// <summary>Gives the player's seat at the round back.</summary>
    void Release(string tableId, string roundKey, long accountId);

    /// <summary>Seats of the round taken over the cluster, as last heard; null when nothing is known of that round yet.</summary>
    int? Taken(string tableId, string roundKey);
}
