/*
 * Checks the exact text that Encode writes for a packet. Non-message packets become one digit
 * whatever else they hold, while message packets add the socket type, attachment count, namespace,
 * id and payload in that order. The last test fixes the SocketPacket constructor defaults, which
 * the encoder treats as absent fields.
 */
using Ludo.Client.Net;

namespace Ludo.Tests.Net;

public class EncoderTests
{
    private readonly Encoder encoder = new();

    [Theory]
    [InlineData(EnginePacketType.OPEN, "0")]
    [InlineData(EnginePacketType.CLOSE, "1")]
    [InlineData(EnginePacketType.PING, "2")]
    [InlineData(EnginePacketType.PONG, "3")]
    [InlineData(EnginePacketType.UPGRADE, "5")]
    [InlineData(EnginePacketType.NOOP, "6")]
    public void NonMessage_IsTheSingleDigit(EnginePacketType type, string expected)
    {
        // Fields beyond the engine type are never written for these.
        var packet = new SocketPacket(type, SocketPacketType.EVENT, 2, "/chat", 7, "[\"x\"]");
        Assert.Equal(expected, encoder.Encode(packet));
    }

    /// <summary>
    /// The last row reads 4 MESSAGE, 6 BINARY_ACK, "2-" attachments, "/x," namespace, 4 id, then
    /// []. The namespaces "/" and "" are left out along with their comma. An id of 0 is written, as
    /// in 430[]; only -1 means no id.
    /// </summary>
    [Theory]
    [InlineData(SocketPacketType.EVENT, -1, "/", -1, "[\"CLICK\"]", "42[\"CLICK\"]")]
    [InlineData(SocketPacketType.EVENT, -1, "/", 7, "[\"a\",{}]", "427[\"a\",{}]")]
    [InlineData(SocketPacketType.EVENT, -1, "", 12, "[\"a\"]", "4212[\"a\"]")]
    [InlineData(SocketPacketType.EVENT, -1, "/chat", -1, "[\"a\"]", "42/chat,[\"a\"]")]
    [InlineData(SocketPacketType.EVENT, -1, "/chat", 3, "[\"a\"]", "42/chat,3[\"a\"]")]
    [InlineData(SocketPacketType.ACK, -1, "/", 0, "[]", "430[]")]
    [InlineData(SocketPacketType.CONNECT, -1, "/", -1, "", "40")]
    [InlineData(SocketPacketType.DISCONNECT, -1, "/", -1, "\"\"", "41\"\"")]
    [InlineData(SocketPacketType.BINARY_EVENT, 1, "/", -1, "[\"f\",{\"_placeholder\":true,\"num\":0}]", "451-[\"f\",{\"_placeholder\":true,\"num\":0}]")]
    [InlineData(SocketPacketType.BINARY_ACK, 2, "/x", 4, "[]", "462-/x,4[]")]
    public void Message_WritesTypeAttachmentsNamespaceIdAndPayload(SocketPacketType type, int attachments, string nsp, int id, string json, string expected)
    {
        var packet = new SocketPacket(EnginePacketType.MESSAGE, type, attachments, nsp, id, json);
        Assert.Equal(expected, encoder.Encode(packet));
    }

    [Fact]
    public void DefaultPacket_OfEngineType_IsBareDigit()
    {
        // Id and attachments default to -1, not 0, because 0 is a valid id that would be written.
        var packet = new SocketPacket(EnginePacketType.PING);
        Assert.Equal(SocketPacketType.UNKNOWN, packet.socketPacketType);
        Assert.Equal(-1, packet.attachments);
        Assert.Equal("/", packet.nsp);
        Assert.Equal(-1, packet.id);
        Assert.Equal("", packet.json);
        Assert.Equal(EnginePacketType.UNKNOWN, new SocketPacket().enginePacketType);
        Assert.Equal("2", encoder.Encode(packet));
    }
}
