/*
 * Serves the lobby: the table list, joining a tournament table, and checking, creating, joining
 * and leaving friend rooms. Seats are decided by S.Lobby, whose JoinOutcome the methods here turn
 * into replies and log lines, while a running match is left to S.MatchHost. A friend takes two
 * steps to enter a room: OnRooms checks it and tells the entry, then OnConfirmFriendRoom takes the
 * seat. SendList answers polls and also follows most attempts to join a table, using the shared
 * LobbyFrames for viewers without a seat.
 */
using System.Globalization;
using Ludo.Protocol.Payloads;
using Ludo.Protocol;
using Ludo.Server.Amounts;
using Ludo.Server.Events;
using Ludo.Server.Hosting;
using Ludo.Server.Lobby;
using Ludo.Server.Match;

namespace Ludo.Server.Handlers;

/// <summary>The table list, joining tables, friend rooms and leaving them.</summary>
internal sealed class LobbyHandlers(GameServices services) : Handlers(services, "lobby")
{
    // A picture larger than a 512×512 PNG as Base64 is not an avatar.
    private const int MaxAvatarChars = 1_500_000;

    /// <summary>
    /// Kept for the life of this object, so all links it serves share the one built list.
    /// </summary>
    private readonly LobbyFrames shared = new(services.Lobby);

    /// <summary>
    /// The keys listed must cover each field the handler reads. One that is missing raises no
    /// error: it just keeps the value a fresh record has, so a handler that starts reading another
    /// field needs it added here.
    /// </summary>
    public void Register(EventRouter router)
    {
        // Each handler names the keys it reads; the rest of the record is checked, never built.
        router.On(GameEvents.GetDocuments, RequestKeys.None, (c, _) => SendList(c));
        router.On(GameEvents.AddUserTournaments, RequestKeys.Of(nameof(TestObject.avatarStr), nameof(TestObject.tournamentID)), OnAddUserTournaments);
        router.On(GameEvents.Rooms, RequestKeys.Of(nameof(TestObject.play_friends), nameof(TestObject.room), nameof(TestObject.join),
            nameof(TestObject.player_count), nameof(TestObject.entry)), OnRooms);
        router.On(GameEvents.ConfirmFriendRoom, RequestKeys.Of(nameof(TestObject.room)), OnConfirmFriendRoom);
        router.On(GameEvents.RemoveUser, RequestKeys.Of(nameof(TestObject.status)), OnRemoveUser);
    }

    /// <summary>
    /// Uses Presence directly and not the AccountOf gate, because a link may see the tables before
    /// sign-in and its polls should not each log a refusal.
    /// </summary>
    private void SendList(ILink connection)
    {
        // Counts lists sent, so the one that follows a join attempt is counted along with the
        // polls.
        S.Metrics.LobbyPolled();
        var viewer = Ludo.Server.Accounts.Presence.AccountOf(connection);
        // Only a seated player's list is their own (their table's row, the start notice); everyone else's is shared.
        if (viewer is not { } id || S.Lobby.PlaceOf(id) is null)
        {
            connection.Send(shared.Unseated());
            return;
        }
        var rows = S.Lobby.Rows(viewer);
        // Each row is its own GetDocuments event, and the closing "complete" goes under the same
        // name, so it must come last. Its number is the count of tables, not of the rows sent.
        foreach (var row in rows)
            connection.Emit(GameEvents.GetDocuments, row);
        connection.Emit(GameEvents.GetDocuments, new LobbyListEnd("complete", S.Lobby.Tables.Count));
    }

    /// <summary>
    /// Apart from AlreadyJoined, which has its own event, every outcome ends in a fresh list, so a
    /// player who was refused also sees how the tables stand.
    /// </summary>
    private void OnAddUserTournaments(ILink connection, TestObject request)
    {
        if (AccountOf(connection, GameEvents.AddUserTournaments) is not { } id || S.Accounts.FindById(id) is not { } account)
            return;
        // An oversized picture does not stop the join: 1,500,000 characters are kept, one more and
        // the player is seated with an empty avatar.
        var avatar = request.avatarStr.Length <= MaxAvatarChars ? request.avatarStr : "";
        var result = S.Lobby.JoinTable(new SeatedPlayer(id, account.Name, avatar, account.Played), request.tournamentID);
        switch (result.Outcome)
        {
            case JoinOutcome.AlreadyJoined:
                connection.Emit(GameEvents.AlreadyJoined, "{}");
                return;
            case JoinOutcome.NotFound:
                Log.LogInformation($"link {connection.Id}: AddUserTournaments for unknown table {LogText.Clip(request.tournamentID)}");
                break;
            case JoinOutcome.NotPaid:
                Log.LogInformation($"account {id}: entry to {LogText.Clip(request.tournamentID)} not paid: {result.Status}");
                break;
            case JoinOutcome.Joined:
                Log.LogInformation($"account {id}: joined {LogText.Clip(request.tournamentID)}");
                break;
        }
        SendList(connection);
    }

