using Ludo.Protocol.Payloads;
using Ludo.Server.Match.Engine;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Match;

/// <summary>
/// A node of a cluster: matches are played in grains, each on one node at a time, with every step in the journal, so
/// another node plays a match on from its journal when its node is gone. The grain drives the match's timers; this
/// node's host only makes, replays and lets go of the matches its grains hold.
/// </summary>
public sealed partial class MatchHost
{
    /// <summary>Where this node's players' match requests go; set once the node has joined its cluster.</summary>
    internal IMatchRouter? Router { get; set; }

    /// <summary>The node is stopping: its grains take no match on and hand over those they hold.</summary>
    internal bool Draining { get; private set; }

    // The stop of a node of a cluster: nothing is refunded, every match goes on elsewhere from its journal.
    private async Task HandOverAsync(IMatchRouter router)
    {
        Draining = true;
        var held = Hosted();
        log.LogInformation($"stopping: {held.Count} matches held here are handed to the other nodes");
        await router.HandOverAsync(held);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Hosted().Count > 0 && waited.Elapsed < HandOverLimit)
            await Task.Delay(DrainPoll);
        if (Hosted() is { Count: > 0 } left)
            log.LogWarning($"stopping: {left.Count} matches not handed over in time; they play on from their journal once this node is gone");
    }

    private static readonly TimeSpan HandOverLimit = TimeSpan.FromSeconds(10);

    /// <summary>Makes the match a grain hosts: journalled with its start and seed before anything is sent; null when it cannot be played (its fees then go back).</summary>
    internal (HostedMatch Match, TimeSpan? Due)? HostForGrain(MatchStart start, IReadOnlyCollection<long> ready)
    {
        var now = Ticker.Now;
        if (!Playable(start))
            return null;
        var seats = MakeSeats(start);
        var die = dice(start.Seats) as SeededDice
            ?? throw new InvalidOperationException("a cluster's matches need a die whose seed the journal can keep");
        var room = start.FriendRoomId ?? Interlocked.Increment(ref lastRoom);
        var journalled = new JournalStart(start, room, now.Ticks,
            [.. seats.Select(s => new JournalStartSeat(s.AccountId, s.Name, s.Avatar, s.BotAvatar))]);
        Journal.OpenResumable(start.MatchKey, start.PotKey, start.Name, start.EntryPaise, [.. start.Players.Select((p, i) => (p.AccountId, i))],
            PayloadJson.Write(journalled), die.SeedHex);
        var match = Make(start, room, seats, die, now);
        log.LogInformation($"{start.MatchKey}: hosted here as room {room} with {start.Players.Count} players and {start.Seats - start.Players.Count} bots");
        match.JournalSteps();
        return (match, match.Open(now, ready));
    }

    /// <summary>
    /// Makes a running match again from its journal and replays its steps, sending nothing; null when the journal has
    /// no running match of that key, or its steps do not replay.
    /// </summary>
    internal HostedMatch? ResumeForGrain(string matchKey)
    {
        if (Journal.Find(matchKey) is not { State: "running" } || FromJournal(matchKey, register: true) is not { } match)
            return null;
        var steps = Journal.Steps(matchKey);
        if (!match.Replay(steps))
        {
            Release(match);
            return null;
        }
        log.LogInformation($"{matchKey}: resumed here from {steps.Count} journalled steps");
        return match;
    }

    /// <summary>The board as the journal says it stood after its first <paramref name="steps"/> steps; null when the journal has no such match. Hosts nothing.</summary>
    public MatchSnapshot? JournalBoard(string matchKey, int steps)
    {
        if (FromJournal(matchKey, register: false) is not { } match)
            return null;
        return match.Replay([.. Journal.Steps(matchKey).Take(steps)]) ? match.Snapshot() : null;
    }

    // A match made again as it began, every step still to replay; journalling, so a replay past the end settles as the
    // live match would have (the ledger's keys make that once).
    private HostedMatch? FromJournal(string matchKey, bool register)
    {
        if (Journal.StartOf(matchKey) is not { } begun || PayloadJson.TryRead<JournalStart>(begun.Start) is not { } journalled)
            return null;
        var start = journalled.Start;
        var seats = journalled.Seats.Select((s, i) => new MatchSeat(i, s.AccountId, s.Name, s.Avatar, s.BotAvatar)
            { Key = s.AccountId is { } id ? parts.Accounts.FindById(id)?.Key ?? "" : "" }).ToArray();
        var die = new SeededDice(start.Seats, Convert.FromHexString(begun.Seed));
        var match = Make(start, journalled.Room, seats, die, TimeSpan.FromTicks(journalled.OpenedTicks), register);
        match.JournalSteps();
        return match;
    }

    /// <summary>The grain holding the match let it go: this node forgets it.</summary>
    internal void Release(HostedMatch match) => Forget(match);

    /// <summary>Frames for one player: on a single server to its links here; in a cluster to its links on any node, in order.</summary>
    internal void Send(long accountId, FrameList frames)
    {
        if (Router is null)
        {
            foreach (var link in LinksOf(accountId))
            {
                foreach (var (name, json) in frames)
                    link.Emit(name, json);
            }
            return;
        }
        foreach (var (name, json) in frames)
            parts.Presence.Emit(accountId, name, json);
    }

    private bool Playable(MatchStart start)
    {
        if (start.Seats is (2 or 4) && start.Players.Count <= start.Seats && start.Players.Count + start.BotSeats >= start.Seats
            && (start.BotSeats == 0 || start.BotsAllowed) && start.Players.Select(p => p.AccountId).Distinct().Count() == start.Players.Count)
            return true;
        log.LogError($"{start.MatchKey}: cannot be played as handed over ({start.Players.Count} players, {start.BotSeats} bots, {start.Seats} seats); refunding");
        RefundAll(start.PotKey, start.MatchKey, start.EntryPaise, start.Name, start.Players.Select(p => p.AccountId));
        parts.Lobby.MatchEnded(start.MatchKey);
        return false;
    }

    private MatchSeat[] MakeSeats(MatchStart start)
    {
        var seats = new MatchSeat[start.Seats];
        for (var i = 0; i < start.Players.Count; i++)
        {
            var p = start.Players[i];
            // "YOU" names the player by account key; players told their seat at the start never send it again.
            seats[i] = new MatchSeat(i, p.AccountId, p.Name, p.Avatar, 0) { Key = parts.Accounts.FindById(p.AccountId)?.Key ?? "" };
        }
        var names = Shuffled(Settings.BotNames);
        for (var i = start.Players.Count; i < seats.Length; i++)
            seats[i] = new MatchSeat(i, null, names[(i - start.Players.Count) % names.Count], "", NextRandom(Settings.BotAvatarCount));
        return seats;
    }

    private HostedMatch Make(MatchStart start, int room, MatchSeat[] seats, IDiceSource die, TimeSpan openedAt, bool register = true)
    {
        var engine = new LudoMatch(Settings.Rules with { SeatCount = start.Seats }, die, Bot);
        var match = new HostedMatch(this, start, room, seats, engine, log, openedAt, die as SeededDice);
        if (register)
        {
            lock (gate)
                matches[start.MatchKey] = match;
        }
        return match;
    }
}
