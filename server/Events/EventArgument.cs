using System.Text;

namespace Ludo.Server.Events;

/// <summary>An event's argument as the client sent it: JSON as UTF-8 bytes (valid UTF-8) or as text; none when the event has none.</summary>
/// <remarks>The bytes belong to the link's receive buffer and are good only until the handler returns.</remarks>
public readonly struct EventArgument
{
    private readonly string? text;
    private readonly ReadOnlyMemory<byte> utf8;
    private readonly bool isBytes;

    private EventArgument(string? text, ReadOnlyMemory<byte> utf8, bool isBytes)
    {
        this.text = text;
        this.utf8 = utf8;
        this.isBytes = isBytes;
    }

    public static EventArgument None => default;

    public static EventArgument OfText(string? json) => new(json, default, false);

    public static EventArgument OfUtf8(ReadOnlyMemory<byte> json) => new(null, json, true);

    public bool IsNone => !isBytes && text is null;

    /// <summary>Whether the argument is held as bytes (<see cref="Utf8"/>) rather than text.</summary>
    public bool IsUtf8 => isBytes;

    public ReadOnlySpan<byte> Utf8 => utf8.Span;

    /// <summary>The argument as JSON text; null when there is none.</summary>
    public string? Text => isBytes ? Encoding.UTF8.GetString(utf8.Span) : text;
}
