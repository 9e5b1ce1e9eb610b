/*
 * Checks that HandleMessage only decodes a frame and queues the outcome, while Update, standing
 * for one frame of the game, runs the handlers and ack callbacks and forgets stale acks. Most
 * tests therefore feed frames, call Update and then look at what was collected. Time moves only
 * through the fake clock, and log lines are kept in memory for the asserts. xUnit builds a new
 * instance for each test case, so ack ids start from 1 and no handlers or queued events carry
 * over.
 */
using Ludo.Client.Net;
using Ludo.Platform.Logging;
using Ludo.Platform.Timing;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Net;

/// <summary>The receiving path and the frame's share, fed frames directly; the link itself is never up here.</summary>
public class NativeSocketIOTests
{
    private readonly FakeTimeProvider clock = new();
    private readonly MemoryLogSink log = new();
    private readonly NativeSocketIO io;

    /// <summary>
    /// The shared client gives an ack 30 seconds, measured on the fake clock; the stale-ack tests
    /// below count on that figure.
    /// </summary>
    public NativeSocketIOTests()
    {
        io = new NativeSocketIO(clock, new Logger("socket", log, LogLevel.Debug));
        // Nothing listens on port 1; sends are refused quietly.
        io.Init(new SocketIOSettings { url = "127.0.0.1", port = 1, timeToDropAck = 30 });
    }

    /// <summary>
    /// The list returned is live: it is empty at first and grows as Update delivers events, so a
    /// test can hold it across several frames.
    /// </summary>
    private List<SocketIOEvent> Listen(string name)
    {
        var seen = new List<SocketIOEvent>();
        io.On(name, seen.Add);
        return seen;
    }

    [Fact]
    public void Event_IsQueued_AndReachesHandlersOnTheNextFrame()
    {
        var you = Listen("YOU");
        var click = Listen("CLICK");

        io.HandleMessage("42[\"YOU\",{\"seat\":2,\"name\":\"Asha\"}]");
        io.HandleMessage("42[\"CLICK\"]");

        // Queued but not yet delivered: handlers run inside Update, on the thread of whoever calls
        // it, not on the one that brought the frame.
        Assert.Empty(you);
        Assert.Equal(2, io.QueuedEvents);
        io.Update();
        var e = Assert.Single(you);
        Assert.Equal("{\"seat\":2,\"name\":\"Asha\"}", e.data);
        // An event sent without an argument carries null data, not empty text.
        Assert.Null(Assert.Single(click).data);
        Assert.Equal(0, io.QueuedEvents);
    }

    /// <summary>
    /// The first digit is the Engine.IO type and, after a 4, the second is the Socket.IO type. "42"
    /// and "42x" are events with no array to read, and "431[...]" answers id 1, which nothing here
    /// has asked for, so neither the queue nor the pending acks may change.
    /// </summary>
    [Theory]
    [InlineData("40")]
    [InlineData("41")]
    [InlineData("3")]
    [InlineData("3probe")]
    [InlineData("44\"err\"")]
    [InlineData("44{\"message\":\"no\"}")]
    [InlineData("42")]
    [InlineData("42x")]
    [InlineData("451-[\"f\",{\"_placeholder\":true,\"num\":0}]")]
    [InlineData("431[\"x\"]")]
    [InlineData("5")]
    [InlineData("6")]
    [InlineData("7[\"a\"]")]
    public void ControlAndUnhandledPackets_RaiseNoEvent(string frame)
    {
        io.HandleMessage(frame);
        Assert.Equal(0, io.QueuedEvents);
        Assert.Equal(0, io.PendingAcks);
    }