    /// <summary>
    /// One event carries three requests, told apart in this order: play_friends other than "yes"
    /// goes to the match host, join "yes" asks about an existing room, and anything else creates
    /// one. The room id is checked only for the last two.
    /// </summary>
    private void OnRooms(ILink connection, TestObject request)
    {
        if (AccountOf(connection, GameEvents.Rooms) is not { } id || S.Accounts.FindById(id) is not { } account)
            return;
        if (request.play_friends != "yes")
        {
            // The table form comes after "Server_Started" and belongs to the match.
            S.MatchHost.RoomRequested(connection, id);
            return;
        }
        if (!ReadRoomId(request.room, out var roomId))
        {
            connection.Emit(GameEvents.RoomNotAvailable, new RoomNotAvailableReply("no", $"Room id must be a number from {GameLobby.FirstRoomId} to {GameLobby.LastRoomId}"));
            return;
        }
        if (request.join == "yes")
        {
            // Only an inquiry: the seat is taken later by OnConfirmFriendRoom, whose JoinRoom call
            // gives its own outcome, as the room may have changed by then.
            var (outcome, entry) = S.Lobby.CheckRoom(id, roomId);
            // The bar on paid rooms is looked up only when the room could be joined and has an
            // entry fee, so free rooms stay open and a full or missing room keeps its own message.
            if (outcome == JoinOutcome.Joined && entry > 0 && S.Lobby.PaidRoomBar(id) is { } barred)
            {
                connection.Emit(GameEvents.RoomNotAvailable, new RoomNotAvailableReply("no", BarText(barred)));
                return;
            }
            // Despite its name the event also carries the good answer, "yes" with the entry. The
            // entry is held in paise and sent in whole rupees: 5000 becomes 50.
            connection.Emit(GameEvents.RoomNotAvailable, outcome switch
            {
                JoinOutcome.Joined => new RoomNotAvailableReply("yes", entryValue: (int)(entry / 100)),
                JoinOutcome.Full => new RoomNotAvailableReply("no", "Room is full"),
                JoinOutcome.AlreadyHere => new RoomNotAvailableReply("no", "You are already in this room"),
                JoinOutcome.AlreadyJoined => new RoomNotAvailableReply("no", "You are already in a game"),
                _ => new RoomNotAvailableReply("no", "Room not found"),
            });
            return;
        }

        var seats = request.player_count;
        var money = S.Settings.Money;
        // The count arrives as text and must be exactly "2" or "4"; an empty one is refused too.
        // This is what lets the call below read anything but "2" as 4.
        if (seats is not ("2" or "4"))
        {
            connection.Emit(GameEvents.RoomNotAvailable, new RoomNotAvailableReply("no", "A room has 2 or 4 seats"));
            return;
        }
        // In paise. An empty entry skips the parse and stays 0, a free room; a text that does not
        // parse or exceeds the limit is refused before any room is made.
        var fee = 0L;
        if (request.entry.Length > 0 && !Rupees.TryParseWholePaise(request.entry, money.MaxFriendRoomEntryPaise, out fee))
        {
            connection.Emit(GameEvents.RoomNotAvailable,
                new RoomNotAvailableReply("no", $"Entry must be a whole number of rupees from 0 to {Rupees.Text(money.MaxFriendRoomEntryPaise)}"));
            return;
        }
        // The avatar is empty because this event's keys do not include one.
        var result = S.Lobby.CreateRoom(new SeatedPlayer(id, account.Name, "", account.Played), roomId, seats == "2" ? 2 : 4, fee);
        switch (result.Outcome)
        {
            case JoinOutcome.Joined:
                Log.LogInformation($"account {id}: created friend room {roomId}");
                // The match host seats the creator; nothing else is said here.
                return;
            case JoinOutcome.Taken:
                connection.Emit(GameEvents.RoomNotAvailable, new RoomNotAvailableReply("no", "This room id is taken, try again"));
                return;
            case JoinOutcome.AlreadyJoined or JoinOutcome.AlreadyHere:
                connection.Emit(GameEvents.RoomNotAvailable, new RoomNotAvailableReply("no", "You are already in a game"));
                return;
            case JoinOutcome.CoolingDown:
                connection.Emit(GameEvents.RoomNotAvailable, new RoomNotAvailableReply("no", BarText(result)));
                return;
            default:
                // Outcomes without a case of their own show the lobby's status text, or a general
                // message when that is empty.
                connection.Emit(GameEvents.RoomNotAvailable, new RoomNotAvailableReply("no", result.Status.Length > 0 ? result.Status : "Room not Available"));
                return;
        }
    }

