using System.Net;
using Ludo.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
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
    }
}
