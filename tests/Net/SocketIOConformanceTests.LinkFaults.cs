/*
 * Provokes link faults and odd frames in live sessions and checks what the handlers, the server
 * and the log saw. Each test opens its session through Connect, emits an event that makes the
 * server act, such as Drop, Kick, Raw or Say, and then waits. Handlers run only inside Update, so
 * a test that calls no frame can watch the link change while its handlers stay silent. Times and
 * session ends are taken from the server's own record, looked up by session id.
 */
using System.Diagnostics;
using Ludo.Client.Net;
using Ludo.Platform.Logging;

namespace Ludo.Tests.Net;

/// <summary>How the link behaves when the real server drops, ends or floods a session, or sends what it should not.</summary>
public sealed partial class SocketIOConformanceTests
{
    /// <summary>
    /// The returned list stays live and grows as later frames run the two handlers. Call this
    /// before the controller connects, or the first "connect" is missing from the list.
    /// </summary>
    private static List<string> RecordLink(SocketIOController c)
    {
        var links = new List<string>();
        c.On("connect", _ => links.Add("connect"));
        c.On("disconnect", _ => links.Add("disconnect"));
        return links;
    }

    [Fact]
    public void ReconnectionBetweenTwoFrames_StillGivesOneDisconnectAndOneConnect()
    {
        List<string> links = [];
        // The callback runs inside Connect before the link opens, so the list it assigns already
        // holds "connect" when Connect returns.
        var c = Connect(c => links = RecordLink(c), s => s.reconnectTime = 50);
        var first = c.SocketID!;

        // The main thread is busy: no frame runs while session 1 ends and session 2 opens.
        c.Emit("Drop", "{\"refuseMs\":0}");
        // No frame callback is passed here, so Update does not run; the new SocketID has to appear
        // without a frame.
        Wait.Until(() => c.SocketID != first && Server.Links.Any(l => l.Event == "open" && l.Sid == c.SocketID), "a second session with no frame run");
        Wait.Until(() => Server.Links.Any(l => l.Event == "close" && l.Sid == first), "the server to see session 1 end");
        // Session 2 is already open, yet only the first connect has been reported, because link
        // events wait for Update.
        Assert.Equal(new[] { "connect" }, links);

        // More frames than the two pending link events should need, so a repeated event would show
        // up as an extra entry.
        for (var i = 0; i < 3; i++)
            c.Update();
        Assert.Equal(new[] { "connect", "disconnect", "connect" }, links);
    }

    [Fact]
    public void SlowHandler_DoesNotHoldUpTheReceivingThread_AndOrderIsKept()
    {
        var c = Connect();
        var transport = Transport(c);
        var seen = new List<string?>();
        var secondQueuedDuringFirst = false;
        c.On("First", e =>
        {
            seen.Add("First");
            c.Emit("Say", "{\"name\":\"Second\"}");
            // Screen work that lasts until the next event is in: the receiving thread must not wait for us.
            var watch = Stopwatch.StartNew();
            // Ends when the next event is queued or after five seconds. The limit turns a blocked
            // receiver into a false flag and a clear assertion instead of a hang.
            while (transport.QueuedEvents == 0 && watch.Elapsed < TimeSpan.FromSeconds(5))
                Thread.Sleep(2);
            secondQueuedDuringFirst = transport.QueuedEvents > 0;
        });
        c.On("Second", _ => seen.Add("Second"));

        c.Emit("Say", "{\"name\":\"First\"}");
        Wait.Until(() => seen.Count == 2, "both events", frame: c.Update);

        Assert.True(secondQueuedDuringFirst, "the second event was not received while the first one's handler ran");
        Assert.Equal(new[] { "First", "Second" }, seen);
    }

