using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Prometheus;

namespace Ludo.Server.Operations;

/// <summary>The metrics port's branch: "/metrics" and nothing else there; the game's port never serves it.</summary>
internal static class MetricsEndpoint
{
    public const string Path = "/metrics";

    /// <param name="port">The metrics port once bound; null while it is not (or turned off).</param>
    public static void Use(IApplicationBuilder app, ServerMetrics metrics, Func<int?> port) =>
        app.UseWhen(context => port() is { } bound && context.Connection.LocalPort == bound, branch =>
        {
            branch.UseMetricServer(o => o.Registry = metrics.Registry, Path);
            branch.Run(context =>
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        });
}
