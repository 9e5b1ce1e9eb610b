using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Amounts;
using Ludo.Server.Match;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Lobby;

/// <summary>
/// The tournament tables and friend rooms, and where every player sits. One lock guards the lot; wallet calls,
/// sends and the match host run outside it, so a slow database never stalls the lobby list.
/// </summary>
public sealed partial class GameLobby : IMatchLobby
{
    private readonly Lock gate = new();
    private readonly LobbySettings settings;
    private readonly TimeProvider clock;
    private readonly Cashier cashier;
    private readonly OpenEntries entries;
    private readonly Presence presence;
    private readonly ILogger log;
    private readonly TableState[] tables;
    private readonly Dictionary<long, Place> places = new();
    private readonly Dictionary<string, LiveMatch> matches = new(StringComparer.Ordinal);
    private readonly Dictionary<int, RoomState> rooms = new();
    private IMatchHost? host;
    private bool closing;

    public GameLobby(LobbySettings settings, TimeProvider clock, Cashier cashier, OpenEntries entries, Presence presence, ILogger log)
    {
        this.settings = settings;
        this.clock = clock;
        this.cashier = cashier;
        this.entries = entries;
        this.presence = presence;
        this.log = log;
        var now = clock.GetUtcNow();
        tables = [.. settings.Schedule.Select((s, i) => new TableState(s, i))];
        foreach (var t in tables)
            t.ScheduleAfter(now);
    }

    /// <summary>The cluster's seats of the tables; null on a server of one process.</summary>
    public ISharedSeats? Shared { get; set; }

    /// <summary>The cluster's friend rooms; null on a server of one process.</summary>
    public ISharedRooms? SharedRooms { get; set; }

    /// <summary>The match engine that started tables and rooms go to.</summary>
    public IMatchHost Host => host ?? throw new InvalidOperationException("no match host attached");

    internal void Attach(IMatchHost matchHost) => host = matchHost;

    /// <summary>Refunds every fee left in a pot that never started, from an earlier run of the server.</summary>
    public void RefundLeftovers()
    {
        foreach (var entry in entries.All())
        {
            var result = cashier.RefundEntry(entry.PotKey, entry.MatchKey, entry.AccountId, 0, entry.Label);
            log.LogInformation($"left-over entry of account {entry.AccountId} in {entry.PotKey}: {(result.Ok ? "refunded" : result.Status)}");
            // A refusal may be a fee that was never taken, or a wallet that is down: keep it for the next start.
            if (result.Ok)
                entries.Remove(entry.PotKey, entry.AccountId);
        }
    }

    /// <summary>
    /// The server is stopping: no table takes a seat or starts a round and no friend room opens from now on, and every
    /// fee waiting at a table or in a room goes back. Matches already started are the match host's to end.
    /// </summary>
    public void StopTaking()
    {
        var work = new List<Action>();
        lock (gate)
        {
            if (closing)
                return;
            closing = true;
            foreach (var t in tables)
            {
                foreach (var p in t.Players.ToList())
                {
                    if (places.TryGetValue(p.AccountId, out var place))
                        LeaveTableLocked(p.AccountId, place, work);
                }
            }
            foreach (var room in rooms.Values.ToList())
                AbandonRoomLocked(room, work);
        }
        log.LogInformation($"lobby closed for the stop; {work.Count} waiting tables' and rooms' fees go back");
        Run(work);
    }

    /// <summary>Starts the rounds that are due and abandons friend rooms that waited too long.</summary>
    public void Tick()
    {
        var work = new List<Action>();
        lock (gate)
            AdvanceLocked(work);
        Run(work);
    }

    /// <summary>Where the player is, or null.</summary>
    public Place? PlaceOf(long accountId)
    {
        lock (gate)
            return places.GetValueOrDefault(accountId);
    }

    /// <summary>Raised once per match whose players were freed (settled, refunded, or never playable).</summary>
    public event Action? MatchClosed;

    /// <summary>Rounds and rooms started whose match has not yet ended.</summary>
    public int RunningMatches
    {
        get
        {
            lock (gate)
                return matches.Count;
        }
    }

