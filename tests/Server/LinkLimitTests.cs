using System.Net;
using System.Net.Sockets;
using System.Text;
using Ludo.Platform.Logging;
using Ludo.Server;

namespace Ludo.Tests.Server;

/// <summary>What links may make the server hold: places per address and in all, and bytes of unfinished messages.</summary>
public sealed class LinkLimitTests
{
    private static readonly IPAddress Home = IPAddress.Parse("127.0.0.1");

    public static TheoryData<int, int, int, string, bool> Caps => new()
    {
        // links per address, links in all, links held from one address, the refusal, whether another address still gets in
        { 5, 100, 5, "too many links from this address", true },
        { 50, 3, 3, "as many links as it takes", false },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public async Task ALinkOverACap_Gets503BeforeTheUpgrade_AndItsPlaceComesBackWhenOneCloses(
        int perAddress, int inAll, int held, string refusal, bool otherAddressGetsIn)
    {
        var log = new MemoryLogSink();
        await using var server = await TestServers.StartAsync(log, ("Limits:LinksPerAddress", $"{perAddress}"), ("Limits:Links", $"{inAll}"));
        var links = new List<ScriptedClient>();
        try
        {
            for (var i = 0; i < held; i++)
                links.Add(await ScriptedClient.ConnectAsync(server.Port, Home));

            var (status, body) = await UpgradeAsync(server.Port, Home);
            Assert.Equal(503, status);
            Assert.Contains(refusal, body);
            Assert.True(log.Contains("refused a link from 127.0.0.1"), "the refusal left no log line");
            if (otherAddressGetsIn)
                links.Add(await ScriptedClient.ConnectAsync(server.Port, IPAddress.Parse("127.0.0.2")));
            else
                Assert.Equal(503, (await UpgradeAsync(server.Port, IPAddress.Parse("127.0.0.2"))).Status);

            await links[0].DisposeAsync();
            links.RemoveAt(0);
            await Wait.UntilAsync(() => server.Connections.Count == links.Count, "the closed link is gone");
            links.Add(await ScriptedClient.ConnectAsync(server.Port, Home));
            await links[^1].SyncAsync();
        }
        finally
        {
            foreach (var link in links)
                await link.DisposeAsync();
        }
    }

    [Fact]
    public async Task UnfinishedMessagesOverTheTotal_CloseTheLinkThatWouldPassIt_AndTheServerServesOn()
    {
        var log = new MemoryLogSink();
        // Room for two messages of the frame bound, not three.
        await using var server = await TestServers.StartAsync(log, ("MaxFrameBytes", $"{2 * 1024 * 1024}"), ("Limits:BufferedBytes", $"{4 * 1024 * 1024}"));
        var links = new EioClient[3];
        try
        {
            for (var i = 0; i < links.Length; i++)
                links[i] = await EioClient.ConnectOpenAsync(server.Port);
            const string head = "42[\"NoSuchEvent\",\"";
            var body = head + new string('A', 2 * 1024 * 1024 - 64 - head.Length);
            // The link the server cuts may see its own send fail; that is the cut, not a fault of the test.
            await Task.WhenAll(links.Select(l => TrySendAsync(l, body)));

            var answers = links.Select(l => l.ReceiveAsync()).ToArray();
            var patience = Task.Delay(Wait.Patience);
            Assert.NotSame(patience, await Task.WhenAny(Task.WhenAny(answers), patience));
            Assert.Contains(answers, a => a.IsCompletedSuccessfully && a.Result is null);
            Assert.True(log.Contains("buffered bytes over 4194304"), "the closing left no log line");

            // Links that grow at the same instant may both be refused, so more than one can close; every link
            // not cut finishes its message within the bound and still answers, and at least one is not cut.
            var answered = 0;
            foreach (var i in Enumerable.Range(0, links.Length).Where(i => !answers[i].IsCompleted))
            {
                await TrySendAsync(links[i], "\"]", end: true);
                await TrySendAsync(links[i], "2", end: true);
                var answer = await answers[i].WaitAsync(Wait.Patience);
                if (answer is null)
                    continue;
                Assert.Equal("3", answer);
                answered++;
            }
            Assert.InRange(answered, 1, 2);
            await using var fresh = await ScriptedClient.ConnectAsync(server.Port);
            await fresh.VerifyTextedCodeAsync(server.Services.Outbox, "9876500001");
        }
        finally
        {
            foreach (var link in links.Where(l => l is not null))
                await link.DisposeAsync();
        }
    }

    private static async Task TrySendAsync(EioClient link, string text, bool end = false)
    {
        try
        {
            await link.SendPartAsync(text, end);
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or OperationCanceledException)
        {
        }
    }

    // A WebSocket upgrade by hand, from a chosen loopback address: the status and whatever body came with a refusal.
    private static async Task<(int Status, string Body)> UpgradeAsync(int port, IPAddress from)
    {
        using var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        tcp.Bind(new IPEndPoint(from, 0));
        using var timeout = new CancellationTokenSource(Wait.Patience);
        await tcp.ConnectAsync(new IPEndPoint(Home, port), timeout.Token);
        await using var stream = new NetworkStream(tcp);
        var request = $"GET /socket.io/?{EioClient.Query} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: Upgrade\r\nUpgrade: websocket\r\n"
            + "Sec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), timeout.Token);
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        // A refusal ends with the last chunk of its body; an upgrade with its headers.
        while (!answer.ToString().EndsWith("\r\n0\r\n\r\n", StringComparison.Ordinal)
            && !(answer.ToString().StartsWith("HTTP/1.1 101", StringComparison.Ordinal) && answer.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal)))
        {
            var read = await stream.ReadAsync(buffer, timeout.Token);
            if (read == 0)
                break;
            answer.Append(Encoding.UTF8.GetString(buffer, 0, read));
        }
        var text = answer.ToString();
        var status = int.Parse(text.Split(' ', 3)[1]);
        return (status, text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
    }
}
