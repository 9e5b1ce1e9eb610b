/*
 * Checks cluster nodes from outside, through their health endpoint, and the reading of cluster
 * settings. The first two tests start real servers and ask over HTTP; the others only pass
 * in-memory values to ServerSettings.Read, so they need no database or Redis. Together they show
 * when a server counts as a cluster node and which settings stop it from being one.
 */
using Ludo.Server.Hosting;
using Ludo.Tests.Server;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Cluster;

public sealed class ClusterNodeTests
{
    [Fact]
    public async Task NodesOfOneCluster_EachAnswerReady_AndOneStoppedLeavesTheOtherReady()
    {
        await using var cluster = await TestCluster.StartAsync(2);

        Assert.Equal((200, "ready"), await TestCluster.HealthAsync(cluster[0].Port));
        Assert.Equal((200, "ready"), await TestCluster.HealthAsync(cluster[1].Port));
        // Kept before the stop, so the same port can be asked again afterwards.
        var first = cluster[0].Port;
        await cluster.StopNodeAsync(0);
        // A stopped node gives no HTTP status at all: the request itself fails.
        await Assert.ThrowsAsync<HttpRequestException>(() => TestCluster.HealthAsync(first));
        Assert.Equal((200, "ready"), await TestCluster.HealthAsync(cluster[1].Port));
    }

    [Fact]
    public async Task OneProcessServer_HasNoHealthEndpoint()
    {
        await using var server = await TestServers.StartAsync();
        var (status, _) = await TestCluster.HealthAsync(server.Port);
        // The server does answer here, so 404 means the route is missing, not that the server is
        // down.
        Assert.Equal(404, status);
    }

    /// <summary>
    /// Each row spoils one setting and expects part of the message that names it. SiloPort has two
    /// rules, a range and being different from the server's port, so those rows match more of the
    /// text.
    /// </summary>
    [Theory]
    [InlineData("sqlite", "127.0.0.1", "11111", "3000", "shared PostgreSQL")]
    [InlineData("pg-no-key", "127.0.0.1", "11111", "3000", "Server:Identity:DigestKey")]
    [InlineData("pg", "0.0.0.0", "11111", "3000", "Server:Cluster:Address")]
    [InlineData("pg", "node-1", "11111", "3000", "Server:Cluster:Address")]
    [InlineData("pg", "127.0.0.1", "0", "3000", "Server:Cluster:SiloPort must be between")]
    [InlineData("pg", "127.0.0.1", "3000", "3000", "Server:Cluster:SiloPort must differ")]
    [InlineData("pg", "127.0.0.1", "11111", "3000", "Server:Cluster:ProbeSeconds", "0")]
    [InlineData("pg", "127.0.0.1", "11111", "3000", "Server:Cluster:ProbeSeconds", "61")]
    public void ClusterSettings_AreRefusedWithTheirName(string database, string address, string siloPort, string port, string expected, string probe = "5")
    {
        var values = new Dictionary<string, string?>
        {
            ["Server:Port"] = port,
            ["Server:Database"] = database.StartsWith("pg", StringComparison.Ordinal) ? "Host=127.0.0.1;Database=ludo;Username=ludo" : database,
            ["Server:Identity:DigestKey"] = database == "pg-no-key" ? "" : TestCluster.DigestKey,
            ["Server:Cluster:Redis"] = "127.0.0.1:6379",
            ["Server:Cluster:Address"] = address,
            ["Server:Cluster:SiloPort"] = siloPort,
            ["Server:Cluster:ProbeSeconds"] = probe,
        };
        var e = Assert.Throws<InvalidOperationException>(() => ServerSettings.Read(new ConfigurationBuilder().AddInMemoryCollection(values).Build()));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void UnsetCluster_IsOneProcess_AndASharedDatabaseWithRedisIsACluster()
    {
        var one = ServerSettings.Read(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Server:Port"] = "3000" }).Build());
        Assert.False(one.Cluster.Enabled);
        var node = ServerSettings.Read(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:Database"] = "Host=127.0.0.1;Database=ludo;Username=ludo",
            ["Server:Cluster:Redis"] = "127.0.0.1:6379",
            ["Server:Identity:DigestKey"] = TestCluster.DigestKey,
        }).Build());
        Assert.True(node.Cluster.Enabled);
        // None of these three values was set above, so they are the defaults.
        Assert.Equal((11111, "ludo", "127.0.0.1"), (node.Cluster.SiloPort, node.Cluster.ClusterId, node.Cluster.Address));
    }
}
