using System.Diagnostics;
using System.Net;
using Ludo.Protocol;
using Ludo.Server;
using Ludo.Server.Money;
using Ludo.Tests.Server;
using Xunit.Abstractions;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Cluster;

/// <summary>A crowd polling one paid table over three nodes: one picture of the table everywhere, one match at its start.</summary>
public sealed class LobbyCrowdAcrossNodesTests(ITestOutputHelper output)
{
    // With two-second rounds the ₹10 four-seat table starts every 10 s, and nobody else's rounds get in the way.
    private const string Table = "4p2w-10";
    private const int Seats = 4;
    private const long FeePaise = 1000;
    private const long DepositPaise = 3000;
    private const int Players = 300;
    private const int Nodes = 3;

    // The joiners, spread over all three nodes (player i is on node i % 3): 0 and 3 on the first, 1 on the second, 2 on the third.
    private static readonly int[] Joiners = [0, 1, 2, 3];

    [Fact]
    public async Task ThreeHundredPollersOnThreeNodes_SeeOneTable_AndItsRoundStartsOneMatchOfTheJoinedPlayers()
    {
        var run = Stopwatch.StartNew();
        await using var cluster = await TestCluster.StartAsync(Nodes, ("Lobby:RoundSeconds", "2"));
        var store = cluster[0].Services;
        var players = new ScriptedClient[Players];
        var ids = new long[Players];
        try
        {
            // Known phones: the accounts are made in the store and each signs in with its device alone, each from an
            // address of its own so the per-address link cap of a node stays out of the way.
            for (var i = 0; i < Players; i++)
                ids[i] = store.Accounts.Create(Number(i), Number(i), "Crowd " + i, "Pune", null, Device(i), null, DateTimeOffset.UtcNow)!.Id;
            foreach (var i in Joiners)
                Assert.True(store.Cashier.Deposit($"test-crowd-{ids[i]}", ids[i], DepositPaise).Ok);
            using (var gate = new SemaphoreSlim(32))
            {
                await Task.WhenAll(Enumerable.Range(0, Players).Select(async i =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        players[i] = await SignInAsync(cluster[i % Nodes].Port, i);
                    }
                    finally
                    {
                        gate.Release();
                    }
                }));
            }
            output.WriteLine($"cluster up and {Players} players signed in after {run.Elapsed.TotalSeconds:0.0} s");

            // Round one: join early enough that every seat lands in the same round.
            var first = await UntilAsync(async () => await SampleAsync(players) is { } s && s.Min(r => r.Countdown) >= 8 ? s : null,
                "a round of the table with time to join");
            var firstEnd = RoundEnd(first);
            await SeatsEverywhereAsync(players, 0, firstEnd, "round one before anyone joined");

            await JoinAsync(players[Joiners[0]]);
            await JoinAsync(players[Joiners[1]]);
            await SeatsEverywhereAsync(players, 2, firstEnd, "round one, two seats taken on two nodes");
            await JoinAsync(players[Joiners[2]]);
            await JoinAsync(players[Joiners[3]]);
            await SeatsEverywhereAsync(players, Seats, firstEnd, "round one, every seat taken over three nodes");

            // The start: each joined player is told once, and the four are the four seats of one match.
            await Task.WhenAll(Joiners.Select(i => players[i].NextAsync(GameEvents.ServerStarted)));
            var seated = await Task.WhenAll(Joiners.Select(i => SeatOfAsync(players[i])));
            Assert.All(seated, s => Assert.Equal(Seats, s.Count));
            Assert.Equal([0, 1, 2, 3], seated.Select(s => s.Seat).Order());

            // Round two: empty everywhere, one countdown everywhere, ending a table interval after the first.
            var second = await UntilAsync(async () => await SampleAsync(players) is { } s && s.All(r => r.Taken == 0) ? s : null,
                "round two shows no seats taken");
            var secondEnd = RoundEnd(second);
            Assert.InRange((secondEnd.Latest - firstEnd.Latest).TotalSeconds, 9, 11);
            await SeatsEverywhereAsync(players, 0, secondEnd, "round two, mid-way");

