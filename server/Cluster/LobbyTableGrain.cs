using System.Globalization;
using Ludo.Protocol.Payloads;
using Ludo.Server.Match;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Concurrency;

namespace Ludo.Server.Cluster;

/// <summary>
/// Holds the current round only: a call naming a later round moves the grain on to it, one naming an earlier round
/// finds it gone. At a round's start each node with players of it calls in; the calls wait for one another (the grain
/// is reentrant for that: each call's own steps run whole) and are all answered with the one match of them all. In memory: a lost activation forgets the seats of one round, and its start takes whoever calls in.
/// </summary>
[Reentrant]
public sealed class LobbyTableGrain(ILogger<LobbyTableGrain> log) : Grain, ILobbyTableGrain
{
    // The nodes' lobbies start a round on their own clocks, within a tick of one another.
    private static readonly TimeSpan GatherWait = TimeSpan.FromSeconds(2);

    private readonly List<long> players = [];
    private string round = "";
    private string previousRound = "";
    private List<long> previousPlayers = [];
    private long roundStart = long.MinValue;
    private readonly Dictionary<string, RoundStart> starting = new(StringComparer.Ordinal);

    public Task<SeatAnswer> Take(string roundKey, string node, long accountId, int seats)
    {
        if (!MoveTo(roundKey) || starting.ContainsKey(roundKey))
            return Task.FromResult(new SeatAnswer(false, 0));
        if (players.Contains(accountId))
            return Task.FromResult(new SeatAnswer(true, players.Count));
        var taken = players.Count < seats;
        if (taken)
            players.Add(accountId);
        return Task.FromResult(new SeatAnswer(taken, players.Count));
    }

    public Task<int> Release(string roundKey, long accountId)
    {
        if (roundKey == round && !starting.ContainsKey(roundKey))
            players.Remove(accountId);
        return Task.FromResult(roundKey == round ? players.Count : 0);
    }

    public Task<int> Count(string roundKey) => Task.FromResult(MoveTo(roundKey) ? players.Count : 0);

    public async Task<string> StartRound(string roundKey, string node, string start)
    {
        if (PayloadJson.TryRead<MatchStart>(start) is not { } brought || brought.MatchKey != roundKey)
            return "";
        if (!starting.TryGetValue(roundKey, out var gathering))
        {
            // Those seated now are who the round waits for; a round already moved past waits for nobody it knows of.
            var seated = roundKey == round ? [.. players] : roundKey == previousRound ? previousPlayers : [];
            starting[roundKey] = gathering = new RoundStart(seated);
            _ = DecideAfterAsync(roundKey, gathering);
        }
        if (!gathering.Answer.Task.IsCompleted && brought.Players.Count > 0)
        {
            gathering.Brought.Add(brought);
            if (gathering.Complete)
                Decide(roundKey, gathering);
        }
        // A node whose players came too late for the match gives its fees back.
        return await gathering.Answer.Task is { } match && brought.Players.All(p => match.Players.Any(q => q.AccountId == p.AccountId))
            ? PayloadJson.Write(match)
            : "";
    }

    private async Task DecideAfterAsync(string roundKey, RoundStart gathering)
    {
        await Task.Delay(GatherWait);
        Decide(roundKey, gathering);
    }

    private void Decide(string roundKey, RoundStart gathering)
    {
        if (gathering.Answer.Task.IsCompleted || gathering.Brought.Count == 0)
        {
            gathering.Answer.TrySetResult(null);
            return;
        }
        // Decided once: a node calling in later is answered the same.
        var brought = gathering.Brought.ToList();
        gathering.Brought.Clear();
        var first = brought[0];
        var all = brought.SelectMany(b => b.Players).DistinctBy(p => p.AccountId).ToList();
        // Seats in the order they were taken, so the first to sit plays first.
        all.Sort((a, b) => Order(gathering, a.AccountId).CompareTo(Order(gathering, b.AccountId)));
        var enough = all.Count == first.Seats || (first.BotsAllowed && all.Count >= 1);
        if (!enough || all.Count > first.Seats)
        {
            log.LogInformation($"{roundKey}: {all.Count} of {first.Seats} seats taken over the cluster at the start; every node refunds its own");
            gathering.Answer.TrySetResult(null);
            _ = ForgetAsync(roundKey);
            return;
        }
        // Each node hands the same start to the match grain; the first makes it, on its own silo, the others find it made.
        gathering.Answer.TrySetResult(first with { Players = all, BotSeats = first.BotsAllowed ? first.Seats - all.Count : 0 });
        _ = ForgetAsync(roundKey);
    }

    private static int Order(RoundStart gathering, long accountId)
    {
        var i = gathering.Seated.ToList().IndexOf(accountId);
        return i < 0 ? int.MaxValue : i;
    }

    // A node calling in late still finds the answer for a while; then the round is forgotten.
    private async Task ForgetAsync(string roundKey)
    {
        await Task.Delay(TimeSpan.FromMinutes(1));
        starting.Remove(roundKey);
    }

    // Round keys end in the round's start, in Unix seconds; false for a round older than the one held.
    private bool MoveTo(string roundKey)
    {
        if (roundKey == round)
            return true;
        var at = roundKey.LastIndexOf(':');
        if (at < 0 || !long.TryParse(roundKey.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var start) || start < roundStart)
            return false;
        previousRound = round;
        previousPlayers = [.. players];
        round = roundKey;
        roundStart = start;
        players.Clear();
        return true;
    }
}
