/*
 * Runs the lobby through scripted clients: a test starts a server in the harness, emits events as
 * a player would, then checks the answers, the wallet balances and what was handed to the match
 * host. Table starts and room timeouts are reached by moving h.Clock, not by waiting. A table list
 * arrives as many GetDocuments events, so WaitForCompleteAsync reads up to the closing one before
 * Row or All looks at the rows. Events carry entry fees in rupees while the wallet counts paise,
 * so an entry of 10 appears as 1000 in the balance checks.
 */
using System.Reflection;
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Server.Lobby;
using static Ludo.Tests.Server.GameHarness;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Server;

public sealed class LobbyTests
{
    private const string A = "9876543210";
    private const string B = "9123456789";

    /// <summary>
    /// The client connects without signing up, so the rows describe tables to a viewer with no
    /// seat, and both joined flags are expected to be "no".
    /// </summary>
    [Fact]
    public async Task GetDocuments_StreamsOneEventPerTableWithEveryKey_ThenComplete()
    {
        await using var h = await StartAsync();
        await using var client = await h.ConnectAsync();
        await client.EmitAsync(GameEvents.GetDocuments, new TestObject());
        var end = await WaitForCompleteAsync(client);

        var tables = TableSchedule.Default;
        // The closing event's tCount is the number of tables, whereas in a row tCount is that
        // table's position, counted from 0. The next check therefore proves both that no table is
        // missing and that the rows arrive in schedule order.
        Assert.Equal(tables.Count, end.GetProperty("tCount").GetInt32());
        var rows = client.All(GameEvents.GetDocuments).Where(e => Text(e, "status") == "yes").ToList();
        Assert.Equal(Enumerable.Range(0, tables.Count), rows.Select(r => r.GetProperty("tCount").GetInt32()));
        // The expected keys come from the event type by reflection, so a property added to
        // LobbyTableEvent must also show up in the JSON under its exact name. A serializer setting
        // that drops nulls or changes the casing would fail here.
        var keys = typeof(LobbyTableEvent).GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name).ToHashSet();
        Assert.All(rows, r => Assert.Equal(keys, r.EnumerateObject().Select(p => p.Name).ToHashSet()));

