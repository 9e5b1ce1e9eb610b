using System.Globalization;
using Ludo.Protocol.Payloads;
using Ludo.Protocol;
using Ludo.Server.Amounts;
using Ludo.Server.Match;

namespace Ludo.Server.Lobby;

public sealed partial class GameLobby
{
    // Bumped under the lock by every change a row shows besides the clock: a seat taken, held or given up, a round's start.
    private long rowsRevision;

    /// <summary>What the list of a player with no seat hangs on now: the tables' revision and the wall clock's second.</summary>
    /// <remarks>Starts fall on whole seconds, so every countdown and every due round changes only with the second.</remarks>
    public RowsStamp Stamp() => new(Volatile.Read(ref rowsRevision), SecondOf(clock.GetUtcNow()));

    private void RowsChanged() => Volatile.Write(ref rowsRevision, rowsRevision + 1);

    private static long SecondOf(DateTimeOffset at) => Math.DivRem(at.UtcTicks, TimeSpan.TicksPerSecond).Quotient;

    /// <summary>The schedule's tables in slot order.</summary>
    public IReadOnlyList<TableSetting> Tables => [.. tables.Select(t => t.Setting)];

    /// <summary>When the current round of table <paramref name="tableId"/> starts, or null for an unknown table.</summary>
    public DateTimeOffset? NextStart(string tableId)
    {
        lock (gate)
            return tables.FirstOrDefault(t => t.Setting.Id == tableId)?.RoundStart;
    }

    /// <summary>Seats the player at the current round of a table, taking the entry fee into the round's pot.</summary>
    public JoinResult JoinTable(SeatedPlayer player, string tableId)
    {
        var work = new List<Action>();
        TableState? table;
        JoinOutcome outcome;
        string roundKey = "";
        var free = false;
        lock (gate)
        {
            AdvanceLocked(work);
            table = tables.FirstOrDefault(t => t.Setting.Id == tableId);
            outcome = table is null ? JoinOutcome.NotFound : CanTakeSeatLocked(player.AccountId, table);
            if (outcome == JoinOutcome.Joined && table is not null)
            {
                roundKey = table.RoundKey;
                free = table.Setting.EntryPaise <= 0;
                RowsChanged();
                if (free)
                {
                    table.Players.Add(player);
                    places[player.AccountId] = new Place(PlaceKind.Table, roundKey, table.Slot);
                }
                else
                {
                    table.Joining++;
                    places[player.AccountId] = new Place(PlaceKind.Joining, roundKey, table.Slot);
                }
            }
        }
        Run(work);
        if (outcome == JoinOutcome.Joined && table is not null && Shared is { } shared
            && !shared.TryTake(table.Setting.Id, roundKey, player.AccountId, table.Setting.Seats))
        {
            lock (gate)
            {
                if (free)
                    table.Players.RemoveAll(p => p.AccountId == player.AccountId);
                else
                    table.Joining--;
                if (places.TryGetValue(player.AccountId, out var held) && held.Key == roundKey)
                    places.Remove(player.AccountId);
            }
            return JoinResult.Of(JoinOutcome.Full);
        }
        if (outcome != JoinOutcome.Joined || table is null || free)
            return JoinResult.Of(outcome);

        var fee = table.Setting.EntryPaise;
        var paid = TakeFee(roundKey, player.AccountId, fee, table.Setting.Name, out var status);
        bool seated;
        lock (gate)
        {
            table.Joining--;
            RowsChanged();
            var holding = places.TryGetValue(player.AccountId, out var p) && p.Kind == PlaceKind.Joining && p.Key == roundKey;
            seated = paid && holding && table.RoundKey == roundKey && !closing;
            if (seated)
            {
                table.Players.Add(player);
                places[player.AccountId] = new Place(PlaceKind.Table, roundKey, table.Slot);
            }
            else if (holding)
                places.Remove(player.AccountId);
        }
        if (!seated)
            Shared?.Release(table.Setting.Id, roundKey, player.AccountId);
        if (!paid)
            return new JoinResult(JoinOutcome.NotPaid, status);
        if (!seated)
        {
            GiveFeeBack(roundKey, player.AccountId, fee, table.Setting.Name);
            return JoinResult.Of(JoinOutcome.Closed);
        }
        return JoinResult.Of(JoinOutcome.Joined);
    }

