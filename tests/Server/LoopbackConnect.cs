/*
 * Connects with up to three attempts, pausing 50 ms and then 100 ms between them; the third
 * WebSocketException reaches the caller.
 */
using System.Net.WebSockets;

namespace Ludo.Tests.Server;

/// <summary>Opens a test WebSocket on loopback, trying again when a loaded machine resets the handshake.</summary>
internal static class LoopbackConnect
{
    private const int Attempts = 3;

    public static async Task<ClientWebSocket> OpenAsync(Uri address)
    {
        for (var attempt = 1; ; attempt++)
        {
            // A ClientWebSocket cannot connect again after a failure, so each attempt makes its
            // own.
            var socket = new ClientWebSocket();
            using var timeout = new CancellationTokenSource(Wait.Patience);
            try
            {
                await socket.ConnectAsync(address, timeout.Token);
                return socket;
            }
            catch (WebSocketException) when (attempt < Attempts)
            {
                socket.Dispose();
                await Task.Delay(50 * attempt);
            }
        }
    }
}
