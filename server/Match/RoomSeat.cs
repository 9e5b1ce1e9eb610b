namespace Ludo.Server.Match;

/// <summary>A player took a seat in a friend room that is still waiting to fill.</summary>
public sealed record RoomSeat(int RoomId, string MatchKey, int Seats, long EntryPaise, IReadOnlyList<SeatedPlayer> Seated, SeatedPlayer Player);
