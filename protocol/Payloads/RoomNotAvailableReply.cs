namespace Ludo.Protocol.Payloads;

/// <summary>"RoomNotAvailable": "yes" with the room's entry amount in whole rupees, or "no" with a message.</summary>
public sealed record RoomNotAvailableReply(string status, string? message = null, int? entryValue = null);
