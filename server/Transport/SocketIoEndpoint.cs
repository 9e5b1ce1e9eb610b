using System.Net;
using Ludo.Protocol;
using Ludo.Server.Events;
using Ludo.Server.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Transport;

/// <summary>Accepts Engine.IO 3 links over WebSocket at "/socket.io/"; the server routes every other path it does not serve to <see cref="RefuseUnknownAsync"/>.</summary>
internal sealed class SocketIoEndpoint(ServerSettings settings, EventRouter router, ConnectionRegistry registry, BufferBudget budget, ILogger log,
    CancellationToken stopping)
{
    public const string Path = "/socket.io/";

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        // The route also takes the path without its closing slash, which Engine.IO clients never send.
        if (request.Path != Path)
        {
            await RefuseUnknownAsync(context);
            return;
        }
        if (request.Query["EIO"] != "3")
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, "unsupported protocol revision");
            return;
        }
        if (request.Query["transport"] != "websocket")
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, "unsupported transport");
            return;
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, "not a WebSocket request");
            return;
        }

        // Refused before the upgrade, so a flood of links costs no socket state beyond Kestrel's own.
        var address = AddressOf(context);
        if (registry.TryHold(address) is { } refusal)
        {
            log.LogInformation($"refused a link from {address}: {refusal}");
            context.Response.Headers.RetryAfter = "30";
            await WritePlainAsync(context, StatusCodes.Status503ServiceUnavailable, refusal);
            return;
        }
        var held = true;
        try
        {
            var (socket, stream) = await WebSocketUpgrade.TryAcceptAsync(context) ?? (await context.WebSockets.AcceptWebSocketAsync(), (LinkStream?)null);
            var remote = $"{context.Connection.RemoteIpAddress}:{context.Connection.RemotePort}";
            var connection = new ClientConnection(socket, stream, remote, settings, router, budget, log);
            var run = connection.RunAsync(stopping);
            registry.Add(connection, run);
            try
            {
                await run;
            }
            finally
            {
                // The place first: once a link is gone from the list, its address may open another.
                registry.Release(address);
                held = false;
                registry.Remove(connection);
            }
        }
        finally
        {
            if (held)
                registry.Release(address);
        }
    }

    // An IPv4 peer on a dual-stack listener counts as the same address either way.
    private static IPAddress AddressOf(HttpContext context) => context.Connection.RemoteIpAddress is { } a
        ? a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a
        : IPAddress.None;

    /// <summary>The answer to every path the server does not serve.</summary>
    public Task RefuseUnknownAsync(HttpContext context) => RefuseAsync(context, StatusCodes.Status404NotFound, "not found");

    private async Task RefuseAsync(HttpContext context, int status, string reason)
    {
        log.LogInformation($"refused {LogText.Clip(context.Request.Path + context.Request.QueryString)}: {reason}");
        await WritePlainAsync(context, status, reason);
    }

    private static async Task WritePlainAsync(HttpContext context, int status, string reason)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain";
        await context.Response.WriteAsync(reason);
    }
}
