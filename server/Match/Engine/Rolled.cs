namespace Ludo.Server.Match.Engine;

/// <summary>
/// The die of <paramref name="Seat"/> showed <paramref name="Value"/>. <paramref name="Steps"/> are the seat's token steps
/// at the roll; <paramref name="Movable"/> the tokens the value may move (empty when none can, or when the roll is void
/// as the third six in a row). <paramref name="ByServer"/> marks a roll the server made for a timed-out seat;
/// <paramref name="MissedTurns"/> is the seat's count of missed turns so far.
/// </summary>
public sealed record Rolled(
    int Seat,
    int Value,
    IReadOnlyList<int> Steps,
    IReadOnlyList<int> Movable,
    bool Void,
    bool ByServer,
    int MissedTurns) : MatchEvent;
