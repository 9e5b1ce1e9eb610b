namespace Ludo.Server.Match.Engine;

/// <summary>
/// The turn time of <paramref name="Seat"/> ran out; the server plays the rest of the roll for it.
/// <paramref name="MissedTurns"/> is the count after this time-out (it rises once per turn chain).
/// </summary>
public sealed record TurnTimedOut(int Seat, int MissedTurns) : MatchEvent;
