using Ludo.Server.Match.Engine;

namespace Ludo.Tests.Server.Match;

/// <summary>Who plays when: first seat, clockwise order, extra rolls, void sixes, passes without a legal move.</summary>
public sealed class TurnRuleTests
{
    [Theory]
    // The lowest seat opens; then clockwise over every seat.
    [InlineData("0,0,0,0 | 0,0,0,0 | 0,0,0,0 | 0,0,0,0", "1,1,1,1,1", "0,0,0,0,0",
        "2,0,0,0 | 1,0,0,0 | 1,0,0,0 | 1,0,0,0", "0 Moved, 1 Moved, 2 Moved, 3 Moved, 0 Moved")]
    [InlineData("0,0,0,0 | 0,0,0,0", "1,1,1", "0,0,0", "2,0,0,0 | 1,0,0,0", "0 Moved, 1 Moved, 0 Moved")]
    // The third six in a row is void: no move, the turn passes.
    [InlineData("0,0,0,0 | 0,0,0,0", "6,6,6,1", "0,1,2,0", "6,6,0,0 | 1,0,0,0", "0 ThreeSixes, 1 Moved")]
    // A capture between sixes breaks the run: 6, 3 (capture), 6, 6 is no run of three.
    [InlineData("0,0,0,0 | 48,0,0,0", "6,3,6,6,2", "0,0,0,0,0", "23,0,0,0 | 0,0,0,0", "0 Moved")]
    // The run does not carry over to the seat's next turn.
    [InlineData("0,0,0,0 | 0,0,0,0", "6,6,1,1,6,2", "0,0,0,0,0,0", "21,0,0,0 | 1,0,0,0", "0 Moved, 1 Moved, 0 Moved")]
    // Reaching home earns another roll.
    [InlineData("53,0,0,0 | 0,0,0,0", "3,1,1", "0,1,0", "56,1,0,0 | 1,0,0,0", "0 Moved, 1 Moved")]
    // No legal move passes the turn and forfeits the extra roll a six had earned.
    [InlineData("49,53,53,53 | 0,0,0,0", "6,4,1", "0,0,0", "55,53,53,53 | 1,0,0,0", "0 NoLegalMove, 1 Moved")]
    [InlineData("52,56,56,56 | 0,0,0,0", "6,1", "0,0", "52,56,56,56 | 1,0,0,0", "0 NoLegalMove, 1 Moved")]
    public void Turns_FollowTheRules(string position, string dice, string tokens, string expected, string passes)
    {
        var table = MatchTable.Create(position, dice.Split(',').Select(int.Parse).ToArray());

        foreach (var token in tokens.Split(',').Select(int.Parse))
        {
            var seat = table.Match.CurrentSeat;
            Assert.True(table.Roll(seat).Accepted);
            if (table.Match.Phase == MatchPhase.AwaitingChoice)
            {
                Assert.True(table.Choose(seat, token).Accepted);
            }
        }

        Assert.Equal(expected, MatchTable.Position(table.Match));
        Assert.Equal(passes, string.Join(", ", table.All<TurnPassed>().Select(p => $"{p.Seat} {p.Reason}")));
        Assert.Equal(passes.Contains("ThreeSixes") ? 1 : 0, table.All<Rolled>().Count(r => r.Void));
        Assert.All(table.Match.Seats, s => Assert.Equal(0, table.Match.MissedTurns(s)));
        Assert.Equal(0, table.Dice.Left);
    }

    [Fact]
    public void Start_OpensWithSeatZero_AndSetsTheClocks()
    {
        var table = MatchTable.Create("0,0,0,0 | 0,0,0,0 | 0,0,0,0 | 0,0,0,0");

        var started = Assert.Single(table.All<MatchStarted>());
        Assert.Equal([0, 1, 2, 3], started.Seats);
        Assert.Equal(TimeSpan.FromMinutes(10), started.EndsAt);
        Assert.Equal(new TurnStarted(0, false, TimeSpan.FromSeconds(30)), table.Events[^1]);
        Assert.Equal(30, table.Match.SecondsLeft(TimeSpan.Zero));
        Assert.Equal(18, table.Match.SecondsLeft(TimeSpan.FromSeconds(12.5)));
        Assert.Equal(1, table.Match.SecondsLeft(TimeSpan.FromSeconds(29.2)));
        Assert.Equal(4, table.All<CellShared>().Count);
    }

