using Ludo.Server.Match.Engine;

namespace Ludo.Tests.Server.Match;

/// <summary>The house heuristic's preferences, one position each; seat 0 has rolled the value given.</summary>
public sealed class BotPlayerTests
{
    [Theory]
    // Home beats a capture: 53 + 3 is home, 2 + 3 would take seat 1's token on track 5.
    [InlineData("53,2,0,0 | 44,0,0,0 | 0,0,0,0 | 0,0,0,0", 3, 0)]
    // A capture beats a safe cell: 2 + 3 captures, 10 + 3 is seat 1's start cell.
    [InlineData("2,10,0,0 | 44,0,0,0 | 0,0,0,0 | 0,0,0,0", 3, 0)]
    // A safe cell beats landing where seat 2's token on track 29 can reach.
    [InlineData("5,30,56,56 | 0,0,0,0 | 3,0,0,0 | 0,0,0,0", 3, 0)]
    // Out of reach beats more progress into reach: 40 + 3 lands two cells ahead of seat 2's token on track 41.
    [InlineData("40,9,56,56 | 0,0,0,0 | 15,0,0,0 | 0,0,0,0", 3, 1)]
    // Escaping danger beats a safe move of a token in no danger: 16 is three cells ahead of seat 1's start.
    [InlineData("16,29,56,56 | 0,0,0,0", 5, 0)]
    // Into the home column, out of every reach.
    [InlineData("48,20,56,56 | 9,0,0,0", 4, 0)]
    // Nothing to tell the tokens apart: the lowest index.
    [InlineData("0,0,0,0 | 0,0,0,0", 2, 0)]
    [InlineData("56,7,7,56 | 0,0,0,0", 4, 1)]
    public void ChooseToken_FollowsTheHeuristic(string position, int die, int expected)
    {
        var table = MatchTable.Create(position, die);
        table.Roll(0);

        Assert.Equal(expected, new BotPlayer().ChooseToken(table.Match));
        Assert.Contains(expected, table.Match.Movable);
    }

    [Fact]
    public void ChooseToken_WithNoRollWaiting_IsMinusOne()
    {
        var table = MatchTable.Create("0,0,0,0 | 0,0,0,0");

        Assert.Equal(-1, new BotPlayer().ChooseToken(table.Match));
    }
}