    /// <summary>The lobby as <paramref name="viewerId"/> sees it: one event per table in slot order, with start notices for the table joined.</summary>
    public IReadOnlyList<LobbyTableEvent> Rows(long? viewerId) => Rows(viewerId, out _);

    /// <summary>Like <see cref="Rows(long?)"/>, with the stamp of the state the rows were read from.</summary>
    public IReadOnlyList<LobbyTableEvent> Rows(long? viewerId, out RowsStamp stamp)
    {
        var work = new List<Action>();
        var rows = new List<LobbyTableEvent>(tables.Length + 1);
        lock (gate)
        {
            // One reading of the clock for the rounds started and the countdowns shown, so the stamp's second holds both.
            var now = clock.GetUtcNow();
            AdvanceLocked(work, now);
            stamp = new RowsStamp(rowsRevision, SecondOf(now));
            var place = viewerId is { } v ? places.GetValueOrDefault(v) : null;
            foreach (var t in tables)
            {
                var s = t.Setting;
                var seconds = (int)Math.Max(0, Math.Ceiling((t.RoundStart - now).TotalSeconds));
                var inMatchHere = place is { Kind: PlaceKind.Match } && matches.TryGetValue(place.Key, out var m) && m.Slot == t.Slot;
                var joinedHere = place is { Kind: PlaceKind.Table or PlaceKind.Joining } && place.Key == t.RoundKey;
                var taken = Shared?.Taken(s.Id, t.RoundKey) ?? t.Players.Count;
                var count = taken.ToString(CultureInfo.InvariantCulture);
                var row = new LobbyTableEvent
                {
                    status = "yes",
                    tCount = t.Slot,
                    running = inMatchHere ? "reconnect" : "running",
                    lobbytype = s.LobbyType,
                    tournamentID = s.Id,
                    entry = Rupees.FromPaise(s.EntryPaise),
                    pricePool = Rupees.FromPaise(s.PrizePoolPaise),
                    name = s.Name,
                    cMinutes = inMatchHere ? "00:00" : $"{seconds / 60:00}:{seconds % 60:00}",
                    cMinutes2 = seconds,
                    chJoined = inMatchHere || joinedHere ? "yes" : "no",
                    chJoined2 = place is null && t.HasRoom && taken < s.Seats ? "no" : "yes",
                    bot = s.Bots ? "Yes" : "No",
                    // The honest count: people who joined. Bots are only added when the round starts.
                    totalPlayers = count,
                    realTotalPlayers = count,
                    firstprize = PrizeText(s, 0),
                    secondprize = PrizeText(s, 1),
                    thirdprize = PrizeText(s, 2),
                    players = s.Seats,
                };
                rows.Add(row);
                if (joinedHere && seconds <= settings.StartNoticeSeconds)
                    rows.Add(row with { running = "starting" });
            }
        }
        Run(work);
        return rows;
    }

    private JoinOutcome CanTakeSeatLocked(long accountId, TableState table)
    {
        if (closing)
            return JoinOutcome.Closed;
        if (places.TryGetValue(accountId, out var place))
            return place.Key == table.RoundKey ? JoinOutcome.AlreadyHere : JoinOutcome.AlreadyJoined;
        return table.HasRoom ? JoinOutcome.Joined : JoinOutcome.Full;
    }

    private void StartRoundLocked(TableState t, List<Action> work)
    {
        if (t.Players.Count == 0)
            return;
        var s = t.Setting;
        var players = t.Players.ToList();
        var roundKey = t.RoundKey;
        t.Players.Clear();
        RowsChanged();
        if (Shared is { } shared)
        {
            StartSharedRoundLocked(t, players, shared, work);
            return;
        }
        var enough = players.Count == s.Seats || (s.Bots && players.Count >= 1);
        if (!enough)
        {
            foreach (var p in players)
                places.Remove(p.AccountId);
            log.LogInformation($"{roundKey}: {players.Count} of {s.Seats} seats taken at the start; refunding");
            work.Add(() =>
            {
                foreach (var p in players)
                {
                    GiveFeeBack(roundKey, p.AccountId, s.EntryPaise, s.Name);
                    presence.Emit(p.AccountId, GameEvents.NoOtherPlayer, "{}");
                }
            });
            return;
        }
        foreach (var p in players)
            places[p.AccountId] = new Place(PlaceKind.Match, roundKey, t.Slot);
        matches[roundKey] = new LiveMatch(roundKey, t.Slot, [.. players.Select(p => p.AccountId)]);
        var start = new MatchStart(roundKey, roundKey, s.Id, s.Name, s.Seats, s.EntryPaise, s.PrizesPaise.ToList(), players,
            s.Bots ? s.Seats - players.Count : 0, s.Bots, null);
        var notice = StartingNotice(t);
        log.LogInformation($"{roundKey}: starting with {players.Count} players and {start.BotSeats} bots");
        work.Add(() =>
        {
            foreach (var p in players)
                presence.Emit(p.AccountId, GameEvents.GetDocuments, notice);
            HandOver(start);
        });
    }

