using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Server.Accounts;
using Ludo.Server.Lobby;
using Ludo.Server.Match;

namespace Ludo.Server.Cluster;

/// <summary>This node's friend rooms as an observer: players on other nodes check and join the rooms waiting here.</summary>
internal sealed class NodeRooms(GameLobby lobby, Presence presence) : INodeRooms
{
    public Task<long[]> Check(long accountId, int roomId)
    {
        var (outcome, entry) = lobby.CheckRoom(accountId, roomId, local: true);
        return Task.FromResult<long[]>([(long)outcome, entry]);
    }

    public Task<int> Join(long accountId, string name, int played, int roomId)
    {
        // The answer to the player's "ConfirmFriendRoom" goes from here to their links wherever they are, ahead of the room's own events.
        var result = lobby.JoinRoom(new SeatedPlayer(accountId, name, "", played), roomId,
            () => presence.Emit(accountId, GameEvents.ConfirmFiendRoom, new StatusReply("yes")), local: true);
        return Task.FromResult((int)result.Outcome);
    }
}
