using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Ludo.Client.Net;
using Ludo.Platform.Logging;
using Ludo.Tests.Server;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Net;

/// <summary>How long the link waits between attempts, how fast it pings, and what it says of a server of another revision.</summary>
public class ReconnectionPaceTests
{
    private static Task Say(WebSocket socket, string text, CancellationToken cancel) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cancel);

    private static NativeSocketIO Client(int port, MemoryLogSink log, Action<SocketIOSettings>? tune = null)
    {
        var settings = new SocketIOSettings { url = "127.0.0.1", port = port, reconnectTime = 100, reconnectTimeMax = 800, reconnectJitter = 0 };
        tune?.Invoke(settings);
        var io = new NativeSocketIO(new FakeTimeProvider(), new Logger("socket", log, LogLevel.Debug));
        io.Init(settings);
        return io;
    }

    // Base 1000 ms, cap 5000 ms, jitter 0.25: the nominal pause doubles per failure up to the cap, and the draw
    // spreads it by a quarter either way (0 → three quarters, 0.5 → the nominal, 0.75 → nine eighths), never past the cap.
    [Theory]
    [InlineData(1, 0.5, 1000)]
    [InlineData(2, 0.5, 2000)]
    [InlineData(3, 0.5, 4000)]
    [InlineData(4, 0.5, 5000)]
    [InlineData(40, 0.5, 5000)]
    [InlineData(1, 0.0, 750)]
    [InlineData(1, 0.75, 1125)]
    [InlineData(2, 0.0, 1500)]
    [InlineData(3, 0.75, 4500)]
    [InlineData(4, 0.0, 3750)]
    [InlineData(4, 0.75, 5000)]
    [InlineData(1000, 0.0, 3750)]
    public void Backoff_DoublesToTheCap_SpreadByTheJitter(int failure, double draw, int expectedMilliseconds)
    {
        var backoff = new ReconnectBackoff(1000, 5000, 0.25, () => draw);
        var pause = TimeSpan.Zero;
        for (var i = 0; i < failure; i++)
            pause = backoff.Fail();
        Assert.Equal(TimeSpan.FromMilliseconds(expectedMilliseconds), pause);
        Assert.Equal(failure, backoff.Failures);
    }

    [Fact]
    public void Backoff_StartsAgainFromTheBase_AfterAnAnswer()
    {
        var backoff = new ReconnectBackoff(1000, 5000, 0.25, () => 0.5);
        backoff.Fail();
        backoff.Fail();
        backoff.Fail();
        backoff.Reset();
        Assert.Equal(TimeSpan.FromMilliseconds(1000), backoff.Fail());
        Assert.Equal(TimeSpan.FromMilliseconds(2000), backoff.Fail());
    }

    [Fact]
    public void Backoff_WithASeededDraw_StaysWithinItsBand()
    {
        var seeded = new Random(20261225);
        var backoff = new ReconnectBackoff(1000, 5000, 0.25, seeded.NextDouble);
        // Nominal pauses 1, 2, 4, 5, 5 s: each drawn pause lies in [¾, 1¼] of it and never past the cap.
        foreach (var nominal in new[] { 1000, 2000, 4000, 5000, 5000 })
            Assert.InRange(backoff.Fail().TotalMilliseconds, nominal * 0.75, Math.Min(5000, nominal * 1.25));
    }

    [Fact]
    public async Task ServerThatEndsEverySessionAtOnce_IsAskedAgainLaterEachTime_UpToTheCap()
    {
        var opens = new ConcurrentQueue<long>();
        var closes = new ConcurrentQueue<long>();
        var clock = Stopwatch.StartNew();
        var sessions = 0;
        await using var peer = await WebSocketPeer.StartAsync(async (socket, cancel) =>
        {
            opens.Enqueue(clock.ElapsedMilliseconds);
            var n = Interlocked.Increment(ref sessions);
            await Say(socket, $"0{{\"sid\":\"s{n}\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":5000}}", cancel);
            await Say(socket, "40", cancel);
            // Gone before anything the client sends could be answered. The client's pause starts no earlier than this,
            // however late a loaded machine runs this handler.
            closes.Enqueue(clock.ElapsedMilliseconds);
            await socket.CloseAsync(WebSocketCloseStatus.PolicyViolation, "", cancel);
        }, "/socket.io/");
        var log = new MemoryLogSink();
        var io = Client(peer.Port, log);
        try
        {
            io.Connect();
            Wait.Until(() => opens.Count >= 6, "six sessions", frame: io.Update);
        }
        finally
        {
            io.Close();
        }
        var opened = opens.ToArray();
        var closed = closes.ToArray();
        // From a session's close to the next session's open: each session opens only after the last one closed.
        var gaps = closed.Zip(opened.Skip(1), (a, b) => b - a).Take(5).ToArray();
        // Pauses of 100, 200, 400, 800 and 800 ms (the cap); a gap is never shorter than its pause, and a little
        // slack covers the rounding of the sleeps.
        long[] pauses = [100, 200, 400, 800, 800];
        for (var i = 0; i < pauses.Length; i++)
            Assert.True(gaps[i] >= pauses[i] - 15, $"gap {i + 1} was {gaps[i]} ms, its pause {pauses[i]} ms (gaps {string.Join(", ", gaps)})");
        Assert.True(log.Contains("ended before its first pong"));
    }

    [Fact]
    public async Task ASessionWhosePingIsAnswered_StartsTheCountAgain()
    {
        var sessions = 0;
        await using var peer = await WebSocketPeer.StartAsync(async (socket, cancel) =>
        {
            var n = Interlocked.Increment(ref sessions);
            await Say(socket, $"0{{\"sid\":\"s{n}\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":5000}}", cancel);
            await Say(socket, "40", cancel);
            if (n == 4)
            {
                // The fourth session works: its first ping is answered before it ends.
                var buffer = new byte[1024];
                while (true)
                {
                    var frame = await socket.ReceiveAsync(buffer, cancel);
                    if (frame.MessageType == WebSocketMessageType.Close)
                        return;
                    if (Encoding.UTF8.GetString(buffer, 0, frame.Count) == "2")
                        break;
                }
                await Say(socket, "3", cancel);
                await Task.Delay(50, cancel);
            }
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cancel);
        }, "/socket.io/");
        var log = new MemoryLogSink();
        var io = Client(peer.Port, log, s => s.pingInterval = 100);
        try
        {
            io.Connect();
            Wait.Until(() => Volatile.Read(ref sessions) >= 6, "six sessions", frame: io.Update);
        }
        finally
        {
            io.Close();
        }
        var pauses = log.Entries.Where(e => e.Message.Contains("next attempt in", StringComparison.Ordinal))
            .Select(e => e.Message[(e.Message.IndexOf("next attempt in", StringComparison.Ordinal) + 16)..]).Take(4).ToArray();
        Assert.Equal(new[] { "100 ms (1 in a row)", "200 ms (2 in a row)", "400 ms (3 in a row)", "100 ms (1 in a row)" }, pauses);
    }

    [Fact]
    public async Task ServerAskingForPingsASecondApart_IsPingedAtItsPace()
    {
        var serverLog = new MemoryLogSink();
        // 300/200 is in the table below; over real sockets the server's figures stay clear of a loaded machine's
        // scheduling stalls while still dropping a client that kept its own pace (silent for more than 3 s).
        await using var server = await TestServers.StartAsync(serverLog, ("PingInterval", "1000"), ("PingTimeout", "2000"));
        var log = new MemoryLogSink();
        // Our own pace is far slower: a ping every 5 s with 10 s to answer.
        var io = Client(server.Port, log, s =>
        {
            s.pingInterval = 5000;
            s.pingTimeout = 10;
        });
        var links = 0;
        io.On("connect", _ => links++);
        try
        {
            io.Connect();
            Wait.Until(() => links > 0, "the first session", frame: io.Update);
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(6))
            {
                io.Update();
                Thread.Sleep(16);
            }
            // The server's word on it: no session of ours went silent past its figures.
            Assert.DoesNotContain(serverLog.Entries, e => e.Message.Contains("silent for more than", StringComparison.Ordinal));
        }
        finally
        {
            io.Close();
        }
    }

    [Theory]
    [InlineData(5000, 10, 300, 200, 300, 200)]
    [InlineData(5000, 10, 25000, 20000, 5000, 10000)]
    [InlineData(5000, 10, 0, 0, 5000, 10000)]
    [InlineData(5000, 10, 1, 1, 100, 100)]
    [InlineData(200, 1, 300, 5000, 200, 1000)]
    public void PingTimes_TakeTheServersWhenShorter_NeverBelowAFloor(int ownInterval, int ownTimeoutSeconds, int serverInterval, int serverTimeout, int interval, int timeout)
    {
        var settings = new SocketIOSettings { pingInterval = ownInterval, pingTimeout = ownTimeoutSeconds };
        var open = new SocketOpenData { pingInterval = serverInterval, pingTimeout = serverTimeout };
        Assert.Equal((interval, timeout), EngineSession.PingTimes(settings, open));
    }

    [Fact]
    public async Task ServerOfEngineIO4_IsNamedOnce_WhateverTheNumberOfSessions()
    {
        var sessions = 0;
        await using var peer = await WebSocketPeer.StartAsync(async (socket, cancel) =>
        {
            var n = Interlocked.Increment(ref sessions);
            await Say(socket, $"0{{\"sid\":\"v{n}\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":20000,\"maxPayload\":1000000}}", cancel);
            await Say(socket, "2", cancel);
            await Task.Delay(50, cancel);
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cancel);
        }, "/socket.io/");
        var log = new MemoryLogSink();
        var io = Client(peer.Port, log);
        try
        {
            io.Connect();
            Wait.Until(() => Volatile.Read(ref sessions) >= 3, "three sessions", frame: io.Update);
        }
        finally
        {
            io.Close();
        }
        var line = Assert.Single(log.Entries, e => e.Message.Contains("Engine.IO 4", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("this client Engine.IO 3 only", line.Message, StringComparison.Ordinal);
    }
}
