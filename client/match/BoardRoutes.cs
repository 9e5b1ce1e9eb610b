using System.Numerics;
using Ludo.Protocol;

namespace Ludo.Client.Match;

/// <summary>
/// The board's 92 cells on a 15 × 15 grid and the four seats' 57-step routes into them.
/// Cells 0..51 are the track in the direction of play, 52..75 the four home columns, 76..91 the yards.
/// Seat 0 plays up the bottom arm from the lower-left yard; the other seats follow clockwise. The route itself is
/// <see cref="BoardLayout"/>'s, the server's; here its track positions become cells, one further on, since cell 0 is
/// the corner cell just before seat 0's start.
/// </summary>
public static class BoardRoutes
{
    public const int CellCount = 92;
    public const int TrackCells = BoardLayout.TrackCells;
    public const int Steps = BoardLayout.Steps;
    public const int HomeStep = BoardLayout.HomeStep;
    public const int LastTrackStep = BoardLayout.LastTrackStep;
    public const int FirstHomeColumnCell = 52;
    public const int FirstYardCell = 76;
    public const int GridSize = 15;

    // The track cell of track position 0, seat 0's start.
    private const int FirstStartCell = 1;

    // Seat 0's quarter of the track, cells 0..12, on the grid (column, row); the rest is this turned about the centre.
    private static readonly Vector2[] FirstQuarter =
    [
        new(6, 14), new(6, 13), new(6, 12), new(6, 11), new(6, 10), new(6, 9),
        new(5, 8), new(4, 8), new(3, 8), new(2, 8), new(1, 8), new(0, 8), new(0, 7),
    ];

    private static readonly Vector2[] Grid = BuildGrid();
    private static readonly int[][] Routes = [.. Enumerable.Range(0, 4).Select(BuildRoute)];

    /// <summary>The cell's centre on the grid, in cell units from the board's top-left corner.</summary>
    public static Vector2 GridCentre(int cell) => Grid[cell] + new Vector2(0.5f);

    /// <summary>Seat <paramref name="seat"/>'s route: step → cell.</summary>
    public static IReadOnlyList<int> Route(int seat) => Routes[seat];

    public static int StartCell(int seat) => CellAt(BoardLayout.StartPosition(seat));

    /// <summary>Start cells and the star eight cells after each, where no capture happens.</summary>
    public static bool IsSafe(int cell) => cell is >= 0 and < TrackCells && BoardLayout.IsSafePosition(PositionOf(cell));

    /// <summary>The seat whose colour the cell wears, or −1 for a plain track cell.</summary>
    public static int OwnerOf(int cell) => cell switch
    {
        >= FirstYardCell and < CellCount => (cell - FirstYardCell) / 4,
        >= FirstHomeColumnCell => (cell - FirstHomeColumnCell) / 6,
        >= 0 when PositionOf(cell) % BoardLayout.SeatStartSpacing == 0 => PositionOf(cell) / BoardLayout.SeatStartSpacing,
        _ => -1,
    };

    public static bool IsSeat(int seat) => seat is >= 0 and < BoardLayout.Seats;

    public static bool IsStep(int step) => step is >= 0 and <= HomeStep;

    /// <summary>Turns a grid point a quarter clockwise about the board's centre, <paramref name="quarters"/> times.</summary>
    public static Vector2 TurnClockwise(Vector2 p, int quarters)
    {
        for (var i = 0; i < quarters; i++)
            p = new Vector2(GridSize - 1 - p.Y, p.X);
        return p;
    }

    private static int CellAt(int position) => (position + FirstStartCell) % TrackCells;

    private static int PositionOf(int cell) => (cell - FirstStartCell + TrackCells) % TrackCells;

    private static Vector2[] BuildGrid()
    {
        var grid = new Vector2[CellCount];
        for (var q = 0; q < 4; q++)
        {
            for (var i = 0; i < 13; i++)
                grid[13 * q + i] = TurnClockwise(FirstQuarter[i], q);
            for (var i = 0; i < 6; i++)
                grid[FirstHomeColumnCell + 6 * q + i] = TurnClockwise(new Vector2(7, 13 - i), q);
            // Yard cells sit as a 2 × 2 square in the middle of the seat's corner, half a cell between them.
            Vector2[] yard = [new(1.75f, 10.75f), new(3.25f, 10.75f), new(1.75f, 12.25f), new(3.25f, 12.25f)];
            for (var i = 0; i < 4; i++)
                grid[FirstYardCell + 4 * q + i] = TurnClockwise(yard[i], q);
        }
        return grid;
    }

    private static int[] BuildRoute(int seat)
    {
        var route = new int[Steps];
        for (var step = 0; step < Steps; step++)
        {
            route[step] = BoardLayout.IsOnTrack(step)
                ? CellAt(BoardLayout.TrackPosition(seat, step))
                : FirstHomeColumnCell + BoardLayout.HomeColumnSteps * seat + step - BoardLayout.LastTrackStep - 1;
        }
        return route;
    }
}
