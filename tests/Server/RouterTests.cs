/*
 * Runs a real server and speaks raw Socket.IO frames to it through EioClient. The first test
 * registers its handlers before any client connects, then checks that state set on one link stays
 * there, that a throwing handler does not end the link, and that a client's goodbye raises the end
 * notice. The second closes from the server's side.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using Ludo.Platform.Logging;

namespace Ludo.Tests.Server;

/// <summary>The shape later handlers build on: one line per event, a state bag per link, link end notices.</summary>
public sealed class RouterTests
{
    private sealed record Account(string Email);

    [Fact]
    public async Task Handlers_KeepStatePerLinkAndOutliveAFailingHandler()
    {
        var log = new MemoryLogSink();
        await using var server = await TestServers.StartAsync(log);
        var ended = new ConcurrentQueue<string>();
        server.Router
            .On("Bind", (link, record) => link.Set(new Account(record.email)))
            .On("Who", (link, _) => link.Emit("Who", JsonSerializer.Serialize(new { email = link.Get<Account>()?.Email ?? "" })))
            .On("Boom", (_, _) => throw new InvalidOperationException("boom"))
            .OnDisconnected(link => ended.Enqueue(link.Id));
        await using var bound = await EioClient.ConnectOpenAsync(server.Port);
        await using var other = await EioClient.ConnectOpenAsync(server.Port);

        await bound.SendAsync("42[\"Bind\",{\"email\":\"9876543210\"}]");
        await bound.SendAsync("42[\"Boom\"]");
        // Sent on the link where Boom has just thrown: the answer shows that the link and its
        // state survived, and that Boom was handled before the log is checked.
        await bound.SendAsync("42[\"Who\"]");
        await other.SendAsync("42[\"Who\"]");

        Assert.Equal("42[\"Who\",{\"email\":\"9876543210\"}]", await bound.ReceiveAsync());
        Assert.Equal("42[\"Who\",{\"email\":\"\"}]", await other.ReceiveAsync());
        Assert.True(log.Contains("handler of \"Boom\" failed"));

        // "1" is the close packet of Engine.IO; the read after it gives null because the link has
        // ended.
        await bound.SendAsync("1");
        Assert.Null(await bound.ReceiveAsync());
        await Wait.UntilAsync(() => ended.Contains(bound.Sid), "the link has ended");
        // Exactly one notice: the other link is still open and must not be in the queue.
        Assert.Equal([bound.Sid], ended);
    }

    [Fact]
    public async Task Stop_ClosesOpenLinksCleanly()
    {
        var server = await TestServers.StartAsync();
        await using var client = await EioClient.ConnectOpenAsync(server.Port);
        // Started before the stop, so a read is already waiting when the close arrives.
        var closed = client.ReceiveAsync();

        await server.StopAsync().WaitAsync(Wait.Patience);

        Assert.Null(await closed);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, client.CloseStatus);
    }
}
