namespace Ludo.Server.Transport;

/// <summary>What a text frame from a client asks for.</summary>
internal enum ClientFrameKind
{
    /// <summary>Engine.IO ping; answered with a pong carrying the same data.</summary>
    Ping,

    /// <summary>Engine.IO close or namespace "/" disconnect: the client leaves.</summary>
    Close,

    /// <summary>A Socket.IO event on namespace "/".</summary>
    Event,

    /// <summary>A well-formed packet this server has no use for.</summary>
    Ignored,

    /// <summary>Text that is not a packet.</summary>
    Malformed,
}
