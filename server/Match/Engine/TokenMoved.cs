namespace Ludo.Server.Match.Engine;

/// <summary>Token <paramref name="Token"/> of <paramref name="Seat"/> walked from one route step to another; the seat's score before and after.</summary>
public sealed record TokenMoved(int Seat, int Token, int FromStep, int ToStep, int ScoreBefore, int ScoreAfter, bool ByServer) : MatchEvent
{
    public bool ReachedHome { get; init; }
}