        var free = rows[0];
        Assert.Equal(("running", "free-1v1", "Yes", "no", "no"), (Text(free, "running"), Text(free, "tournamentID"), Text(free, "bot"), Text(free, "chJoined"), Text(free, "chJoined2")));
        Assert.Equal((0m, 50, "00:50", 2), (Number(free, "entry"), free.GetProperty("cMinutes2").GetInt32(), Text(free, "cMinutes"), free.GetProperty("players").GetInt32()));
        var twoWinner = rows.Single(r => Text(r, "tournamentID") == "4p2w-10");
        // The two prizes make up the whole pool: 20 + 12 = 32, out of four entries of 10.
        Assert.Equal((10m, 32m, "20", "12", "0", "No"), (Number(twoWinner, "entry"), Number(twoWinner, "pricePool"),
            Text(twoWinner, "firstprize"), Text(twoWinner, "secondprize"), Text(twoWinner, "thirdprize"), Text(twoWinner, "bot")));
        // The JSON type is checked as well as the value: pricePool must go out as a number,
        // although the single prizes beside it are read as text.
        Assert.Equal(JsonValueKind.Number, twoWinner.GetProperty("pricePool").ValueKind);
    }

    [Fact]
    public async Task ShortRound_StartsTheDefaultTablesOnItsMultiples()
    {
        // 06:00:10 with a 25-second round: free tables every 25 s, paid ones every 75, 125 and 250 s.
        await using var h = await StartAsync(("Lobby:RoundSeconds", "25"));
        await using var client = await h.ConnectAsync();
        await client.EmitAsync(GameEvents.GetDocuments, new TestObject());
        await WaitForCompleteAsync(client);

        var rows = client.All(GameEvents.GetDocuments).Where(e => Text(e, "status") == "yes")
            .ToDictionary(r => Text(r, "tournamentID"), r => (r.GetProperty("cMinutes2").GetInt32(), Text(r, "cMinutes")));
        // All starts fall on multiples of the same 25-second round, so the waits differ by whole
        // rounds: 15 for the free tables, then 15 + 25 = 40 and 15 + 50 = 65. The dictionary
        // comparison also fails if a table is added to or missing from the list.
        var expected = new Dictionary<string, (int, string)>
        {
            ["free-1v1"] = (15, "00:15"), ["free-4p"] = (15, "00:15"), ["1v1-5"] = (65, "01:05"), ["1v1-10"] = (40, "00:40"),
            ["4p1w-25"] = (40, "00:40"), ["4p2w-10"] = (40, "00:40"), ["4p3w-50"] = (40, "00:40"),
        };
        Assert.Equal(expected, rows);
    }

    [Fact]
    public async Task JoinedFreeTable_CountsDownOnTheClock_ThenStartsWithABot()
    {
        await using var h = await StartAsync();
        var (client, id) = await h.SignUpAsync(A, "device-a");
        await using (client)
        {
            await client.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "free-1v1");
            await WaitForCompleteAsync(client);
            var joined = Row(client, "free-1v1");
            Assert.Equal(("yes", "yes", "1"), (Text(joined, "chJoined"), Text(joined, "chJoined2"), Text(joined, "realTotalPlayers")));
            // With 50 seconds still to go it is too early for the start notice, even though the
            // player already has a seat.
            Assert.DoesNotContain(client.All(GameEvents.GetDocuments), e => Text(e, "running") == "starting");

            // 10 seconds before the start the joined player gets the start notice with the countdown.
            h.Clock.Advance(TimeSpan.FromSeconds(40));
            // The mark is taken before the second poll, so the assertion below sees that poll's
            // events and not the rows left from joining. Exactly one notice is allowed, beside the
            // ordinary rows.
            var mark = client.Mark;
            await client.EmitAsync(GameEvents.GetDocuments, new TestObject());
            await WaitForCompleteAsync(client);
            var notice = Assert.Single(client.Since(mark, GameEvents.GetDocuments), e => Text(e, "running") == "starting");
            Assert.Equal(10, notice.GetProperty("cMinutes2").GetInt32());

            // Another table now says the player is taken.
            await client.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "free-4p");
            await client.NextAsync(GameEvents.AlreadyJoined);

            // 40 + 10 seconds is the full 50-second countdown, so the clock now stands exactly on
            // the start.
            h.Clock.Advance(TimeSpan.FromSeconds(10));
            await client.NextAsync(GameEvents.ServerStarted);
            // The players are told before the match host is handed the match, on the lobby's own thread.
            await Wait.UntilAsync(() => !h.Host.Started.IsEmpty, "the match host is handed the match");
            var start = Assert.Single(h.Host.Started);
            // One real player and one bot fill the two seats. A free table starts this way with a
            // lone player, while a paid one gives the fee back.
            Assert.Equal(("free-1v1", 1, 1), (start.TableId, start.Players.Count, start.BotSeats));
            Assert.Equal(id, start.Players[0].AccountId);
            // The player's place is not cleared at the start but turns into a match place, and it
            // stays bound to the account while the match runs.
            Assert.Equal(PlaceKind.Match, h.Services.Lobby.PlaceOf(id)!.Kind);
        }
    }

    [Fact]
    public async Task PaidTable_TakesTheFeeIntoThePot_AndWithoutEnoughPlayersRefundsAndSaysNoOtherPlayer()
    {
        await using var h = await StartAsync();
        var (client, id) = await h.SignUpWithMoneyAsync(A, "device-a", 3000);
        await using (client)
        {
            // Read after the deposit but before the join, so that comparing it at the end shows
            // the fee's way out and back neither created nor lost money.
            var total = h.Wallet.Total();
            await client.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "1v1-10");
            await WaitForCompleteAsync(client);
            Assert.Equal(2000, h.Wallet.GetBalances(id).DepositPaise);
            Assert.Equal("yes", Text(Row(client, "1v1-10"), "chJoined"));

            // The start is asked from the lobby instead of being worked out here, so the test
            // holds whatever round length the paid table has.
            var startsAt = h.Services.Lobby.NextStart("1v1-10")!.Value;
            h.Clock.SetUtcNow(startsAt);
            await client.NextAsync(GameEvents.NoOtherPlayer);
            // The notice alone does not prove that the refund is booked, so the balance is polled.
            // The checks after it rely on the cancelled round being settled.
            await Wait.UntilAsync(() => h.Wallet.GetBalances(id).DepositPaise == 3000, "the fee came back");
            Assert.Empty(h.Host.Started);
            Assert.Null(h.Services.Lobby.PlaceOf(id));
            Assert.Equal(total, h.Wallet.Total());
        }
    }

    [Fact]
    public async Task PaidTable_WithEveryoneBroke_OrLeaving_MovesNoMoney()
    {
        await using var h = await StartAsync();
        var (poor, poorId) = await h.SignUpWithMoneyAsync(A, "device-a", 500);
        await using (poor)
        {
            // The fee is 1000 paise and the balance 500, so the join must leave no seat and take
            // nothing, not even a part of the fee.
            await poor.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "1v1-10");
            await WaitForCompleteAsync(poor);
            Assert.Equal("no", Text(Row(poor, "1v1-10"), "chJoined"));
            Assert.Equal(500, h.Wallet.GetBalances(poorId).DepositPaise);

            // 500 paise covers this fee exactly: a balance equal to the fee is enough, and it
            // drops to 0.
            await poor.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "1v1-5");
            await poor.SyncAsync();
            Assert.Equal(0, h.Wallet.GetBalances(poorId).DepositPaise);
            await poor.EmitAsync(GameEvents.RemoveUser, new TestObject());
            await poor.SyncAsync();
            Assert.Equal(500, h.Wallet.GetBalances(poorId).DepositPaise);

            // The round's fee was paid and given back once; joining that round again is refused, not free.
            await poor.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "1v1-5");
            await poor.SyncAsync();
            // The clock has not moved, so this is still the round that was left. An unchanged
            // balance could also mean a free seat, which is why the missing place is checked too.
            Assert.Equal(500, h.Wallet.GetBalances(poorId).DepositPaise);
            Assert.Null(h.Services.Lobby.PlaceOf(poorId));
        }
    }

    [Fact]
    public async Task TwoPlayers_FillAPaidTable_AndAreHandedToTheMatchWithTheirFeesInThePot()
    {
        await using var h = await StartAsync();
        var (a, aId) = await h.SignUpWithMoneyAsync(A, "device-a", 1000);
        var (b, bId) = await h.SignUpWithMoneyAsync(B, "device-b", 1000);
        await using (a)
        await using (b)
        {
            await a.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "1v1-5");
            await b.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "1v1-5");
            // Both joins must be handled before the clock moves. Otherwise the round could start
            // with one player and end in a refund instead of a match.
            await a.SyncAsync();
            await b.SyncAsync();
            h.Clock.SetUtcNow(h.Services.Lobby.NextStart("1v1-5")!.Value);
            await a.NextAsync(GameEvents.ServerStarted);
            await b.NextAsync(GameEvents.ServerStarted);

            // The players are told before the match host is handed the match, on the lobby's own thread.
            await Wait.UntilAsync(() => !h.Host.Started.IsEmpty, "the match host is handed the match");
            var start = Assert.Single(h.Host.Started);
            Assert.Equal(0, start.BotSeats);
            // Two fees of 500 make a pot of 1000, of which 850 is the winner's prize. The pot
            // still holds the full 1000 when the match is handed over.
            Assert.Equal(new long[] { 850 }, start.PrizesPaise);
            Assert.Equal(1000, h.Wallet.PotOf(start.PotKey));
            // The ids are sorted because the seating order is not part of this check. The expected
            // list relies on the account that signed up first having the lower id.
            Assert.Equal([aId, bId], start.Players.Select(p => p.AccountId).Order());
        }
    }

    [Fact]
    public async Task FriendRoom_CreateJoinConfirm_StartsWhenFull_AndAnAbandonedRoomRefunds()
    {
        await using var h = await StartAsync();
        var (creator, creatorId) = await h.SignUpWithMoneyAsync(A, "device-a", 5000);
        var (friend, friendId) = await h.SignUpWithMoneyAsync(B, "device-b", 5000);
        await using (creator)
        await using (friend)
        {
            var total = h.Wallet.Total();
            // Creating the room already seats the creator and takes the fee: 5000 - 2000 = 3000.
            await creator.EmitAsync(GameEvents.Rooms, r => (r.player_count, r.room, r.entry, r.play_friends) = ("2", "23456", "20", "yes"));
            await creator.SyncAsync();
            Assert.Equal(3000, h.Wallet.GetBalances(creatorId).DepositPaise);
            Assert.Single(h.Host.Seated);

            // This only asks about the room, naming the creator's number. The answer comes as
            // RoomNotAvailable even when the room can be joined, so status carries the result,
            // along with the entry fee. The seat itself is taken by ConfirmFriendRoom below.
            await friend.EmitAsync(GameEvents.Rooms, r => (r.player_count, r.room, r.email, r.play_friends, r.join) = ("2", "23456", A, "yes", "yes"));
            Assert.Equal(("yes", 20), Available(await friend.NextAsync(GameEvents.RoomNotAvailable)));
            // A second room with a taken id is refused.
            await friend.EmitAsync(GameEvents.Rooms, r => (r.player_count, r.room, r.entry, r.play_friends) = ("2", "23456", "0", "yes"));
            Assert.Equal("no", Text(await friend.NextAsync(GameEvents.RoomNotAvailable), "status"));

            await friend.EmitAsync(GameEvents.ConfirmFriendRoom, r => (r.player_count, r.room, r.play_friends, r.join) = ("2", "23456", "yes", "yes"));
            Assert.Equal("yes", Text(await friend.NextAsync(GameEvents.ConfirmFiendRoom), "status"));
            // No clock movement is needed: a friend room starts as soon as its last seat is
            // confirmed, not at a scheduled time.
            await Wait.UntilAsync(() => h.Host.Started.Count == 1, "the full room started");
            var start = Assert.Single(h.Host.Started);
            Assert.Equal((23456, 2, 4000L), (start.FriendRoomId!.Value, start.Players.Count, h.Wallet.PotOf(start.PotKey)));
            Assert.Equal([3400L], start.PrizesPaise);
            // Friend rooms start without the ServerStarted event that scheduled tables send.
            Assert.Empty(friend.All(GameEvents.ServerStarted));

            // A room the creator leaves before it fills gives every fee back.
            h.Services.Lobby.MatchEnded(start.MatchKey);
            await creator.EmitAsync(GameEvents.Rooms, r => (r.player_count, r.room, r.entry, r.play_friends) = ("4", "34567", "10", "yes"));
            await creator.SyncAsync();
            await friend.EmitAsync(GameEvents.ConfirmFriendRoom, r => (r.room, r.play_friends, r.join) = ("34567", "yes", "yes"));
            Assert.Equal("yes", Text(await friend.NextAsync(GameEvents.ConfirmFiendRoom), "status"));
            Assert.Equal(2000, h.Wallet.GetBalances(friendId).DepositPaise);
            await creator.EmitAsync(GameEvents.RemoveUser, new TestObject());
            await creator.SyncAsync();
            // Only the second room's fee of 1000 returns to each player, the friend included,
            // though it was the creator who left. The first match's 2000 each stays out of the
            // balances.
            Assert.Equal((3000L, 3000L), (h.Wallet.GetBalances(creatorId).DepositPaise, h.Wallet.GetBalances(friendId).DepositPaise));
            await friend.EmitAsync(GameEvents.Rooms, r => (r.room, r.play_friends, r.join) = ("34567", "yes", "yes"));
            Assert.Equal("no", Text(await friend.NextAsync(GameEvents.RoomNotAvailable), "status"));
            // The first match's 4000 paise never returned to the balances, so this equality holds
            // only because Total also counts money held outside them.
            Assert.Equal(total, h.Wallet.Total());
        }
    }

    [Fact]
    public async Task FriendRoom_ThatNeverFills_IsAbandonedAfterTheWait_WithTheFeeBack()
    {
        await using var h = await StartAsync();
        var (creator, id) = await h.SignUpWithMoneyAsync(A, "device-a", 5000);
        await using (creator)
        {
            await creator.EmitAsync(GameEvents.Rooms, r => (r.player_count, r.room, r.entry, r.play_friends) = ("4", "45678", "50", "yes"));
            await creator.SyncAsync();
            Assert.Equal(0, h.Wallet.GetBalances(id).DepositPaise);
            // The creator stays connected and does nothing, so the elapsed time alone has to close
            // the room, return the fee and free the place.
            h.Clock.Advance(TimeSpan.FromMinutes(30));
            await Wait.UntilAsync(() => h.Wallet.GetBalances(id).DepositPaise == 5000, "the abandoned room refunded");
            Assert.Null(h.Services.Lobby.PlaceOf(id));
        }
    }

    [Fact]
    public async Task FeesOfTablesThatNeverStarted_AreRefundedWhenTheServerStartsAgain()
    {
        // Not declared with await using, because this server must be shut down midway, before the
        // second one opens the same data directory.
        var h = await StartAsync();
        var (client, id) = await h.SignUpWithMoneyAsync(A, "device-a", 1000);
        await client.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "1v1-10");
        await client.SyncAsync();
        Assert.Equal(0, h.Wallet.GetBalances(id).DepositPaise);
        await client.DisposeAsync();
        await h.DisposeAsync();

        // The same wallet, clock and data directory make this a restart and not a fresh server.
        // The balance is read at once, so the refund has to be finished by the time StartAsync
        // returns.
        await using var again = await StartAsync(h.Wallet, h.Clock, h.DataDir);
        Assert.Equal(1000, h.Wallet.GetBalances(id).DepositPaise);
    }

    private static async Task<JsonElement> WaitForCompleteAsync(ScriptedClient client)
    {
        while (true)
        {
            var e = await client.NextAsync(GameEvents.GetDocuments);
            if (Text(e, "status") == "complete")
                return e;
        }
    }

    /// <summary>
    /// All also returns rows from earlier polls, so the last match is the table's newest state.
    /// Start notices are left out because they concern the same table without being its list row.
    /// Last throws if no row for the table has arrived.
    /// </summary>
    private static JsonElement Row(ScriptedClient client, string tableId) =>
        client.All(GameEvents.GetDocuments).Last(e => Text(e, "status") == "yes" && Text(e, "running") != "starting" && Text(e, "tournamentID") == tableId);

    private static (string, int) Available(JsonElement e) => (Text(e, "status"), e.GetProperty("entryValue").GetInt32());
}
