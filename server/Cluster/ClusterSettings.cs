using System.Net;
using Ludo.Protocol;
using Ludo.Server.Storage;

namespace Ludo.Server.Cluster;

/// <summary>
/// "Server:Cluster": the node as an Orleans silo co-hosted with its Kestrel front. Unset (no <see cref="Redis"/>), the
/// server is the one process it always was and none of this starts.
/// </summary>
public sealed record ClusterSettings
{
    /// <summary>The Redis that holds the cluster's membership (a StackExchange.Redis connection string, "127.0.0.1:6379"); empty: no cluster.</summary>
    public string Redis { get; init; } = "";

    /// <summary>Nodes with the same cluster id find each other; a second deployment on the same Redis takes another.</summary>
    public string ClusterId { get; init; } = "ludo";

    /// <summary>The service's id: the same for every node of every cluster of this service.</summary>
    public string ServiceId { get; init; } = "ludo";

    /// <summary>The address the other nodes reach this one's silo at; it is listened on too.</summary>
    public string Address { get; init; } = "127.0.0.1";

    /// <summary>The port of silo-to-silo traffic.</summary>
    public int SiloPort { get; init; } = 11111;

    /// <summary>
    /// Seconds between the liveness probes each node sends the others, and each probe's time-out; three missed in a row
    /// make a node suspect, and the cluster declares it dead on the votes of the others (Orleans's own default: 5).
    /// </summary>
    public int ProbeSeconds { get; init; } = 5;

    /// <summary>Whether the node takes part in a cluster.</summary>
    public bool Enabled => !string.IsNullOrWhiteSpace(Redis);

    /// <summary>What is wrong with these settings for a server on <paramref name="gamePort"/>, <paramref name="database"/> and its identity key, or null.</summary>
    public string? Problem(int gamePort, string database, string digestKey)
    {
        if (!Enabled)
            return null;
        if (DatabaseSetting.IsSqlite(database))
            return "Server:Cluster needs the nodes' shared PostgreSQL in Server:Database: a node's own SQLite file is no cluster's";
        // A key of each node's own data folder would make one verified Aadhaar two different digests.
        if (string.IsNullOrEmpty(digestKey))
            return "Server:Cluster needs Server:Identity:DigestKey, the same on every node";
        if (string.IsNullOrWhiteSpace(ClusterId) || string.IsNullOrWhiteSpace(ServiceId))
            return "Server:Cluster:ClusterId and Server:Cluster:ServiceId must not be empty";
        if (!IPAddress.TryParse(Address, out var address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
            return $"Server:Cluster:Address must be the IP address other nodes reach this one at, not {LogText.Clip(Address)}";
        if (SiloPort is < 1 or > 65535)
            return "Server:Cluster:SiloPort must be between 1 and 65535";
        if (ProbeSeconds is < 1 or > 60)
            return "Server:Cluster:ProbeSeconds must be between 1 and 60";
        if (SiloPort == gamePort)
            return "Server:Cluster:SiloPort must differ from Server:Port";
        return null;
    }
}
