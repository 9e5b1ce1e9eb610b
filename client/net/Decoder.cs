namespace Ludo.Client.Net;

/// <summary>
/// Reads the text of one WebSocket frame into a packet. Stateless.
/// It reads only what this client needs: attachment counts are not read, and a lone trailing
/// character after the header is dropped, as the server never sends such frames.
/// </summary>
public sealed class Decoder
{
    /// <exception cref="FormatException">The frame does not start like an Engine.IO packet; nothing else is thrown.</exception>
    public SocketPacket Decode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
            throw new FormatException("empty frame");
        if (!IsDigit(text[0]))
            throw new FormatException("frame does not start with an engine packet type");

        var packet = new SocketPacket((EnginePacketType)(text[0] - '0'));
        var cursor = 0;
        if (packet.enginePacketType == EnginePacketType.MESSAGE)
        {
            if (text.Length < 2 || !IsDigit(text[1]))
                throw new FormatException("message without a socket packet type");
            packet.socketPacketType = (SocketPacketType)(text[1] - '0');
            cursor = 1;
        }

        // Short frames (a pong, the namespace greeting and farewell) carry nothing further.
        if (text.Length < 3)
            return packet;

        if (text[cursor + 1] == '/')
        {
            var comma = text.IndexOf(',', cursor + 1);
            var end = comma < 0 ? text.Length : comma;
            packet.nsp = text[(cursor + 1)..end];
            cursor = comma < 0 ? text.Length - 1 : comma;
        }

        if (cursor + 1 < text.Length && IsDigit(text[cursor + 1]))
        {
            var start = cursor + 1;
            var last = start;
            while (last + 1 < text.Length && IsDigit(text[last + 1]))
                last++;
            long id = 0;
            for (var i = start; i <= last; i++)
            {
                id = id * 10 + (text[i] - '0');
                if (id > int.MaxValue)
                    throw new FormatException("acknowledgement id out of range");
            }
            packet.id = (int)id;
            cursor = last;
        }

        if (text.Length - (cursor + 1) >= 2)
            packet.json = text[(cursor + 1)..];
        return packet;
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';
}
