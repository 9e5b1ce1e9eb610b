using Ludo.Server.Match.Engine;

namespace Ludo.Tests.Server.Match;

/// <summary>Requests the rules do not allow change nothing and say why; none of them throws.</summary>
public sealed class RejectionTests
{
    public enum Setup
    {
        NotStarted,
        AwaitingRoll,
        AwaitingChoice,
        AfterChoice,
        AfterChoiceWithExtraRoll,
        Ended,
        SeatOneRemoved,
    }

    [Theory]
    [InlineData(Setup.AwaitingRoll, "roll", 1, 0, Rejection.NotYourTurn)]
    [InlineData(Setup.AwaitingRoll, "roll", 4, 0, Rejection.UnknownSeat)]
    [InlineData(Setup.AwaitingRoll, "roll", -1, 0, Rejection.UnknownSeat)]
    [InlineData(Setup.AwaitingRoll, "choose", 0, 0, Rejection.NoRollPending)]
    [InlineData(Setup.AwaitingRoll, "choose", 1, 0, Rejection.NotYourTurn)]
    [InlineData(Setup.AwaitingChoice, "roll", 0, 0, Rejection.AlreadyRolled)]
    [InlineData(Setup.AwaitingChoice, "roll", 2, 0, Rejection.NotYourTurn)]
    [InlineData(Setup.AwaitingChoice, "choose", 0, 1, Rejection.IllegalToken)] // at 56
    [InlineData(Setup.AwaitingChoice, "choose", 0, 2, Rejection.IllegalToken)] // 53 + 5 > 56
    [InlineData(Setup.AwaitingChoice, "choose", 0, 4, Rejection.IllegalToken)]
    [InlineData(Setup.AwaitingChoice, "choose", 0, -1, Rejection.IllegalToken)]
    [InlineData(Setup.AwaitingChoice, "choose", 3, 0, Rejection.NotYourTurn)]
    [InlineData(Setup.AfterChoice, "choose", 0, 0, Rejection.NotYourTurn)]
    [InlineData(Setup.AfterChoiceWithExtraRoll, "choose", 0, 0, Rejection.NoRollPending)]
    [InlineData(Setup.NotStarted, "roll", 0, 0, Rejection.NotStarted)]
    [InlineData(Setup.NotStarted, "choose", 0, 0, Rejection.NotStarted)]
    [InlineData(Setup.NotStarted, "forfeit", 0, 0, Rejection.NotStarted)]
    [InlineData(Setup.Ended, "roll", 0, 0, Rejection.MatchOver)]
    [InlineData(Setup.Ended, "choose", 1, 0, Rejection.MatchOver)]
    [InlineData(Setup.Ended, "forfeit", 2, 0, Rejection.MatchOver)]
    [InlineData(Setup.Ended, "start", 0, 0, Rejection.AlreadyStarted)]
    [InlineData(Setup.AwaitingRoll, "start", 0, 0, Rejection.AlreadyStarted)]
    [InlineData(Setup.SeatOneRemoved, "roll", 1, 0, Rejection.SeatRemoved)]
    [InlineData(Setup.SeatOneRemoved, "forfeit", 1, 0, Rejection.SeatRemoved)]
    [InlineData(Setup.SeatOneRemoved, "forfeit", 7, 0, Rejection.UnknownSeat)]
    public void Request_IsRefused_AndChangesNothing(Setup setup, string request, int seat, int token, Rejection expected)
    {
        var match = Arrange(setup);
        var before = Snapshot(match);
        var now = TimeSpan.FromSeconds(5);

        var reply = request switch
        {
            "roll" => match.Roll(seat, now),
            "choose" => match.Choose(seat, token, now),
            "forfeit" => match.Forfeit(seat, now),
            _ => match.Start(now),
        };

        Assert.Equal(expected, reply.Rejected);
        Assert.False(reply.Accepted);
        Assert.Empty(reply.Events);
        Assert.Equal(before, Snapshot(match));
    }

