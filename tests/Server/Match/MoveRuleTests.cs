using Ludo.Server.Match.Engine;

namespace Ludo.Tests.Server.Match;

/// <summary>One roll of seat 0 from a set position: where every token ends, the scores, captures and the extra roll.</summary>
public sealed class MoveRuleTests
{
    private const string Empty4 = " | 0,0,0,0 | 0,0,0,0 | 0,0,0,0";

    [Theory]
    // Steps and score: +1 per step, no extra roll below six.
    [InlineData("5,0,0,0" + Empty4, 3, 0, "8,0,0,0" + Empty4, false)]
    // A six earns another roll.
    [InlineData("5,0,0,0" + Empty4, 6, 0, "11,0,0,0" + Empty4, true)]
    // Home at exactly 56: +56 on top of the steps, and another roll.
    [InlineData("50,3,0,0" + Empty4, 6, 0, "56,3,0,0" + Empty4, true)]
    [InlineData("53,3,0,0" + Empty4, 3, 0, "56,3,0,0" + Empty4, true)]
    // Into the home column: seat 1's token on track cell 51 is not where seat 0's step 51 stands.
    [InlineData("47,0,0,0 | 38,0,0,0 | 0,0,0,0 | 0,0,0,0", 4, 0, "51,0,0,0 | 38,0,0,0 | 0,0,0,0 | 0,0,0,0", false)]
    // Capture on a plain cell: seat 1's step 44 is track cell 5; it goes back to 0 and seat 0 rolls again.
    [InlineData("2,0,0,0 | 44,0,0,0 | 0,0,0,0 | 0,0,0,0", 3, 0, "5,0,0,0 | 0,0,0,0 | 0,0,0,0 | 0,0,0,0", true)]
    // A six that captures gives one extra roll, not two.
    [InlineData("1,0,0,0 | 44,0,0,0 | 0,0,0,0 | 0,0,0,0", 4, 0, "5,0,0,0 | 0,0,0,0 | 0,0,0,0 | 0,0,0,0", true)]
    // Every lone opponent token on the cell is captured, of every seat.
    [InlineData("2,0,0,0 | 44,0,0,0 | 31,0,0,0 | 18,0,0,0", 3, 0, "5,0,0,0 | 0,0,0,0 | 0,0,0,0 | 0,0,0,0", true)]
    // A pair cannot be captured; a lone token of another seat on the same cell can.
    [InlineData("2,0,0,0 | 44,44,0,0 | 31,0,0,0 | 0,0,0,0", 3, 0, "5,0,0,0 | 44,44,0,0 | 0,0,0,0 | 0,0,0,0", true)]
    [InlineData("2,0,0,0 | 44,44,0,0 | 0,0,0,0 | 0,0,0,0", 3, 0, "5,0,0,0 | 44,44,0,0 | 0,0,0,0 | 0,0,0,0", false)]
    // A pair can be passed.
    [InlineData("2,0,0,0 | 43,43,0,0 | 0,0,0,0 | 0,0,0,0", 3, 0, "5,0,0,0 | 43,43,0,0 | 0,0,0,0 | 0,0,0,0", false)]
    // Stars and start cells are safe: track 8 (seat 1 step 47), track 13 (seat 1's start, seat 2 step 39), track 21, 47.
    [InlineData("5,0,0,0 | 47,0,0,0 | 0,0,0,0 | 0,0,0,0", 3, 0, "8,0,0,0 | 47,0,0,0 | 0,0,0,0 | 0,0,0,0", false)]
    [InlineData("10,0,0,0 | 0,0,0,0 | 39,0,0,0 | 0,0,0,0", 3, 0, "13,0,0,0 | 0,0,0,0 | 39,0,0,0 | 0,0,0,0", false)]
    [InlineData("18,0,0,0 | 8,0,0,0 | 0,0,0,0 | 0,0,0,0", 3, 0, "21,0,0,0 | 8,0,0,0 | 0,0,0,0 | 0,0,0,0", false)]
    [InlineData("42,0,0,0 | 0,0,0,0 | 0,0,0,0 | 8,0,0,0", 5, 0, "47,0,0,0 | 0,0,0,0 | 0,0,0,0 | 8,0,0,0", false)]
    // Landing on an own token forms a pair: no capture, no extra roll.
    [InlineData("2,5,0,0" + Empty4, 3, 0, "5,5,0,0" + Empty4, false)]
    // Captures count on a lap past the other seat's start: seat 0 step 45 is track 45, seat 3 step 6.
    [InlineData("40,0,0,0 | 0,0,0,0 | 0,0,0,0 | 6,0,0,0", 5, 0, "45,0,0,0 | 0,0,0,0 | 0,0,0,0 | 0,0,0,0", true)]
    // Two seats: seat 1's step 44 is track 5 there too.
    [InlineData("2,0,0,0 | 44,0,0,0", 3, 0, "5,0,0,0 | 0,0,0,0", true)]
    public void Move_FollowsTheRules(string position, int die, int token, string expected, bool extraRoll)
    {
        var table = MatchTable.Create(position, die);
        var before = MatchTable.ParsePosition(position);

        table.Play(token);

        Assert.Equal(expected, MatchTable.Position(table.Match));
        var after = MatchTable.ParsePosition(expected);
        foreach (var seat in table.Match.Seats)
        {
            Assert.Equal(after[seat].Sum() + 56 * after[seat].Count(s => s == 56), table.Match.Score(seat));
        }
        Assert.Equal(extraRoll ? 0 : 1, table.Match.CurrentSeat);
        Assert.Equal(extraRoll, table.Match.IsExtraRoll);
        var captures = table.All<Captured>();
        Assert.Equal(
            table.Match.Seats.Skip(1).Sum(s => before[s].Zip(after[s]).Count(p => p.First != p.Second)),
            captures.Count);
        Assert.All(captures, c => Assert.Equal(c.AtStep, c.ScoreBefore - c.ScoreAfter));
    }

