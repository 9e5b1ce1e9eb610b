using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;
using Ludo.Protocol;

namespace Ludo.Bench.Server;

/// <summary>
/// One lobby-polling player on a bare socket, WebSocket framing by hand: a poll is one send of a frame made up front
/// and reads into one buffer, so the generator allocates next to nothing and stays out of the way of the server.
/// </summary>
internal sealed class RawLobbyClient : IDisposable
{
    private static readonly byte[] PollFrame = ClientFrame($"42[\"GetDocuments\",{new TestObject().ToJson()}]");
    private static readonly byte[] ListEvent = "42[\"GetDocuments\""u8.ToArray();
    private static readonly byte[] Complete = "\"status\":\"complete\""u8.ToArray();

    private readonly Socket socket;
    // Enough for a few lists; a larger frame is refused, as no list comes near it.
    private readonly byte[] buffer = new byte[16 * 1024];
    private int start;
    private int end;

    private RawLobbyClient(Socket socket)
    {
        this.socket = socket;
    }

    /// <summary>Opens a link from <paramref name="from"/> and reads its handshake answer.</summary>
    public static async Task<RawLobbyClient> ConnectAsync(IPEndPoint server, IPAddress from, CancellationToken ct)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Closed with a reset: no TIME_WAIT, so step after step finds free ports.
        socket.LingerState = new LingerOption(true, 0);
        var client = new RawLobbyClient(socket);
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(server, ct);
            var request = $"GET /socket.io/?EIO=3&transport=websocket HTTP/1.1\r\nHost: {server}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
            await socket.SendAsync(Encoding.ASCII.GetBytes(request), SocketFlags.None, ct);
            await client.ReadHandshakeAsync(ct);
            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    /// <summary>Asks for the list and returns once its "complete" event has arrived.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    public async ValueTask PollAsync(CancellationToken ct)
    {
        await socket.SendAsync(PollFrame, SocketFlags.None, ct);
        while (true)
        {
            while (TryTakeFrame(out var opcode, out var payloadAt, out var payloadLength))
            {
                if (opcode == 8)
                    throw new IOException("the server closed the link");
                var payload = buffer.AsSpan(payloadAt, payloadLength);
                if (opcode == 1 && payload.StartsWith(ListEvent) && payload.IndexOf(Complete) >= 0)
                    return;
            }
            await FillAsync(ct);
        }
    }

    private async ValueTask ReadHandshakeAsync(CancellationToken ct)
    {
        while (true)
        {
            var head = buffer.AsSpan(start, end - start).IndexOf("\r\n\r\n"u8);
            if (head >= 0)
            {
                if (!buffer.AsSpan(start, end - start).StartsWith("HTTP/1.1 101"u8))
                    throw new IOException($"refused: {Encoding.ASCII.GetString(buffer, start, Math.Min(head, 80))}");
                start += head + 4;
                return;
            }
            await FillAsync(ct);
        }
    }

    // A whole server frame at the buffer's start (servers never mask), or false when more bytes are needed.
    private bool TryTakeFrame(out int opcode, out int payloadAt, out int payloadLength)
    {
        opcode = payloadAt = payloadLength = 0;
        var have = end - start;
        if (have < 2)
            return false;
        var length = (long)(buffer[start + 1] & 0x7F);
        var head = 2;
        if (length == 126)
        {
            if (have < 4)
                return false;
            length = BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(start + 2));
            head = 4;
        }
        else if (length == 127)
        {
            if (have < 10)
                return false;
            length = (long)BinaryPrimitives.ReadUInt64BigEndian(buffer.AsSpan(start + 2));
            head = 10;
        }
        if (head + length > buffer.Length)
            throw new IOException($"a frame of {length} bytes is more than the bench reads");
        if (have < head + length)
            return false;
        opcode = buffer[start] & 0x0F;
        payloadAt = start + head;
        payloadLength = (int)length;
        start += head + (int)length;
        if (start == end)
            start = end = 0;
        return true;
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask FillAsync(CancellationToken ct)
    {
        if (end == buffer.Length)
        {
            Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
            end -= start;
            start = 0;
        }
        var read = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None, ct);
        if (read == 0)
            throw new IOException("the server ended the link");
        end += read;
    }

    // A client's frame must be masked; a zero key leaves the payload as it is.
    private static byte[] ClientFrame(string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        var head = payload.Length < 126 ? 2 : 4;
        var frame = new byte[head + 4 + payload.Length];
        frame[0] = 0x81;
        if (head == 2)
            frame[1] = (byte)(0x80 | payload.Length);
        else
        {
            frame[1] = 0x80 | 126;
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)payload.Length);
        }
        payload.CopyTo(frame, head + 4);
        return frame;
    }

    public void Dispose() => socket.Dispose();
}
