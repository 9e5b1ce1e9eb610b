using Ludo.Server.Match;

namespace Ludo.Server.Lobby;

public sealed partial class GameLobby
{
    /// <summary>The ids clients draw for friend rooms.</summary>
    public const int FirstRoomId = 10000;

    public const int LastRoomId = 49999;

    /// <summary>Opens a friend room with the creator in the first seat, the creator's fee in its pot; a paid one not while the creator's cool-down runs.</summary>
    public JoinResult CreateRoom(SeatedPlayer creator, int roomId, int seats, long entryPaise)
    {
        if (entryPaise > 0 && PaidRoomBar(creator.AccountId) is { } barred)
            return barred;
        if (SharedRooms is not { } shared)
            return OpenRoom(creator, roomId, seats, entryPaise);
        lock (gate)
        {
            if (closing)
                return JoinResult.Of(JoinOutcome.Closed);
            if (places.ContainsKey(creator.AccountId))
                return JoinResult.Of(JoinOutcome.AlreadyJoined);
        }
        // In a cluster the id is the whole cluster's: taken while a room of that id waits on any node.
        if (!shared.Claim(roomId))
            return JoinResult.Of(JoinOutcome.Taken);
        var result = OpenRoom(creator, roomId, seats, entryPaise);
        if (result.Outcome != JoinOutcome.Joined && result.Outcome != JoinOutcome.Taken)
            shared.Free(roomId);
        return result;
    }

    private JoinResult OpenRoom(SeatedPlayer creator, int roomId, int seats, long entryPaise)
    {
        RoomState room;
        lock (gate)
        {
            if (closing)
                return JoinResult.Of(JoinOutcome.Closed);
            if (places.ContainsKey(creator.AccountId))
                return JoinResult.Of(JoinOutcome.AlreadyJoined);
            if (rooms.ContainsKey(roomId))
                return JoinResult.Of(JoinOutcome.Taken);
            room = new RoomState(roomId, seats, entryPaise, creator.AccountId, clock.GetUtcNow());
            rooms[roomId] = room;
            room.Joining++;
            places[creator.AccountId] = new Place(PlaceKind.Joining, room.MatchKey, -1);
        }
        var result = SeatInRoom(room, creator, null);
        if (result.Outcome != JoinOutcome.Joined)
        {
            lock (gate)
            {
                if (rooms.TryGetValue(roomId, out var r) && r == room && r.Seated.Count == 0 && r.Joining == 0)
                    rooms.Remove(roomId);
            }
        }
        return result;
    }

    /// <summary>The entry amount of a room that can still be joined, in paise; or why it cannot.</summary>
    /// <param name="local">Only this node's rooms, as asked from another node; otherwise a cluster's room on another node is asked there.</param>
    public (JoinOutcome Outcome, long EntryPaise) CheckRoom(long accountId, int roomId, bool local = false)
    {
        var elsewhere = false;
        lock (gate)
        {
            if (!rooms.TryGetValue(roomId, out var room))
            {
                if (local || SharedRooms is null)
                    return (JoinOutcome.NotFound, 0);
                elsewhere = true;
            }
            else
            {
                if (places.TryGetValue(accountId, out var place))
                    return (place.Key == room.MatchKey ? JoinOutcome.AlreadyHere : JoinOutcome.AlreadyJoined, room.EntryPaise);
                return (room.HasRoom ? JoinOutcome.Joined : JoinOutcome.Full, room.EntryPaise);
            }
        }
        return elsewhere ? SharedRooms!.Check(accountId, roomId) : (JoinOutcome.NotFound, 0);
    }

    /// <summary>Seats the player in a waiting room ("ConfirmFriendRoom"); the room starts when this fills it.</summary>
    /// <param name="seated">Runs once the seat is taken, before the match host hears of it (the answer to the player goes first).</param>
    /// <param name="local">Only this node's rooms, as asked from another node; otherwise a cluster's room on another node is joined there.</param>
    public JoinResult JoinRoom(SeatedPlayer player, int roomId, Action? seated = null, bool local = false)
    {
        // Read before the lock; whether it applies depends on the fee of the room as it stands under the lock.
        var barred = PaidRoomBar(player.AccountId);
        RoomState? room;
        lock (gate)
        {
            if (!rooms.TryGetValue(roomId, out room))
            {
                if (local || SharedRooms is null)
                    return JoinResult.Of(JoinOutcome.NotFound);
                if (places.ContainsKey(player.AccountId))
                    return JoinResult.Of(JoinOutcome.AlreadyJoined);
                room = null;
            }
        }
        // The room waits on another node: the player is seated there, and hears from there.
        if (room is null)
            return SharedRooms!.Join(player, roomId);
        lock (gate)
        {
            if (!rooms.TryGetValue(roomId, out room))
                return JoinResult.Of(JoinOutcome.NotFound);
            if (room.EntryPaise > 0 && barred is not null)
                return barred;
            if (places.TryGetValue(player.AccountId, out var place))
                return JoinResult.Of(place.Key == room.MatchKey ? JoinOutcome.AlreadyHere : JoinOutcome.AlreadyJoined);
            if (!room.HasRoom)
                return JoinResult.Of(JoinOutcome.Full);
            room.Joining++;
            places[player.AccountId] = new Place(PlaceKind.Joining, room.MatchKey, -1);
        }
        return SeatInRoom(room, player, seated);
    }