    /// <summary>
    /// Takes the seat in a friend room. The "yes" is sent from the callback given to JoinRoom and
    /// not after it returns, which lets it go out before the match host's events.
    /// </summary>
    private void OnConfirmFriendRoom(ILink connection, TestObject request)
    {
        if (AccountOf(connection, GameEvents.ConfirmFriendRoom) is not { } id || S.Accounts.FindById(id) is not { } account)
            return;
        if (!ReadRoomId(request.room, out var roomId))
        {
            connection.Emit(GameEvents.ConfirmFiendRoom, new StatusReply("no"));
            return;
        }
        // The reply to "ConfirmFriendRoom" travels as "ConfirmFiendRoom", ahead of anything the match host sends.
        var result = S.Lobby.JoinRoom(new SeatedPlayer(id, account.Name, "", account.Played), roomId,
            () => connection.Emit(GameEvents.ConfirmFiendRoom, new StatusReply("yes")));
        // Success was already answered by the callback, so only a refusal is answered here. A
        // cool-down gets a second event with the reason, since StatusReply carries just "no".
        if (result.Outcome != JoinOutcome.Joined)
        {
            Log.LogInformation($"account {id}: join of friend room {roomId} refused ({result.Outcome})");
            connection.Emit(GameEvents.ConfirmFiendRoom, new StatusReply("no"));
            // The phone shows a refused confirmation as "Room not Available"; the room screen's message says why.
            if (result.Outcome == JoinOutcome.CoolingDown)
                connection.Emit(GameEvents.RoomNotAvailable, new RoomNotAvailableReply("no", BarText(result)));
        }
    }

    /// <summary>
    /// Any status but Quit, an empty one included, counts as leaving for good. A link without an
    /// account is passed over without a log line.
    /// </summary>
    private void OnRemoveUser(ILink connection, TestObject request)
    {
        if (Ludo.Server.Accounts.Presence.AccountOf(connection) is not { } id)
            return;
        // Runs for both kinds of leaving; only the match seat is treated differently below.
        S.Lobby.Leave(id);
        // An app that closes is no Leave: its seat in a running match waits for the player like any absent seat.
        if (request.status == RemoveUserReason.Quit)
        {
            // Decides only whether to log; the return below keeps PlayerLeft from being called for
            // a closed app, in a match or not.
            if (S.Lobby.IsInMatch(id))
                Log.LogInformation($"account {id}: the app closed; its match seat is kept");
            return;
        }
        S.MatchHost.PlayerLeft(id);
    }

    /// <summary>Why a paid friend room is refused, as the player reads it: until when, in the players' time.</summary>
    private string BarText(JoinResult barred) => barred.Until is { } until
        ? $"Your account moved to a new device recently. For your safety it cannot play paid friend rooms until {S.Settings.Shown(until)}. " +
          "Free rooms and tournament tables are open to it."
        : barred.Status;

    /// <summary>
    /// NumberStyles.None allows digits only, so "+1234" and " 1234" fail although they have five
    /// characters. The length check refuses padded forms such as "012345", which would parse as
    /// 12345. The out value means something only when the result is true.
    /// </summary>
    private static bool ReadRoomId(string text, out int roomId) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out roomId) && text.Length == 5
        && roomId is >= GameLobby.FirstRoomId and <= GameLobby.LastRoomId;
}
