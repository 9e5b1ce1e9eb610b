/*
 * Runs a single ClientConnection over a loopback TCP pair, without a hosting server, so that a
 * test can see how its frames reach the socket. Each test wraps the accepted end in a LinkStream,
 * registers handlers on an EventRouter, starts RunAsync and then talks to it as a WebSocket peer.
 * Handlers are registered before the start, because the connect listener's event belongs to the
 * greeting. The greeting has to be read first, as frames arrive in the order they were queued.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Ludo.Server.Events;
using Ludo.Server.Hosting;
using Ludo.Server.Transport;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Tests.Server;

/// <summary>What a link queues at once reaches the socket in one write: the greeting, and a handler's whole answer.</summary>
public sealed class LinkWriteTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(40)]
    public async Task AHandlersFrames_GoOutInOneWrite_AndArriveAsSeparateFramesInOrder(int frames)
    {
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint for the
        // connect.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var peerTcp = new TcpClient();
        // The listener's backlog completes this connect, so it can be awaited before the accept.
        await peerTcp.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        using var serverTcp = await listener.AcceptTcpClientAsync();
        // The counter sits beneath the LinkStream, so it counts what that stream passes on to the
        // socket, not the frames written into it.
        var counting = new WriteCountingStream(serverTcp.GetStream());
        var stream = new LinkStream(counting);
        var router = new EventRouter(NullLogger.Instance);
        router.OnRaw("Burst", (link, _) =>
        {
            // The padding grows by 37 characters a frame, from none to 1,443 at i = 39, so frames
            // differ in size and cross the WebSocket limit of 125 bytes for a short length header.
            // Forty frames carry 28,860 characters of padding and must still leave in one write.
            for (var i = 0; i < frames; i++)
                link.Emit("Part", $"{{\"n\":{i},\"pad\":\"{new string('x', i * 37)}\"}}");
            return ValueTask.CompletedTask;
        });
        router.OnConnected(link => link.Emit("Hello", "{}"));
        // CreateFromStream skips the HTTP upgrade, so the two ends must take opposite IsServer
        // roles themselves. The connection gets the same LinkStream that its WebSocket writes to.
        var connection = new ClientConnection(WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true }), stream, "test",
            new ServerSettings(), router, new BufferBudget(1 << 20), NullLogger.Instance);
        using var stopping = new CancellationTokenSource();
        // Not awaited yet: it runs for as long as the link does, while the test plays the peer.
        var run = connection.RunAsync(stopping.Token);
        using var peer = WebSocket.CreateFromStream(peerTcp.GetStream(), new WebSocketCreationOptions { IsServer = false });
        try
        {
            // The open packet, the namespace greeting and the connect listener's event: one write.
            Assert.StartsWith("0{\"sid\":", await ReceiveAsync(peer));
            Assert.Equal("40", await ReceiveAsync(peer));
            Assert.Equal("42[\"Hello\",{}]", await ReceiveAsync(peer));
            // Taking the count also resets it, since the check after the burst expects 1 again and
            // not 2.
            Assert.Equal(1, counting.TakeWrites());

            await peer.SendAsync(Encoding.UTF8.GetBytes("42[\"Burst\"]"), WebSocketMessageType.Text, true, CancellationToken.None);
            // Matching both number and padding proves that joining frames into one write loses
            // neither their order nor their boundaries.
            for (var i = 0; i < frames; i++)
                Assert.Equal($"42[\"Part\",{{\"n\":{i},\"pad\":\"{new string('x', i * 37)}\"}}]", await ReceiveAsync(peer));
            Assert.Equal(1, counting.TakeWrites());

            // The transport's own pong still goes out whole, between answers.
            await peer.SendAsync(Encoding.UTF8.GetBytes("2probe"), WebSocketMessageType.Text, true, CancellationToken.None);
            Assert.Equal("3probe", await ReceiveAsync(peer));
        }
        finally
        {
            // Cancelling ends RunAsync even when an assertion failed; the bounded wait makes a
            // stuck connection fail the test instead of hanging it.
            await stopping.CancelAsync();
            await run.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    [Fact]
    public async Task WhatAHandlerSendsBeforeClosing_StillArrives_ThenTheClose()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var peerTcp = new TcpClient();
        await peerTcp.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        using var serverTcp = await listener.AcceptTcpClientAsync();
        var stream = new LinkStream(serverTcp.GetStream());
        var router = new EventRouter(NullLogger.Instance);
        router.OnRaw("Bye", (link, _) =>
        {
            // Close follows Emit at once, with no wait for the frame to go out, so the link has to
            // send what is queued before it closes.
            link.Emit("Bye", "{\"status\":\"no\"}");
            link.Close();
            return ValueTask.CompletedTask;
        });
        var connection = new ClientConnection(WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true }), stream, "test",
            new ServerSettings(), router, new BufferBudget(1 << 20), NullLogger.Instance);
        // No token can stop this run, so it has to end through the close handshake.
        var run = connection.RunAsync(CancellationToken.None);
        using var peer = WebSocket.CreateFromStream(peerTcp.GetStream(), new WebSocketCreationOptions { IsServer = false });
        Assert.StartsWith("0{", await ReceiveAsync(peer));
        Assert.Equal("40", await ReceiveAsync(peer));
        await peer.SendAsync(Encoding.UTF8.GetBytes("42[\"Bye\"]"), WebSocketMessageType.Text, true, CancellationToken.None);
        Assert.Equal("42[\"Bye\",{\"status\":\"no\"}]", await ReceiveAsync(peer));
        using var timeout = new CancellationTokenSource(Wait.Patience);
        // Read directly, because the ReceiveAsync helper accepts text messages only and would fail
        // on the close frame.
        var close = await peer.ReceiveAsync(new byte[16], timeout.Token);
        Assert.Equal(WebSocketMessageType.Close, close.MessageType);
        // The peer answers the close, which completes the handshake and lets the run finish.
        await peer.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
        await run.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Joins the pieces of one message until EndOfMessage. A single timeout covers the whole
    /// message, and the message must fit in the 64 KiB buffer.
    /// </summary>
    private static async Task<string> ReceiveAsync(WebSocket peer)
    {
        using var timeout = new CancellationTokenSource(Wait.Patience);
        var buffer = new byte[64 * 1024];
        var length = 0;
        while (true)
        {
            // Each piece is written after the bytes already held, and decoding waits for the end,
            // so a character split between pieces stays whole.
            var result = await peer.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
            Assert.Equal(WebSocketMessageType.Text, result.MessageType);
            length += result.Count;
            if (result.EndOfMessage)
                return Encoding.UTF8.GetString(buffer, 0, length);
        }
    }
}
