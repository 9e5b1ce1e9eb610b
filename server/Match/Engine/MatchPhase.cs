namespace Ludo.Server.Match.Engine;

/// <summary>Where a match stands between calls.</summary>
public enum MatchPhase
{
    NotStarted,
    AwaitingRoll,
    AwaitingChoice,
    Ended,
}
