using Ludo.Server.Accounts;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>
/// This node's side of the players' presence grains: it tells them which players this node holds links of and hands
/// them the pushes made here. Each account's calls run one after the other, in the order they were made, so the
/// other node's links see one player's events in the order this node sent them; nothing waits on them here.
/// </summary>
internal sealed class PresenceRelay : IPresenceRelay, IAsyncDisposable
{
    // The presence grains lose their memory with their silo; each node says again where its links are this often.
    public static readonly TimeSpan RefreshEvery = TimeSpan.FromSeconds(15);

    private readonly IGrainFactory grains;
    private readonly Presence presence;
    private readonly ILogger log;
    private readonly NodeLinks target;
    private readonly INodeLinks reference;
    private readonly Dictionary<long, Task> tails = [];
    private readonly Lock gate = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task refresher;

    public PresenceRelay(IGrainFactory grains, Presence presence, string node, ILogger log)
    {
        this.grains = grains;
        this.presence = presence;
        this.log = log;
        Node = node;
        target = new NodeLinks(presence);
        reference = grains.CreateObjectReference<INodeLinks>(target);
        refresher = RefreshAsync();
    }

    /// <summary>This node's name among the nodes: its silo's address and port.</summary>
    public string Node { get; }

    public void Attached(long accountId) => Queue(accountId, g => g.Attach(Node, reference));

    public void Detached(long accountId) => Queue(accountId, g => presence.LinksOf(accountId).Count == 0 ? g.Detach(Node) : Task.CompletedTask);

    public void Push(long accountId, string name, string json) => Queue(accountId, g => g.Push(Node, name, json));

    private void Queue(long accountId, Func<IPlayerPresenceGrain, Task> call)
    {
        var grain = grains.GetGrain<IPlayerPresenceGrain>(accountId);
        lock (gate)
        {
            var previous = tails.GetValueOrDefault(accountId, Task.CompletedTask);
            var next = RunAfterAsync(previous, accountId, grain, call);
            tails[accountId] = next;
            _ = next.ContinueWith(_ => Settle(accountId, next), TaskScheduler.Default);
        }
    }

    private async Task RunAfterAsync(Task previous, long accountId, IPlayerPresenceGrain grain, Func<IPlayerPresenceGrain, Task> call)
    {
        await previous;
        try
        {
            await call(grain);
        }
        catch (Exception e)
        {
            log.LogWarning($"presence of account {accountId} not reached: {e.GetType().Name}: {e.Message}");
        }
    }

    // The last call of an account done, its entry goes, so the table holds only accounts with calls under way.
    private void Settle(long accountId, Task done)
    {
        lock (gate)
        {
            if (tails.TryGetValue(accountId, out var tail) && tail == done)
                tails.Remove(accountId);
        }
    }

    private async Task RefreshAsync()
    {
        using var timer = new PeriodicTimer(RefreshEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token))
            {
                foreach (var account in presence.OnlineAccounts())
                    Attached(account);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Stops the schedule and tells the grains this node holds none of their players' links any more.</summary>
    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await refresher;
        Task[] pending;
        lock (gate)
            pending = [.. tails.Values];
        var detaching = presence.OnlineAccounts().Select(a => grains.GetGrain<IPlayerPresenceGrain>(a).Detach(Node)).ToList();
        try
        {
            await Task.WhenAll([.. pending, .. detaching]).WaitAsync(TimeSpan.FromSeconds(3));
        }
        catch (Exception e)
        {
            log.LogInformation($"not every presence heard this node leave ({e.GetType().Name}); their pushes to it fail and forget it");
        }
        grains.DeleteObjectReference<INodeLinks>(reference);
        stop.Dispose();
    }
}