            // Past round two's start, plus the cluster's 2 s wait for the seats of other nodes: still the one match only.
            var wait = secondEnd.Latest - DateTime.UtcNow + TimeSpan.FromSeconds(3);
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait);
            await Task.WhenAll(players.Select(p => p.SyncAsync()));
            for (var i = 0; i < Players; i++)
                Assert.True(players[i].All(GameEvents.ServerStarted).Count == (Joiners.Contains(i) ? 1 : 0), $"player {i} was told of {players[i].All(GameEvents.ServerStarted).Count} match starts");

            // Each joined player paid the fee once, on every node's view of the one ledger; the ledger balances.
            foreach (var n in Enumerable.Range(0, Nodes))
            {
                var services = cluster[n].Services;
                foreach (var i in Joiners)
                {
                    Assert.Equal(DepositPaise - FeePaise, services.Wallet.GetBalances(ids[i]).DepositPaise);
                    Assert.Equal(1, services.History.Page(ids[i], 0, 50).Count(r => r.Method == "Entry fee"));
                }
            }
            Assert.All(Enumerable.Range(0, Players).Where(i => !Joiners.Contains(i)).Take(30),
                i => Assert.Empty(store.History.Page(ids[i], 0, 50)));
            var report = ((SqliteWallet)store.Wallet).CheckInvariants();
            Assert.True(report.Ok, report.ToString());
            output.WriteLine($"done after {run.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            foreach (var p in players)
            {
                if (p is not null)
                    await p.DisposeAsync();
            }
        }
    }

    /// <summary>One reading of the table's row by one poller: when asked, when answered, the seats and seconds shown.</summary>
    private sealed record Reading(int Player, DateTime Asked, DateTime Answered, int Taken, int Countdown);

    /// <summary>The span the round's start must lie in for every reading: a countdown of c at time t means a start in (t + c − 1, t + c].</summary>
    private sealed record Span(DateTime Earliest, DateTime Latest);

    private static Span RoundEnd(IReadOnlyList<Reading> readings)
    {
        var earliest = readings.Max(r => r.Asked.AddSeconds(r.Countdown - 1));
        var latest = readings.Min(r => r.Answered.AddSeconds(r.Countdown));
        var slowest = readings.Max(r => r.Answered - r.Asked);
        Assert.True(earliest < latest,
            $"no one round start fits every node's countdown: readings ask for a start after {earliest:HH:mm:ss.fff} and before {latest:HH:mm:ss.fff} " +
            $"(countdowns shown: {string.Join(", ", readings.GroupBy(r => (r.Player % Nodes, r.Countdown)).Select(g => $"node {g.Key.Item1}: {g.Key.Countdown} s ×{g.Count()}"))}; slowest answer {slowest.TotalMilliseconds:0} ms)");
        return new Span(earliest, latest);
    }

    /// <summary>
    /// Every poller on every node sees <paramref name="taken"/> seats, once the half second a seat takes to reach the other
    /// nodes has passed, and a countdown to the same round start as before.
    /// </summary>
    private static async Task SeatsEverywhereAsync(ScriptedClient[] players, int taken, Span round, string what)
    {
        await Task.Delay(TimeSpan.FromSeconds(1));
        var readings = await SampleAsync(players);
        Assert.True(readings.Max(r => r.Answered) < round.Latest, $"{what}: the round ran out before the readings were taken");
        var wrong = readings.Where(r => r.Taken != taken).ToList();
        Assert.True(wrong.Count == 0,
            $"{what}: {wrong.Count} pollers saw another seat count than {taken}: {string.Join(", ", wrong.GroupBy(r => (r.Player % Nodes, r.Taken)).Select(g => $"node {g.Key.Item1} saw {g.Key.Taken} ×{g.Count()}"))}");
        RoundEnd([.. readings, Bound(round)]);
    }

    // The earlier span as a reading of its own, so that the round start must fit both.
    private static Reading Bound(Span round) => new(-1, round.Earliest.AddSeconds(1), round.Latest, 0, 0);

    /// <summary>Every player polls the lobby at once; each one's row of the table.</summary>
    private static async Task<IReadOnlyList<Reading>> SampleAsync(ScriptedClient[] players) =>
        await Task.WhenAll(players.Select(async (p, i) =>
        {
            var mark = p.Mark;
            var asked = DateTime.UtcNow;
            await p.EmitAsync(GameEvents.GetDocuments, new TestObject());
            // The link's requests are answered in order: the poll's rows are in once the probe behind it is answered.
            await p.SyncAsync();
            var answered = DateTime.UtcNow;
            var row = p.Since(mark, GameEvents.GetDocuments).Last(e => Text(e, "status") == "yes" && Text(e, "running") != "starting" && Text(e, "tournamentID") == Table);
            return new Reading(i, asked, answered, int.Parse(Text(row, "totalPlayers")), row.GetProperty("cMinutes2").GetInt32());
        }));

    private static async Task JoinAsync(ScriptedClient client)
    {
        var mark = client.Mark;
        await client.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = Table);
        await client.SyncAsync();
        var row = client.Since(mark, GameEvents.GetDocuments).Last(e => Text(e, "status") == "yes" && Text(e, "running") != "starting" && Text(e, "tournamentID") == Table);
        Assert.Equal("yes", Text(row, "chJoined"));
    }

    /// <summary>The phone asks for its room at the start, announces itself and is told its seat and the match's seat count.</summary>
    private static async Task<(int Seat, int Count)> SeatOfAsync(ScriptedClient client)
    {
        await client.EmitAsync(GameEvents.Rooms, new TestObject());
        await client.NextAsync(GameEvents.RoomConnected);
        await client.EmitAsync(GameEvents.PlayerJoin, new TestObject());
        var you = await client.NextAsync(GameEvents.You);
        return (you.GetProperty("seat").GetInt32(), you.GetProperty("player_count").GetInt32());
    }

    private static async Task<ScriptedClient> SignInAsync(int port, int i)
    {
        var client = await ScriptedClient.ConnectAsync(port, new IPAddress([127, 0, (byte)(10 + i / 200), (byte)(1 + i % 200)]));
        await client.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Number(i), Device(i)));
        Assert.Equal("yes", (await client.NextAsync(GameEvents.VerifyUser)).GetProperty("status").GetString());
        return client;
    }

    private static async Task<T> UntilAsync<T>(Func<Task<T?>> attempt, string what) where T : class
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (true)
        {
            if (await attempt() is { } found)
                return found;
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            await Task.Delay(250);
        }
    }

    private static string Number(int i) => $"98770{i:00000}";

    private static string Device(int i) => $"device-crowd-{i}";
}