    [Fact]
    public void TwoSeats_UseSeatsZeroAndOne_Only()
    {
        var match = new LudoMatch(new MatchRules { SeatCount = 2 }, new ScriptedDice(1));
        match.Start(TimeSpan.Zero);

        Assert.Equal(Rejection.UnknownSeat, match.Roll(2, TimeSpan.Zero).Rejected);
        Assert.Equal(Rejection.UnknownSeat, match.Roll(3, TimeSpan.Zero).Rejected);
        Assert.Equal(Rejection.NotYourTurn, match.Roll(1, TimeSpan.Zero).Rejected);
    }

    [Fact]
    public void RefusedRequest_StillPlaysTheTimeOutsDueByItsTime()
    {
        var table = MatchTable.Create("0,0,0,0 | 0,0,0,0", 2, 4);

        var reply = table.Roll(1, 31);

        Assert.True(reply.Accepted, "seat 1 is on turn once seat 0's turn has run out");
        Assert.Contains(new TurnTimedOut(0, 1), reply.Events);
    }

    [Fact]
    public void AThousandRandomRequests_FromSeatsNotOnTurn_ChangeNothing()
    {
        var random = new Random(4242);
        var table = MatchTable.Create("0,0,0,0 | 0,0,0,0 | 0,0,0,0 | 0,0,0,0", Enumerable.Repeat(3, 400).ToArray());
        var refused = 0;
        for (var i = 0; i < 1000; i++)
        {
            var match = table.Match;
            var current = match.CurrentSeat;
            var other = (current + random.Next(1, 4)) % 4;
            var seat = random.Next(5) == 0 ? random.Next(-3, 9) : other;
            if (seat == current)
            {
                continue;
            }
            var before = Snapshot(match);
            var reply = random.Next(3) switch
            {
                0 => match.Roll(seat, TimeSpan.FromSeconds(1)),
                1 => match.Choose(seat, random.Next(-2, 6), TimeSpan.FromSeconds(1)),
                _ => match.Choose(seat, 0, TimeSpan.FromSeconds(1)),
            };
            Assert.False(reply.Accepted);
            Assert.Contains(reply.Rejected, new Rejection?[] { Rejection.NotYourTurn, Rejection.UnknownSeat });
            Assert.Equal(before, Snapshot(match));
            refused++;
            if (i % 10 == 0)
            {
                table.PlayFirstMovable(1); // keep the match moving between bursts
            }
        }
        Assert.True(refused > 700);
    }

    private static LudoMatch Arrange(Setup setup)
    {
        var dice = setup == Setup.AfterChoiceWithExtraRoll ? new ScriptedDice(6) : new ScriptedDice(5);
        var match = new LudoMatch(new MatchRules(), dice);
        match.ArrangeTokens(0, 10, 56, 53, 0);
        if (setup == Setup.NotStarted)
        {
            return match;
        }
        match.Start(TimeSpan.Zero);
        switch (setup)
        {
            case Setup.AwaitingChoice:
                match.Roll(0, TimeSpan.Zero);
                break;
            case Setup.AfterChoice:
                match.Roll(0, TimeSpan.Zero);
                match.Choose(0, 0, TimeSpan.Zero);
                break;
            case Setup.AfterChoiceWithExtraRoll:
                match.Roll(0, TimeSpan.Zero);
                match.Choose(0, 0, TimeSpan.Zero);
                Assert.True(match.IsExtraRoll);
                break;
            case Setup.Ended:
                match.Forfeit(1, TimeSpan.Zero);
                match.Forfeit(2, TimeSpan.Zero);
                match.Forfeit(3, TimeSpan.Zero);
                break;
            case Setup.SeatOneRemoved:
                match.Forfeit(1, TimeSpan.Zero);
                break;
        }
        return match;
    }

    private static string Snapshot(LudoMatch m) => string.Join(
        " / ",
        MatchTable.Position(m),
        string.Join(",", m.Seats.Select(m.Score)),
        string.Join(",", m.Seats.Select(m.MissedTurns)),
        string.Join(",", m.Seats.Select(s => m.IsRemoved(s) ? "x" : "-")),
        m.Phase, m.CurrentSeat, m.IsExtraRoll, m.PendingDie, string.Join(",", m.Movable), m.TurnDeadline, m.EndsAt, m.EndReason);
}
