using Ludo.Protocol.Payloads;
using Ludo.Protocol;
using Ludo.Server.Events;
using Ludo.Server.Match.Engine;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Match;

/// <summary>
/// Runs every match of the server at once: takes the tables and friend rooms the lobby starts, answers the match
/// requests of the players' links, drives all timers from one <see cref="MatchTicker"/>, and settles each end once.
/// Lock order: a match's lock, then the host's; the host never takes a match's lock while holding its own.
/// </summary>
public sealed partial class MatchHost : IMatchHost, IDisposable
{
    private readonly MatchHostParts parts;
    private readonly Func<int, IDiceSource> dice;
    private readonly Random random;
    private readonly ILogger log;
    private readonly Lock gate = new();
    private readonly Dictionary<string, HostedMatch> matches = new(StringComparer.Ordinal);
    private readonly Dictionary<long, HostedMatch> byAccount = new();
    private readonly Dictionary<long, HostedMatch> endedWhileAway = new();
    private readonly Dictionary<long, ILink> roomRequests = new();
    private readonly Dictionary<string, RoomGathering> gatherings = new(StringComparer.Ordinal);
    private int lastRoom;

    /// <param name="dice">Makes each match's die (one nobody can check); when not given, each match gets <see cref="SeededDice"/>.</param>
    /// <param name="random">Bot names, pictures and pauses; never the die.</param>
    /// <param name="seededDice">Makes each match's committed die from its seat count, when <paramref name="dice"/> is not given.</param>
    public MatchHost(MatchHostParts parts, MatchHostSettings? settings = null, Func<IDiceSource>? dice = null, Random? random = null,
        Func<int, SeededDice>? seededDice = null)
    {
        Settings = settings ?? new MatchHostSettings();
        var problems = Settings.Problems();
        if (problems.Count > 0)
            throw new ArgumentException("unusable match settings: " + string.Join("; ", problems), nameof(settings));
        this.parts = parts;
        this.dice = dice is not null ? _ => dice() : seededDice ?? (seats => new SeededDice(seats));
        this.random = random ?? new Random();
        log = parts.Log;
        Ticker = new MatchTicker(parts.Clock, log, Settings.TickInterval);
        Journal = new MatchJournal(parts.Database, parts.Clock);
        Receipts = new MatchReceipts(Journal, parts.Wallet);
        Recover();
    }

    public MatchHostSettings Settings { get; }

    public MatchTicker Ticker { get; }

    /// <summary>Ends the ticker's background loop when the server stops.</summary>
    public void Stop() => Ticker.StopLoop();

    public MatchJournal Journal { get; }

    public MatchReceipts Receipts { get; }

    internal BotPlayer Bot { get; } = new();

    public void StartMatch(MatchStart start)
    {
        if (Router is { } router)
        {
            StartInCluster(start, router);
            return;
        }
        var now = Ticker.Now;
        if (!Playable(start))
            return;
        var seats = MakeSeats(start);

        // Written before anything else: from here a restart refunds this pot.
        if (start.Players.Count > 0)
            Journal.Open(start.MatchKey, start.PotKey, start.Name, start.EntryPaise, [.. start.Players.Select((p, i) => (p.AccountId, i))]);
        var die = dice(start.Seats);
        var engine = new LudoMatch(Settings.Rules with { SeatCount = start.Seats }, die, Bot);
        var room = start.FriendRoomId ?? Interlocked.Increment(ref lastRoom);
        var match = new HostedMatch(this, start, room, seats, engine, log, now, die as SeededDice);
        var answers = new List<ILink>();
        IReadOnlyCollection<long> ready = [];
        lock (gate)
        {
            matches[start.MatchKey] = match;
            foreach (var p in start.Players)
            {
                byAccount[p.AccountId] = match;
                endedWhileAway.Remove(p.AccountId);
                if (roomRequests.Remove(p.AccountId, out var asked))
                    answers.Add(asked);
            }
            if (gatherings.Remove(start.MatchKey, out var gathering))
                ready = gathering.Ready;
        }
        log.LogInformation($"{start.MatchKey}: hosted as room {room} with {start.Players.Count} players and {start.Seats - start.Players.Count} bots");
        foreach (var link in answers)
            link.Emit(GameEvents.RoomConnected, RoomConnectedNotice.Of(room));
        Ticker.Schedule(match, match.Open(now, ready));
    }

    // The match goes to its grain; a friend room's players who announced themselves while it waited are handed along.
    private void StartInCluster(MatchStart start, IMatchRouter router)
    {
        List<long> ready = [];
        lock (gate)
        {
            if (gatherings.Remove(start.MatchKey, out var gathering))
                ready = [.. gathering.Ready];
        }
        // A friend room's players on other nodes announced themselves there, where no room waited: all are told their seats now.
        if (start.FriendRoomId is not null)
            ready = [.. start.Players.Select(p => p.AccountId)];
        if (router.Start(start, ready) is null)
            throw new InvalidOperationException($"{start.MatchKey}: no match grain took it");
    }

    public void PlayerSeated(RoomSeat seat)
    {
        var now = Ticker.Now;
        int newSeat;
        List<long> waiting;
        lock (gate)
        {
            ForgetStaleGatheringsLocked(now);
            if (!gatherings.TryGetValue(seat.MatchKey, out var gathering))
                gatherings[seat.MatchKey] = gathering = new RoomGathering(seat.RoomId, seat.MatchKey, now);
            gathering.Seated = seat.Seated;
            gathering.Ready.IntersectWith(seat.Seated.Select(p => p.AccountId));
            newSeat = gathering.SeatOf(seat.Player.AccountId);
            waiting = [.. gathering.Ready.Where(id => id != seat.Player.AccountId)];
        }
        parts.Presence.Emit(seat.Player.AccountId, GameEvents.RoomConnected, RoomConnectedNotice.Of(seat.RoomId));
        // Those already waiting see the newcomer on the waiting screen.
        var newcomer = new PlayerJoinNotice(Math.Max(0, newSeat), seat.Player.Avatar, 0, 0, seat.Player.Name);
        foreach (var id in waiting)
            parts.Presence.Emit(id, GameEvents.PlayerJoin, newcomer);
    }

