/*
 * Points the transport at a port where nothing listens and checks that it retries at a steady
 * pace, keeps frames short, raises no link events and stops for good on Close. The attempts run on
 * the transport's own thread while the test plays the main thread by calling Update.
 */
using System.Diagnostics;
using Ludo.Client.Net;
using Ludo.Platform.Logging;
using Ludo.Platform.Timing;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Net;

public class UnreachableServerTests
{
    [Fact]
    public void NothingListening_RetriesAtTheReconnectPace_FramesStayQuick_AndCloseEndsTheThreads()
    {
        // The fake clock is never advanced, yet retries must go on, so the pause between attempts
        // has to run on real time.
        var io = new NativeSocketIO(new FakeTimeProvider(), new Logger("socket", new MemoryLogSink(), LogLevel.Debug));
        io.Init(new SocketIOSettings { url = "127.0.0.1", port = WebSocketClientTests.UnusedPort(), reconnectTime = 200 });
        var links = 0;
        io.On("connect", _ => links++);
        io.On("disconnect", _ => links++);

        var watch = Stopwatch.StartNew();
        io.Connect();
        var slowest = TimeSpan.Zero;
        Wait.Until(() => io.Socket!.ConnectAttempts >= 4, "four attempts", frame: () =>
        {
            var frame = Stopwatch.StartNew();
            io.Update();
            slowest = frame.Elapsed > slowest ? frame.Elapsed : slowest;
        });
        // The count is read before the clock, so an attempt made between the two reads cannot
        // break the bound. With a 200 ms pause, four attempts need at least 600 ms: 1 + 600 / 200
        // = 4.
        var attempts = io.Socket!.ConnectAttempts;
        var elapsed = watch.Elapsed;

        // Every failed attempt is followed by a full pause, so the count can never outrun the clock.
        Assert.True(attempts <= 1 + (int)(elapsed.TotalMilliseconds / 200), $"{attempts} attempts in {elapsed.TotalMilliseconds:0} ms");
        Assert.True(slowest < TimeSpan.FromSeconds(1), $"a frame took {slowest.TotalMilliseconds:0} ms");
        // A link that never came up must report neither a connect nor a disconnect.
        Assert.Equal(0, links);

        io.Close();
        Wait.Until(() => io.socketThread is { IsAlive: false } && io.pingThread is { IsAlive: false }, "both threads to end", TimeSpan.FromSeconds(10));
        var after = io.Socket.ConnectAttempts;
        // With both threads gone, a further frame must not start a new attempt.
        io.Update();
        Assert.Equal(after, io.Socket.ConnectAttempts);
    }
}
