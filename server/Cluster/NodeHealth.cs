using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;

namespace Ludo.Server.Cluster;

/// <summary>
/// The node's health for the front: "ready" only while its silo is an active member of the cluster, so a front sends
/// players to nodes that can reach every grain, and a node still joining (or leaving) gets none.
/// </summary>
public sealed class NodeHealth(IClusterMembershipService membership, ILocalSiloDetails silo)
{
    public const string Path = "/cluster/health";

    /// <summary>The silo's status in the latest membership view this node has.</summary>
    public SiloStatus Status => membership.CurrentSnapshot.GetSiloStatus(silo.SiloAddress);

    public bool Ready => Status == SiloStatus.Active;

    public static void Map(WebApplication app)
    {
        var health = app.Services.GetRequiredService<NodeHealth>();
        app.MapGet(Path, (HttpContext context) =>
        {
            var status = health.Status;
            context.Response.StatusCode = status == SiloStatus.Active ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
            context.Response.ContentType = "text/plain; charset=utf-8";
            var word = status switch
            {
                SiloStatus.Active => "ready",
                SiloStatus.None or SiloStatus.Created or SiloStatus.Joining => "joining",
                _ => "leaving",
            };
            return context.Response.WriteAsync(word + "\n");
        });
    }
}
