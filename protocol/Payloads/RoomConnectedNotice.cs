namespace Ludo.Protocol.Payloads;

/// <summary>"RoomConnected": the room the client announces itself in; it echoes the value back in its "PlayerJoin".</summary>
public sealed record RoomConnectedNotice(int room);