    [Fact]
    public void ExtraRoll_GetsTheFullTurnTimeAgain()
    {
        var table = MatchTable.Create("0,0,0,0 | 0,0,0,0", 6);

        table.Roll(0, 20);
        table.Choose(0, 0, 25);

        Assert.Equal(new TurnStarted(0, true, TimeSpan.FromSeconds(55)), table.Events[^1]);
    }

    [Fact]
    public void RemovedSeat_IsSkipped_InTheClockwiseOrder()
    {
        var table = MatchTable.Create("0,0,0,0 | 0,0,0,0 | 0,0,0,0 | 0,0,0,0", 1, 1, 1);

        Assert.True(table.Apply(table.Match.Forfeit(1, TimeSpan.Zero)).Accepted);
        table.Play(0);
        table.Play(0);
        table.Play(0);

        Assert.Equal([0, 2, 3, 0], table.All<TurnStarted>().Select(t => t.Seat));
        Assert.Equal(new SeatRemoved(1, RemovalReason.Forfeit), Assert.Single(table.All<SeatRemoved>()));
    }

    [Fact]
    public void Forfeit_OfTheSeatOnTurn_PassesTheTurn_AndOfTheLastButOne_EndsTheMatch()
    {
        var table = MatchTable.Create("0,0,0,0 | 0,0,0,0 | 0,0,0,0 | 0,0,0,0");

        table.Apply(table.Match.Forfeit(0, TimeSpan.FromSeconds(3)));
        Assert.Equal(new TurnPassed(0, PassReason.SeatRemoved), table.Events[^2]);
        Assert.Equal(new TurnStarted(1, false, TimeSpan.FromSeconds(33)), table.Events[^1]);

        table.Apply(table.Match.Forfeit(2, TimeSpan.FromSeconds(4)));
        table.Apply(table.Match.Forfeit(1, TimeSpan.FromSeconds(5)));
        var ended = Assert.IsType<MatchEnded>(table.Events[^1]);
        Assert.Equal(EndReason.OneSeatLeft, ended.Reason);
        Assert.Equal(3, ended.Standings[0].Seat);
        Assert.Equal(MatchPhase.Ended, table.Match.Phase);
    }

    [Fact]
    public void AllTokensHome_EndsTheMatchAtOnce()
    {
        var table = MatchTable.Create("56,56,56,50 | 10,0,0,0", 6);

        table.Play(3);

        var ended = Assert.IsType<MatchEnded>(table.Events[^1]);
        Assert.Equal(EndReason.AllTokensHome, ended.Reason);
        Assert.Equal([0, 1], ended.Standings.Select(s => s.Seat));
        Assert.Equal(4 * (56 + 56), ended.Standings[0].Score);
        var home = Assert.IsType<CellShared>(table.Events[^2]);
        Assert.Equal(BoardCell.InHomeColumn(0, 56), home.Cell);
        Assert.Equal([new(0, 0, 56), new(0, 1, 56), new(0, 2, 56), new(0, 3, 56)], home.Tokens);
        Assert.IsType<TokenMoved>(table.Events[^3]);
        Assert.Equal(-1, table.Match.CurrentSeat);
        Assert.Equal(Rejection.MatchOver, table.Roll(0).Rejected);
    }

    [Fact]
    public void TimeLimit_EndsTheMatch_EvenWithARollWaiting()
    {
        var rules = new MatchRules { TimeLimit = TimeSpan.FromSeconds(50) };
        var table = MatchTable.Create(rules, "0,0,0,0 | 0,0,0,0", 2, 3);
        table.Play(0, 10);
        table.Roll(1, 45);

        Assert.Empty(table.Tick(49.9).Events);
        var reply = table.Tick(50);

        var ended = Assert.IsType<MatchEnded>(Assert.Single(reply.Events));
        Assert.Equal(EndReason.TimeLimit, ended.Reason);
        Assert.Equal([1, 0], ended.Standings.Select(s => s.Seat));
        Assert.Equal([3, 2], ended.Standings.Select(s => s.Score));
        Assert.Equal(0, table.Match.PendingDie);
        Assert.Equal(Rejection.MatchOver, table.Choose(1, 0, 51).Rejected);
    }
}
