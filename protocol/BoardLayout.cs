namespace Ludo.Protocol;

/// <summary>
/// The house board, as both the phone and the server know it. Track positions are counted from seat 0's start cell
/// in the direction of play; seat s starts <see cref="SeatStartSpacing"/> × s positions on. A token's route is
/// <see cref="Steps"/> steps: 0 … <see cref="LastTrackStep"/> on the shared track, then its seat's own home column
/// up to <see cref="HomeStep"/>. Each side maps positions to its own cells.
/// </summary>
public static class BoardLayout
{
    public const int Seats = 4;

    public const int TrackCells = 52;

    public const int SeatStartSpacing = 13;

    public const int LastTrackStep = 50;

    public const int HomeStep = 56;

    public const int Steps = HomeStep + 1;

    public const int HomeColumnSteps = HomeStep - LastTrackStep;

    /// <summary>Safe positions repeat with this period: each start cell and, <see cref="StarOffset"/> on, a star.</summary>
    public const int SafeCellSpacing = 13;

    public const int StarOffset = 8;

    public static int StartPosition(int seat) => seat * SeatStartSpacing % TrackCells;

    public static bool IsOnTrack(int step) => step is >= 0 and <= LastTrackStep;

    /// <summary>The track position of seat <paramref name="seat"/>'s token at <paramref name="step"/>, or −1 in the home column.</summary>
    public static int TrackPosition(int seat, int step) => IsOnTrack(step) ? (StartPosition(seat) + step) % TrackCells : -1;

    public static bool IsSafePosition(int position) => position % SafeCellSpacing is 0 or StarOffset;
}
