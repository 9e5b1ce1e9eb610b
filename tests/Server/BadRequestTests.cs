/*
 * Sends malformed frames, bad figures and unknown names from a signed-in player with money, and
 * checks that nothing changes on the server. Each money test notes the wallet's state, sends its
 * request, calls SyncAsync so that the request has been dealt with, then compares. Friend rooms
 * differ in that the refusal is an explicit reply, and the last test uses a link that never signed
 * in.
 */
using Ludo.Protocol;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Server;

public sealed class BadRequestTests
{
    /// <summary>
    /// The phone number of the one player in these tests.
    /// </summary>
    private const string A = "9876543210";

    [Theory]
    // Frames that do not decode, or carry no record where one is needed.
    [InlineData("42[")]
    [InlineData("42[\"TransferWallet\",")]
    [InlineData("42[5,{}]")]
    [InlineData("42[\"\",{}]")]
    [InlineData("42[\"TransferWallet\",[1,2]]")]
    [InlineData("42[\"TransferWallet\",\"10\"]")]
    [InlineData("42[\"TransferWallet\",null]")]
    [InlineData("42[\"Withdraw\",[]]")]
    [InlineData("42[\"UpdateBankDetails\",7]")]
    // JSON of the wrong types, and missing keys.
    [InlineData("42[\"TransferWallet\",{\"withdrawAmt\":10}]")]
    [InlineData("42[\"TransferWallet\",{\"withdrawAmt\":{\"a\":1}}]")]
    [InlineData("42[\"Withdraw\",{\"withdrawAmt\":10,\"wTypeStr\":\"UPI\"}]")]
    [InlineData("42[\"AddUserTournaments\",{\"tournamentID\":true}]")]
    [InlineData("42[\"TransferWallet\",{}]")]
    [InlineData("42[\"VerifyChips\",{}]")]
    [InlineData("42[\"Rooms\",{\"play_friends\":\"yes\"}]")]
    [InlineData("42[\"TransferWallet\"]")]
    public async Task MalformedFrame_IsIgnored_NoMoneyMoves(string frame)
    {
        await using var h = await StartAsync();
        var (client, id) = await SignedInWithMoneyAsync(h);
        await using (client)
        {
            // The movement count is compared along with the balances, since two moves that cancel
            // out would leave the balances equal.
            var (before, moves) = (h.Wallet.GetBalances(id), h.Wallet.Movements);
            // Sent as raw text, because several of these frames could not be produced from a
            // record.
            await client.SendAsync(frame);
            // This also shows that the link still answers after the bad frame.
            await client.SyncAsync();
            Assert.Equal((before, moves), (h.Wallet.GetBalances(id), h.Wallet.Movements));
        }
    }

    /// <summary>
    /// The player has 100 rupees of winnings, so "4" and "10.5" are refused for the figure itself,
    /// while "1000" is more than the winnings hold. The other rows try signs, exponents, spaces,
    /// overflow, fractions below a paisa and ids that match no table.
    /// </summary>
    [Theory]
    [InlineData("TransferWallet", "withdrawAmt", "-10")]
    [InlineData("TransferWallet", "withdrawAmt", "0")]
    [InlineData("TransferWallet", "withdrawAmt", "10.5")]
    [InlineData("TransferWallet", "withdrawAmt", "1e3")]
    [InlineData("TransferWallet", "withdrawAmt", " 10")]
    [InlineData("TransferWallet", "withdrawAmt", "NaN")]
    [InlineData("TransferWallet", "withdrawAmt", "99999999999999999999")]
    [InlineData("TransferWallet", "withdrawAmt", "4")]
    [InlineData("TransferWallet", "withdrawAmt", "1000")]
    [InlineData("VerifyChips", "entryFee", "-50")]
    [InlineData("VerifyChips", "entryFee", "0")]
    [InlineData("VerifyChips", "entryFee", "1e9")]
    [InlineData("VerifyChips", "entryFee", "100000000")]
    [InlineData("VerifyChips", "entryFee", "5000")]
    [InlineData("VerifyChips", "entryFee", "10.001")]
    [InlineData("GameEnd", "credit", "500")]
    [InlineData("GameWin", "cash", "-5")]
    [InlineData("AddUserTournaments", "tournamentID", "no-such-table")]
    [InlineData("AddUserTournaments", "tournamentID", "' OR 1=1 --")]
    [InlineData("AddUserTournaments", "tournamentID", "")]
    [InlineData("GetHistory", "no", "-1")]
    [InlineData("GetHistory", "no", "99999999999")]
    [InlineData("ProfileEdit", "profile_edit", "EmailEdit")]
    public async Task BadFigureOrId_ChangesNothing(string name, string field, string value)
    {
        await using var h = await StartAsync();
        var (client, id) = await SignedInWithMoneyAsync(h);
        await using (client)
        {
            // The total over the whole wallet would also show money that appeared or vanished
            // outside this account.
            var (before, moves, total) = (h.Wallet.GetBalances(id), h.Wallet.Movements, h.Wallet.Total());
            var record = new TestObject { email = A, profile_edit_str = "x" };
            // The field is looked up by name, so each row must name a public text field of
            // TestObject; a misspelled one fails the test here.
            typeof(TestObject).GetField(field)!.SetValue(record, value);
            await client.EmitAsync(name, record);
            await client.SyncAsync();
            Assert.Equal((before, moves, total), (h.Wallet.GetBalances(id), h.Wallet.Movements, h.Wallet.Total()));
            // A refused entry must not leave the player seated or waiting either.
            Assert.Null(h.Services.Lobby.PlaceOf(id));
        }
    }

