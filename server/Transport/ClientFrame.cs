namespace Ludo.Server.Transport;

/// <summary>One decoded text frame from a client.</summary>
/// <param name="Name">The event name, for <see cref="ClientFrameKind.Event"/>.</param>
/// <param name="Data">The event's argument as JSON text, or the ping's data; null when absent.</param>
/// <param name="Reason">Why the frame is ignored or malformed, for the log.</param>
internal readonly record struct ClientFrame(ClientFrameKind Kind, string? Name = null, string? Data = null, string? Reason = null)
{
    public static ClientFrame Ignored(string reason) => new(ClientFrameKind.Ignored, Reason: reason);

    public static ClientFrame Malformed(string reason) => new(ClientFrameKind.Malformed, Reason: reason);
}
