/*
 * Runs a SocketIOController and its NativeSocketIO transport against a live Socket.IO server and
 * checks delivery, wire text, acknowledgements, reconnection, closing and pings. The fixture
 * starts one server process on first use and shares it, while each test gets its own controller
 * and log. Connect prepares the controller and returns once the first session is up. Frames arrive
 * off the test thread but handlers run in Update, so a test either passes Update to Wait.Until or
 * holds it back to look at the queue. What the client sent is read from the server's record for
 * the session id.
 */
using System.Text.Json;
using Ludo.Client.Net;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Net;

/// <summary>One node process running the real Socket.IO 2.5.1 server, shared by the tests of a class.</summary>
public sealed class ConformanceServerFixture : IDisposable
{
    /// <summary>
    /// The process starts at the first use of Server, not when the fixture is built. Lazy also
    /// keeps an exception thrown by the factory, so a failed start is reported again to later tests
    /// and not retried.
    /// </summary>
    private readonly Lazy<ConformanceServer> server = new(ConformanceServer.Start);

    internal ConformanceServer Server => server.Value;

    public void Dispose()
    {
        // Reading Value without this check would start a server only to stop it.
        if (server.IsValueCreated)
            server.Value.Dispose();
    }
}

/// <summary>Our client against the real Socket.IO 2.x server; the test thread is the main thread and drives the frames.</summary>
public sealed partial class SocketIOConformanceTests(ConformanceServerFixture fixture) : IClassFixture<ConformanceServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the entries come from one test
    /// only.
    /// </summary>
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Set by Connect before it waits, so Dispose can shut the client down even when the first
    /// connect times out. It stays null if the test never got that far.
    /// </summary>
    private SocketIOController? controller;

    private ConformanceServer Server => fixture.Server;

    public void Dispose()
    {
        controller?.OnApplicationQuit();
        controller?.OnDestroy();
    }

    /// <summary>
    /// The order matters: tune changes the settings before Start uses them, and beforeConnect runs
    /// between Start and Connect so that handlers added there see the first "connect". The pauses
    /// are well under the defaults of 1000 ms for reconnecting and 5000 ms for pings, which keeps
    /// the tests short.
    /// </summary>
    private SocketIOController Connect(Action<SocketIOController>? beforeConnect = null, Action<SocketIOSettings>? tune = null)
    {
        var context = new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), TimeProvider.System, log);
        controller = new SocketIOController
        {
            Context = context,
            settings = new SocketIOSettings
            {
                url = "127.0.0.1",
                port = Server.Port,
                reconnectTime = 200,
                pingInterval = 1000,
                pingTimeout = 5,
                timeToDropAck = 30,
            },
        };
        tune?.Invoke(controller.settings);
        controller.Start();
        var connects = 0;
        controller.On("connect", _ => connects++);
        beforeConnect?.Invoke(controller);
        controller.Connect();
        // Waits for the handler as well as the id, since the id can be set before a frame has
        // delivered "connect".
        Wait.Until(() => connects == 1 && controller.SocketID is not null, "the first connect", frame: controller.Update);
        controller.Update();
        return controller;
    }

    private static NativeSocketIO Transport(SocketIOController c) => Assert.IsType<NativeSocketIO>(c.socketIO);

    /// <summary>
    /// Uses the current session id, so after a reconnection it returns the packets of the new
    /// session only.
    /// </summary>
    private IReadOnlyList<string> Sent(SocketIOController c) => Server.PacketsFrom(c.SocketID!);

    [Fact]
    public void ServerEvents_ReachHandlersOnTheMainThread_OnTheNextFrame()
    {
        var c = Connect();
        var mainThread = Environment.CurrentManagedThreadId;
        var you = new List<(string? Data, int Thread)>();
        var timeOver = new List<(string? Data, int Thread)>();
        c.On("YOU", e => you.Add((e.data, Environment.CurrentManagedThreadId)));
        c.On("TimeOver", e => timeOver.Add((e.data, Environment.CurrentManagedThreadId)));

        c.Emit("Greet");
        // Waits without a frame so that both events pile up; the empty lists below then prove that
        // receiving alone calls no handler.
        Wait.Until(() => Transport(c).QueuedEvents >= 2, "both events to be queued");
        Assert.Empty(you);
        Assert.Empty(timeOver);

        c.Update();

        var (data, thread) = Assert.Single(you);
        Assert.Equal("{\"seat\":2,\"name\":\"Asha\",\"balance\":12.5,\"tags\":[\"a\",\"b\"]}", data);
        Assert.Equal(mainThread, thread);
        var bare = Assert.Single(timeOver);
        // An event sent without an argument gives null data, not an empty string.
        Assert.Null(bare.Data);
        Assert.Equal(mainThread, bare.Thread);
    }

    [Fact]
    public void Emits_GoOutExactlyAsWritten_AndComeBackThroughTheServer()
    {
        var c = Connect();
        var echoes = new List<string?>();
        c.On("Echo", e => echoes.Add(e.data));
        var record = new TestObject { email = "9876543210" }.ToJson();

        c.Emit("CLICK");
        c.Emit("GetDeposit", record);
        c.Emit("Echo");
        // The rupee sign and the nested array check that text outside ASCII and raw JSON pass both
        // ways unchanged.
        c.Emit("Echo", "{\"k\":[1,2],\"s\":\"₹ 10\"}");
        Wait.Until(() => echoes.Count == 2, "both echoes", frame: c.Update);

        Assert.Equal(new[] { null, "{\"k\":[1,2],\"s\":\"₹ 10\"}" }, echoes);
        // "4" marks an engine message and "2" a Socket.IO event, so this keeps the emitted events
        // and leaves out pings, which are a bare "2".
        var events = Sent(c).Where(p => p.StartsWith("42", StringComparison.Ordinal)).ToList();
        Assert.Equal("42[\"CLICK\"]", events[0]);
        Assert.Equal("42[\"GetDeposit\"," + record + "]", events[1]);
        Assert.Equal("42[\"Echo\"]", events[2]);

        // Cutting off the two-character prefix leaves a JSON array of event name and argument.
        using var wire = JsonDocument.Parse(events[1][2..]);
        Assert.Equal("GetDeposit", wire.RootElement[0].GetString());
        var fields = wire.RootElement[1].EnumerateObject().ToList();
        Assert.Equal(55, fields.Count);
        Assert.Equal("test", fields[0].Name);
        Assert.Equal(0, fields[0].Value.GetInt32());
        Assert.Equal("9876543210", wire.RootElement[1].GetProperty("email").GetString());
        // Of the 55 fields, "test" is a number and email is set; the other 53 must be sent as
        // empty strings, neither left out nor null.
        Assert.All(fields.Skip(1).Where(f => f.Name != "email"), f => Assert.Equal("", f.Value.GetString()));
    }

    [Fact]
    public void Acknowledgements_UseIdsFromOne_AndDeliverTheServersAnswer()
    {
        var c = Connect();
        var answers = new List<string>();

        c.Emit("Ack", "{\"n\":1}", answers.Add);
        // An emit without a callback takes no id, so the next acknowledged emit gets 2 and not 3.
        c.Emit("Echo");
        c.Emit("Ack", answers.Add);
        Wait.Until(() => answers.Count == 2, "both acknowledgements", frame: c.Update);

        // Answers arrive as raw JSON text, which is why the string ok keeps its quotes.
        Assert.Equal(new[] { "{\"n\":1}", "\"ok\"" }, answers);
        Assert.Equal(0, Transport(c).PendingAcks);
        var events = Sent(c).Where(p => p.StartsWith("42", StringComparison.Ordinal)).ToList();
        // "421[" reads as engine message 4, event 2, acknowledgement id 1.
        Assert.Equal(new[] { "421[\"Ack\",{\"n\":1}]", "42[\"Echo\"]", "422[\"Ack\"]" }, events);
    }

    [Fact]
    public void LosingTheLink_RaisesOneDisconnectThenOneConnect_AndHandlersSurvive()
    {
        var links = new List<string>();
        var closes = 0;
        var c = Connect(c =>
        {
            c.On("connect", _ => links.Add("connect"));
            c.On("disconnect", _ => links.Add("disconnect"));
            c.On("close", _ => closes++);
        });
        var you = 0;
        // Registered once, during the first session; its call after the reconnection shows that
        // handlers outlive a session.
        c.On("YOU", _ => you++);
        var firstSid = c.SocketID;

        // The server drops the link and turns the client away for a second: many frames see it down.
        c.Emit("Drop", "{\"refuseMs\":1000}");
        Wait.Until(() => links.Count == 3 && c.SocketID != firstSid, "the link to come back", frame: c.Update);
        // Extra frames on the restored link would bring out a link event that is raised more than
        // once.
        for (var i = 0; i < 20; i++)
            c.Update();

        Assert.Equal(new[] { "connect", "disconnect", "connect" }, links);
        Assert.True(closes >= 1);

        c.Emit("Greet");
        Wait.Until(() => you == 1, "an event after reconnection", frame: c.Update);
    }

    [Fact]
    public void Close_SaysGoodbye_EndsBothThreads_AndTheLinkGoesDown()
    {
        var c = Connect();
        var disconnects = 0;
        c.On("disconnect", _ => disconnects++);
        var transport = Transport(c);
        var sid = c.SocketID!;

        c.Close();

        // The pattern needs a thread that exists and has ended; a null thread keeps the wait
        // going. No frame runs, so the threads must end without help from Update.
        Wait.Until(() => transport.socketThread is { IsAlive: false } && transport.pingThread is { IsAlive: false }, "both threads to end");
        Wait.Until(() => disconnects == 1, "the disconnect", frame: c.Update);
        Assert.False(transport.IsConnected);
        Wait.Until(() => Server.PacketsFrom(sid).Contains("1"), "the engine close at the server");
        var sent = Server.PacketsFrom(sid).ToList();
        var goodbye = sent.IndexOf("41");
        // IndexOf gives -1 for a missing packet, so this check has to come first: without it, a
        // missing "41" would let the order check below pass.
        Assert.True(goodbye >= 0, "no namespace disconnect: " + string.Join(" ", sent));
        Assert.True(sent.IndexOf("1") > goodbye);
    }

    [Fact]
    public void PingThread_KeepsThePongsComing()
    {
        var c = Connect();
        var sid = c.SocketID!;
        // Comparing the whole packet counts engine pings only, since events start with "42". At an
        // interval of 1000 ms, two pings take about two seconds.
        Wait.Until(() => Server.PacketsFrom(sid).Count(p => p == "2") >= 2, "two pings at the server", frame: c.Update);
        Assert.True(Transport(c).IsConnected);
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("no pong", StringComparison.Ordinal));
    }
}
