using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Ludo.Server.Sms;

/// <summary>"/dev/sms": the texts the local outbox sent, as a page.</summary>
/// <remarks>For a player on this machine only: in local mode and to loopback callers; anyone else gets a 404.</remarks>
internal static class OutboxPage
{
    public const string Path = "/dev/sms";

    public static void Map(IEndpointRouteBuilder app, bool local, LocalSmsOutbox outbox, TimeSpan utcOffset) =>
        app.Map(Path, context => ServeAsync(context, local, outbox, utcOffset));

    private static async Task ServeAsync(HttpContext context, bool local, LocalSmsOutbox outbox, TimeSpan utcOffset)
    {
        var remote = context.Connection.RemoteIpAddress;
        if (!local || remote is null || !IPAddress.IsLoopback(remote))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync(outbox.RenderPage(utcOffset));
    }
}
