/*
 * Gives tests a real WebSocket endpoint inside their own process. StartAsync builds and starts the
 * web app, then returns a peer that carries the bound address. Each upgraded request is handed to
 * the caller's session delegate, which can use ReadAllAsync as its receive loop. DisposeAsync
 * stops the server and then releases it.
 */
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ludo.Tests.Net;

/// <summary>A real WebSocket server on loopback (Kestrel); each accepted link runs <c>session</c>.</summary>
internal sealed class WebSocketPeer : IAsyncDisposable
{
    private readonly WebApplication app;

    private WebSocketPeer(WebApplication app, string address, int port)
    {
        this.app = app;
        Address = address;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The ws:// address of the peer's one endpoint.</summary>
    public string Address { get; }

    public static async Task<WebSocketPeer> StartAsync(Func<WebSocket, CancellationToken, Task> session, string path = "/ws")
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so peers running side by side do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.UseWebSockets();
        app.Map(path, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // A failure is swallowed only once the request is aborted or the socket has left Open;
            // one thrown on a live link still reaches the server.
            try
            {
                // The link lasts only as long as this task, so a session must stay pending while
                // it wants the socket.
                await session(socket, context.RequestAborted);
            }
            catch (Exception) when (context.RequestAborted.IsCancellationRequested || socket.State != WebSocketState.Open)
            {
                // The client went away mid-session.
            }
        });
        await app.StartAsync();
        var http = app.Urls.First();
        return new WebSocketPeer(app, "ws" + http["http".Length..] + path, new Uri(http).Port);
    }

    /// <summary>Reads whole text messages until the client closes.</summary>
    public static async Task ReadAllAsync(WebSocket socket, Action<string> onMessage, CancellationToken cancel)
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, cancel);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cancel);
                return;
            }
            message.Write(buffer, 0, result.Count);
            // Decoding waits for the last fragment, because a UTF-8 character can be split between
            // two of them.
            if (!result.EndOfMessage)
                continue;
            onMessage(System.Text.Encoding.UTF8.GetString(message.ToArray()));
            message.SetLength(0);
        }
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(stop.Token);
        await app.DisposeAsync();
    }
}