    [Fact]
    public void OpenPacket_SetsSocketId_AndLeavesOurPingSettingsAlone()
    {
        // Ping figures unlike the server's 25000 and 60000, so that copying the open packet over
        // the caller's settings object would show in the asserts.
        var settings = new SocketIOSettings { url = "127.0.0.1", port = 1, pingInterval = 5000, pingTimeout = 10 };
        io.Init(settings);
        var opens = Listen("open");

        io.HandleMessage("0{\"sid\":\"Qx9-abc\",\"upgrades\":[\"websocket\"],\"pingInterval\":25000,\"pingTimeout\":60000}");
        io.Update();

        Assert.Equal("Qx9-abc", io.SocketID);
        Assert.Single(opens);
        Assert.Equal(5000, settings.pingInterval);
        Assert.Equal(10, settings.pingTimeout);
    }

    [Fact]
    public void EngineClose_RaisesClose()
    {
        var closes = Listen("close");
        io.HandleMessage("1");
        io.Update();
        Assert.Single(closes);
    }

    /// <summary>
    /// Each case fails at a different point: no packet type, no text at all, broken JSON, JSON that
    /// is valid but null, an array cut short, and an ack id of fourteen nines, far more than an int
    /// holds.
    /// </summary>
    [Theory]
    [InlineData("not a packet")]
    [InlineData("")]
    [InlineData("0{broken")]
    [InlineData("0null")]
    [InlineData("42[\"unterminated")]
    [InlineData("4299999999999999[\"a\"]")]
    public void UndecodableFrame_IsDroppedWithALogLine(string frame)
    {
        io.HandleMessage(frame);
        Assert.Equal(0, io.QueuedEvents);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("dropped a frame", StringComparison.Ordinal));
        // The path goes on with the next frame.
        io.HandleMessage("42[\"after\"]");
        // Exactly one event is queued, so the bad frame left nothing behind and did not stop the
        // path.
        Assert.Equal(1, io.QueuedEvents);
    }

    [Fact]
    public void Ack_ForAPendingId_CallsItsCallbackOnce_AndIsIgnoredWhenNotPending()
    {
        var answers = new List<string>();
        io.Emit("Ask", "{\"q\":1}", answers.Add);
        Assert.Equal(1, io.PendingAcks);

        // Reads as 4 (message), 3 (ack), id 1, then the arguments. The callback gets the text
        // between the outer brackets as it stands, and gets it during Update.
        io.HandleMessage("431[\"x\",{\"ok\":true}]");
        Assert.Empty(answers);
        io.Update();
        Assert.Equal(new[] { "\"x\",{\"ok\":true}" }, answers);
        Assert.Equal(0, io.PendingAcks);

        // Same answer again: no ack 1 is pending any more.
        io.HandleMessage("431[\"x\"]");
        io.Update();
        Assert.Single(answers);
    }

    /// <summary>
    /// The answers come back in reverse, so they can only be matched by id. The two plain emits
    /// between A and B must take no id: if they did, B would be number 4 and "432[]" would find
    /// nobody.
    /// </summary>
    [Fact]
    public void AckIds_CountFromOne_AndEmitWithoutCallbackLeavesThemAlone()
    {
        var answers = new List<string>();
        io.Emit("A", _ => answers.Add("1"));
        io.Emit("Plain");
        io.Emit("Plain", "{}");
        io.Emit("B", "{}", _ => answers.Add("2"));

        io.HandleMessage("432[]");
        io.HandleMessage("431[]");
        io.Update();

        Assert.Equal(new[] { "2", "1" }, answers);
    }

    [Fact]
    public void StaleAcks_AreForgottenOnePerFrame_OldestFirst()
    {
        var answers = new List<string>();
        io.Emit("A", _ => answers.Add("1"));
        clock.Advance(TimeSpan.FromSeconds(1));
        io.Emit("B", _ => answers.Add("2"));
        clock.Advance(TimeSpan.FromSeconds(1));
        io.Emit("C", _ => answers.Add("3"));

        // A is now 31 seconds old, B 30 and C 29. With a limit of 30, A and B are stale, and since
        // one goes per Update the count falls from 3 to 2 and then to 1.
        clock.Advance(TimeSpan.FromSeconds(29));
        io.Update();
        Assert.Equal(2, io.PendingAcks);
        io.Update();
        Assert.Equal(1, io.PendingAcks);

        // The newest is still there: its answer is delivered, the forgotten ones are not.
        io.HandleMessage("431[]");
        io.HandleMessage("433[]");
        io.Update();
        Assert.Equal(new[] { "3" }, answers);
        Assert.Equal(0, io.PendingAcks);
    }

    [Fact]
    public void ThreeStaleAcks_DisappearOverThreeConsecutiveFrames()
    {
        for (var i = 0; i < 3; i++)
            io.Emit("A", _ => { });
        // All three are past the limit at once, yet each frame removes one; the fourth frame finds
        // nothing left to remove.
        clock.Advance(TimeSpan.FromSeconds(31));

        var counts = new List<int>();
        for (var frame = 0; frame < 4; frame++)
        {
            io.Update();
            counts.Add(io.PendingAcks);
        }
        Assert.Equal(new[] { 2, 1, 0, 0 }, counts);
    }

    [Fact]
    public void Ack_YoungerThanTheLimit_IsKept()
    {
        io.Emit("A", _ => { });
        clock.Advance(TimeSpan.FromSeconds(29.9));
        io.Update();
        Assert.Equal(1, io.PendingAcks);
        // This brings the age to exactly 30 seconds: the limit itself already counts as stale.
        clock.Advance(TimeSpan.FromSeconds(0.1));
        io.Update();
        Assert.Equal(0, io.PendingAcks);
    }

    /// <summary>
    /// The same delegate registered twice makes two entries. The first event adds 2, the next adds
    /// 1 after one Off, and the last adds none, which gives 2, 3, 3.
    /// </summary>
    [Fact]
    public void SameCallbackTwice_RunsTwice_AndOffRemovesOneAtATime()
    {
        var count = 0;
        Action<SocketIOEvent> callback = _ => count++;
        io.On("E", callback);
        io.On("E", callback);

        io.HandleMessage("42[\"E\"]");
        io.Update();
        Assert.Equal(2, count);

        io.Off("E", callback);
        io.HandleMessage("42[\"E\"]");
        io.Update();
        Assert.Equal(3, count);

        io.Off("E", callback);
        io.HandleMessage("42[\"E\"]");
        io.Update();
        Assert.Equal(3, count);

        // Names and callbacks that are not listed are ignored.
        io.Off("E", callback);
        io.Off("never", callback);
    }

    [Fact]
    public void Handlers_RunInRegistrationOrder_AndMayChangeTheTableWhileRunning()
    {
        var order = new List<string>();
        Action<SocketIOEvent> second = _ => order.Add("second");
        // The first handler removes the second and adds another in the middle of the dispatch. The
        // event still goes to those registered when its turn came: "second" runs although it was
        // just removed, and "late" has to wait for a later event.
        io.On("E", _ =>
        {
            order.Add("first");
            io.Off("E", second);
            io.On("E", _ => order.Add("late"));
        });
        io.On("E", second);

        io.HandleMessage("42[\"E\"]");
        io.Update();
        Assert.Equal(new[] { "first", "second" }, order);
    }

    /// <summary>
    /// The exception is logged as an error and does not leave Update. What stood behind the failed
    /// event, acks included, waits for the next frame in its old order. The failed event itself is
    /// not tried again, or it would block "Good" a second time.
    /// </summary>
    [Fact]
    public void FailingHandler_StopsThisFrame_AndTheRestRunsOnTheNext()
    {
        var seen = new List<string>();
        var answers = new List<string>();
        io.On("Bad", _ => throw new InvalidOperationException("boom"));
        io.On("Good", e => seen.Add(e.name));
        io.Emit("Ask", answers.Add);

        io.HandleMessage("42[\"Bad\"]");
        io.HandleMessage("42[\"Good\"]");
        io.HandleMessage("431[\"yes\"]");

        var update = Record.Exception(io.Update);
        Assert.Null(update);
        Assert.Empty(seen);
        Assert.Empty(answers);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Error is InvalidOperationException);

        io.Update();
        Assert.Equal(new[] { "Good" }, seen);
        Assert.Equal(new[] { "\"yes\"" }, answers);
    }

    [Fact]
    public void WithoutInit_UpdateDoesNothing()
    {
        var bare = new NativeSocketIO();
        bare.Update();
        Assert.False(bare.IsConnected);
        Assert.Null(bare.Socket);
    }

    /// <summary>
    /// A link that has never been up must not be reported as lost, however many frames pass.
    /// </summary>
    [Fact]
    public void FreshTransport_RaisesNothingWhileTheLinkStaysDown()
    {
        var connects = Listen("connect");
        var disconnects = Listen("disconnect");
        for (var i = 0; i < 5; i++)
            io.Update();
        Assert.Empty(connects);
        Assert.Empty(disconnects);
    }
    [Fact]
    public void AnswerArrivingBeforeEmitReturns_IsDelivered()
    {
        var answers = new List<string>();
        // The answer comes back on the receiving thread while the send is still on its way out.
        io.SendOverride = text =>
        {
            if (text.StartsWith("421[", StringComparison.Ordinal))
                io.HandleMessage("431[\"fast\"]");
            return true;
        };

        io.Emit("Ask", "{}", answers.Add);
        io.Update();

        Assert.Equal(new[] { "\"fast\"" }, answers);
    }

    [Fact]
    public void SessionsAndEvents_ReachHandlersInTheOrderTheyArrived_AndASessionOverBeforeTheFrameRaisesNoConnect()
    {
        var order = new List<string>();
        // SocketID is read when the handler runs, so the recorded text shows which session was
        // current at that moment.
        io.On("connect", _ => order.Add("connect:" + io.SocketID));
        io.On("disconnect", _ => order.Add("disconnect"));
        io.On("A", e => order.Add("A"));

        io.HandleMessage("0{\"sid\":\"s1\"}");
        io.HandleMessage("42[\"A\"]");
        // A second session opens before any frame has run.
        io.HandleMessage("0{\"sid\":\"s2\"}");
        io.HandleMessage("42[\"A\"]");
        io.Update();

        // Session 1 was over before the frame: its events still come, but no "connect" for it, which would have
        // had its handlers talk to session 2.
        Assert.Equal(new[] { "A", "connect:s2", "A" }, order);
    }

    /// <summary>
    /// Event 300 queues number 1000 while Update is running, and it must land behind 999. Event 500
    /// throws once and ends the first frame there, so that frame has seen 0 to 500, which is 501
    /// numbers. The later frames must carry on at 501, with nothing lost, repeated or overtaken.
    /// </summary>
    [Fact]
    public void Flood_KeepsItsOrderAcrossFrames_ThroughAFailureAndEventsArrivingMidFrame()
    {
        var seen = new List<int>();
        var failed = false;
        io.On("N", e =>
        {
            var n = System.Text.Json.Nodes.JsonNode.Parse(e.data!)!["n"]!.GetValue<int>();
            seen.Add(n);
            if (n == 300)
                io.HandleMessage("42[\"N\",{\"n\":1000}]");
            if (n == 500 && !failed)
            {
                failed = true;
                throw new InvalidOperationException("boom");
            }
        });
        for (var i = 0; i < 1000; i++)
            io.HandleMessage($"42[\"N\",{{\"n\":{i}}}]");

        io.Update();
        Assert.Equal(Enumerable.Range(0, 501), seen);
        // Three more frames must be enough to empty the queue.
        for (var frame = 0; frame < 3; frame++)
            io.Update();

        Assert.Equal(Enumerable.Range(0, 1001), seen);
        Assert.Equal(0, io.QueuedEvents);
    }
}
