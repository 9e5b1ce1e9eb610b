using System.Diagnostics;
using Ludo.Protocol;
using Ludo.Server;
using Ludo.Server.Match;
using Ludo.Server.Money;
using Ludo.Tests.Server;
using Xunit.Abstractions;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Cluster;

/// <summary>A paid table played by players on different nodes, and played on by another node when its own is killed.</summary>
public sealed class MatchAcrossNodesTests(ITestOutputHelper output)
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
        AssertPaidOnce(cluster[0], 1, idA, idB);
        AssertPaidOnce(cluster[1], 1, idA, idB);
    }

    [Fact]
    public async Task PlayersOnTwoNodes_PlayOnePaidFriendRoomToItsResult_EachFeeAndThePrizePaidOnce()
    {
        await using var cluster = await TestCluster.StartAsync(2, Fast);
        var (a, idA) = await SignUpAsync(cluster[0], "9876500061", "device-room-a");
        var (b, idB) = await SignUpAsync(cluster[1], "9876500062", "device-room-b");
        await using var holdA = a;
        await using var holdB = b;

        // A ₹10 room made through the first node, found and joined through the second.
        await a.Client.EmitAsync(GameEvents.Rooms, r => (r.player_count, r.room, r.entry, r.play_friends) = ("2", "23456", "10", "yes"));
        await a.Client.NextAsync(GameEvents.RoomConnected);
        await b.Client.EmitAsync(GameEvents.Rooms, r => (r.player_count, r.room, r.play_friends, r.join) = ("2", "23456", "yes", "yes"));
        var found = await b.Client.NextAsync(GameEvents.RoomNotAvailable);
        Assert.True(Text(found, "status") == "yes", found.ToString());
        Assert.Equal(10, found.GetProperty("entryValue").GetInt32());
        await b.Client.EmitAsync(GameEvents.ConfirmFriendRoom, r => (r.player_count, r.room, r.play_friends, r.join) = ("2", "23456", "yes", "yes"));
        Assert.Equal("yes", Text(await b.Client.NextAsync(GameEvents.ConfirmFiendRoom), "status"));

        await PlayToEndAsync(TimeSpan.FromSeconds(60), a, b);
        Assert.Equal([0, 1], new[] { a.Seat, b.Seat }.Order());
        // 85 % of the two fees to the one winner.
        AssertFeesAndPrizesOnce(cluster[1], 1, RoomFeePaise, RoomPrizePaise, idA, idB);
    }

    private const long RoomFeePaise = 1000;
    private const long RoomPrizePaise = 1700;

    [Fact]
    public async Task TheNodeHoldingAMatchKilledOutright_AnotherPlaysItOnFromTheJournal_BothPlayersBackOnItsBoard_PaidOnce()
    {
        // Probes every second, so the killed node is declared dead within seconds.
        await using var cluster = await TestCluster.StartAsync(1, [("Cluster:ProbeSeconds", "1"), .. Fast]);
        var survivor = cluster[0];
        var host = (MatchHost)survivor.Services.MatchHost;
        var (a, idA) = await SignUpAsync(survivor, "9876500051", "device-kill-a");
        var (b, idB) = await SignUpAsync(survivor, "9876500052", "device-kill-b");
        await using var holdA = a;
        await using var holdB = b;

        for (var round = 1; round <= Rounds; round++)
        {
            if (round > 1)
            {
                foreach (var id in new[] { idA, idB })
                    Assert.True(survivor.Services.Cashier.Deposit($"test-{id}-{round}", id, DepositPaise).Ok);
            }
            // Both phones on a node of its own, which starts the round and so holds its match.
            var doomed = await cluster.StartProcessNodeAsync();
            await UntilAsync(async () => (await TestCluster.HealthAsync(doomed.Port)).Text == "ready", "the new node is ready");
            await a.ReconnectAsync(doomed.Port);
            await b.ReconnectAsync(doomed.Port);
            await JoinOneRoundAsync(a, b);
            await PlayUntilAsync(TimeSpan.FromSeconds(30), () => a.Moves + b.Moves >= 2, a, b);
            var key = host.Journal.RunningMatchOf(idA);
            Assert.NotNull(key);
            Assert.Equal(key, host.Journal.RunningMatchOf(idB));
            var stepsAtKill = host.Journal.Steps(key).Count;

            doomed.Crash();
            var down = Stopwatch.StartNew();

            // The phones come back on the survivor and are told their seat again within 10 s of the kill.
            await a.ReconnectAsync(survivor.Port);
            await b.ReconnectAsync(survivor.Port);
            foreach (var seat in new[] { a, b })
                await seat.Client.NextAsync(GameEvents.You);
            Assert.True(down.Elapsed < TimeSpan.FromSeconds(10), $"round {round}: back on the board {down.Elapsed.TotalSeconds:0.0} s after the kill");
            output.WriteLine($"round {round}: both players back on the board {down.Elapsed.TotalSeconds:0.0} s after the kill");
            await Task.WhenAll(a.Client.SyncAsync(), b.Client.SyncAsync());

            // Each sees the board exactly as the journal has it, no earlier than the kill (turns may have run out since).
            var journal = host.Journal.Steps(key).Count;
            var boards = Enumerable.Range(stepsAtKill, journal - stepsAtKill + 1).Select(n => BoardOf(host.JournalBoard(key, n)!)).ToList();
            foreach (var seat in new[] { a, b })
                Assert.Contains(seat.Board(), boards);

            await PlayToEndAsync(TimeSpan.FromSeconds(60), a, b);
            AssertPaidOnce(survivor, round, idA, idB);
            a.Restart();
            b.Restart();
        }
    }

    [Fact]
    public async Task ANodeStartingWhileAMatchRuns_LeavesItRunning_NoFeeGoesBack()
    {
        await using var cluster = await TestCluster.StartAsync(1, Fast);
        var (a, idA) = await SignUpAsync(cluster[0], "9876500081", "device-later-a");
        var (b, idB) = await SignUpAsync(cluster[0], "9876500082", "device-later-b");
        await using var holdA = a;
        await using var holdB = b;
        await JoinOneRoundAsync(a, b);
        await PlayUntilAsync(TimeSpan.FromSeconds(30), () => a.Moves + b.Moves >= 1, a, b);

        // A node's start finds the running match in the journal: it is a live node's, and it can be played on.
        var later = await cluster.AddNodeAsync();
        Assert.All(new[] { idA, idB }, id => Assert.Equal(DepositPaise - FeePaise, later.Services.Wallet.GetBalances(id).DepositPaise));
        await PlayToEndAsync(TimeSpan.FromSeconds(60), a, b);
        AssertPaidOnce(later, 1, idA, idB);
    }

    [Fact]
    public async Task ANodeStoppingWithAMatch_HandsItToAnother_NoFeeGoesBack_ItsPlayersPlayItToTheEnd()
    {
        await using var cluster = await TestCluster.StartAsync(2, Fast);
        var (a, idA) = await SignUpAsync(cluster[0], "9876500071", "device-stop-a");
        var (b, idB) = await SignUpAsync(cluster[0], "9876500072", "device-stop-b");
        await using var holdA = a;
        await using var holdB = b;
        // Both on the second node, whose lobby starts the round and so holds its match.
        await a.ReconnectAsync(cluster[1].Port);
        await b.ReconnectAsync(cluster[1].Port);
        await JoinOneRoundAsync(a, b);
        await PlayUntilAsync(TimeSpan.FromSeconds(30), () => a.Moves + b.Moves >= 2, a, b);
        var key = ((MatchHost)cluster[0].Services.MatchHost).Journal.RunningMatchOf(idA);
        Assert.NotNull(key);
        Assert.Contains(key, cluster[1].Services.MatchHost is MatchHost held ? held.Hosted() : []);

        await cluster.StopNodeAsync(1);

        // The match went on on the other node, not refunded: the players come back to it there and finish it.
        await UntilAsync(() => Task.FromResult(((MatchHost)cluster[0].Services.MatchHost).Hosted().Contains(key)), "the other node holds the match");
        await a.ReconnectAsync(cluster[0].Port);
        await b.ReconnectAsync(cluster[0].Port);
        await PlayToEndAsync(TimeSpan.FromSeconds(60), a, b);
        AssertPaidOnce(cluster[0], 1, idA, idB);
    }

    // Five rounds of the kill, as the cluster is meant to survive one after the other.
    private const int Rounds = 5;

    private static IReadOnlyList<string> BoardOf(MatchSnapshot s) =>
        [.. Enumerable.Range(0, s.Steps.Count).Select(i => $"{i}:{s.Scores[i]}:{string.Join(",", s.Steps[i])}").Order(StringComparer.Ordinal)];

    private static async Task UntilAsync(Func<Task<bool>> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting until {what}");
            await Task.Delay(200);
        }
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

    // Each fee left once and each prize came once: 1000 paise in and 500 out per match for each, 850 to each match's
    // winner (or shared by those level at the top); one entry row per player; the ledger balances.
    private static void AssertPaidOnce(StandInServer node, int matches, params long[] players) =>
        AssertFeesAndPrizesOnce(node, matches, FeePaise, PrizePaise, players);

    private static void AssertFeesAndPrizesOnce(StandInServer node, int matches, long feePaise, long prizePaise, params long[] players)
    {
        Assert.NotEmpty(players);
        var balances = players.Select(id => node.Services.Wallet.GetBalances(id)).ToList();
        Assert.True(balances.All(b => b.DepositPaise == matches * (DepositPaise - feePaise)), string.Join(", ", balances));
        Assert.True(balances.Sum(b => b.WinningsPaise) == matches * prizePaise, "winnings " + string.Join(", ", balances));
        var rows = players.SelectMany(id => node.Services.History.Page(id, 0, 50).Select(r => (Id: id, Row: r))).ToList();
        foreach (var id in players)
            Assert.Equal(matches, rows.Count(r => r.Id == id && r.Row.Method == "Entry fee"));
        // A 20-second match can run out its clock with the scores level (a slow machine plays few turns), and then the
        // seats at the top share the prize; paid more than once, the rows would add up to more than the prizes.
        var winnings = rows.Where(r => r.Row.Method == "Winning").Select(r => r.Row.Paise).ToList();
        Assert.Equal(matches * prizePaise, winnings.Sum());
        Assert.InRange(winnings.Count, matches, matches * players.Length);
        Assert.All(winnings, w => Assert.True(w > 0));
        var report = ((SqliteWallet)node.Services.Wallet).CheckInvariants();
        Assert.True(report.Ok, report.ToString());
    }
}
