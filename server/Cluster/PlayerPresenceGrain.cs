using Microsoft.Extensions.Logging;
using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>
/// Kept in memory only: when its silo goes, the nodes say again where their links are (<see cref="PresenceRelay"/>
/// repeats every attachment on a schedule), so a lost activation costs pushes for at most one period.
/// </summary>
public sealed class PlayerPresenceGrain(ILogger<PlayerPresenceGrain> log) : Grain, IPlayerPresenceGrain
{
    private readonly Dictionary<string, INodeLinks> nodes = new(StringComparer.Ordinal);

    public Task Attach(string node, INodeLinks links)
    {
        nodes[node] = links;
        return Task.CompletedTask;
    }

    public Task Detach(string node)
    {
        nodes.Remove(node);
        if (nodes.Count == 0)
            DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public async Task Push(string fromNode, string name, string json)
    {
        foreach (var (node, links) in nodes.Where(n => n.Key != fromNode).ToList())
        {
            try
            {
                await links.Deliver(this.GetPrimaryKeyLong(), name, json);
            }
            catch (Exception e)
            {
                // A node that cannot be reached has lost its links with it; it attaches again when it is back.
                log.LogWarning($"push to node {node} failed, forgetting it for account {this.GetPrimaryKeyLong()}: {e.GetType().Name}");
                nodes.Remove(node);
            }
        }
    }

    public Task<string[]> Nodes() => Task.FromResult(nodes.Keys.Order(StringComparer.Ordinal).ToArray());
}
