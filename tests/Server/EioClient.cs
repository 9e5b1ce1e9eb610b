using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Ludo.Tests.Server;

/// <summary>A bare WebSocket peer that speaks raw Engine.IO text frames, for driving the server by hand.</summary>
internal sealed class EioClient : IAsyncDisposable
{
    public const string Query = "EIO=3&transport=websocket";

    private readonly ClientWebSocket socket;

    private EioClient(ClientWebSocket socket)
    {
        this.socket = socket;
    }

    /// <summary>The session id from the open packet, once read by <see cref="ConnectOpenAsync"/>.</summary>
    public string Sid { get; private set; } = "";

    public WebSocketState State => socket.State;

    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    public static async Task<EioClient> ConnectAsync(int port, string query = Query)
    {
        var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(Wait.Patience);
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?{query}"), timeout.Token);
        return new EioClient(socket);
    }

    /// <summary>Connects and reads the open packet and the namespace greeting.</summary>
    public static async Task<EioClient> ConnectOpenAsync(int port)
    {
        var client = await ConnectAsync(port);
        var open = await client.ReceiveAsync();
        Assert.NotNull(open);
        Assert.StartsWith("0{", open);
        using (var json = JsonDocument.Parse(open[1..]))
            client.Sid = json.RootElement.GetProperty("sid").GetString() ?? "";
        Assert.Equal("40", await client.ReceiveAsync());
        // Every link is told about updates, maintenance and the commission before anything else.
        foreach (var notice in new[] { "app_updates", "maintainence", "Settings" })
        {
            var frame = await client.ReceiveAsync();
            Assert.NotNull(frame);
            Assert.StartsWith($"42[\"{notice}\",", frame);
        }
        return client;
    }

    public Task SendAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task SendAsync(byte[] bytes, WebSocketMessageType type)
    {
        using var timeout = new CancellationTokenSource(Wait.Patience);
        await socket.SendAsync(bytes, type, endOfMessage: true, timeout.Token);
    }

    /// <summary>Sends one part of a text message; the message ends with the part sent with <paramref name="end"/>.</summary>
    public async Task SendPartAsync(string text, bool end)
    {
        using var timeout = new CancellationTokenSource(Wait.Patience);
        await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, end, timeout.Token);
    }

    /// <summary>The next text frame; null when the server closed the link (cleanly or not).</summary>
    public async Task<string?> ReceiveAsync()
    {
        using var timeout = new CancellationTokenSource(Wait.Patience);
        var buffer = new byte[64 * 1024];
        using var frame = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // Complete the closing handshake as a well-behaved peer does.
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
                    return null;
                }
                frame.Write(buffer, 0, result.Count);
                if (result.EndOfMessage)
                    return Encoding.UTF8.GetString(frame.ToArray());
            }
        }
        catch (WebSocketException)
        {
            return null;
        }
    }

    /// <summary>Sends a ping and expects the pong as the very next frame.</summary>
    public async Task AssertAnswersPingAsync()
    {
        await SendAsync("2");
        Assert.Equal("3", await ReceiveAsync());
    }

    public async ValueTask DisposeAsync()
    {
        if (socket.State == WebSocketState.Open)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        }
        socket.Dispose();
    }
}
