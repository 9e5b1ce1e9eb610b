/*
 * Plays out ways of getting money out of an account through friend rooms and checks the refusals,
 * the held withdrawals and the balances to the paisa. Each test starts its own harness, signs up
 * two players and drives them with scripted clients; StartRoomAsync seats a pair, TakeOverAsync
 * moves an account to another device, and MatchDriver finishes the match. Requests carry rupees as
 * text while balances are in paise, so "20" is 2,000. Time moves only when the manual clock is
 * moved, which makes the end of the cool-down exact.
 */
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server.History;
using Ludo.Server.Lobby;
using Ludo.Server.Sandbox;
using Ludo.Tests.Server.Match.Wire;
using static Ludo.Tests.Server.Match.Wire.MatchWireHarness;

namespace Ludo.Tests.Server;

/// <summary>
/// Who takes over an account must not get its money out through a friend room lost on purpose to an accomplice, and
/// a pair of accounts where one always wins has the winner's withdrawals held for review. Matches are played over
/// the real match host on a manual clock; the losing seat never answers, so its third missed turn ends the match.
/// </summary>
public sealed class FriendRoomPayoutGuardTests
{
    // The harness starts at 06:00:10 UTC, 11:30 in India; a 24 h cool-down from then ends a day later.
    private const string CoolDownEnd = "2 Jan 2026, 11:30 AM";

    /// <summary>
    /// Arrives in the status field of the Withdraw reply, where a successful transfer has
    /// "success".
    /// </summary>
    private const string DeviceTransferRefusal = "Your account moved to a new device recently. For your safety winnings cannot be moved to the deposit until "
        + CoolDownEnd + ". If this was not you, contact support.";

    /// <summary>
    /// Arrives in the message field of RoomNotAvailable, next to the status "no"; Refusal reads
    /// both together.
    /// </summary>
    private const string PaidRoomRefusal = "Your account moved to a new device recently. For your safety it cannot play paid friend rooms until "
        + CoolDownEnd + ". Free rooms and tournament tables are open to it.";

    [Fact]
    public async Task Takeover_CannotMoveWinningsToTheDeposit_NorPlayAPaidFriendRoom_UntilTheCoolDownFromTheDeviceChangeEnds()
    {
        await using var h = await StartAsync(31);
        var victim = await h.SignUpAsync("9876500001", 10_000);
        var accomplice = await h.SignUpAsync("9876500002", 10_000);
        // Gives the victim 2,000 paise of winnings without a match. The referred id belongs to
        // neither player of this test.
        Assert.True(h.Services.Wallet.ReferralReward(victim.AccountId, 999_999, 2_000).Ok);
        // On the account's own device winnings move to the deposit.
        await TransferAsync(victim.Client, "5");
        Assert.Equal("success", Text(await victim.Client.NextAsync(GameEvents.Withdraw), "status"));

        // From here the victim's account is driven by this client. The victim object still serves
        // for its account id and number, but its own client is closed.
        var thief = await TakeOverAsync(h, victim);
        // The probe: winnings to the deposit, then a paid room lost to the accomplice, made or joined.
        await TransferAsync(thief, "15");
        Assert.Equal(DeviceTransferRefusal, Text(await thief.NextAsync(GameEvents.Withdraw), "status"));
        await thief.EmitAsync(GameEvents.Rooms, r => (r.player_count, r.room, r.entry, r.play_friends) = ("2", "23456", "20", "yes"));
        Assert.Equal(("no", PaidRoomRefusal), Refusal(await thief.NextAsync(GameEvents.RoomNotAvailable)));
        // The accomplice is under no cool-down and may open the paid room; the thief is then
        // refused as a joiner, not only as a creator.
        await accomplice.Client.EmitAsync(GameEvents.Rooms, r => (r.player_count, r.room, r.entry, r.play_friends) = ("2", "34567", "20", "yes"));
        await accomplice.Client.NextAsync(GameEvents.RoomConnected);
        await thief.EmitAsync(GameEvents.Rooms, r => (r.player_count, r.room, r.email, r.play_friends, r.join) = ("2", "34567", victim.Number, "yes", "yes"));
        Assert.Equal(("no", PaidRoomRefusal), Refusal(await thief.NextAsync(GameEvents.RoomNotAvailable)));
        // A phone that skips the check and confirms at once is refused as well, and told why.
        await thief.EmitAsync(GameEvents.ConfirmFriendRoom, r => (r.player_count, r.room, r.play_friends, r.join) = ("2", "34567", "yes", "yes"));
        Assert.Equal("no", Text(await thief.NextAsync(GameEvents.ConfirmFiendRoom), "status"));
        Assert.Equal(("no", PaidRoomRefusal), Refusal(await thief.NextAsync(GameEvents.RoomNotAvailable)));
        // The 5 rupees moved before the takeover explain 10,500 and 1,500; the refused requests
        // changed nothing. The accomplice is down 2,000 for the entry of the room it opened.
        Assert.Equal((10_500L, 1_500L), Held(h, victim));
        Assert.Equal(((10_000L - 2_000L), 0L), Held(h, accomplice));
        // The accomplice sits alone, so neither the join nor the direct confirm took a seat.
        Assert.Equal([accomplice.AccountId], h.Services.Lobby.RoomInfo(34567)!.Value.Seated);

        // Free rooms and tournament tables stay open.
        await thief.EmitAsync(GameEvents.Rooms, r => (r.player_count, r.room, r.entry, r.play_friends) = ("2", "45678", "0", "yes"));
        await thief.NextAsync(GameEvents.RoomConnected);
        // Leaves the free room first, so that the place checked below is the tournament table.
        await thief.EmitAsync(GameEvents.RemoveUser, new TestObject());
        await thief.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "1v1-5");
        await thief.SyncAsync();
        Assert.Equal(PlaceKind.Table, h.Services.Lobby.PlaceOf(victim.AccountId)?.Kind);
        // The table's entry took 500 of the 10,500 paise. Leaving it gives them back, as the final
        // balance of this test shows.
        Assert.Equal(10_000L, Held(h, victim).Deposit);
        await thief.EmitAsync(GameEvents.RemoveUser, new TestObject());
        await thief.SyncAsync();

