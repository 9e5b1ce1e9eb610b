/*
 * Runs two nodes over one free two-seat table and checks that its seats and countdown are shared
 * by the cluster. Seats are taken, refused and given back through one node, and the effect is read
 * through the other by polling until it shows. The helpers build on one another: a request is
 * sent, its answer is read up to the closing "complete", and only then is the table's newest row
 * picked from what the client has received.
 */
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Tests.Server;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Cluster;

public sealed class LobbyAcrossNodesTests
{
    private const string Table = "free-1v1";

    [Fact]
    public async Task EveryNodeShowsTheSameSeatsAndCountdown_AndARoundFillsThroughAnyNode()
    {
        // An hour's round: no round starts while the test runs.
        await using var cluster = await TestCluster.StartAsync(2, ("Lobby:RoundSeconds", "3600"));
        var (a, _) = await ClusterPlayers.SignUpAsync(cluster[0], "9876500011", "device-lobby-a");
        var (b, _) = await ClusterPlayers.SignUpAsync(cluster[1], "9876500012", "device-lobby-b");
        await using var holdA = a;
        await using var holdB = b;

        await a.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = Table);
        await WaitForCompleteAsync(a);
        Assert.Equal(("yes", "1"), (Text(Row(a), "chJoined"), Text(Row(a), "totalPlayers")));
        var seen = await RowWhenAsync(b, row => Text(row, "totalPlayers") == "1", "the second node shows the seat taken on the first");
        var countdownHere = (await RowAsync(a)).GetProperty("cMinutes2").GetInt32();
        // The two countdowns are read one after the other, so a second's difference either way is
        // allowed: 3590 here accepts 3589 to 3591.
        Assert.InRange(seen.GetProperty("cMinutes2").GetInt32(), countdownHere - 1, countdownHere + 1);

        // Any node seats players at any round: the last seat is taken through the other node, and both nodes show it.
        await b.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = Table);
        await WaitForCompleteAsync(b);
        Assert.Equal(("yes", "2"), (Text(Row(b), "chJoined"), Text(Row(b), "totalPlayers")));
        await RowWhenAsync(a, row => Text(row, "totalPlayers") == "2", "the first node shows both seats");

        // The round is full over the cluster: a third player through the first node finds no seat.
        var (c, _) = await ClusterPlayers.SignUpAsync(cluster[0], "9876500013", "device-lobby-c");
        await using var holdC = c;
        await c.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = Table);
        await WaitForCompleteAsync(c);
        Assert.Equal(("no", "2", "yes"), (Text(Row(c), "chJoined"), Text(Row(c), "totalPlayers"), Text(Row(c), "chJoined2")));

        // A seat given back is free on every node.
        await a.EmitAsync(GameEvents.RemoveUser, r => r.tournamentID = Table);
        // Nothing waits for the first client's own answer; polling the second node covers both the
        // removal and its spread.
        await RowWhenAsync(b, row => Text(row, "totalPlayers") == "1", "the second node shows the seat given back");
    }

    private static async Task<JsonElement> RowAsync(ScriptedClient client)
    {
        await client.EmitAsync(GameEvents.GetDocuments, new TestObject());
        await WaitForCompleteAsync(client);
        return Row(client);
    }

    /// <summary>
    /// Polls afresh each time and checks the deadline only after a row fails the condition, so at
    /// least one row is always tried.
    /// </summary>
    private static async Task<JsonElement> RowWhenAsync(ScriptedClient client, Func<JsonElement, bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Wait.Patience;
        while (true)
        {
            var row = await RowAsync(client);
            if (condition(row))
                return row;
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting until {what}");
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Reads up to and including one "complete", so call it once per request: one left unread would
    /// end the next wait early, before the new rows are in.
    /// </summary>
    private static async Task WaitForCompleteAsync(ScriptedClient client)
    {
        while (Text(await client.NextAsync(GameEvents.GetDocuments), "status") != "complete")
        {
        }
    }

    /// <summary>
    /// Sends nothing itself, and Last throws if no matching row has arrived. Rows marked "starting"
    /// are skipped, so a round about to begin is not taken for the open one.
    /// </summary>
    private static JsonElement Row(ScriptedClient client) =>
        client.All(GameEvents.GetDocuments).Last(e => Text(e, "status") == "yes" && Text(e, "running") != "starting" && Text(e, "tournamentID") == Table);
}
