using System.Diagnostics;
using Ludo.Protocol;
using Ludo.Server;
using Ludo.Server.Match;
using Ludo.Server.Money;
using Ludo.Tests.Server;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Cluster;

/// <summary>A paid table played by players on different nodes, and played on by another node when its own is killed.</summary>
public sealed class MatchAcrossNodesTests
{
    private const string Table = "1v1-5";
    private const long FeePaise = 500;
    private const long PrizePaise = 850;
    private const long DepositPaise = 1000;

    // The paid 1v1 starts every 12 s; turns of 6 s, matches of 20 s of play.
    private static readonly (string Key, string Value)[] Fast =
    [
        ("Lobby:RoundSeconds", "4"),
        ("Match:Rules:TurnTime", "00:00:06"),
        ("Match:Rules:TimeLimit", "00:00:20"),
    ];

    [Fact]
    public async Task PlayersOnTwoNodes_PlayOnePaidTableToItsResult_EachFeeAndThePrizePaidOnce()
    {
        await using var cluster = await TestCluster.StartAsync(2, Fast);
        var (a, idA) = await SignUpAsync(cluster[0], "9876500041", "device-match-a");
        var (b, idB) = await SignUpAsync(cluster[1], "9876500042", "device-match-b");
        await using var holdA = a;
        await using var holdB = b;

        await JoinOneRoundAsync(a, b);
        await PlayToEndAsync(TimeSpan.FromSeconds(60), a, b);

        // One match of both: each was told a different seat of the same two, and each moved its tokens in it.
        Assert.Equal([0, 1], new[] { a.Seat, b.Seat }.Order());
        Assert.All(new[] { a, b }, s => Assert.True(s.Moves > 0, "a player made no move"));
        AssertPaidOnce(cluster[0], idA, idB);
        AssertPaidOnce(cluster[1], idA, idB);
    }

    private static async Task<(TableSeat Seat, long AccountId)> SignUpAsync(StandInServer node, string number, string device)
    {
        var (client, id) = await ClusterPlayers.SignUpAsync(node, number, device);
        Assert.True(node.Services.Cashier.Deposit($"test-{id}", id, DepositPaise).Ok);
        return (new TableSeat(client, number, device), id);
    }

    // Both take seats in the same round: not in its last seconds, when one might land in the next.
    private static async Task JoinOneRoundAsync(params TableSeat[] seats)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (await CountdownAsync(seats[0].Client) < 6)
        {
            Assert.True(DateTime.UtcNow < deadline, "no round with time to join");
            await Task.Delay(250);
        }
        foreach (var seat in seats)
            await seat.JoinAsync(Table);
    }

    private static async Task<int> CountdownAsync(ScriptedClient client)
    {
        var mark = client.Mark;
        await client.EmitAsync(GameEvents.GetDocuments, new TestObject());
        await client.SyncAsync();
        return client.Since(mark, GameEvents.GetDocuments).Last(e => Text(e, "status") == "yes" && Text(e, "tournamentID") == Table)
            .GetProperty("cMinutes2").GetInt32();
    }

    private static async Task PlayToEndAsync(TimeSpan limit, params TableSeat[] seats) =>
        await PlayUntilAsync(limit, () => seats.All(s => s.Over), seats);

    private static async Task PlayUntilAsync(TimeSpan limit, Func<bool> done, params TableSeat[] seats)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(waited.Elapsed < limit, $"the match did not get there in {limit.TotalSeconds:0} s (moves {string.Join("/", seats.Select(s => s.Moves))})");
            foreach (var seat in seats)
                await seat.StepAsync();
            await Task.Delay(50);
        }
    }

    // Each fee left once and the prize came once: 1000 paise in, 500 out each, 850 to the winner; the ledger balances.
    private static void AssertPaidOnce(StandInServer node, params long[] players)
    {
        var balances = players.Select(id => node.Services.Wallet.GetBalances(id)).ToList();
        Assert.All(balances, b => Assert.Equal(DepositPaise - FeePaise, b.DepositPaise));
        Assert.Equal(PrizePaise, balances.Sum(b => b.WinningsPaise));
        var rows = players.SelectMany(id => node.Services.History.Page(id, 0, 50).Select(r => (Id: id, Row: r))).ToList();
        foreach (var id in players)
            Assert.Single(rows, r => r.Id == id && r.Row.Method == "Entry fee");
        Assert.Equal([PrizePaise], rows.Where(r => r.Row.Method == "Winning").Select(r => r.Row.Paise));
        var report = ((SqliteWallet)node.Services.Wallet).CheckInvariants();
        Assert.True(report.Ok, report.ToString());
    }
}
