using System.Text.Json;

namespace Ludo.Protocol.Payloads;

/// <summary>
/// "RoomConnected": the room the client announces itself in; it echoes the value back in its "PlayerJoin" as the
/// server wrote it (a number as its digits, a text with its quotes), so the value is kept as JSON.
/// </summary>
public sealed record RoomConnectedNotice(JsonElement room = default)
{
    /// <summary>The notice for a numbered room, as the server sends it.</summary>
    public static RoomConnectedNotice Of(int room) => new(JsonSerializer.SerializeToElement(room));

    /// <summary>The room as JSON text; empty when absent or null. A method, so that it never goes on the wire.</summary>
    public string RoomJson() => room.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null ? "" : JsonSerializer.Serialize(room);
}
