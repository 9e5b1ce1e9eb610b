using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>
/// One schedule table of the lobby over the whole cluster, keyed by table id: the current round's seats, and the node
/// that fills it. Every node shows its count; the round's start runs on that node, where all its players sit.
/// </summary>
public interface ILobbyTableGrain : IGrainWithStringKey
{
    /// <summary>A seat at <paramref name="roundKey"/> for the player, asked by <paramref name="node"/>; a seat held already is answered taken.</summary>
    Task<SeatAnswer> Take(string roundKey, string node, long accountId, int seats);

    /// <summary>The player's seat at the round goes back; answers the seats still taken.</summary>
    Task<int> Release(string roundKey, long accountId);

    /// <summary>The seats taken at the round.</summary>
    Task<int> Count(string roundKey);
}
