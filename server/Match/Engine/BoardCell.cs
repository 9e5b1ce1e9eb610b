namespace Ludo.Server.Match.Engine;

/// <summary>
/// One place a token can stand: a cell of the shared track (<see cref="HomeSeat"/> −1), or a step of one seat's
/// home column, which no other seat enters.
/// </summary>
public readonly record struct BoardCell(int Track, int HomeSeat, int HomeStep)
{
    public bool IsTrack => HomeSeat < 0;

    public static BoardCell OnTrack(int track) => new(track, -1, -1);

    public static BoardCell InHomeColumn(int seat, int step) => new(-1, seat, step);

    public override string ToString() => IsTrack ? $"track {Track}" : $"home column of seat {HomeSeat}, step {HomeStep}";
}
