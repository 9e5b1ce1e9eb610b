namespace Ludo.Server.Match;

/// <summary>One seat of a finished match as its result showed it: the name, the place, the score, and whether a bot held it.</summary>
public sealed record JournalSeat(int Seat, string Name, int Place, int Score, bool Bot);