    /// <summary>
    /// Each row spoils one value and keeps the others acceptable: first the room id, then the
    /// number of seats, then the entry fee. So a refusal can be traced to that value.
    /// </summary>
    [Theory]
    [InlineData("2", "99999", "10")]
    [InlineData("2", "9999", "10")]
    [InlineData("2", "50000", "10")]
    [InlineData("2", "-1234", "10")]
    [InlineData("2", "1e4", "10")]
    [InlineData("2", "012345", "10")]
    [InlineData("3", "23456", "10")]
    [InlineData("", "23456", "10")]
    [InlineData("2", "23456", "-5")]
    [InlineData("2", "23456", "501")]
    [InlineData("2", "23456", "10.5")]
    [InlineData("4", "23456", "1000000000")]
    public async Task FriendRoom_WithABadIdSeatsOrEntry_IsRefused(string seats, string room, string entry)
    {
        await using var h = await StartAsync();
        var (client, id) = await SignedInWithMoneyAsync(h);
        await using (client)
        {
            var moves = h.Wallet.Movements;
            await client.EmitAsync(GameEvents.Rooms, r => (r.player_count, r.room, r.entry, r.play_friends) = (seats, room, entry, "yes"));
            Assert.Equal("no", Text(await client.NextAsync(GameEvents.RoomNotAvailable), "status"));
            // The confirmation carries no entry fee. In the rows where only the fee is bad, its
            // "no" therefore shows that the refused request left no room behind to join.
            await client.EmitAsync(GameEvents.ConfirmFriendRoom, r => (r.player_count, r.room, r.play_friends, r.join) = (seats, room, "yes", "yes"));
            // The reply event is spelled differently from the request, and clients listen for this
            // exact name.
            Assert.Equal("no", Text(await client.NextAsync(GameEvents.ConfirmFiendRoom), "status"));
            Assert.Equal(moves, h.Wallet.Movements);
            Assert.Null(h.Services.Lobby.PlaceOf(id));
        }
    }

    [Fact]
    public async Task UnknownEvents_AndRequestsOfNoAnswer_LeaveTheLinkWorking()
    {
        await using var h = await StartAsync();
        await using var client = await h.ConnectAsync();
        foreach (var name in new[] { "NoSuchEvent", GameEvents.CheckInternet, GameEvents.GetPrivate, GameEvents.RemoveUser, GameEvents.NotificationsRead })
            await client.EmitAsync(name, new TestObject());
        // The link never registered, so naming a phone number here does not make it active.
        await client.EmitAsync(GameEvents.JoinSocket, r => r.email = A);
        Assert.Equal("no", Text(await client.NextAsync(GameEvents.SocketActive), "active"));
        // The earlier events get no reply to wait for, so this is what shows that the server got
        // past them.
        await client.SyncAsync();
        Assert.False(client.Closed);
    }

    /// <summary>
    /// Gives the player 10000 paise at sign-up and 10000 more as winnings, so that a wrongly
    /// accepted request would have money to move. The caller owns the returned client and must
    /// dispose it.
    /// </summary>
    private static async Task<(ScriptedClient, long)> SignedInWithMoneyAsync(GameHarness h)
    {
        var (client, id) = await h.SignUpWithMoneyAsync(A, "device-a", 10000);
        h.Wallet.GiveWinnings(id, 10000);
        // Lets the pushes caused by the credit arrive before a test takes its first snapshot.
        await client.SyncAsync();
        return (client, id);
    }
}
