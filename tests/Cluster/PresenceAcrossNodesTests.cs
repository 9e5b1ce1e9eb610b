/*
 * Checks that a notification added on one node of a two-node cluster rings the alarm on a link
 * held by the other, and still does after the player signs in through the other node. Each half
 * first waits until the presence, read from the node without the link, names just the linked node,
 * and only then adds the notification on the node without the link.
 */
using Ludo.Protocol;
using Ludo.Tests.Server;

namespace Ludo.Tests.Cluster;

public sealed class PresenceAcrossNodesTests
{
    [Fact]
    public async Task APushMadeOnOneNode_ReachesThePlayersLinkOnAnother_AndFollowsTheLinkWhenItMoves()
    {
        await using var cluster = await TestCluster.StartAsync(2);
        var (first, id) = await ClusterPlayers.SignUpAsync(cluster[0], "9876500001", "device-cluster-1");
        await Wait.UntilAsync(() => ClusterPlayers.NodesOfAsync(cluster[1], id).Result.SequenceEqual([ClusterPlayers.NodeName(cluster[0])]),
            "the presence names the first node");

        // A personal notification made on the other node rings the bell on this one.
        var before = first.All(GameEvents.NotificationsAlarm).Count;
        cluster[1].Services.Notifications.AddPersonal(id, "made on node 2");
        await Wait.UntilAsync(() => first.All(GameEvents.NotificationsAlarm).Count > before, "the alarm reaches the link on node 1");
        Assert.Equal("yes", first.All(GameEvents.NotificationsAlarm)[^1].GetProperty("alarm").GetString());

        // The link moves: the phone comes back through the other node.
        await first.DisposeAsync();
        await using var second = await ClusterPlayers.SignInAsync(cluster[1], "9876500001", "device-cluster-1");
        await Wait.UntilAsync(() => ClusterPlayers.NodesOfAsync(cluster[0], id).Result.SequenceEqual([ClusterPlayers.NodeName(cluster[1])]),
            "the presence names the second node only");
        // Counted anew because the new client keeps its own list of events: an alarm already
        // received while signing in must not satisfy the wait below.
        before = second.All(GameEvents.NotificationsAlarm).Count;
        cluster[0].Services.Notifications.AddPersonal(id, "made on node 1");
        await Wait.UntilAsync(() => second.All(GameEvents.NotificationsAlarm).Count > before, "the alarm reaches the link on node 2");
    }
}
