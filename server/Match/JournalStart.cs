namespace Ludo.Server.Match;

/// <summary>How a resumable match began, as its journal keeps it (JSON): what the lobby handed over, the room number, the seats as made, and when.</summary>
/// <param name="OpenedTicks">The match's time of its start, in ticks.</param>
public sealed record JournalStart(MatchStart Start, int Room, long OpenedTicks, IReadOnlyList<JournalStartSeat> Seats);
