using Ludo.Protocol;
using Ludo.Server.Events;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Transport;

/// <summary>Accepts Engine.IO 3 links over WebSocket at "/socket.io/"; the server routes every other path it does not serve to <see cref="RefuseUnknownAsync"/>.</summary>
internal sealed class SocketIoEndpoint(ServerSettings settings, EventRouter router, ConnectionRegistry registry, ILogger log, CancellationToken stopping)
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

    /// <summary>The answer to every path the server does not serve.</summary>
    public Task RefuseUnknownAsync(HttpContext context) => RefuseAsync(context, StatusCodes.Status404NotFound, "not found");

    private async Task RefuseAsync(HttpContext context, int status, string reason)
    {
        log.LogInformation($"refused {LogText.Clip(context.Request.Path + context.Request.QueryString)}: {reason}");
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain";
        await context.Response.WriteAsync(reason);
    }
}
