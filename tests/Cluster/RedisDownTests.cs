/*
 * Checks that two nodes which have already met keep working after their Redis is killed. Once the
 * presence is known on the second node, Redis stops, and three rounds then test health, a push
 * from node to node, a document request and a deposit; a sign-in on the second node ends the test.
 */
using Ludo.Protocol;
using Ludo.Tests.Server;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Cluster;

public sealed class RedisDownTests
{
    [Fact]
    public async Task WithRedisGone_TheNodesKeepServingTheirLinks_PushesAcrossNodesAndMoney()
    {
        // A server of its own, since stopping the shared one would take the membership store from
        // other tests' clusters.
        var redis = RedisServer.StartOwn();
        try
        {
            await using var cluster = await TestCluster.StartAsync(2, redis);
            var (a, id) = await ClusterPlayers.SignUpAsync(cluster[0], "9876500041", "device-redis-a");
            await using var holdA = a;
            await Wait.UntilAsync(() => ClusterPlayers.NodesOfAsync(cluster[1], id).Result.Length == 1, "the presence names the first node");

            redis.Stop();

            // The membership's store is gone; what the nodes already know keeps them working.
            for (var round = 0; round < 3; round++)
            {
                Assert.Equal((200, "ready"), await TestCluster.HealthAsync(cluster[1].Port));
                var before = a.All(GameEvents.NotificationsAlarm).Count;
                cluster[1].Services.Notifications.AddPersonal(id, $"made on node 2, round {round}");
                await Wait.UntilAsync(() => a.All(GameEvents.NotificationsAlarm).Count > before, "the alarm reaches the link on node 1");
                await a.EmitAsync(GameEvents.GetDocuments, new TestObject());
                await a.SyncAsync();
                Assert.Contains(a.All(GameEvents.GetDocuments), e => Text(e, "status") == "complete");
                Assert.True(cluster[1].Services.Cashier.Deposit($"test-redis-{id}-{round}", id, 100).Ok);
                // Three pauses of 1000 ms keep the nodes without Redis for at least 3 s before the
                // sign-in below.
                await Task.Delay(1000);
            }
            await using var b = await ClusterPlayers.SignInAsync(cluster[1], "9876500041", "device-redis-a");
        }
        finally
        {
            // Runs after the cluster is disposed, and also when the test fails before its own
            // stop; a second call finds the process exited and swallows the missing folder's
            // IOException.
            redis.Stop();
        }
    }
}
