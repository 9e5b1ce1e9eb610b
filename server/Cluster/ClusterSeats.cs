using System.Collections.Concurrent;
using Ludo.Protocol.Payloads;
using Ludo.Server.Lobby;
using Ludo.Server.Match;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>
/// This node's view of the tables' grains. Seats are taken and given back through the grain at once; the counts the
/// lobby list shows come from a copy refreshed on a short schedule, so a poll never waits on another node.
/// </summary>
internal sealed class ClusterSeats : ISharedSeats, IAsyncDisposable
{
    public static readonly TimeSpan RefreshEvery = TimeSpan.FromMilliseconds(500);

    // A grain that does not answer in this long is taken as a refusal: the seat is not taken, no fee moves.
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(5);

    // A round's start waits a little for the other nodes' players.
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(10);

    private readonly IGrainFactory grains;
    private readonly string node;
    private readonly ILogger log;
    private readonly ConcurrentDictionary<string, (string Round, int Count)> counts = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly Task refresher;

    public ClusterSeats(IGrainFactory grains, string node, ILogger log)
    {
        this.grains = grains;
        this.node = node;
        this.log = log;
        refresher = RefreshAsync();
    }

    public bool TryTake(string tableId, string roundKey, long accountId, int seats)
    {
        try
        {
            var answer = Grain(tableId).Take(roundKey, node, accountId, seats).WaitAsync(CallLimit).GetAwaiter().GetResult();
            counts[tableId] = (roundKey, answer.Count);
            if (!answer.Taken)
                log.LogInformation($"{roundKey}: no seat for account {accountId} here ({answer.Count} of {seats} taken over the cluster, or filling on another node)");
            return answer.Taken;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning($"{roundKey}: the table's grain did not answer ({e.GetType().Name}); no seat taken");
            return false;
        }
    }

    public void Release(string tableId, string roundKey, long accountId)
    {
        try
        {
            var left = Grain(tableId).Release(roundKey, accountId).WaitAsync(CallLimit).GetAwaiter().GetResult();
            counts[tableId] = (roundKey, left);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The seat stays counted until the round starts; the fee goes back all the same.
            log.LogWarning($"{roundKey}: the table's grain did not hear account {accountId} leave ({e.GetType().Name})");
        }
    }

    public MatchStart? StartRound(string tableId, MatchStart start)
    {
        try
        {
            // The grain waits a little for the other nodes' players.
            var merged = Grain(tableId).StartRound(start.MatchKey, node, PayloadJson.Write(start)).WaitAsync(StartLimit).GetAwaiter().GetResult();
            return PayloadJson.TryRead<MatchStart>(merged);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning($"{start.MatchKey}: the table's grain did not start the round ({e.GetType().Name}); this node's fees go back");
            return null;
        }
    }

    public int? Taken(string tableId, string roundKey)
    {
        if (counts.TryGetValue(tableId, out var seen) && seen.Round == roundKey)
            return seen.Count;
        // A round not seen yet: the refresh asks for it next.
        counts[tableId] = (roundKey, 0);
        return null;
    }

    private ILobbyTableGrain Grain(string tableId) => grains.GetGrain<ILobbyTableGrain>(tableId);

    private async Task RefreshAsync()
    {
        using var timer = new PeriodicTimer(RefreshEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token))
            {
                foreach (var (table, seen) in counts.ToArray())
                {
                    try
                    {
                        var count = await Grain(table).Count(seen.Round).WaitAsync(CallLimit, stop.Token);
                        counts.TryUpdate(table, (seen.Round, count), seen);
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        log.LogDebug($"table {table}: count not refreshed ({e.GetType().Name})");
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await refresher;
        stop.Dispose();
    }
}
