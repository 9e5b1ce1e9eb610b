using System.Collections.Concurrent;
using Ludo.Protocol.Payloads;
using Ludo.Server.Lobby;
using Ludo.Server.Match;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>
/// This node's way to the match grains. A player's match is found in the journal (and remembered); requests that need
/// no answer go to its grain in the order the player sent them, without waiting. Every second a watcher wakes the grain
/// of every match the journal has as running, so a match whose node died is played on by another within seconds,
/// and frees this node's lobby places of matches that ended elsewhere.
/// </summary>
internal sealed class ClusterMatches : IMatchRouter, IAsyncDisposable
{
    public static readonly TimeSpan WatchEvery = TimeSpan.FromSeconds(1);

    // A grain that does not answer in this long is taken as no match: nothing is started or shown.
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(5);

    // A grain on a node that died answers nothing until the cluster has declared it dead; the next round asks again.
    private static readonly TimeSpan WakeLimit = TimeSpan.FromSeconds(2);

    private readonly IGrainFactory grains;
    private readonly MatchHost host;
    private readonly MatchJournal journal;
    private readonly GameLobby lobby;
    private readonly ILogger log;
    private readonly ConcurrentDictionary<long, string> keys = new();
    private readonly Dictionary<long, Task> tails = [];
    private readonly Lock gate = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task watcher;

    public ClusterMatches(IGrainFactory grains, MatchHost host, GameLobby lobby, ILogger log)
    {
        this.grains = grains;
        this.host = host;
        journal = host.Journal;
        this.lobby = lobby;
        this.log = log;
        watcher = WatchAsync();
    }

