namespace Ludo.Server.Match.Engine;

/// <summary>
/// <paramref name="Seat"/> plays no more: it ranks last and wins nothing. Its tokens stay where they stand and can
/// still be captured, so the board every player sees stays the board the rules act on.
/// </summary>
public sealed record SeatRemoved(int Seat, RemovalReason Reason) : MatchEvent;
