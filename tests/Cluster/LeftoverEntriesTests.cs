/*
 * Checks that a second node starting up leaves alone an entry that a running node still holds. One
 * player deposits 1000 paise and joins a paid table on the first node; once the second node is up,
 * the balance, the ledger invariants and the player's joined mark must be unchanged.
 */
using Ludo.Protocol;
using Ludo.Server;
using Ludo.Server.Money;
using Ludo.Tests.Server;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Cluster;

public sealed class LeftoverEntriesTests
{
    private const long FeePaise = 500;

    [Fact]
    public async Task ANodeJoiningLater_LeavesTheWaitingEntriesOfALiveNodeInTheirPot()
    {
        // The hour-long round keeps the seat waiting in the lobby, so no match starts while the
        // second node comes up.
        await using var cluster = await TestCluster.StartAsync(1, ("Lobby:RoundSeconds", "3600"));
        var first = cluster[0];
        var (client, id) = await ClusterPlayers.SignUpAsync(first, "9876500031", "device-leftover-1");
        await using var holdClient = client;
        Assert.True(first.Services.Cashier.Deposit($"test-{id}", id, 1000).Ok);
        var before = first.Services.Wallet.GetBalances(id).DepositPaise;
        await client.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "1v1-5");
        await client.SyncAsync();
        Assert.Equal(before - FeePaise, first.Services.Wallet.GetBalances(id).DepositPaise);

        // A second node starts while the first holds the seat: the fee stays in the round's pot, the seat with it.
        var second = await cluster.AddNodeAsync();
        Assert.Equal(before - FeePaise, second.Services.Wallet.GetBalances(id).DepositPaise);
        AssertLedgerWhole(second);
        await client.EmitAsync(GameEvents.GetDocuments, new TestObject());
        await client.SyncAsync();
        // The client keeps rows from earlier answers too, so the last match is the one to check.
        var row = client.All(GameEvents.GetDocuments).Last(e => Text(e, "status") == "yes" && Text(e, "tournamentID") == "1v1-5");
        Assert.Equal("yes", Text(row, "chJoined"));
    }

    private static void AssertLedgerWhole(StandInServer node)
    {
        var report = ((SqliteWallet)node.Services.Wallet).CheckInvariants();
        Assert.True(report.Ok, report.ToString());
    }
}
