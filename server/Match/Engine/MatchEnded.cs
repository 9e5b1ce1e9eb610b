namespace Ludo.Server.Match.Engine;

/// <summary>The match is over; <paramref name="Standings"/> lists every seat in result order, removed seats last.</summary>
public sealed record MatchEnded(EndReason Reason, IReadOnlyList<Standing> Standings) : MatchEvent;
