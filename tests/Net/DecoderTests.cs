/*
 * Checks how Decode splits a text frame into engine type, socket type, namespace, id and payload.
 * The Frames table feeds accepted frames to one theory, a second theory lists texts that must
 * throw FormatException, and the last test feeds the decoder what the encoder wrote. Fields that a
 * frame does not carry must come back with fixed defaults: UNKNOWN, "/", -1 or an empty payload.
 */
using Ludo.Client.Net;

namespace Ludo.Tests.Net;

public class DecoderTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no decoder state passes
    /// between cases.
    /// </summary>
    private readonly Decoder decoder = new();

    /// <summary>
    /// Columns are the frame, engine type, socket type, namespace, id and payload. In
    /// 42/chat,7["a"] the 4 is MESSAGE, the 2 is EVENT, the namespace runs to the comma, the digits
    /// give id 7 and the rest is payload. Engine types other than 4 have no socket type, so 2probe
    /// keeps "probe" as payload. Undefined type digits such as 9 are cast to the enum, not refused.
    /// </summary>
    public static TheoryData<string, EnginePacketType, SocketPacketType, string, int, string> Frames => new()
    {
        // Engine.IO 3 packets.
        { "0{\"sid\":\"abc\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":5000}", EnginePacketType.OPEN, SocketPacketType.UNKNOWN, "/", -1,
            "{\"sid\":\"abc\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":5000}" },
        { "1", EnginePacketType.CLOSE, SocketPacketType.UNKNOWN, "/", -1, "" },
        { "2", EnginePacketType.PING, SocketPacketType.UNKNOWN, "/", -1, "" },
        { "3", EnginePacketType.PONG, SocketPacketType.UNKNOWN, "/", -1, "" },
        { "2probe", EnginePacketType.PING, SocketPacketType.UNKNOWN, "/", -1, "probe" },
        { "3probe", EnginePacketType.PONG, SocketPacketType.UNKNOWN, "/", -1, "probe" },
        { "5", EnginePacketType.UPGRADE, SocketPacketType.UNKNOWN, "/", -1, "" },
        { "6", EnginePacketType.NOOP, SocketPacketType.UNKNOWN, "/", -1, "" },
        { "9xyz", (EnginePacketType)9, SocketPacketType.UNKNOWN, "/", -1, "xyz" },
        // Socket.IO 2.x packets.
        { "40", EnginePacketType.MESSAGE, SocketPacketType.CONNECT, "/", -1, "" },
        { "41", EnginePacketType.MESSAGE, SocketPacketType.DISCONNECT, "/", -1, "" },
        { "42[\"a\",{}]", EnginePacketType.MESSAGE, SocketPacketType.EVENT, "/", -1, "[\"a\",{}]" },
        { "42[\"CLICK\"]", EnginePacketType.MESSAGE, SocketPacketType.EVENT, "/", -1, "[\"CLICK\"]" },
        { "421[\"a\"]", EnginePacketType.MESSAGE, SocketPacketType.EVENT, "/", 1, "[\"a\"]" },
        { "42123[\"a\"]", EnginePacketType.MESSAGE, SocketPacketType.EVENT, "/", 123, "[\"a\"]" },
        { "431[\"x\"]", EnginePacketType.MESSAGE, SocketPacketType.ACK, "/", 1, "[\"x\"]" },
        { "4312[]", EnginePacketType.MESSAGE, SocketPacketType.ACK, "/", 12, "[]" },
        { "44\"err\"", EnginePacketType.MESSAGE, SocketPacketType.ERROR, "/", -1, "\"err\"" },
        { "44{\"message\":\"Not authorized\"}", EnginePacketType.MESSAGE, SocketPacketType.ERROR, "/", -1, "{\"message\":\"Not authorized\"}" },
        { "42/chat,[\"a\"]", EnginePacketType.MESSAGE, SocketPacketType.EVENT, "/chat", -1, "[\"a\"]" },
        { "42/chat,7[\"a\"]", EnginePacketType.MESSAGE, SocketPacketType.EVENT, "/chat", 7, "[\"a\"]" },
        { "40/chat,", EnginePacketType.MESSAGE, SocketPacketType.CONNECT, "/chat", -1, "" },
        { "41/chat,", EnginePacketType.MESSAGE, SocketPacketType.DISCONNECT, "/chat", -1, "" },
        { "40/chat", EnginePacketType.MESSAGE, SocketPacketType.CONNECT, "/chat", -1, "" },
        // Attachment counts are not read: the count reads as an id and the dash stays in the payload.
        { "451-[\"f\",{\"_placeholder\":true,\"num\":0}]", EnginePacketType.MESSAGE, SocketPacketType.BINARY_EVENT, "/", 1,
            "-[\"f\",{\"_placeholder\":true,\"num\":0}]" },
        { "461-3[{\"_placeholder\":true,\"num\":0}]", EnginePacketType.MESSAGE, SocketPacketType.BINARY_ACK, "/", 1,
            "-3[{\"_placeholder\":true,\"num\":0}]" },
        // A single character after the header is dropped; a blank is not a digit.
        { "42x", EnginePacketType.MESSAGE, SocketPacketType.EVENT, "/", -1, "" },
        { "425", EnginePacketType.MESSAGE, SocketPacketType.EVENT, "/", 5, "" },
        { "421]", EnginePacketType.MESSAGE, SocketPacketType.EVENT, "/", 1, "" },
        { "42 1[\"a\"]", EnginePacketType.MESSAGE, SocketPacketType.EVENT, "/", -1, " 1[\"a\"]" },
        { "48[\"a\"]", EnginePacketType.MESSAGE, (SocketPacketType)8, "/", -1, "[\"a\"]" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Decode_ReadsHeaderAndPayload(string text, EnginePacketType engine, SocketPacketType socket, string nsp, int id, string json)
    {
        var packet = decoder.Decode(text);
        Assert.Equal(engine, packet.enginePacketType);
        Assert.Equal(socket, packet.socketPacketType);
        Assert.Equal(nsp, packet.nsp);
        Assert.Equal(id, packet.id);
        Assert.Equal(json, packet.json);
        // Holds for the binary rows too: 451- yields id 1 and leaves attachments at -1.
        Assert.Equal(-1, packet.attachments);
    }

    /// <summary>
    /// Refused are empty text, a first character that is no digit (a leading blank included), and a
    /// 4 without a socket type digit after it. Arabic-Indic digits count as digits in Unicode but
    /// not here, so only ASCII ones pass. The id 99999999999 is above the int limit of 2147483647
    /// and must raise FormatException, not OverflowException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("x")]
    [InlineData("{\"sid\":1}")]
    [InlineData(" 42[\"a\"]")]
    [InlineData("4")]
    [InlineData("4x[\"a\"]")]
    [InlineData("٤٢[\"a\"]")]
    [InlineData("4299999999999[\"a\"]")]
    public void Decode_RefusesWhatIsNoPacket(string text)
    {
        Assert.Throws<FormatException>(() => decoder.Decode(text));
    }

    [Fact]
    public void Decode_RoundTripsWhatTheEncoderWrites()
    {
        var encoder = new Encoder();
        // The id is 42 on purpose: the frame begins 4242[, so the type digits and the id touch.
        // The decoder must take one digit for each type and then read the id up to the bracket.
        var packet = new SocketPacket(EnginePacketType.MESSAGE, SocketPacketType.EVENT, -1, "/", 42, "[\"Rooms\",{\"room\":\"7\"}]");
        var back = decoder.Decode(encoder.Encode(packet));
        Assert.Equal(42, back.id);
        Assert.Equal(packet.json, back.json);
    }
}
