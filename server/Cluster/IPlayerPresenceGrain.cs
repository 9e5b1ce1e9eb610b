using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>A player's presence, keyed by account id: which nodes hold a link of the player, and the way a push reaches them.</summary>
public interface IPlayerPresenceGrain : IGrainWithIntegerKey
{
    /// <summary><paramref name="node"/> holds a link of the player; its registry takes the pushes. Saying it again changes nothing.</summary>
    Task Attach(string node, INodeLinks links);

    /// <summary><paramref name="node"/> holds no more links of the player.</summary>
    Task Detach(string node);

    /// <summary>Gives the event to every node holding a link of the player, but <paramref name="fromNode"/>, which sent its own.</summary>
    Task Push(string fromNode, string name, string json);

    /// <summary>The nodes holding a link of the player now.</summary>
    Task<string[]> Nodes();
}
