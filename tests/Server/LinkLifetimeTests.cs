using System.Net.WebSockets;
using Ludo.Platform.Logging;

namespace Ludo.Tests.Server;

public sealed class LinkLifetimeTests
{
    [Fact]
    public async Task SilentLink_IsClosed()
    {
        var log = new MemoryLogSink();
        // Long enough that a busy machine still reads the greeting before the link is cut, which drops what was unread.
        await using var server = await TestServers.StartAsync(log, ("PingInterval", "1000"), ("PingTimeout", "1000"));
        await using var client = await EioClient.ConnectOpenAsync(server.Port);

        Assert.Null(await client.ReceiveAsync());
        await Wait.UntilAsync(() => log.Contains("silent for more than 2000 ms"), "the silence is logged");
        await Wait.UntilAsync(() => server.Connections.Count == 0, "no link is left");
    }

    [Fact]
    public async Task ClientThatDoesNotRead_IsDroppedAndOthersGoOn()
    {
        var log = new MemoryLogSink();
        // Room for the greeting a new link gets at once (open, "40" and the notices), not for a pile of pongs.
        await using var server = await TestServers.StartAsync(log, ("SendQueueFrames", "16"));
        await using var slow = await EioClient.ConnectOpenAsync(server.Port);
        await using var other = await EioClient.ConnectOpenAsync(server.Port);

        // Each ping is echoed with its data, so the pongs pile up while the slow client reads nothing.
        var ping = "2" + new string('x', 1024 * 1024);
        var sent = 0;
        try
        {
            for (; sent < 512 && slow.State == WebSocketState.Open; sent++)
                await slow.SendAsync(ping);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
            // The server has cut the link.
        }

        await Wait.UntilAsync(() => log.Contains("dropping, cannot keep up"), "the drop is logged");
        var received = 0;
        while (await slow.ReceiveAsync() is not null)
            received++;
        Assert.True(received < sent, $"received {received} of {sent} pongs");
        await other.AssertAnswersPingAsync();
    }
}
