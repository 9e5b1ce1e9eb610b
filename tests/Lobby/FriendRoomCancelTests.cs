/*
 * Follows one paid friend room from creation to cancellation on a real server, comparing the
 * client's screen, the server's lobby and the SQLite wallet at each stage. Client and server run
 * separately, so each step waits with Until for its effect before the next assertion reads state.
 * A second client then tries the cancelled id.
 */
using Ludo.Platform.Logging;
using Ludo.Server;
using Ludo.Server.Money;
using Ludo.Tests.EndToEnd;

namespace Ludo.Tests.Lobby;

/// <summary>The way out of a waiting friend room, over real links to the stand-in server: the room is gone and the fee is back.</summary>
public sealed class FriendRoomCancelTests : IAsyncLifetime
{
    /// <summary>
    /// In paise, like the balances it is compared with: ₹25. The entry of 10 is typed in rupees and
    /// takes 1000 off, leaving 1500 until the cancel brings it back to 2500.
    /// </summary>
    private const long Bonus = 2500;
    private readonly string dataDir = Directory.CreateTempSubdirectory("ludo-friend-cancel-").FullName;
    private readonly MemoryLogSink log = new();
    private StandInServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(dataDir, log);

    public async Task DisposeAsync()
    {
        // The server works in dataDir, so it has to stop before the directory is deleted.
        await server.DisposeAsync();
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void CancelledPaidRoom_IsClosedOnTheServer_AndTheFeeComesBackToTheScreen()
    {
        var wallet = Assert.IsType<SqliteWallet>(server.Services.Wallet);
        var creator = SeatedClient.Start(server.Port, "9876500031");
        creator.SignUp(server);
        creator.App.Account.RequestFresh();
        creator.Until(() => creator.Session.points == Bonus, "the new player's bonus");
        var f = creator.Ui.Friends;
        Assert.True(creator.Click(creator.Ui.Menu.playWithFriendsBtn));
        creator.Until(() => f.privateTablePanel.ActiveInHierarchy, "the friends screen");
        Assert.True(creator.Click(f.friendsCreateBtn));
        creator.Until(() => f.friendsCreatePanel.ActiveInHierarchy, "the create tab");
        f.friendsEntryAmountField.Text = "10";
        Assert.True(creator.Click(f.createTableBtn));
        creator.Until(() => f.playNotificationPanel.ActiveInHierarchy, "the room's card");
        var id = int.Parse(f.playFriendsIdTxt.Content);
        // The card on the screen does not prove that the server has seated the creator, so the
        // seat is awaited before the wallet is read.
        creator.Until(() => server.Services.Lobby.RoomInfo(id) is { Seated.Count: 1 }, "the creator's seat in the room");
        Assert.Equal(Bonus - 1000, wallet.GetBalances(creator.AccountId).DepositPaise);
        creator.Until(() => creator.Session.points == Bonus - 1000, "the fee off the screen's balance");

        Assert.True(creator.Click(f.cancelRoomBtn));
        // A null RoomInfo means the lobby no longer knows the id.
        creator.Until(() => server.Services.Lobby.RoomInfo(id) is null, "the room's closing");
        creator.Until(() => creator.Session.points == Bonus, "the fee back on the screen's balance");
        Assert.Equal(Bonus, wallet.GetBalances(creator.AccountId).DepositPaise);
        Assert.True(f.friendsCreatePanel.ActiveInHierarchy);
        Assert.False(f.playNotificationPanel.ActiveInHierarchy);
        // Matching balances could still hide an inconsistent ledger, so the wallet's own check
        // runs after the charge and the refund.
        var report = wallet.CheckInvariants();
        Assert.True(report.Ok, report.ToString());

        // A friend with the id finds no room.
        var friend = SeatedClient.Start(server.Port, "9876500032");
        friend.SignUp(server);
        var g = friend.Ui.Friends;
        Assert.True(friend.Click(friend.Ui.Menu.playWithFriendsBtn));
        friend.Until(() => g.friendsJoinPanel.ActiveInHierarchy, "the join tab");
        g.friendsRoomIdField.Text = id.ToString();
        Assert.True(friend.Click(g.joinRoomBtn));
        friend.Until(() => g.roomNotAvailableTxt.Content.Length > 0, "the answer to the id");
        Assert.Equal("Room not found", g.roomNotAvailableTxt.Content);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }
}
