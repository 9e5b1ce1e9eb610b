/*
 * Checks the board arithmetic that moves rest on, using one shared board with default rules, and
 * then the check of the rules themselves. A token's position is a step along its own seat's route:
 * 0 to 50 lie on the shared 52-cell track, 51 to 56 in the seat's home column, and 56 is home. The
 * last tests build a LudoMatch to show that bad settings are refused and the defaults accepted.
 */
using Ludo.Server.Match.Engine;

namespace Ludo.Tests.Server.Match;

/// <summary>Route steps to cells, safe cells, legal steps and the settings check.</summary>
public sealed class BoardGeometryTests
{
    private static readonly BoardGeometry Board = new(new MatchRules());

    /// <summary>
    /// Seats start 13 cells apart and the track wraps at 52: seat 1 at step 38 is on 13 + 38 = 51,
    /// and one step later on cell 0. Steps in the home column have no track cell and give -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 50, 50)]
    [InlineData(1, 0, 13)]
    [InlineData(1, 38, 51)]
    [InlineData(1, 39, 0)]
    [InlineData(1, 50, 11)]
    [InlineData(2, 25, 51)]
    [InlineData(2, 50, 24)]
    [InlineData(3, 12, 51)]
    [InlineData(3, 13, 0)]
    [InlineData(3, 50, 37)]
    [InlineData(0, 51, -1)]
    [InlineData(2, 56, -1)]
    public void TrackCell_IsSeatStartPlusStepAroundTheTrack_OrNoneInTheHomeColumn(int seat, int step, int expected)
    {
        Assert.Equal(expected, Board.TrackCell(seat, step));
        Assert.Equal(expected >= 0, Board.IsOnTrack(step));
    }

    [Fact]
    public void SafeCells_AreTheStartsAndStars_ForEverySeat()
    {
        // On the phone's board these are cells 1, 9, 14, 22, 27, 35, 40 and 48.
        int[] safe = [0, 8, 13, 21, 26, 34, 39, 47];
        Assert.Equal(safe, Enumerable.Range(0, 52).Where(Board.IsSafeTrackCell));
        for (var seat = 0; seat < 4; seat++)
        {
            var safeSteps = Enumerable.Range(0, 51).Where(step => Board.IsSafeStep(seat, step));
            Assert.Equal(safe, safeSteps.Select(step => Board.TrackCell(seat, step)).Order());
            // The steps equal the cell numbers for every seat because the pattern repeats every 13
            // cells, the same distance as between starts. The line above sorts its cells, since a
            // later seat's route wraps past 51.
            Assert.Equal(safe, safeSteps);
            Assert.All(Enumerable.Range(51, 6), step => Assert.True(Board.IsSafeStep(seat, step)));
            Assert.True(Board.IsSafeTrackCell(Board.StartCell(seat)));
        }
    }

    [Fact]
    public void CellOf_SharesTrackCellsBetweenSeats_ButNotHomeColumns()
    {
        // 13 + 0 is seat 0's step 13, and 39 + 5 = 44 is its step 44, so tokens of different seats
        // can meet there. Equal steps in two home columns remain different cells.
        Assert.Equal(Board.CellOf(0, 13), Board.CellOf(1, 0));
        Assert.Equal(Board.CellOf(0, 44), Board.CellOf(3, 5));
        Assert.NotEqual(Board.CellOf(0, 53), Board.CellOf(1, 53));
        Assert.Equal(BoardCell.InHomeColumn(1, 56), Board.CellOf(1, 56));
    }

    /// <summary>
    /// Home needs an exact roll: 50 + 6 = 56 is allowed, 51 + 6 = 57 overshoots, and a token
    /// already on 56 cannot move at all.
    /// </summary>
    [Theory]
    [InlineData(0, 6, true)]
    [InlineData(50, 6, true)]
    [InlineData(51, 6, false)]
    [InlineData(55, 1, true)]
    [InlineData(55, 2, false)]
    [InlineData(56, 1, false)]
    public void CanMove_OnlyUpToHome(int step, int die, bool expected) => Assert.Equal(expected, Board.CanMove(step, die));

    /// <summary>
    /// Each entry changes one setting from the defaults and gives the name that the reported
    /// problem must contain.
    /// </summary>
    public static TheoryData<MatchRules, string> BadRules => new()
    {
        { new MatchRules { SeatCount = 3 }, "SeatCount" },
        { new MatchRules { SeatCount = 5 }, "SeatCount" },
        { new MatchRules { HomeStep = 50 }, "HomeStep" },
        { new MatchRules { SafeCellSpacing = 5 }, "SafeCellSpacing" },
        { new MatchRules { ExtraRollFace = 7 }, "ExtraRollFace" },
        { new MatchRules { TurnTime = TimeSpan.Zero }, "TurnTime" },
        { new MatchRules { PairSize = 1 }, "PairSize" },
    };

    [Theory]
    [MemberData(nameof(BadRules))]
    public void Problems_NameTheBadSetting_AndAMatchRefusesThem(MatchRules rules, string setting)
    {
        Assert.Contains(rules.Problems(), p => p.Contains(setting));
        Assert.Throws<ArgumentException>(() => new LudoMatch(rules, new ScriptedDice()));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void DefaultRules_ArePlayable_WithSeatsFromZero(int seats)
    {
        var rules = new MatchRules { SeatCount = seats };
        Assert.Empty(rules.Problems());
        var match = new LudoMatch(rules, new ScriptedDice());
        Assert.Equal(Enumerable.Range(0, seats), match.Seats);
        Assert.All(match.Seats, s => Assert.Equal([0, 0, 0, 0], match.Steps(s)));
        Assert.All(match.Seats, s => Assert.Equal(0, match.Score(s)));
    }
}
