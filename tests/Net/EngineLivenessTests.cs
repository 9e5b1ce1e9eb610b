/*
 * Checks how NativeSocketIO keeps a link alive, using a local WebSocket peer scripted by each
 * test. One peer never answers pings, so the client must drop the link and connect again; the
 * other sends a ping and answers the client's. Both tests connect, pump io.Update while waiting
 * for the expected traffic, and close the client in a finally block so that it stops even when an
 * assertion fails.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Ludo.Client.Net;
using Ludo.Platform.Logging;
using Ludo.Platform.Timing;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Net;

/// <summary>Ping and pong against a bare Engine.IO peer that we control, for the cases a real server will not produce on demand.</summary>
public class EngineLivenessTests
{
    private static Task Say(WebSocket socket, string text, CancellationToken cancel) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cancel);

    /// <summary>
    /// The log level is Debug so that the sink also keeps low-level socket messages for the
    /// assertions.
    /// </summary>
    private static NativeSocketIO Client(int port, MemoryLogSink log, int pingTimeout = 10)
    {
        var io = new NativeSocketIO(new FakeTimeProvider(), new Logger("socket", log, LogLevel.Debug));
        io.Init(new SocketIOSettings { url = "127.0.0.1", port = port, reconnectTime = 100, pingInterval = 100, pingTimeout = pingTimeout });
        return io;
    }

    [Fact]
    public async Task MissingPong_DropsTheLink_AndTheSocketThreadReconnects()
    {
        // Numbers the links so that each session id differs: s1, then s2. A SocketID other than s1
        // therefore proves a new handshake.
        var sessions = 0;
        await using var peer = await WebSocketPeer.StartAsync(async (socket, cancel) =>
        {
            var n = Interlocked.Increment(ref sessions);
            await Say(socket, $"0{{\"sid\":\"s{n}\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":5000}}", cancel);
            await Say(socket, "40", cancel);
            // Pings are read and never answered.
            await WebSocketPeer.ReadAllAsync(socket, _ => { }, cancel);
        }, "/socket.io/");
        var log = new MemoryLogSink();
        var io = Client(peer.Port, log, pingTimeout: 1);
        var links = new List<string>();
        io.On("connect", _ => links.Add("connect"));
        io.On("disconnect", _ => links.Add("disconnect"));
        try
        {
            io.Connect();
            // Under load the renewed link may itself be dropped again before we look, so any later session counts.
            Wait.Until(() => links.Count >= 3 && io.SocketID is not (null or "s1"), "a dropped and renewed link", frame: io.Update);

            Assert.Equal(new[] { "connect", "disconnect", "connect" }, links.Take(3));
            // The peer's handshake offers a pingTimeout of 5000, yet the limit logged is the 1 s
            // from the client's own settings.
            Assert.True(log.Contains("no pong within 1 s"));
        }
        finally
        {
            io.Close();
        }
    }

    [Fact]
    public async Task ServerPing_IsAnsweredWithPong_AndOurPingsAreAnswered()
    {
        // The peer's handler adds to it while the test thread reads it, hence a concurrent queue.
        var heard = new ConcurrentQueue<string>();
        await using var peer = await WebSocketPeer.StartAsync(async (socket, cancel) =>
        {
            await Say(socket, "0{\"sid\":\"p1\"}", cancel);
            await Say(socket, "2", cancel);
            await WebSocketPeer.ReadAllAsync(socket, text =>
            {
                heard.Enqueue(text);
                // The callback is synchronous, so it blocks until the pong is sent.
                if (text == "2")
                    Say(socket, "3", cancel).GetAwaiter().GetResult();
            }, cancel);
        }, "/socket.io/");
        var log = new MemoryLogSink();
        var io = Client(peer.Port, log);
        try
        {
            io.Connect();
            // Three pings show that the cycle goes on after a pong, not just that a first ping was
            // sent.
            Wait.Until(() => heard.Contains("3") && heard.Count(t => t == "2") >= 3, "a pong and three pings", frame: io.Update);
            // This peer sends only the open packet and never "40", so the handshake alone is
            // enough for IsConnected.
            Assert.True(io.IsConnected);
            Assert.False(log.Contains("no pong"));
        }
        finally
        {
            io.Close();
        }
    }
}
