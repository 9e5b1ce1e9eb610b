using Ludo.Server.Lobby;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>
/// In memory only: a lost activation forgets which node holds the room, and the room can then be joined only on its
/// own node until it starts or closes (its creator's node still has it, and frees it).
/// </summary>
public sealed class FriendRoomGrain(ILogger<FriendRoomGrain> log) : Grain, IFriendRoomGrain
{
    private string? home;
    private INodeRooms? rooms;

    public Task<bool> Claim(string node, INodeRooms nodeRooms)
    {
        if (home is not null && home != node)
            return Task.FromResult(false);
        home = node;
        rooms = nodeRooms;
        return Task.FromResult(true);
    }

    public Task Free(string node)
    {
        if (home == node)
        {
            home = null;
            rooms = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    public async Task<long[]> Check(long accountId)
    {
        if (rooms is null)
            return [(long)JoinOutcome.NotFound, 0];
        try
        {
            return await rooms.Check(accountId, (int)this.GetPrimaryKeyLong());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Lost(e);
            return [(long)JoinOutcome.NotFound, 0];
        }
    }

    public async Task<int> Join(long accountId, string name, int played)
    {
        if (rooms is null)
            return (int)JoinOutcome.NotFound;
        try
        {
            return await rooms.Join(accountId, name, played, (int)this.GetPrimaryKeyLong());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Lost(e);
            return (int)JoinOutcome.NotFound;
        }
    }

    // The room's node is gone, and its rooms with it: the id is free.
    private void Lost(Exception e)
    {
        log.LogWarning($"friend room {this.GetPrimaryKeyLong()}: its node {home} did not answer ({e.GetType().Name}); forgotten");
        home = null;
        rooms = null;
    }
}
