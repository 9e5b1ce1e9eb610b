namespace Ludo.Server.Lobby;

/// <summary>
/// The friend rooms of a whole cluster: each room waits on the node where it was made, and a player on another node
/// checks and joins it there; none on a server of one process.
/// </summary>
public interface ISharedRooms
{
    /// <summary>Takes the room id for a room about to open on this node; false when a room of that id waits on another.</summary>
    bool Claim(int roomId);

    /// <summary>The room of that id on this node has started or closed: the id is free again.</summary>
    void Free(int roomId);

    /// <summary>A room waiting on another node, as <see cref="GameLobby.CheckRoom"/> answers it there; NotFound when there is none.</summary>
    (JoinOutcome Outcome, long EntryPaise) Check(long accountId, int roomId);

    /// <summary>Seats the player in a room waiting on another node (its answers go to the player from there); NotFound when there is none.</summary>
    JoinResult Join(Match.SeatedPlayer player, int roomId);
}
