using Ludo.Server.Events;

namespace Ludo.Server.Transport;

/// <summary>One decoded text frame from a client.</summary>
/// <param name="Name">The event name, for <see cref="ClientFrameKind.Event"/>.</param>
/// <param name="Data">The ping's data; null when absent.</param>
/// <param name="Reason">Why the frame is ignored or malformed, for the log.</param>
/// <param name="Argument">The event's argument as JSON (text or the frame's own bytes); none when absent.</param>
internal readonly record struct ClientFrame(ClientFrameKind Kind, string? Name = null, string? Data = null, string? Reason = null, EventArgument Argument = default)
{
    public static ClientFrame Ignored(string reason) => new(ClientFrameKind.Ignored, Reason: reason);

    public static ClientFrame Malformed(string reason) => new(ClientFrameKind.Malformed, Reason: reason);
}
