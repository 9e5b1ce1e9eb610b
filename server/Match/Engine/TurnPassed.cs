namespace Ludo.Server.Match.Engine;

/// <summary>The turn chain of <paramref name="Seat"/> is over; a <see cref="TurnStarted"/> for the next seat or the match end follows.</summary>
public sealed record TurnPassed(int Seat, PassReason Reason) : MatchEvent;
