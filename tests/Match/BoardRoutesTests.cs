/*
 * Pins down the client's board tables without the server: the cell number for a seat's step, where
 * each cell lies on the grid, and which cells are safe. Cells are numbered in blocks, 0 to 51 for
 * the track, 52 to 75 for the home columns and 76 to 91 for the yards, and the tests lean on that
 * order.
 */
using System.Numerics;
using Ludo.Client.Match;

namespace Ludo.Tests.Match;

public sealed class BoardRoutesTests
{
    /// <summary>
    /// Seat 1 shows both breaks in the numbering: 14 + 38 = 52 wraps to cell 0, and after cell 12
    /// at step 50 it turns into its home column at 58.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(0, 50, 51)]
    [InlineData(0, 51, 52)]
    [InlineData(0, 56, 57)]
    [InlineData(1, 0, 14)]
    [InlineData(1, 37, 51)]
    [InlineData(1, 38, 0)]
    [InlineData(1, 50, 12)]
    [InlineData(1, 51, 58)]
    [InlineData(1, 56, 63)]
    [InlineData(2, 0, 27)]
    [InlineData(2, 25, 0)]
    [InlineData(2, 50, 25)]
    [InlineData(2, 56, 69)]
    [InlineData(3, 0, 40)]
    [InlineData(3, 11, 51)]
    [InlineData(3, 50, 38)]
    [InlineData(3, 51, 70)]
    [InlineData(3, 56, 75)]
    public void Route_MapsEachSeatsStepToTheTabledCell(int seat, int step, int cell) => Assert.Equal(cell, BoardRoutes.Route(seat)[step]);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Route_WalksNeighbouringCells_LeavesTheTrackTwoBeforeItsStart_AndEndsNextToTheCentre(int seat)
    {
        var route = BoardRoutes.Route(seat);
        Assert.Equal(57, route.Count);
        for (var step = 1; step < route.Count; step++)
        {
            // Arms meet corner to corner, so a step is one cell across or one diagonally.
            var hop = Vector2.Distance(BoardRoutes.GridCentre(route[step - 1]), BoardRoutes.GridCentre(route[step]));
            // A straight hop is 1 and a diagonal one about 1.414, so a repeated or skipped cell
            // falls outside the range.
            Assert.InRange(hop, 0.99f, 1.42f);
        }
        // Step 50 is the last on the track: seat 1 starts on 14 and leaves from (14 + 50) % 52 =
        // 12.
        Assert.Equal((BoardRoutes.StartCell(seat) + 50) % 52, route[50]);
        Assert.Equal(1.0f, Vector2.Distance(BoardRoutes.GridCentre(route[56]), new Vector2(7.5f)), 3);
    }

    [Fact]
    public void Cells_AreNinetyTwoDistinctPlaces_OnTheCross_WithTheYardsInTheCorners()
    {
        var centres = Enumerable.Range(0, BoardRoutes.CellCount).Select(BoardRoutes.GridCentre).ToList();
        Assert.Equal(92, centres.Distinct().Count());
        foreach (var c in centres.Take(76))
            Assert.True(c.X is > 6 and < 9 || c.Y is > 6 and < 9, $"track cell at {c} is off the cross");
        // Seat 0's yard is the lower-left corner, seat 1's the upper-left, then clockwise.
        Vector2[] corners = [new(3, 12), new(3, 3), new(12, 3), new(12, 12)];
        for (var seat = 0; seat < 4; seat++)
        {
            // Each yard holds four cells in seat order, so seat 2 has 84 to 87.
            for (var i = 0; i < 4; i++)
                Assert.True(Vector2.Distance(BoardRoutes.GridCentre(76 + 4 * seat + i), corners[seat]) < 1.2f);
        }
    }

    /// <summary>
    /// Stars are start plus eight, such as 1 + 8 = 9 and 40 + 8 = 48. Cell 57, the end of seat 0's
    /// home column, is not counted as safe.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(9, true)]
    [InlineData(14, true)]
    [InlineData(48, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(51, false)]
    [InlineData(57, false)]
    public void Safe_AreTheStartCellsAndTheStarsEightAfterThem(int cell, bool safe) => Assert.Equal(safe, BoardRoutes.IsSafe(cell));
}
