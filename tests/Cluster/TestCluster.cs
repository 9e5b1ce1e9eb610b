using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ludo.Platform.Logging;
using Ludo.Server;
using Ludo.Server.Cluster;
using Ludo.Tests.Databases;
using Ludo.Tests.Server;

namespace Ludo.Tests.Cluster;

/// <summary>
/// Nodes of one cluster in this process: each a whole stand-in server with its silo, all on one throw-away PostgreSQL
/// database and the run's Redis, under a cluster id of their own so that clusters of other tests never meet them.
/// </summary>
internal sealed class TestCluster : IAsyncDisposable
{
    private readonly List<StandInServer?> nodes = [];
    private readonly List<ServerNode> processes = [];
    private readonly (string Key, string Value)[] extra;

    private TestCluster(TestDatabase database, (string Key, string Value)[] extra, RedisServer? redis = null)
    {
        Redis = redis ?? RedisServer.Shared;
        Database = database;
        this.extra = extra;
        ClusterId = "t" + Guid.NewGuid().ToString("N")[..12];
    }

    public TestDatabase Database { get; }

    /// <summary>The Redis holding this cluster's membership.</summary>
    public RedisServer Redis { get; }

    public string ClusterId { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>The node started <paramref name="index"/>th; null once stopped.</summary>
    public StandInServer this[int index] => nodes[index] ?? throw new InvalidOperationException($"node {index} is stopped");

    public int Count => nodes.Count;

    /// <summary>Starts <paramref name="count"/> nodes one after the other (each start refunds what it finds left over, so all start before anyone plays).</summary>
    public static Task<TestCluster> StartAsync(int count, params (string Key, string Value)[] settings) => StartAsync(count, null, settings);

    /// <summary>As <see cref="StartAsync(int, (string Key, string Value)[])"/>, on <paramref name="redis"/> (the run's when null).</summary>
    public static async Task<TestCluster> StartAsync(int count, RedisServer? redis, params (string Key, string Value)[] settings)
    {
        var cluster = new TestCluster(TestDatabase.Create(Backends.Postgres), settings, redis);
        try
        {
            for (var i = 0; i < count; i++)
                await cluster.AddNodeAsync();
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
        return cluster;
    }

    /// <summary>One more node of the cluster.</summary>
    public async Task<StandInServer> AddNodeAsync()
    {
        // A free port can be taken by another test between asking and the silo's bind: a few fresh ones, then give up.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                var node = await TestServers.StartAsync(Log, [.. Settings(ClusterId, Database.Setting, FreePort(), Redis), .. extra]);
                nodes.Add(node);
                return node;
            }
            catch (Microsoft.AspNetCore.Connections.AddressInUseException) when (attempt < 3)
            {
            }
        }
    }

    /// <summary>One more node of the cluster as a program of its own, which a test may kill outright.</summary>
    public async Task<ServerNode> StartProcessNodeAsync()
    {
        var settings = (IEnumerable<(string Key, string Value)>)[.. Settings(ClusterId, Database.Setting, FreePort(), Redis), .. extra];
        var node = await ServerNode.StartAsync([.. settings.Select(p => $"--Server:{p.Key}={p.Value}")]);
        processes.Add(node);
        return node;
    }

    /// <summary>The cluster settings of one node, as a deployment writes them.</summary>
    public static (string Key, string Value)[] Settings(string clusterId, string database, int siloPort, RedisServer? redis = null) =>
    [
        ("Database", database),
        ("Cluster:Redis", (redis ?? RedisServer.Shared).Address),
        ("Cluster:ClusterId", clusterId),
        ("Cluster:SiloPort", siloPort.ToString(CultureInfo.InvariantCulture)),
        ("Identity:DigestKey", DigestKey),
        ("Metrics:Enabled", "false"),
    ];

    public async Task StopNodeAsync(int index)
    {
        if (nodes[index] is { } node)
        {
            nodes[index] = null;
            await node.StopAsync();
        }
    }

    /// <summary>The identity key every node of a test cluster shares.</summary>
    public const string DigestKey = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>What the node's health endpoint answers: its status code and text.</summary>
    public static async Task<(int Status, string Text)> HealthAsync(int port)
    {
        using var http = new HttpClient { Timeout = Wait.Patience };
        using var answer = await http.GetAsync($"http://127.0.0.1:{port}{NodeHealth.Path}");
        return ((int)answer.StatusCode, (await answer.Content.ReadAsStringAsync()).Trim());
    }

    public async ValueTask DisposeAsync()
    {
        // Backwards, so the first node (often the busiest) is the last to go.
        for (var i = nodes.Count - 1; i >= 0; i--)
            await StopNodeAsync(i);
        foreach (var node in processes)
            node.Dispose();
        Database.Dispose();
    }
}