    /// <summary>The friend room with this id while it waits, as (seats, entry, seated players); null when there is none.</summary>
    public (int Seats, long EntryPaise, IReadOnlyList<long> Seated)? RoomInfo(int roomId)
    {
        lock (gate)
            return rooms.TryGetValue(roomId, out var r) ? (r.Seats, r.EntryPaise, [.. r.Seated.Select(p => p.AccountId)]) : null;
    }

    /// <summary>
    /// Why the account may not play a paid friend room now, or null. From a device change on, for the cool-down, a
    /// taken-over account could lose its money on purpose to an accomplice there; free rooms and tables stay open.
    /// </summary>
    public JoinResult? PaidRoomBar(long accountId)
    {
        try
        {
            return cashier.CoolDown.DeviceCoolDownUntil(accountId) is { } until ? new JoinResult(JoinOutcome.CoolingDown, Until: until) : null;
        }
        catch (Exception e)
        {
            // Without knowing, no paid room is played.
            log.LogError(e, $"account {accountId}: device cool-down unreadable");
            return new JoinResult(JoinOutcome.NotPaid, "Please try again later");
        }
    }

    // The seat is held (Joining) by the caller; takes the fee, then seats or gives the fee back.
    private JoinResult SeatInRoom(RoomState room, SeatedPlayer player, Action? seated)
    {
        var paid = TakeFee(room.MatchKey, player.AccountId, room.EntryPaise, room.Label, out var status);
        var work = new List<Action>();
        bool isSeated;
        lock (gate)
        {
            room.Joining--;
            var holding = places.TryGetValue(player.AccountId, out var p) && p.Kind == PlaceKind.Joining && p.Key == room.MatchKey;
            var open = rooms.TryGetValue(room.RoomId, out var current) && current == room;
            isSeated = paid && holding && open && room.Seated.Count < room.Seats;
            if (isSeated)
            {
                room.Seated.Add(player);
                places[player.AccountId] = new Place(PlaceKind.Room, room.MatchKey, -1);
                var seat = new RoomSeat(room.RoomId, room.MatchKey, room.Seats, room.EntryPaise, [.. room.Seated], player);
                work.Add(() => Host.PlayerSeated(seat));
                if (room.Seated.Count == room.Seats)
                    StartRoomLocked(room, work);
            }
            else if (holding)
                places.Remove(player.AccountId);
        }
        if (!paid)
            return new JoinResult(JoinOutcome.NotPaid, status);
        if (!isSeated)
        {
            GiveFeeBack(room.MatchKey, player.AccountId, room.EntryPaise, room.Label);
            return JoinResult.Of(JoinOutcome.Closed);
        }
        if (seated is not null)
            work.Insert(0, seated);
        Run(work);
        return JoinResult.Of(JoinOutcome.Joined);
    }

    private void StartRoomLocked(RoomState room, List<Action> work)
    {
        rooms.Remove(room.RoomId);
        work.Add(() => SharedRooms?.Free(room.RoomId));
        var players = room.Seated.ToList();
        foreach (var p in players)
            places[p.AccountId] = new Place(PlaceKind.Match, room.MatchKey, -1);
        matches[room.MatchKey] = new LiveMatch(room.MatchKey, -1, [.. players.Select(p => p.AccountId)]);
        var start = new MatchStart(room.MatchKey, room.MatchKey, $"room:{room.RoomId}", $"Friend room {room.RoomId}", room.Seats,
            room.EntryPaise, [FriendRoomPrize(room.EntryPaise, room.Seats)], players, 0, false, room.RoomId);
        log.LogInformation($"friend room {room.RoomId} full; starting");
        work.Add(() => HandOver(start));
    }

    private void LeaveRoomLocked(long accountId, Place place, List<Action> work)
    {
        var room = rooms.Values.FirstOrDefault(r => r.MatchKey == place.Key);
        if (room is null)
            return;
        if (room.CreatorId == accountId)
        {
            log.LogInformation($"friend room {room.RoomId} abandoned by its creator");
            AbandonRoomLocked(room, work);
            return;
        }
        room.Seated.RemoveAll(p => p.AccountId == accountId);
        places.Remove(accountId);
        work.Add(() => GiveFeeBack(room.MatchKey, accountId, room.EntryPaise, room.Label));
    }

    private void AbandonRoomLocked(RoomState room, List<Action> work)
    {
        rooms.Remove(room.RoomId);
        work.Add(() => SharedRooms?.Free(room.RoomId));
        var players = room.Seated.ToList();
        room.Seated.Clear();
        foreach (var p in players)
            places.Remove(p.AccountId);
        work.Add(() =>
        {
            foreach (var p in players)
                GiveFeeBack(room.MatchKey, p.AccountId, room.EntryPaise, room.Label);
        });
    }

    /// <summary>What a friend room pays its one winner: 85 % of the fees for two seats, 75 % for four.</summary>
    public static long FriendRoomPrize(long entryPaise, int seats) => entryPaise * seats * (seats == 2 ? 85 : 75) / 100;
}
