/*
 * Builds the frame text in the order Decoder reads it back: engine digit, socket digit, namespace,
 * acknowledgement id, then JSON. Packets other than MESSAGE are the engine digit alone, so a PING
 * is "2".
 */
using System.Globalization;
using System.Text;

namespace Ludo.Client.Net;

/// <summary>Writes a packet as the text of one WebSocket frame. Stateless.</summary>
public sealed class Encoder
{
    public string Encode(SocketPacket packet)
    {
        var engine = ((int)packet.enginePacketType).ToString(CultureInfo.InvariantCulture);
        if (packet.enginePacketType != EnginePacketType.MESSAGE)
            return engine;

        var text = new StringBuilder(engine.Length + 8 + packet.json.Length);
        text.Append(engine);
        text.Append(((int)packet.socketPacketType).ToString(CultureInfo.InvariantCulture));
        if (packet.socketPacketType is SocketPacketType.BINARY_EVENT or SocketPacketType.BINARY_ACK)
            text.Append(packet.attachments.ToString(CultureInfo.InvariantCulture)).Append('-');
        // The comma ends the namespace, keeping it apart from the id: "/game" with id 7 gives
        // "/game,7".
        if (!string.IsNullOrEmpty(packet.nsp) && packet.nsp != "/")
            text.Append(packet.nsp).Append(',');
        // Zero is written as an id; a negative one means no acknowledgement is asked.
        if (packet.id >= 0)
            text.Append(packet.id.ToString(CultureInfo.InvariantCulture));
        if (!string.IsNullOrEmpty(packet.json))
            text.Append(packet.json);
        return text.ToString();
    }
}