    // A round of the cluster: the table's grain gathers every node's players of it into one match, or says too few
    // came; in either case each node speaks to its own players and gives back its own fees.
    private void StartSharedRoundLocked(TableState t, List<SeatedPlayer> players, ISharedSeats shared, List<Action> work)
    {
        var s = t.Setting;
        var roundKey = t.RoundKey;
        foreach (var p in players)
            places[p.AccountId] = new Place(PlaceKind.Match, roundKey, t.Slot);
        matches[roundKey] = new LiveMatch(roundKey, t.Slot, [.. players.Select(p => p.AccountId)]);
        var start = new MatchStart(roundKey, roundKey, s.Id, s.Name, s.Seats, s.EntryPaise, s.PrizesPaise.ToList(), players,
            s.Bots ? s.Seats - players.Count : 0, s.Bots, null);
        var notice = StartingNotice(t);
        work.Add(() =>
        {
            var started = false;
            try
            {
                // The match host hands the round's one match to its grain; every node of the round does, the first makes it.
                if (shared.StartRound(s.Id, start) is { } merged)
                {
                    Host.StartMatch(merged);
                    started = true;
                }
            }
            catch (Exception e)
            {
                log.LogError(e, $"{roundKey}: the round's start across the cluster failed");
            }
            if (started)
            {
                log.LogInformation($"{roundKey}: {players.Count} players of this node went to the round's match");
                foreach (var p in players)
                {
                    presence.Emit(p.AccountId, GameEvents.GetDocuments, notice);
                    presence.Emit(p.AccountId, GameEvents.ServerStarted, "{}");
                }
                // The match is journalled by now: from here its pot is the match's to settle or refund.
                entries.RemovePot(roundKey);
                return;
            }
            log.LogInformation($"{roundKey}: not started over the cluster; refunding this node's {players.Count} players");
            lock (gate)
            {
                matches.Remove(roundKey);
                foreach (var p in players)
                {
                    if (places.TryGetValue(p.AccountId, out var place) && place.Kind == PlaceKind.Match && place.Key == roundKey)
                        places.Remove(p.AccountId);
                }
            }
            foreach (var p in players)
            {
                GiveFeeBack(roundKey, p.AccountId, s.EntryPaise, s.Name);
                presence.Emit(p.AccountId, GameEvents.NoOtherPlayer, "{}");
            }
        });
    }

    // The last countdown step closes the joined player's lobby before the match begins.
    private static LobbyTableEvent StartingNotice(TableState t)
    {
        var s = t.Setting;
        return new LobbyTableEvent
        {
            status = "yes", tCount = t.Slot, running = "starting", cMinutes2 = 0, cMinutes = "00:00", name = s.Name, tournamentID = s.Id,
            lobbytype = s.LobbyType, entry = Rupees.FromPaise(s.EntryPaise), pricePool = Rupees.FromPaise(s.PrizePoolPaise),
            firstprize = PrizeText(s, 0), secondprize = PrizeText(s, 1), thirdprize = PrizeText(s, 2), players = s.Seats,
            chJoined = "yes", chJoined2 = "yes", bot = s.Bots ? "Yes" : "No",
        };
    }

    private void LeaveTableLocked(long accountId, Place place, List<Action> work)
    {
        var table = tables[place.Slot];
        if (table.RoundKey != place.Key)
            return;
        table.Players.RemoveAll(p => p.AccountId == accountId);
        RowsChanged();
        places.Remove(accountId);
        var s = table.Setting;
        work.Add(() =>
        {
            Shared?.Release(s.Id, place.Key, accountId);
            GiveFeeBack(place.Key, accountId, s.EntryPaise, s.Name);
        });
    }

    private static string PrizeText(TableSetting s, int rank) => Rupees.Text(rank < s.PrizesPaise.Count ? s.PrizesPaise[rank] : 0);
}