    /// <summary>Frees the players of a match that is over; the host calls this once it has settled or refunded the pot.</summary>
    public void MatchEnded(string matchKey)
    {
        lock (gate)
        {
            if (!matches.Remove(matchKey, out var match))
                return;
            foreach (var player in match.Players)
            {
                if (places.TryGetValue(player, out var place) && place.Kind == PlaceKind.Match && place.Key == matchKey)
                    places.Remove(player);
            }
        }
        MatchClosed?.Invoke();
    }

    /// <summary>The keys of the matches this lobby started whose end it has not heard of.</summary>
    public IReadOnlyList<string> LiveMatchKeys()
    {
        lock (gate)
            return [.. matches.Keys];
    }

    public void LeftMatch(long accountId, string matchKey)
    {
        lock (gate)
        {
            if (places.TryGetValue(accountId, out var place) && place.Kind == PlaceKind.Match && place.Key == matchKey)
                places.Remove(accountId);
        }
    }

    /// <summary>Whether the player's table or room has started: the match is on, or on its way to the host.</summary>
    public bool IsInMatch(long accountId) => PlaceOf(accountId) is { Kind: PlaceKind.Match };

    /// <summary>Takes the player off a waiting table or friend room, with the fee back ("RemoveUser"). A match is left alone.</summary>
    public void Leave(long accountId)
    {
        var work = new List<Action>();
        lock (gate)
        {
            if (!places.TryGetValue(accountId, out var place))
                return;
            if (place.Kind == PlaceKind.Table)
                LeaveTableLocked(accountId, place, work);
            else if (place.Kind == PlaceKind.Room)
                LeaveRoomLocked(accountId, place, work);
        }
        Run(work);
    }

    private void AdvanceLocked(List<Action> work) => AdvanceLocked(work, clock.GetUtcNow());

    private void AdvanceLocked(List<Action> work, DateTimeOffset now)
    {
        if (closing)
            return;
        foreach (var t in tables)
        {
            if (t.RoundStart > now)
                continue;
            StartRoundLocked(t, work);
            t.ScheduleAfter(now);
            RowsChanged();
        }
        var limit = TimeSpan.FromMinutes(settings.FriendRoomWaitMinutes);
        foreach (var room in rooms.Values.Where(r => now - r.CreatedAt >= limit).ToList())
        {
            log.LogInformation($"friend room {room.RoomId} abandoned after waiting {settings.FriendRoomWaitMinutes} min");
            AbandonRoomLocked(room, work);
        }
    }

    private void HandOver(MatchStart start)
    {
        // Table players are told to ask for their room; friend rooms are seated by the match host directly.
        if (start.FriendRoomId is null)
        {
            foreach (var player in start.Players)
                presence.Emit(player.AccountId, GameEvents.ServerStarted, "{}");
        }
        try
        {
            Host.StartMatch(start);
        }
        catch (Exception e)
        {
            log.LogError(e, $"match host failed to start {start.MatchKey}; refunding");
            foreach (var player in start.Players)
                cashier.RefundEntry(start.PotKey, start.MatchKey, player.AccountId, start.EntryPaise, start.Name);
            MatchEnded(start.MatchKey);
        }
        finally
        {
            // Only now: until the match host has journalled the match (or the fees are back), a restart must
            // still find these entries and refund them.
            entries.RemovePot(start.PotKey);
        }
    }

    private void Run(List<Action> work)
    {
        foreach (var step in work)
        {
            try
            {
                step();
            }
            catch (Exception e)
            {
                log.LogError(e, "lobby step failed");
            }
        }
    }

    // Takes a seat's fee outside the lock; the seat was held by the caller. True when the fee is in the pot.
    private bool TakeFee(string potKey, long accountId, long fee, string label, out string status)
    {
        status = "";
        if (fee <= 0)
            return true;
        entries.Add(new OpenEntry(potKey, potKey, accountId, label));
        var paid = cashier.PayEntry(potKey, accountId, fee, label);
        if (paid.Ok && !paid.Replayed)
            return true;
        // A replay means this round's fee was paid and given back before: the seat is not paid for now.
        entries.Remove(potKey, accountId);
        status = paid.Ok ? "You left this round; join the next one" : paid.Status;
        return false;
    }

    private void GiveFeeBack(string potKey, long accountId, long fee, string label)
    {
        if (fee <= 0)
            return;
        cashier.RefundEntry(potKey, potKey, accountId, fee, label);
        entries.Remove(potKey, accountId);
    }
}