    [Fact]
    public void NamespaceDisconnectFromTheServer_EndsTheSession_AndANewOneSignsInAfterTheReconnectPause()
    {
        List<string> links = [];
        var c = Connect(c => links = RecordLink(c), s => s.reconnectTime = 400);
        var first = c.SocketID!;
        var greetings = 0;
        // Added after the first connect has been delivered, so only the next session greets, and
        // one greeting proves that its handlers work.
        c.On("connect", _ => c.Emit("Greet"));
        c.On("YOU", _ => greetings++);

        c.Emit("Kick");
        Wait.Until(() => links.Count == 3 && greetings == 1, "a new session after the kick", frame: c.Update);

        Assert.Equal(new[] { "connect", "disconnect", "connect" }, links);
        Assert.NotEqual(first, c.SocketID);
        var kicked = Server.TimeOf(first, "42[\"Kick\"]")!.Value;
        var reopened = Server.Links.Single(l => l.Event == "open" && l.Sid == c.SocketID).Time;
        // Both times come from the server, so slow frames do not distort the gap. The bound of 350
        // ms leaves 50 ms of tolerance under the 400 ms pause.
        Assert.True(reopened - kicked >= 350, $"reconnected {reopened - kicked} ms after the kick");
        Assert.Contains(Server.Links, l => l.Event == "close" && l.Sid == first);
        // "1" is the engine-level close: after the kick the client also ends the engine session
        // underneath.
        Assert.Contains("1", Server.PacketsFrom(first));
    }

    /// <summary>
    /// The leading digit is the Socket.IO packet type: 2 is an event, 1 a disconnect. The rows use
    /// names that the client raises for its own link, and packets addressed to the /admin
    /// namespace.
    /// </summary>
    [Theory]
    [InlineData("2[\"connect\"]")]
    [InlineData("2[\"disconnect\",{}]")]
    [InlineData("2[\"open\"]")]
    [InlineData("2[\"close\"]")]
    [InlineData("2/admin,[\"YOU\",{\"seat\":1}]")]
    [InlineData("2/admin,[\"connect\"]")]
    [InlineData("1/admin,")]
    public void FramesThatAreNotOurs_ReachNoHandler(string message)
    {
        List<string> links = [];
        var opens = 0;
        var c = Connect(c =>
        {
            links = RecordLink(c);
            c.On("open", _ => opens++);
            // Adding 100 keeps the two events apart in one counter: an extra open shows as 1, an
            // extra close as 100.
            c.On("close", _ => opens += 100);
        });
        var you = 0;
        c.On("YOU", _ => you++);
        // Connecting may raise "open" itself, so the later check compares with this starting value
        // and not with zero.
        var before = opens;
        var sid = c.SocketID;

        c.Emit("Raw", System.Text.Json.JsonSerializer.Serialize(new { message }));
        c.Emit("Greet");
        Wait.Until(() => you == 1, "the greeting after the frame", frame: c.Update);
        for (var i = 0; i < 5; i++)
            c.Update();

        Assert.Equal(new[] { "connect" }, links);
        Assert.Equal(before, opens);
        Assert.Equal(sid, c.SocketID);
    }

    [Fact]
    public void ServerEventWithAReservedName_IsLogged()
    {
        var c = Connect();
        var you = 0;
        c.On("YOU", _ => you++);
        // After C# and JSON unescaping, the message the server is asked to send reads
        // 2["connect"].
        c.Emit("Raw", "{\"message\":\"2[\\\"connect\\\"]\"}");
        c.Emit("Greet");
        Wait.Until(() => you == 1, "the greeting", frame: c.Update);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("reserved name \"connect\"", StringComparison.Ordinal));
    }

    [Fact]
    public void FirstPing_GoesOutOnePingIntervalAfterTheOpen_NotAfterTheReconnectPause()
    {
        // The two pauses are far apart so that the result tells which one was used: a first ping
        // after the reconnect pause would come at 5000 ms, above the upper bound of 2500, and one
        // sent straight at the open would fall below 250.
        var c = Connect(tune: s =>
        {
            s.reconnectTime = 5000;
            s.pingInterval = 300;
        });
        var sid = c.SocketID!;
        Wait.Until(() => Server.TimeOf(sid, "2") is not null, "the first ping", timeout: TimeSpan.FromSeconds(10));
        var opened = Server.Links.Single(l => l.Event == "open" && l.Sid == sid).Time;
        var after = Server.TimeOf(sid, "2")!.Value - opened;
        Assert.InRange(after, 250, 2500);
    }

    [Fact]
    public void RequestWhileTheLinkIsDown_IsLoggedAsDropped()
    {
        var c = Connect();
        c.Close();
        Wait.Until(() => !Transport(c).IsConnected, "the link to go down");
        c.Emit("GetDeposit", "{\"email\":\"9876543210\"}");
        // Nothing is awaited after the emit, so the warning must be in the log by the time Emit
        // returns. Single also fails on a second entry about a dropped request.
        var line = Assert.Single(log.Entries, e => e.Message.Contains("dropped", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal("\"GetDeposit\" dropped: link down", line.Message);
    }
}
