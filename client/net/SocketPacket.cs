/*
 * Holds one packet's fields as plain mutable data; the shorter constructors chain into the full
 * one, so a packet built from its Engine.IO type alone still has every field set.
 */
namespace Ludo.Client.Net;

/// <summary>One packet as it travels: Engine.IO type, and for messages the Socket.IO part.</summary>
public sealed class SocketPacket
{
    public EnginePacketType enginePacketType;
    public SocketPacketType socketPacketType;
    public int attachments;
    public string nsp;

    /// <summary>Acknowledgement id; -1 when the packet asks for none.</summary>
    public int id;

    public string json;

    public SocketPacket() : this(EnginePacketType.UNKNOWN)
    {
    }

    /// <summary>
    /// UNKNOWN and the two -1 values lie below the real ones, which start at 0, so an unset field
    /// can't pass for a real 0.
    /// </summary>
    public SocketPacket(EnginePacketType enginePacketType)
        : this(enginePacketType, SocketPacketType.UNKNOWN, -1, "/", -1, "")
    {
    }

    public SocketPacket(EnginePacketType enginePacketType, SocketPacketType socketPacketType, int attachments, string nsp, int id, string json)
    {
        this.enginePacketType = enginePacketType;
        this.socketPacketType = socketPacketType;
        this.attachments = attachments;
        this.nsp = nsp;
        this.id = id;
        this.json = json;
    }

    /// <summary>
    /// Shows only the length of json, which must not be null here.
    /// </summary>
    public override string ToString() =>
        $"{enginePacketType}/{socketPacketType} nsp={nsp} id={id} attachments={attachments} json={json.Length} chars";
}
