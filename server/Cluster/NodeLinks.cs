using Ludo.Server.Accounts;

namespace Ludo.Server.Cluster;

/// <summary>This node's link registry as an observer: pushes relayed from other nodes go to its own links of the player.</summary>
internal sealed class NodeLinks(Presence presence) : INodeLinks
{
    public Task Deliver(long accountId, string name, string json)
    {
        presence.EmitHere(accountId, name, json);
        return Task.CompletedTask;
    }
}
