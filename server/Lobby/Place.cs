namespace Ludo.Server.Lobby;

/// <summary>A player's place: what kind, the round, room or match key, and the table slot (-1 for a friend room).</summary>
public sealed record Place(PlaceKind Kind, string Key, int Slot);
