using Ludo.Server.Match.Engine;

namespace Ludo.Server.Match;

/// <summary>A copy of a hosted match's board and turn, for checks from outside its lock.</summary>
/// <param name="Steps">Token steps per seat.</param>
/// <param name="Bots">Whether each seat is a bot.</param>
public sealed record MatchSnapshot(
    string MatchKey,
    MatchPhase Phase,
    int CurrentSeat,
    int PendingDie,
    IReadOnlyList<int> Movable,
    IReadOnlyList<IReadOnlyList<int>> Steps,
    IReadOnlyList<int> Scores,
    IReadOnlyList<bool> Removed,
    IReadOnlyList<bool> Bots,
    IReadOnlyList<long?> Accounts,
    IReadOnlyList<bool> Connected,
    TimeSpan TurnDeadline,
    TimeSpan EndsAt,
    IReadOnlyList<Standing>? Standings);
