using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>A node's friend rooms as the room grains reach them: the rooms waiting there are checked and joined from any node.</summary>
public interface INodeRooms : IGrainObserver
{
    /// <summary>The room's join outcome for the player and its entry in paise.</summary>
    Task<long[]> Check(long accountId, int roomId);

    /// <summary>Seats the player in the room; the join outcome.</summary>
    Task<int> Join(long accountId, string name, int played, int roomId);
}