        // The cool-down runs from the device change itself: a minute before its end still refused, at its end open.
        h.Advance(TimeSpan.FromHours(24) - TimeSpan.FromMinutes(1));
        await TransferAsync(thief, "15");
        Assert.Equal(DeviceTransferRefusal, Text(await thief.NextAsync(GameEvents.Withdraw), "status"));
        h.Advance(TimeSpan.FromMinutes(1));
        await TransferAsync(thief, "15");
        Assert.Equal("success", Text(await thief.NextAsync(GameEvents.Withdraw), "status"));
        await thief.EmitAsync(GameEvents.Rooms, r => (r.player_count, r.room, r.entry, r.play_friends) = ("2", "23456", "20", "yes"));
        await thief.NextAsync(GameEvents.RoomConnected);
        // The deposit was 10,500 again after leaving the table, 1,500 of winnings came in and the
        // paid room took 2,000, which leaves 10,000 and no winnings.
        Assert.Equal((12_000L - 2_000L, 0L), Held(h, victim));
        Assert.True(h.Wallet.CheckInvariants().Ok);
        await thief.DisposeAsync();
        await accomplice.Client.DisposeAsync();
    }

    [Fact]
    public async Task APrizeWonAgainstAnAccountInItsCoolDown_WaitsItOut_AndMayNotMoveToTheDeposit()
    {
        await using var h = await StartAsync(32);
        var victim = await h.SignUpAsync("9876500011", 10_000);
        var winner = await h.SignUpAsync("9876500012", 10_000);
        // Done before the match, so that the later withdrawal is held because of the opponent and
        // not for missing documents.
        await ReadyForPayoutAsync(h, winner, "ABCDE1234F", "123456789012");
        var key = await StartRoomAsync(h, victim, winner, "23456", "20");

        // The account moves to another device while its room is on; its seat stays and never answers again.
        var thief = await TakeOverAsync(h, victim);
        // Only the winner's client is driven. The victim's seat stays silent although the account
        // is now on another device, so the match ends on its missed turns.
        await MatchDriver.PlayToEndAsync(h, key, [winner], new Random(32), seat => seat == victim.Seat ? SeatPlay.Silent : SeatPlay.Prompt);
        // Both paid 2,000 into the room; the winner gets 3,400 of the 4,000 and the victim is left
        // with 8,000.
        Assert.Equal((3_400L, 8_000L), (Held(h, winner).Winnings, Held(h, victim).Deposit));

        await WithdrawAsync(winner.Client, "20");
        var held = await winner.Client.NextAsync(GameEvents.Withdraw);
        // The cash field is what remains of the winnings once the held amount is off: 3,400 less
        // 2,000 is 1,400 paise, or 14 rupees.
        Assert.Equal(("held", 14m, CoolDownEnd), (Text(held, "status"), held.GetProperty("cash").GetDecimal(), Text(held, "until")));
        Assert.Equal("You recently won a paid friend room against an account that had just moved to a new device. For everyone's safety this withdrawal waits until "
            + CoolDownEnd + " and is paid out after that.", Text(held, "message"));
        Assert.Equal(WithdrawalStatus.Waiting, await NewestWithdrawalStatusAsync(winner.Client));
        // The remaining 14 rupees would cover this, so the refusal comes from the cool-down.
        await TransferAsync(winner.Client, "10");
        Assert.Equal("Prizes you won against an account that moved to a new device wait until " + CoolDownEnd
            + "; until then winnings cannot be moved to the deposit.", Text(await winner.Client.NextAsync(GameEvents.Withdraw), "status"));

        var request = Assert.Single(h.Services.Cashier.CoolDown.WaitingOf(winner.AccountId));
        // Sets an absolute time because the match has already moved the clock; advancing 24 hours
        // from here would overshoot the end.
        h.Clock.SetUtcNow(Start + TimeSpan.FromHours(24));
        h.Services.Cashier.ReleaseDueWithdrawals();
        // The release is judged by the status in the history, not by the return value of the call
        // before.
        await Wait.UntilAsync(() => h.Services.History.FindWithdrawal(request)?.Status == WithdrawalStatus.Pending, "the withdrawal was released at the cool-down's end");
        await WithdrawAsync(winner.Client, "10");
        Assert.Equal("success", Text(await winner.Client.NextAsync(GameEvents.Withdraw), "status"));
        // Of the 3,400 won, 2,000 and then 1,000 were withdrawn. The release itself takes nothing
        // more, because the amount left the balance when it was requested.
        Assert.Equal(400L, Held(h, winner).Winnings);
        Assert.True(h.Wallet.CheckInvariants().Ok);
        await thief.DisposeAsync();
        await winner.Client.DisposeAsync();
    }

    [Fact]
    public async Task APairWhereOneAlwaysWinsPaidRooms_HoldsTheWinnersWithdrawalsForReview_UntilTheOperatorReleasesThem()
    {
        await using var h = await StartAsync(33);
        var winner = await h.SignUpAsync("9876500021", 10_000);
        var loser = await h.SignUpAsync("9876500022", 10_000);
        await ReadyForPayoutAsync(h, winner, "ABCDE1234F", "123456789012");
        // Each round needs a room number of its own, 23451 to 23455, and the same player wins each
        // time because the loser's seat stays silent.
        for (var room = 1; room <= 5; room++)
        {
            if (room == 5)
            {
                // Four rooms lost in a row are not yet the pattern.
                await WithdrawAsync(winner.Client, "10");
                Assert.Equal("success", Text(await winner.Client.NextAsync(GameEvents.Withdraw), "status"));
            }
            var key = await StartRoomAsync(h, winner, loser, $"2345{room}", "10");
            await MatchDriver.PlayToEndAsync(h, key, [winner], new Random(room), seat => seat == loser.Seat ? SeatPlay.Silent : SeatPlay.Prompt);
        }
        // Each win pays 1,700 of a 2,000 pot, so five wins less the 1,000 withdrawn leave 7,500.
        // The loser paid five entries of 1,000.
        Assert.Equal((5 * 1_700L - 1_000L, 10_000L - 5 * 1_000L), (Held(h, winner).Winnings, Held(h, loser).Deposit));

        await WithdrawAsync(winner.Client, "20");
        var held = await winner.Client.NextAsync(GameEvents.Withdraw);
        // 7,500 less the 2,000 now held is 5,500 paise, shown as 55 rupees.
        Assert.Equal(("held", 55m, ""), (Text(held, "status"), held.GetProperty("cash").GetDecimal(), Text(held, "until")));
        Assert.StartsWith("This withdrawal waits for a review by support", Text(held, "message"));
        // The withdrawal asked for before the fifth room waits too, and no clock releases either.
        h.Clock.Advance(TimeSpan.FromDays(30));
        Assert.Equal(0, h.Services.Cashier.ReleaseDueWithdrawals());
        Assert.Equal([("20", WithdrawalStatus.Waiting), ("10", WithdrawalStatus.Waiting)], await WithdrawalRowsAsync(winner.Client));
        var newest = h.Services.History.Withdrawals(winner.AccountId, 0, 10).Select(w => w.RequestId).ToList();
        // Both sides are sorted because only the set of waiting requests matters here, not their
        // order.
        Assert.Equal(newest.Order(), h.Services.Cashier.CoolDown.WaitingOf(winner.AccountId).Order());

        // The command runs beside the live server on the same data folder. An unknown request
        // exits with 1 and releases nothing, which the full release below depends on.
        var (unknown, unknownOutput, _) = await ServerProcess.RunAsync("release-withdrawal", $"--Server:DataDir={h.DataDir}", $"--request={winner.AccountId}:nothing");
        Assert.Equal((1, $"not released {winner.AccountId}:nothing: it does not wait for review"), (unknown, unknownOutput.Trim()));
        var (exit, output, _) = await ServerProcess.RunAsync("release-withdrawal", $"--Server:DataDir={h.DataDir}", $"--account={winner.AccountId}");
        Assert.Equal(0, exit);
        // The history lists the newest first, so index 1 is the 10-rupee request: the command
        // releases the oldest first.
        Assert.Equal($"account {winner.AccountId}: review ended; its later withdrawals wait only for cool-downs{Environment.NewLine}" +
            $"released {newest[1]}: 10 Rupees of account {winner.AccountId} pending payout{Environment.NewLine}" +
            $"released {newest[0]}: 20 Rupees of account {winner.AccountId} pending payout", output.Trim());
        // Read through the running server, so this also shows that it sees what the separate
        // command changed.
        Assert.Equal([("20", WithdrawalStatus.Pending), ("10", WithdrawalStatus.Pending)], await WithdrawalRowsAsync(winner.Client));
        Assert.Empty(h.Services.Cashier.CoolDown.WaitingOf(winner.AccountId));
        // A new request succeeds at once, so the command ended the review itself and did not
        // merely release the two waiting requests.
        await WithdrawAsync(winner.Client, "10");
        Assert.Equal("success", Text(await winner.Client.NextAsync(GameEvents.Withdraw), "status"));
        Assert.True(h.Wallet.CheckInvariants().Ok);
        await winner.Client.DisposeAsync();
        await loser.Client.DisposeAsync();
    }

    // Once the owner's phone is offline, a new device asks for a code, passes it and takes the account over.
    private static async Task<ScriptedClient> TakeOverAsync(MatchWireHarness h, Player player)
    {
        await player.Client.DisposeAsync();
        // The takeover starts only once the server has dropped the owner's link, because closing
        // the client does not mean the server has noticed yet.
        await Wait.UntilAsync(() => h.Services.Presence.LinksOf(player.AccountId).Count == 0, "the owner's link closed");
        var thief = await ScriptedClient.ConnectAsync(h.Server.Port);
        await thief.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (player.Number, "device-thief"));
        // The number is known but the device is not, so the server reports a device change instead
        // of a new sign-up. The same device id must be sent again with UpdateDevice after the
        // code.
        Assert.Equal("device_updated", Text(await thief.NextAsync(GameEvents.RegisterAvailable), "status"));
        await thief.VerifyTextedCodeAsync(h.Services.Outbox, player.Number);
        await thief.EmitAsync(GameEvents.UpdateDevice, r => (r.email, r.deviceID) = (player.Number, "device-thief"));
        Assert.Equal("yes", Text(await thief.NextAsync(GameEvents.VerifyUser), "status"));
        return thief;
    }

    // The creator makes a paid 2-seat room, the friend confirms it, and both are seated up to the first turn.
    private static async Task<string> StartRoomAsync(MatchWireHarness h, Player creator, Player friend, string room, string entry)
    {
        // Marks are taken before the first request, so replies left over from earlier rooms of the
        // same client are not mistaken for this one's.
        var creatorMark = creator.Client.Mark;
        await creator.Client.EmitAsync(GameEvents.Rooms, r => (r.player_count, r.room, r.entry, r.play_friends) = ("2", room, entry, "yes"));
        await Arrived(creator.Client, creatorMark, GameEvents.RoomConnected, 1);
        await creator.Client.EmitAsync(GameEvents.PlayerJoin, r => (r.email, r.room) = (creator.Number, room));
        // The creator must be in the room before the friend confirms; this wait fixes the seats at
        // 0 and 1, which the assertion below relies on.
        await Arrived(creator.Client, creatorMark, GameEvents.PlayerJoin, 1);
        var friendMark = friend.Client.Mark;
        await friend.Client.EmitAsync(GameEvents.ConfirmFriendRoom, r => (r.player_count, r.room, r.play_friends, r.join) = ("2", room, "yes", "yes"));
        Assert.Equal("yes", Text((await Arrived(friend.Client, friendMark, GameEvents.ConfirmFiendRoom, 1))[0], "status"));
        await Arrived(friend.Client, friendMark, GameEvents.RoomConnected, 1);
        await friend.Client.EmitAsync(GameEvents.PlayerJoin, r => (r.name, r.email, r.room) = ("Player", friend.Number, room));
        // Stored on the player because the callers' seat choices compare against it while the
        // match is played.
        friend.Seat = (await Arrived(friend.Client, friendMark, GameEvents.You, 1))[0].GetProperty("seat").GetInt32();
        creator.Seat = (await Arrived(creator.Client, creatorMark, GameEvents.You, 1))[0].GetProperty("seat").GetInt32();
        Assert.Equal((0, 1), (creator.Seat, friend.Seat));
        // The key of the creator's place is what MatchDriver needs to find the match.
        return h.Services.Lobby.PlaceOf(creator.AccountId)!.Key;
    }

    // Events of a name since the mark, once at least this many came; every match leaves earlier ones behind.
    private static async Task<IReadOnlyList<JsonElement>> Arrived(ScriptedClient client, int mark, string name, int count)
    {
        await Wait.UntilAsync(() => client.Since(mark, name).Count >= count, $"{name} arrived");
        return client.Since(mark, name);
    }

    private static async Task ReadyForPayoutAsync(MatchWireHarness h, Player player, string pan, string aadhaar)
    {
        // The same numbers go in as the provider's record and as the player's own profile edits,
        // so the two agree.
        h.Services.Kyc.Record(player.AccountId, KycDocument.Pan, pan);
        h.Services.Kyc.Record(player.AccountId, KycDocument.Aadhaar, aadhaar);
        await player.Client.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("PanEdit", pan));
        await player.Client.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("AadharEdit", aadhaar));
        await player.Client.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("UpiEdit", "winner@okbank"));
        // Waits until the server has worked through the edits, so a withdrawal sent next finds
        // them in place.
        await player.Client.SyncAsync();
    }

    /// <summary>
    /// Only sends. The answer comes as a Withdraw event, just as for WithdrawAsync, so a test must
    /// read each answer before it sends the next request.
    /// </summary>
    private static Task TransferAsync(ScriptedClient client, string rupees) =>
        client.EmitAsync(GameEvents.TransferWallet, r => r.withdrawAmt = rupees);

    /// <summary>
    /// Written as a raw frame: 42, then an array of event name and argument. The doubled braces
    /// become single ones in the text sent.
    /// </summary>
    private static Task WithdrawAsync(ScriptedClient client, string rupees) =>
        client.SendAsync($"42[\"Withdraw\",{{\"withdrawAmt\":\"{rupees}\",\"wTypeStr\":\"UPI\",\"upi_id\":\"someone@okbank\"}}]");

    // The answer is a page of rows, newest first.
    private static async Task<string> NewestWithdrawalStatusAsync(ScriptedClient client)
    {
        // The request and its answer use two differently spelled event names, and the mark keeps
        // rows of an earlier listing out of the result.
        var mark = client.Mark;
        await client.EmitAsync(GameEvents.GetWithdrwals, r => r.no = "0");
        await client.SyncAsync();
        return Text(client.Since(mark, GameEvents.GetWithdrawals)[0], "transaction_status");
    }

    // Amount and status of every row on the first page, newest first.
    private static async Task<IReadOnlyList<(string Rupees, string Status)>> WithdrawalRowsAsync(ScriptedClient client)
    {
        var mark = client.Mark;
        await client.EmitAsync(GameEvents.GetWithdrwals, r => r.no = "0");
        await client.SyncAsync();
        // Each row arrives as an event of its own; those without a transaction_status are not
        // withdrawals and are left out.
        return [.. client.Since(mark, GameEvents.GetWithdrawals).Where(r => r.TryGetProperty("transaction_status", out _))
            .Select(r => (Text(r, "amount"), Text(r, "transaction_status")))];
    }

    private static (string Status, string Message) Refusal(JsonElement reply) => (Text(reply, "status"), Text(reply, "message"));

    /// <summary>
    /// The var pattern always matches. It only names the balances so that both values come from one
    /// read, and the default is not reached.
    /// </summary>
    private static (long Deposit, long Winnings) Held(MatchWireHarness h, Player player) =>
        h.Wallet.GetBalances(player.AccountId) is var b ? (b.DepositPaise, b.WinningsPaise) : default;
}
