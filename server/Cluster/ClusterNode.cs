using System.Net;
using Ludo.Server.Accounts;
using Ludo.Server.Lobby;
using Ludo.Server.Match;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Orleans.Configuration;
using Orleans.Hosting;

namespace Ludo.Server.Cluster;

/// <summary>Makes a server's host an Orleans silo of the cluster its settings name, beside the Kestrel front.</summary>
public static class ClusterNode
{
    /// <summary>Adds the silo to the host; the host's start joins the cluster, its stop leaves it.</summary>
    public static void AddSilo(WebApplicationBuilder builder, ClusterSettings cluster)
    {
        builder.UseOrleans(silo =>
        {
            silo.UseRedisClustering(cluster.Redis);
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = cluster.ClusterId;
                o.ServiceId = cluster.ServiceId;
            });
            silo.Configure<ClusterMembershipOptions>(o => o.ProbeTimeout = TimeSpan.FromSeconds(cluster.ProbeSeconds));
            // The front is Kestrel's: no Orleans gateway for outside clients.
            silo.ConfigureEndpoints(IPAddress.Parse(cluster.Address), cluster.SiloPort, gatewayPort: 0);
        });
        builder.Services.AddSingleton<NodeHealth>();
        // Orleans tells of every connection and activation at Information; the node's own lines are what an operator reads.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
    }

    /// <summary>Once the silo has started: the grains this node's parts use from now on. Disposing lets go of them before the silo stops.</summary>
    public static IAsyncDisposable Join(IServiceProvider host, ClusterSettings cluster, Presence presence, GameLobby lobby, MatchHost matches, ILoggerFactory loggers)
    {
        RefundLeftoversWhenAlone(host, lobby, loggers.CreateLogger<GameLobby>());
        var grains = host.GetRequiredService<IGrainFactory>();
        var relay = new PresenceRelay(grains, presence, $"{cluster.Address}:{cluster.SiloPort}", loggers.CreateLogger<PresenceRelay>());
        presence.Relay = relay;
        foreach (var account in presence.OnlineAccounts())
            relay.Attached(account);
        var seats = new ClusterSeats(grains, relay.Node, loggers.CreateLogger<ClusterSeats>());
        lobby.Shared = seats;
        var rooms = new ClusterRooms(grains, relay.Node, lobby, presence, loggers.CreateLogger<ClusterRooms>());
        lobby.SharedRooms = rooms;
        var router = new ClusterMatches(grains, matches, lobby, loggers.CreateLogger<ClusterMatches>());
        // From here every match of this node is played in a grain; the host keeps the router until the node is gone,
        // so the matches it holds reach their players until they are handed over.
        matches.Router = router;
        return new Membership(presence, lobby, relay, seats, rooms, router);
    }

    // A silo that cannot reach the membership's Redis retries writing its leave for minutes; the node's stop waits
    // this long for it, then goes: the other nodes declare it dead by their probes.
    private static readonly TimeSpan LeaveLimit = TimeSpan.FromSeconds(10);

    /// <summary>Stops the host, its silo leaving the cluster, within a bounded time whatever the state of Redis.</summary>
    public static async Task LeaveAsync(WebApplication app, ILogger log)
    {
        var leaving = StopAndDisposeAsync(app);
        try
        {
            await leaving.WaitAsync(LeaveLimit);
        }
        catch (TimeoutException)
        {
            log.LogWarning($"the silo did not leave the cluster within {LeaveLimit.TotalSeconds:0} s (is Redis down?); the other nodes will declare it dead");
        }
    }

    private static async Task StopAndDisposeAsync(WebApplication app)
    {
        using (var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
            await app.StopAsync(deadline.Token);
        await app.DisposeAsync();
    }

    // Waiting entries in the database are a stopped server's, or a live node's whose players still sit at its tables:
    // refunding the latter would seat players whose fee went back. Only a node alone in its cluster can tell.
    private static void RefundLeftoversWhenAlone(IServiceProvider host, GameLobby lobby, ILogger log)
    {
        var others = host.GetRequiredService<IClusterMembershipService>().CurrentSnapshot.Members.Values
            .Count(m => m.Status == SiloStatus.Active && !m.SiloAddress.Equals(host.GetRequiredService<ILocalSiloDetails>().SiloAddress));
        if (others == 0)
            lobby.RefundLeftovers();
        else
            log.LogInformation($"{others} other nodes are active: the waiting entries in the database are left to them");
    }

    private sealed class Membership(Presence presence, GameLobby lobby, PresenceRelay relay, ClusterSeats seats, ClusterRooms rooms, ClusterMatches matches)
        : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await matches.DisposeAsync();
            lobby.SharedRooms = null;
            rooms.Dispose();
            // The lobby's seats went back at the stop's start; what is left is the links' presence.
            lobby.Shared = null;
            await seats.DisposeAsync();
            await relay.DisposeAsync();
            presence.Relay = null;
        }
    }
}
