using Ludo.Server.Events;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Transport;

/// <summary>Accepts Engine.IO 3 links over WebSocket at "/socket.io/" and refuses everything else.</summary>
internal sealed class SocketIoEndpoint(ServerSettings settings, EventRouter router, ConnectionRegistry registry, ILogger log, CancellationToken stopping)
{
    public const string Path = "/socket.io/";

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        if (request.Path != Path)
        {
            await RefuseAsync(context, StatusCodes.Status404NotFound, "not found");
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

        var socket = await context.WebSockets.AcceptWebSocketAsync();
        var remote = $"{context.Connection.RemoteIpAddress}:{context.Connection.RemotePort}";
        var connection = new ClientConnection(socket, remote, settings, router, log);
        var run = connection.RunAsync(stopping);
        registry.Add(connection, run);
        try
        {
            await run;
        }
        finally
        {
            registry.Remove(connection);
        }
    }

    private async Task RefuseAsync(HttpContext context, int status, string reason)
    {
        log.LogInformation($"refused {LogText.Clip(context.Request.Path + context.Request.QueryString)}: {reason}");
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain";
        await context.Response.WriteAsync(reason);
    }
}
