using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Ludo.Server.Transport;

/// <summary>
/// The HTTP/1.1 WebSocket handshake done here rather than by ASP.NET Core's middleware, so the link keeps the
/// connection's stream and can write many frames in one write.
/// </summary>
internal static class WebSocketUpgrade
{
    private const string Guid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    // What ASP.NET Core's WebSocket middleware keeps by default.
    private static readonly TimeSpan KeepAlive = TimeSpan.FromMinutes(2);

    /// <summary>The accepted WebSocket and the stream under it; null when the request cannot be upgraded that way
    /// (the caller then takes the middleware's WebSocket).</summary>
    public static async Task<(WebSocket Socket, LinkStream? Stream)?> TryAcceptAsync(HttpContext context)
    {
        if (context.Features.Get<IHttpUpgradeFeature>() is not { IsUpgradableRequest: true } upgrade)
            return null;
        var key = context.Request.Headers.SecWebSocketKey.ToString().Trim();
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + Guid)));
        context.Response.Headers.Connection = "Upgrade";
        context.Response.Headers.Upgrade = "websocket";
        context.Response.Headers.SecWebSocketAccept = accept;
        var stream = new LinkStream(await upgrade.UpgradeAsync());
        var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = KeepAlive });
        return (socket, stream);
    }
}
