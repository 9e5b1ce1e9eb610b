using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>One friend room id over the whole cluster, keyed by the id: the node its room waits on, through which every node checks and joins it.</summary>
public interface IFriendRoomGrain : IGrainWithIntegerKey
{
    /// <summary>The id for a room opening on <paramref name="node"/>; false while a room of that id waits on another node.</summary>
    Task<bool> Claim(string node, INodeRooms rooms);

    /// <summary>The room on <paramref name="node"/> has started or closed.</summary>
    Task Free(string node);

    /// <summary>As <see cref="INodeRooms.Check"/> on the room's node; the outcome NotFound when no room waits.</summary>
    Task<long[]> Check(long accountId);

    /// <summary>As <see cref="INodeRooms.Join"/> on the room's node; NotFound when no room waits.</summary>
    Task<int> Join(long accountId, string name, int played);
}
