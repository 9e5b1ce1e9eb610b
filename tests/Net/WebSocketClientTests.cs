/*
 * Tests the WebSocketClient alone, against small in-process peers or bare TCP listeners whose
 * behaviour each test scripts. Connect blocks and returns whether the link opened, while messages
 * and closes arrive through events at a later time. A Recorder therefore collects the events, and
 * the tests poll it until the expected number has come in. The cases cover message assembly, the
 * size bound, sends from several threads, repeated connects, and ending an attempt that hangs.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Ludo.Platform.Net;

namespace Ludo.Tests.Net;

public class WebSocketClientTests
{
    /// <summary>
    /// Create it before Connect, since it subscribes in its constructor and would miss earlier
    /// events. The queues are concurrent because events can be raised on another thread while the
    /// test reads them.
    /// </summary>
    private sealed class Recorder
    {
        public readonly ConcurrentQueue<string> Notes = new();
        public readonly ConcurrentQueue<string> Messages = new();
        public readonly ConcurrentQueue<string> Errors = new();

        public Recorder(WebSocketClient client)
        {
            client.OnOpen += () => Notes.Enqueue("open");
            client.OnClose += () => Notes.Enqueue("close");
            client.OnMessage += m =>
            {
                // The note goes in before the text, so a test that has seen the message will also
                // find its note.
                Notes.Enqueue("message");
                Messages.Enqueue(m);
            };
            client.OnError += (m, _) => Errors.Enqueue(m);
        }

        public int Count(string note) => Notes.Count(n => n == note);
    }

    [Fact]
    public async Task FragmentedText_ArrivesAsOneMessage_AfterOpen_AndBinaryIsIgnored()
    {
        // The sign takes three bytes in UTF-8 and is sent as one byte and then two, so decoding
        // each frame by itself would garble it.
        var rupee = Encoding.UTF8.GetBytes("₹");
        await using var peer = await WebSocketPeer.StartAsync(async (socket, cancel) =>
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes("42[\"a\",\"x"), WebSocketMessageType.Text, false, cancel);
            await socket.SendAsync(rupee.AsMemory(0, 1), WebSocketMessageType.Text, false, cancel);
            await socket.SendAsync(rupee.AsMemory(1), WebSocketMessageType.Text, false, cancel);
            // Only this frame carries the end flag; the four pieces together form one message.
            await socket.SendAsync(Encoding.UTF8.GetBytes("\"]"), WebSocketMessageType.Text, true, cancel);
            await socket.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, cancel);
            // Sent after the binary message as a marker: once "3" has arrived, the binary one has
            // been passed over, and exactly two messages were recorded.
            await socket.SendAsync(Encoding.UTF8.GetBytes("3"), WebSocketMessageType.Text, true, cancel);
            await WebSocketPeer.ReadAllAsync(socket, _ => { }, cancel);
        });
        using var client = new WebSocketClient(peer.Address, []);
        var seen = new Recorder(client);

        Assert.True(client.Connect());
        Wait.Until(() => seen.Messages.Count == 2, "two messages");

        Assert.Equal(new[] { "42[\"a\",\"x₹\"]", "3" }, seen.Messages);
        Assert.Equal("open", seen.Notes.First());
        client.Close();
        Wait.Until(() => seen.Count("close") == 1, "close notification");
        Assert.False(client.IsConnected);
        Assert.Empty(seen.Errors);
    }

    [Fact]
    public async Task OversizedMessage_ClosesTheLink_AndAFreshConnectWorks()
    {
        var sessions = 0;
        await using var peer = await WebSocketPeer.StartAsync(async (socket, cancel) =>
        {
            // Only the first session gets the oversized message, so the second connect can show
            // that the same client still works.
            if (Interlocked.Increment(ref sessions) == 1)
            {
                // Larger than the client's bound, sent in pieces as a hostile server might.
                var piece = Encoding.UTF8.GetBytes(new string('x', 700));
                // The three pieces make 2100 bytes. The bound of 1024 is already passed with the
                // second piece, at 1400, before the end flag is sent.
                for (var i = 0; i < 3; i++)
                    await socket.SendAsync(piece, WebSocketMessageType.Text, i == 2, cancel);
            }
            else
            {
                await socket.SendAsync(Encoding.UTF8.GetBytes("small"), WebSocketMessageType.Text, true, cancel);
            }
            await WebSocketPeer.ReadAllAsync(socket, _ => { }, cancel);
        });
        using var client = new WebSocketClient(peer.Address, []) { MaxMessageBytes = 1024 };
        var seen = new Recorder(client);

        Assert.True(client.Connect());
        Wait.Until(() => seen.Count("close") == 1, "the oversized link to close");
        // The part received before the bound was passed must not be delivered as a message.
        Assert.Empty(seen.Messages);
        Assert.Contains(seen.Errors, e => e.Contains("larger than 1024", StringComparison.Ordinal));
        Assert.False(client.IsConnected);

        Assert.True(client.Connect());
        Wait.Until(() => seen.Messages.Contains("small"), "a message on the second link");
        Assert.Equal(2, client.ConnectAttempts);
        Assert.Equal(2, seen.Count("open"));
    }

    [Fact]
    public async Task SendsFromManyThreads_ArriveWhole()
    {
        var received = new ConcurrentQueue<string>();
        await using var peer = await WebSocketPeer.StartAsync((socket, cancel) => WebSocketPeer.ReadAllAsync(socket, received.Enqueue, cancel));
        using var client = new WebSocketClient(peer.Address, []);
        Assert.True(client.Connect());

        const int threads = 8;
        const int each = 100;
        var sent = new ConcurrentBag<string>();
        // Refusals are counted and asserted later on the test thread, because an exception in one
        // of these plain threads would end the whole process.
        var refused = 0;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Each thread fills its texts with its own letter, so mixed frames can be recognised.
            // The length wraps at 70,000: i = 70 gives 69,790 characters and i = 71 gives 787.
            for (var i = 0; i < each; i++)
            {
                // Sizes up to well over one socket buffer, so that interleaved frames would show.
                var text = $"{t}:{i}:" + new string((char)('a' + t), (i * 997) % 70_000);
                sent.Add(text);
                if (!client.Send(text))
                    Interlocked.Increment(ref refused);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // The count of refusals is final only after all threads have ended.
        workers.ForEach(w => w.Join());
        Assert.Equal(0, refused);

        Wait.Until(() => received.Count == threads * each, "every message at the peer");
        // Threads interleave freely, so arrival order means nothing; sorting both sides compares
        // the contents, duplicates included.
        Assert.Equal(sent.OrderBy(s => s, StringComparer.Ordinal), received.OrderBy(s => s, StringComparer.Ordinal));
    }

    [Fact]
    public async Task ServerClose_RaisesCloseOnce_AndConnectCanBeRepeated()
    {
        // The peer closes as soon as a session starts, so each round opens and loses one link.
        await using var peer = await WebSocketPeer.StartAsync((socket, cancel) =>
            socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", cancel));
        using var client = new WebSocketClient(peer.Address, []);
        var seen = new Recorder(client);

        for (var round = 1; round <= 2; round++)
        {
            Assert.True(client.Connect());
            // The count runs over both rounds, so each link must add exactly one close.
            Wait.Until(() => seen.Count("close") == round, $"close number {round}");
            Assert.False(client.IsConnected);
        }
        Assert.Equal(2, seen.Count("open"));
        // Sending on a closed link returns false and does not throw.
        Assert.False(client.Send("late"));
    }

    [Fact]
    public void NothingListening_ConnectFails_ReportsAnError_AndCanBeRetried()
    {
        using var client = new WebSocketClient($"ws://127.0.0.1:{UnusedPort()}/socket.io/?EIO=3&transport=websocket", []);
        var seen = new Recorder(client);

        Assert.False(client.Connect());
        Assert.False(client.Connect());

        Assert.Equal(2, client.ConnectAttempts);
        // Each failed attempt reports one error. The empty notes show that a link that never
        // opened raises no close either.
        Assert.Equal(2, seen.Errors.Count);
        Assert.Empty(seen.Notes);
        Assert.False(client.Send("2"));
    }

    [Fact]
    public void Close_InterruptsAConnectThatIsStuck()
    {
        // Accepts TCP but never answers the upgrade, so the attempt would block until its time-out.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        using var client = new WebSocketClient($"ws://127.0.0.1:{port}/", []) { ConnectTimeout = TimeSpan.FromMinutes(5) };
        var seen = new Recorder(client);

        // Null means that Connect has not returned; Assert.False fails on null, so only a real
        // false passes.
        bool? result = null;
        var connecting = new Thread(() => result = client.Connect());
        connecting.Start();
        // Accepting shows that the client has reached the listener. Holding the socket until the
        // test ends keeps the attempt waiting for an upgrade answer.
        using var accepted = silent.AcceptTcpClient();
        Wait.Until(() => client.ConnectAttempts == 1, "the attempt to start");

        client.Close();

        // The join limit of 30 seconds is far below the connect time-out of five minutes, so a
        // return in time must come from Close.
        Assert.True(connecting.Join(TimeSpan.FromSeconds(30)), "connect did not return after close");
        Assert.False(result);
        // An attempt ended by the client's own Close is not reported as an error.
        Assert.Empty(seen.Errors);
    }

    [Fact]
    public void Connect_HonoursACancelledToken()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        using var client = new WebSocketClient($"ws://127.0.0.1:{port}/", []) { ConnectTimeout = TimeSpan.FromMinutes(5) };
        using var cancel = new CancellationTokenSource();
        // Cancelled before Connect is called, so the attempt has to give up although its own
        // time-out is five minutes away.
        cancel.Cancel();

        Assert.False(client.Connect(cancel.Token));
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The number is read while the listener is open,
    /// and the listener is closed on return, so a connect to that port should be refused.
    /// </summary>
    internal static int UnusedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
