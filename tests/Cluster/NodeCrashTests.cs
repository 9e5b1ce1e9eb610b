using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server.Cluster;
using Ludo.Tests.Server;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Cluster;

public sealed class NodeCrashTests
{
    [Fact]
    public async Task ANodeKilledOutright_LeavesTheOthersServing_ItsGrainsComeBackOnThem_AndANewNodeJoins()
    {
        // Probes every second, so the dead node is declared dead within seconds.
        await using var cluster = await TestCluster.StartAsync(1, ("Cluster:ProbeSeconds", "1"), ("Lobby:RoundSeconds", "3600"));
        var doomed = await cluster.StartProcessNodeAsync();
        await WaitReadyAsync(doomed.Port);
        var survivor = cluster[0];
        var grains = survivor.HostServices.GetRequiredService<IGrainFactory>();
        var tables = survivor.Services.Lobby.Tables.Select(t => t.Id).ToList();
        // Every table's grain is made now, spread over both nodes.
        var round = $"table:x:{DateTimeOffset.UtcNow.ToUnixTimeSeconds()}";
        await Task.WhenAll(tables.Select(t => grains.GetGrain<ILobbyTableGrain>(t).Count(round)));

        doomed.Crash();

        Assert.Equal((200, "ready"), await TestCluster.HealthAsync(survivor.Port));
        // Every table's grain answers again on the survivor, those that were on the killed node included.
        await UntilAsync(async () =>
        {
            try
            {
                await Task.WhenAll(tables.Select(t => grains.GetGrain<ILobbyTableGrain>(t).Count(round))).WaitAsync(TimeSpan.FromSeconds(2));
                return true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return false;
            }
        }, "every table grain answers on the survivor");

        // A player on the survivor takes a seat and sees it counted.
        var (player, _) = await ClusterPlayers.SignUpAsync(survivor, "9876500021", "device-crash-1");
        await using (player)
        {
            await player.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "free-1v1");
            await CompleteAsync(player);
            var row = player.All(GameEvents.GetDocuments).Last(e => Text(e, "status") == "yes" && Text(e, "tournamentID") == "free-1v1");
            Assert.Equal(("yes", "1"), (Text(row, "chJoined"), Text(row, "totalPlayers")));
        }

        // The cluster takes a new node while the killed one is still in its table.
        var newcomer = await cluster.AddNodeAsync();
        Assert.Equal((200, "ready"), await TestCluster.HealthAsync(newcomer.Port));
    }

    private static async Task WaitReadyAsync(int port) =>
        await UntilAsync(async () => (await TestCluster.HealthAsync(port)).Text == "ready", $"the node on {port} is ready");

    private static async Task UntilAsync(Func<Task<bool>> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting until {what}");
            await Task.Delay(200);
        }
    }

    private static async Task CompleteAsync(ScriptedClient client)
    {
        JsonElement e;
        do
            e = await client.NextAsync(GameEvents.GetDocuments);
        while (Text(e, "status") != "complete");
    }
}
