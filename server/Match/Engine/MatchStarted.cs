namespace Ludo.Server.Match.Engine;

/// <summary>Play began: the seats in play order, every token on step 0, and when the time limit ends the match.</summary>
public sealed record MatchStarted(IReadOnlyList<int> Seats, TimeSpan EndsAt) : MatchEvent;
