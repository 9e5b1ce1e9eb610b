using System.Net;
using Ludo.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;

namespace Ludo.Server.Cluster;

/// <summary>Makes a server's host an Orleans silo of the cluster its settings name, beside the Kestrel front.</summary>
public static class ClusterNode
{
    /// <summary>Adds the silo to the host; the host's start joins the cluster, its stop leaves it.</summary>
    public static void AddSilo(WebApplicationBuilder builder, ServerSettings settings)
    {
        var cluster = settings.Cluster;
        builder.UseOrleans(silo =>
        {
            silo.UseRedisClustering(cluster.Redis);
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = cluster.ClusterId;
                o.ServiceId = cluster.ServiceId;
            });
            // The front is Kestrel's: no Orleans gateway for outside clients.
            silo.ConfigureEndpoints(IPAddress.Parse(cluster.Address), cluster.SiloPort, gatewayPort: 0);
        });
        builder.Services.AddSingleton<NodeHealth>();
        // Orleans tells of every connection and activation at Information; the node's own lines are what an operator reads.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
    }

    /// <summary>Once the silo has started: the grains this node's parts use from now on. Disposing lets go of them before the silo stops.</summary>
    public static IAsyncDisposable Join(WebApplication app, GameServices services)
    {
        var cluster = services.Settings.Cluster;
        var relay = new PresenceRelay(app.Services.GetRequiredService<IGrainFactory>(), services.Presence, $"{cluster.Address}:{cluster.SiloPort}",
            services.Loggers.CreateLogger<PresenceRelay>());
        services.Presence.Relay = relay;
        foreach (var account in services.Presence.OnlineAccounts())
            relay.Attached(account);
        return new Membership(services, relay);
    }

    private sealed class Membership(GameServices services, PresenceRelay relay) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await relay.DisposeAsync();
            services.Presence.Relay = null;
        }
    }
}
