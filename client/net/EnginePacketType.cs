namespace Ludo.Client.Net;

/// <summary>Engine.IO (revision 3) packet types, the first digit of every frame.</summary>
public enum EnginePacketType
{
    UNKNOWN = -1,
    OPEN = 0,
    CLOSE = 1,
    PING = 2,
    PONG = 3,
    MESSAGE = 4,
    UPGRADE = 5,
    NOOP = 6,
}