    public int? Start(MatchStart start, IReadOnlyCollection<long> ready)
    {
        try
        {
            var room = -1;
            // A grain that came to a stopping node refuses; the next activation goes to another.
            for (var attempt = 0; attempt < 5 && room < 0; attempt++)
            {
                if (attempt > 0)
                    Thread.Sleep(200);
                room = Grain(start.MatchKey).Start(PayloadJson.Write(start), [.. ready]).WaitAsync(CallLimit).GetAwaiter().GetResult();
            }
            if (room <= 0)
                return null;
            foreach (var p in start.Players)
                keys[p.AccountId] = start.MatchKey;
            return room;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogError($"{start.MatchKey}: its grain did not take the match ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    public string? KeyOf(long accountId)
    {
        if (keys.TryGetValue(accountId, out var known))
            return known;
        string? key;
        try
        {
            key = journal.RunningMatchOf(accountId);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning($"account {accountId}: match not looked up ({e.GetType().Name})");
            return null;
        }
        if (key is not null)
            keys[accountId] = key;
        return key;
    }

    public bool Click(long accountId) => Send(accountId, g => g.Click(accountId));

    public bool Select(long accountId, int token) => Send(accountId, g => g.Select(accountId, token));

    public bool PlayerJoin(long accountId, string key, string avatar) => Send(accountId, g => g.PlayerJoin(accountId, key, avatar));

    public bool Leave(long accountId) => Send(accountId, g => g.Leave(accountId));

    public bool DiceSeed(long accountId, string? room, string? clientSeed) => Send(accountId, g => g.DiceSeed(accountId, room, clientSeed));

    // The board goes out once the grain is back, should its node have died a moment ago: asked again, briefly each
    // time, for as long as the cluster takes to declare a node dead and another to play the match on.
    public void Rejoined(long accountId) => Send(accountId, g => g.Rejoined(accountId), RejoinTries, WakeLimit);

    public int? Room(long accountId) => Ask(accountId, g => g.Room(accountId)) is { } room and > 0 ? room : null;

    public ActiveMatch? Active(long accountId)
    {
        if (KeyOf(accountId) is not { } key)
            return null;
        if (Ask(accountId, g => g.Active(accountId), WakeLimit) is { } seat)
            return seat >= 0 ? new ActiveMatch(false, seat) : null;
        // The grain's node died and no other holds the match yet: the journal says it is on, and it will be.
        try
        {
            return journal.Find(key) is { State: "running" } ? new ActiveMatch(false, 0) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning($"{key}: not looked up for account {accountId} ({e.GetType().Name})");
            return null;
        }
    }

    // Rejections come at once while the cluster still counts the dead node in: pauses between the tries.
    private const int RejoinTries = 30;

    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(500);

    public async Task HandOverAsync(IReadOnlyList<string> matchKeys)
    {
        await Task.WhenAll(matchKeys.Select(async key =>
        {
            try
            {
                await Grain(key).HandOver().WaitAsync(CallLimit);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.LogWarning($"{key}: not handed over ({e.GetType().Name})");
            }
        }));
    }

    private IMatchGrain Grain(string key) => grains.GetGrain<IMatchGrain>(key);

    private int? Ask(long accountId, Func<IMatchGrain, Task<int>> call, TimeSpan? limit = null)
    {
        if (KeyOf(accountId) is not { } key)
            return null;
        try
        {
            // After the player's requests sent before, so a returning link sees what they did.
            Task previous;
            lock (gate)
                previous = tails.GetValueOrDefault(accountId, Task.CompletedTask);
            previous.WaitAsync(CallLimit).ContinueWith(_ => { }, TaskScheduler.Default).GetAwaiter().GetResult();
            return call(Grain(key)).WaitAsync(limit ?? CallLimit).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning($"{key}: its grain did not answer for account {accountId} ({e.GetType().Name})");
            return null;
        }
    }

    private bool Send(long accountId, Func<IMatchGrain, Task<bool>> call, int tries = 1, TimeSpan? limit = null)
    {
        if (KeyOf(accountId) is not { } key)
            return false;
        var grain = Grain(key);
        lock (gate)
        {
            var previous = tails.GetValueOrDefault(accountId, Task.CompletedTask);
            var next = RunAfterAsync(previous, accountId, key, grain, call, tries, limit ?? CallLimit);
            tails[accountId] = next;
            _ = next.ContinueWith(_ => Settle(accountId, next), TaskScheduler.Default);
        }
        return true;
    }

    private async Task RunAfterAsync(Task previous, long accountId, string key, IMatchGrain grain, Func<IMatchGrain, Task<bool>> call, int tries,
        TimeSpan limit)
    {
        await previous;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // A match that ended is forgotten; the next request looks the player up again.
                if (!await call(grain).WaitAsync(limit))
                    keys.TryRemove(new KeyValuePair<long, string>(accountId, key));
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (attempt >= tries)
                {
                    log.LogWarning($"{key}: request of account {accountId} not delivered ({e.GetType().Name})");
                    return;
                }
                await Task.Delay(RetryPause);
            }
        }
    }

    private void Settle(long accountId, Task done)
    {
        lock (gate)
        {
            if (tails.TryGetValue(accountId, out var tail) && tail == done)
                tails.Remove(accountId);
        }
    }

    private async Task WatchAsync()
    {
        using var timer = new PeriodicTimer(WatchEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token))
            {
                try
                {
                    await WatchOnceAsync();
                }
                catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
                {
                    log.LogWarning($"match watch failed ({e.GetType().Name}: {e.Message})");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task WatchOnceAsync()
    {
        var running = journal.Resumable().ToHashSet(StringComparer.Ordinal);
        // Woken all at once: one grain on a dead node must not hold up the others. A stopping node wakes none: it
        // hands its matches over, and woken from here they would come back to it.
        await Task.WhenAll(running.Where(_ => !host.Draining).Select(async key =>
        {
            try
            {
                await Grain(key).Wake().WaitAsync(WakeLimit, stop.Token);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogDebug($"{key}: not woken ({e.GetType().Name})");
            }
        }));
        foreach (var (account, key) in keys.ToArray())
        {
            if (!running.Contains(key))
                keys.TryRemove(new KeyValuePair<long, string>(account, key));
        }
        // Places this node's lobby holds for matches that ended on another node; a match not journalled yet is left.
        foreach (var key in lobby.LiveMatchKeys().Where(k => !running.Contains(k)))
        {
            if (journal.Find(key) is { State: not "running" })
                lobby.MatchEnded(key);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await watcher;
        stop.Dispose();
    }
}
