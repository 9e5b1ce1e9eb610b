using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>A node's link registry as grains reach it: what they push goes to that node's own links of the player.</summary>
public interface INodeLinks : IGrainObserver
{
    Task Deliver(long accountId, string name, string json);
}