    [Theory]
    [InlineData("no extra roll for a capture", "2,0,0,0 | 44,0,0,0", 3, "5,0,0,0 | 0,0,0,0", false)]
    [InlineData("pairs of three", "2,0,0,0 | 44,44,0,0", 3, "5,0,0,0 | 0,0,0,0", true)]
    [InlineData("no home bonus", "53,0,0,0 | 0,0,0,0", 3, "56,0,0,0 | 0,0,0,0", true)]
    [InlineData("no extra roll for home", "53,0,0,0 | 0,0,0,0", 3, "56,0,0,0 | 0,0,0,0", false)]
    [InlineData("two points a step", "2,0,0,0 | 44,0,0,0", 3, "5,0,0,0 | 0,0,0,0", true)]
    public void Move_FollowsChangedSettings(string setting, string position, int die, string expected, bool extraRoll)
    {
        var rules = setting switch
        {
            "no extra roll for a capture" => new MatchRules { ExtraRollOnCapture = false },
            "pairs of three" => new MatchRules { PairSize = 3 },
            "no home bonus" => new MatchRules { HomeBonus = 0 },
            "no extra roll for home" => new MatchRules { ExtraRollOnHome = false },
            _ => new MatchRules { PointsPerStep = 2 },
        };
        var table = MatchTable.Create(rules, position, die);

        table.Play(0);

        Assert.Equal(expected, MatchTable.Position(table.Match));
        Assert.Equal(extraRoll, table.Match.IsExtraRoll);
        var steps = table.Match.Steps(0);
        Assert.Equal(steps.Sum() * rules.PointsPerStep + steps.Count(s => s == 56) * rules.HomeBonus, table.Match.Score(0));
    }

    [Fact]
    public void RemovedSeat_KeepsItsTokensOnTheBoard_AndTheyCanStillBeCaptured()
    {
        var table = MatchTable.Create("2,0,0,0 | 44,0,0,0 | 0,0,0,0 | 0,0,0,0", 3);
        table.Apply(table.Match.Forfeit(1, TimeSpan.Zero));

        table.Play(0);

        Assert.Equal(new Captured(1, 0, 44, 44, 0, 0), Assert.Single(table.All<Captured>()));
        Assert.True(table.Match.IsExtraRoll);
    }

    [Fact]
    public void Move_PassesOrEndsTheChain_InEventOrder()
    {
        var table = MatchTable.Create("2,0,0,0 | 44,0,0,0 | 0,0,0,0 | 0,0,0,0", 3, 2);

        table.Play(0);
        var first = table.Events.Count;
        table.Play(0);

        var kinds = table.Events.Select(e => e.GetType().Name).ToArray();
        Assert.Equal(
            ["MatchStarted", "CellShared", "CellShared", "CellShared", "CellShared", "TurnStarted",
             "Rolled", "TokenMoved", "Captured", "CellShared", "TurnStarted",
             "Rolled", "TokenMoved", "TurnPassed", "TurnStarted"],
            kinds);
        Assert.Equal(new TurnStarted(0, true, TimeSpan.FromSeconds(30)), table.Events[10]);
        Assert.Equal(new TurnPassed(0, PassReason.Moved), table.Events[first + 2]);
        Assert.Equal(new TurnStarted(1, false, TimeSpan.FromSeconds(30)), table.Events[^1]);
        var moved = (TokenMoved)table.Events[7];
        Assert.Equal((0, 0, 2, 5, 2, 5, false), (moved.Seat, moved.Token, moved.FromStep, moved.ToStep, moved.ScoreBefore, moved.ScoreAfter, moved.ByServer));
        Assert.Equal(new Captured(1, 0, 44, 44, 0, 0), table.Events[8]);
    }

    [Fact]
    public void CellShared_ListsTheTokensOfACell_WhenItsCrowdChanges()
    {
        // Seat 1's lone token on track 5 is captured and joins its three tokens on its start cell; seat 0's token
        // then walks onto its own token on step 7, and the cell it left holds one token again.
        var table = MatchTable.Create("2,7,0,0 | 44,0,0,0 | 0,0,0,0 | 0,0,0,0", 3, 6, 2);

        table.Play(0);
        var start1 = BoardCell.OnTrack(13);
        Assert.Contains(new CellShared(start1, [new(1, 0, 0), new(1, 1, 0), new(1, 2, 0), new(1, 3, 0)]),
            table.Events.OfType<CellShared>(), CellSharedComparer.Instance);
        table.Events.Clear();

        table.Play(1); // 7 + 6 = 13: onto seat 1's start cell, a safe cell shared with seat 1's four tokens
        var shared = Assert.Single(table.All<CellShared>());
        Assert.Equal(start1, shared.Cell);
        Assert.Equal([new(0, 1, 13), new(1, 0, 0), new(1, 1, 0), new(1, 2, 0), new(1, 3, 0)], shared.Tokens);
        table.Events.Clear();

        table.Play(0); // 5 + 2 = 7, alone
        Assert.Empty(table.All<CellShared>());
    }

    private sealed class CellSharedComparer : IEqualityComparer<CellShared>
    {
        public static readonly CellSharedComparer Instance = new();

        public bool Equals(CellShared? a, CellShared? b) => a!.Cell == b!.Cell && a.Tokens.SequenceEqual(b.Tokens);

        public int GetHashCode(CellShared obj) => obj.Cell.GetHashCode();
    }
}
