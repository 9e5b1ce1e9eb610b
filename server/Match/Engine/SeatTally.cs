namespace Ludo.Server.Match.Engine;

/// <summary>What ranking needs to know of one seat.</summary>
public sealed record SeatTally(int Seat, int Score, IReadOnlyList<int> Steps, bool Removed);