    public void RoomRequested(ILink connection, long accountId)
    {
        int? room = Router?.Room(accountId);
        if (room is not null)
        {
            connection.Emit(GameEvents.RoomConnected, RoomConnectedNotice.Of(room.Value));
            return;
        }
        lock (gate)
        {
            if (byAccount.TryGetValue(accountId, out var match))
                room = match.Room;
            else if (parts.Lobby.IsInMatch(accountId))
                // The table has started and is on its way here; the answer goes out when it arrives.
                roomRequests[accountId] = connection;
        }
        if (room is { } r)
            connection.Emit(GameEvents.RoomConnected, RoomConnectedNotice.Of(r));
        else
            log.LogInformation($"link {connection.Id}: table \"Rooms\" of account {accountId}, who is in no match yet");
    }

    public ActiveMatch? ActiveMatchOf(long accountId)
    {
        if (Router is { } router)
            return router.Active(accountId);
        HostedMatch? match;
        lock (gate)
            byAccount.TryGetValue(accountId, out match);
        if (match?.Active() is { } active)
            return active;
        lock (gate)
        {
            // Said once: the client shows that the match ended while the player was away.
            if (endedWhileAway.Remove(accountId))
                return new ActiveMatch(true, 0);
        }
        return null;
    }

    public void PlayerLeft(long accountId)
    {
        if (Router is { } router)
        {
            if (router.KeyOf(accountId) is { } key)
            {
                parts.Lobby.LeftMatch(accountId, key);
                router.Leave(accountId);
            }
            return;
        }
        HostedMatch? match;
        lock (gate)
        {
            if (!byAccount.Remove(accountId, out match))
                return;
        }
        // The lobby place goes first: whoever sees the seat given up finds the player free for another table.
        parts.Lobby.LeftMatch(accountId, match.Key);
        Ticker.Schedule(match, match.Leave(accountId, Ticker.Now));
    }

    public void ActiveMatchSent(ILink connection, long accountId)
    {
        if (Router is { } router)
        {
            router.Rejoined(accountId);
            return;
        }
        if (MatchOf(accountId) is { } match)
            match.Rejoined(connection, accountId, Ticker.Now);
    }

    /// <summary>A copy of a match's state while it is hosted (and for a while after it ended); null when it is unknown.</summary>
    public MatchSnapshot? Inspect(string matchKey)
    {
        HostedMatch? match;
        lock (gate)
            matches.TryGetValue(matchKey, out match);
        return match?.Snapshot();
    }

    /// <summary>The keys of the matches hosted now, ended ones still kept included.</summary>
    public IReadOnlyList<string> Hosted()
    {
        lock (gate)
            return [.. matches.Keys];
    }

    /// <summary>The hosted match itself, for tests that drive it with times of their own.</summary>
    internal HostedMatch? Find(string matchKey)
    {
        lock (gate)
            return matches.GetValueOrDefault(matchKey);
    }

    /// <summary>Stops the background loop; matches stay as they are.</summary>
    public void Dispose() => Ticker.StopLoop();

    internal IReadOnlyList<ILink> LinksOf(long accountId) => parts.Presence.LinksOf(accountId);

    internal TimeSpan BotDelay()
    {
        var jitter = Settings.BotDelayJitter;
        return jitter <= TimeSpan.Zero ? Settings.BotDelay : Settings.BotDelay + jitter * NextDouble();
    }

    /// <summary>A match's players are free again; those without a link learn of the end when they come back.</summary>
    internal void Ended(HostedMatch match)
    {
        parts.Lobby.MatchEnded(match.Key);
        lock (gate)
        {
            foreach (var id in match.Accounts)
            {
                if (byAccount.TryGetValue(id, out var current) && current == match)
                    byAccount.Remove(id);
                // A player who left knows how it ended for them; only the one kept away is told.
                if (parts.Presence.LinksOf(id).Count == 0 && !match.HasLeft(id))
                    endedWhileAway[id] = match;
            }
        }
    }

    internal void Forget(HostedMatch match)
    {
        lock (gate)
        {
            if (matches.TryGetValue(match.Key, out var kept) && kept == match)
                matches.Remove(match.Key);
            foreach (var id in match.Accounts)
            {
                if (endedWhileAway.TryGetValue(id, out var away) && away == match)
                    endedWhileAway.Remove(id);
            }
        }
    }

    private HostedMatch? MatchOf(long accountId)
    {
        lock (gate)
            return byAccount.GetValueOrDefault(accountId);
    }

    private void ForgetStaleGatheringsLocked(TimeSpan now)
    {
        // A room the lobby abandoned never starts; twice its waiting time is long past that.
        var limit = 2 * parts.RoomWait;
        foreach (var key in gatherings.Where(g => now - g.Value.OpenedAt > limit).Select(g => g.Key).ToList())
            gatherings.Remove(key);
    }

    private List<string> Shuffled(IReadOnlyList<string> names)
    {
        var list = names.ToList();
        lock (random)
        {
            for (var i = list.Count - 1; i > 0; i--)
            {
                var j = random.Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
        return list;
    }

    private int NextRandom(int below)
    {
        lock (random)
            return random.Next(below);
    }

    private double NextDouble()
    {
        lock (random)
            return random.NextDouble();
    }
}
