using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>
/// One schedule table of the lobby over the whole cluster, keyed by table id: the current round's seats, which any
/// node may fill, and the round's start, where every node's players of it join one match.
/// </summary>
public interface ILobbyTableGrain : IGrainWithStringKey
{
    /// <summary>A seat at <paramref name="roundKey"/> for the player, asked by <paramref name="node"/>; a seat held already is answered taken.</summary>
    Task<SeatAnswer> Take(string roundKey, string node, long accountId, int seats);

    /// <summary>The player's seat at the round goes back; answers the seats still taken.</summary>
    Task<int> Release(string roundKey, long accountId);

    /// <summary>The seats taken at the round.</summary>
    Task<int> Count(string roundKey);

    /// <summary>
    /// The round is due on <paramref name="node"/>, whose players of it the start (JSON) names. Answers once every
    /// seated player's node has said so, or a short wait after the first: the start of the one match with every
    /// node's players (JSON), which each node hands to the match grain; "" when too few came or this node's players
    /// came too late (each node then gives its own fees back).
    /// </summary>
    Task<string> StartRound(string roundKey, string node, string start);
}
