/*
 * Checks the frames of a link as a client sees them: greeting, pings, events, closing and refused
 * queries. The server and its log are shared by the whole class through the fixture, so each test
 * opens links of its own and finds its log lines by sid. ConnectAsync leaves the greeting to be
 * read, while after ConnectOpenAsync the next frame is already the answer to the test's own
 * request.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using Ludo.Protocol;

namespace Ludo.Tests.Server;

public sealed class LinkTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The expected answer is one constant because neither the request's payload nor its ack id
    /// shows up in it.
    /// </summary>
    private const string ContinueSocketsReply = "42[\"ContinueSockets\",{}]";

    [Fact]
    public async Task Connect_SendsOpenPacketThenNamespaceGreeting()
    {
        await using var first = await EioClient.ConnectAsync(fixture.Port);
        await using var second = await EioClient.ConnectAsync(fixture.Port);

        var open = await first.ReceiveAsync();
        Assert.NotNull(open);
        Assert.StartsWith("0{", open);
        // The leading 0 is the packet type; only what follows it is JSON.
        using var json = JsonDocument.Parse(open[1..]);
        var root = json.RootElement;
        // Sequences are compared in order, so a missing, extra or reordered field fails.
        Assert.Equal(["sid", "upgrades", "pingInterval", "pingTimeout"], root.EnumerateObject().Select(p => p.Name));
        Assert.False(string.IsNullOrEmpty(root.GetProperty("sid").GetString()));
        Assert.Equal(0, root.GetProperty("upgrades").GetArrayLength());
        Assert.Equal(25000, root.GetProperty("pingInterval").GetInt32());
        Assert.Equal(20000, root.GetProperty("pingTimeout").GetInt32());
        Assert.Equal("40", await first.ReceiveAsync());

        var otherOpen = await second.ReceiveAsync();
        using var otherJson = JsonDocument.Parse(otherOpen![1..]);
        // The second link exists for this check: each link must get a sid of its own.
        Assert.NotEqual(root.GetProperty("sid").GetString(), otherJson.RootElement.GetProperty("sid").GetString());
    }

    /// <summary>
    /// Whatever follows the 2 comes back after the 3, so 2probe gives 3probe.
    /// </summary>
    [Theory]
    [InlineData("2", "3")]
    [InlineData("2probe", "3probe")]
    public async Task Ping_IsAnsweredWithPong(string ping, string pong)
    {
        await using var client = await EioClient.ConnectOpenAsync(fixture.Port);
        await client.SendAsync(ping);
        Assert.Equal(pong, await client.ReceiveAsync());
    }

    /// <summary>
    /// The rows vary the payload, leave it out, add ack id 7 and spell out the root namespace; the
    /// answer stays the same.
    /// </summary>
    [Theory]
    [InlineData("42[\"ContinueSockets\",{\"test\":0,\"seconds\":\"5\"}]")]
    [InlineData("42[\"ContinueSockets\"]")]
    [InlineData("427[\"ContinueSockets\",{}]")] // an ack id is read past and never answered
    [InlineData("42/,[\"ContinueSockets\",{}]")]
    public async Task ContinueSockets_IsAnswered(string request)
    {
        await using var client = await EioClient.ConnectOpenAsync(fixture.Port);
        await client.SendAsync(request);
        Assert.Equal(ContinueSocketsReply, await client.ReceiveAsync());
    }

    [Fact]
    public async Task LargestAvatar_FitsInOneFrame()
    {
        // A 512×512 RGBA PNG that does not compress: 512 rows of (1 filter byte + 2048) bytes, plus zlib and chunk overhead.
        var png = new byte[512 * (1 + 512 * 4) + 1024];
        // Random bytes stand in for the incompressible image: 512 × 2,049 + 1,024 = 1,050,112
        // bytes, which Base64 turns into 1,400,152 characters in one message.
        new Random(1).NextBytes(png);
        var record = new TestObject { avatarStr = Convert.ToBase64String(png) };
        await using var client = await EioClient.ConnectOpenAsync(fixture.Port);

        await client.SendAsync($"42[\"{GameEvents.ContinueSockets}\",{record.ToJson()}]");

        Assert.Equal(ContinueSocketsReply, await client.ReceiveAsync());
    }

    /// <summary>
    /// 1 closes the transport and 41 leaves the namespace, here with and without an empty string as
    /// data; each must end the link.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("41")]
    [InlineData("41\"\"")]
    public async Task CloseRequest_ClosesLinkCleanly(string request)
    {
        await using var client = await EioClient.ConnectOpenAsync(fixture.Port);
        await client.SendAsync(request);
        Assert.Null(await client.ReceiveAsync());
        Assert.Equal(WebSocketCloseStatus.NormalClosure, client.CloseStatus);
        // The client can see the close before the server has logged it, so the line is waited for.
        await Wait.UntilAsync(() => fixture.Log.Contains($"link {client.Sid} closed by the client"), "the server has closed the link");
    }

    /// <summary>
    /// Each row departs from EIO=3 with transport=websocket in one way: another version, another
    /// transport, or one of the two left out.
    /// </summary>
    [Theory]
    [InlineData("EIO=4&transport=websocket")]
    [InlineData("EIO=2&transport=websocket")]
    [InlineData("EIO=3&transport=polling")]
    [InlineData("EIO=3")]
    [InlineData("transport=websocket")]
    public async Task UnsupportedQuery_IsRefused(string query)
    {
        using var socket = new ClientWebSocket();
        // Without this option the socket does not keep the HTTP status that is asserted after the
        // failed connect.
        socket.Options.CollectHttpResponseDetails = true;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var uri = new Uri($"ws://127.0.0.1:{fixture.Port}/socket.io/?{query}");

        await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(uri, timeout.Token));

        Assert.Equal(HttpStatusCode.BadRequest, socket.HttpStatusCode);
    }
}
