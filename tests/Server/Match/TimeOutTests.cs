using Ludo.Server.Match.Engine;

namespace Ludo.Tests.Server.Match;

/// <summary>Turn time, time-outs played by the server, missed turns, removal, disconnection.</summary>
public sealed class TimeOutTests
{
    private const string Start4 = "0,0,0,0 | 0,0,0,0 | 0,0,0,0 | 0,0,0,0";

    [Fact]
    public void TimeOut_BeforeTheRoll_ServerRollsAndMoves_AndCountsAMiss()
    {
        var table = MatchTable.Create("0,0,0,0 | 0,0,0,0", 2);

        Assert.Empty(table.Tick(29.999).Events);
        var reply = table.Tick(30);

        Assert.Equal(
            ["TurnTimedOut", "Rolled", "TokenMoved", "CellShared", "TurnPassed", "TurnStarted"],
            reply.Events.Select(e => e.GetType().Name));
        Assert.Equal(new TurnTimedOut(0, 1), reply.Events[0]);
        var rolled = (Rolled)reply.Events[1];
        Assert.True(rolled.ByServer);
        Assert.Equal(1, rolled.MissedTurns);
        Assert.True(((TokenMoved)reply.Events[2]).ByServer);
        Assert.Equal(new TurnStarted(1, false, TimeSpan.FromSeconds(60)), reply.Events[^1]);
        Assert.Equal(1, table.Match.MissedTurns(0));
    }

    [Fact]
    public void TimeOut_AfterTheRoll_MovesTheTokenTheBotChooses()
    {
        var table = MatchTable.Create("2,20,0,0 | 44,0,0,0", 3);
        table.Roll(0, 4);

        var reply = table.Tick(30);

        Assert.Equal(["TurnTimedOut", "TokenMoved", "Captured", "CellShared", "TurnStarted"], reply.Events.Select(e => e.GetType().Name));
        var moved = (TokenMoved)reply.Events[1];
        Assert.Equal((0, 2, 5, true), (moved.Token, moved.FromStep, moved.ToStep, moved.ByServer));
        Assert.Equal(new TurnStarted(0, true, TimeSpan.FromSeconds(60)), reply.Events[^1]);
    }

    [Fact]
    public void MissedTurn_CountsOncePerTurnChain()
    {
        var table = MatchTable.Create("0,0,0,0 | 0,0,0,0", 6, 1);

        table.Tick(30);
        Assert.Equal(new TurnStarted(0, true, TimeSpan.FromSeconds(60)), table.Events[^1]);
        table.Tick(60);

        Assert.Equal([new TurnTimedOut(0, 1), new TurnTimedOut(0, 1)], table.All<TurnTimedOut>());
        Assert.Equal(1, table.Match.MissedTurns(0));
        Assert.Equal(1, table.Match.CurrentSeat);
    }

    [Fact]
    public void ThirdMissedTurn_RemovesTheSeat_WhichRanksLastAndWinsNothing()
    {
        var rules = new MatchRules { TimeLimit = TimeSpan.FromSeconds(120) };
        var table = MatchTable.Create(rules, Start4, Enumerable.Repeat(1, 11).ToArray());
        var now = 0.0;
        for (var round = 1; round <= 3; round++)
        {
            table.Play(0, now);
            now += 30;
            table.Tick(now); // seat 1 never answers
            if (round < 3)
            {
                table.Play(0, now);
                table.Play(0, now);
            }
        }

        Assert.Equal(
            [new TurnTimedOut(1, 1), new TurnTimedOut(1, 2), new TurnTimedOut(1, 3)],
            table.All<TurnTimedOut>());
        Assert.Equal(2, table.All<Rolled>().Count(r => r.ByServer));
        Assert.Equal(new SeatRemoved(1, RemovalReason.MissedTurns), Assert.Single(table.All<SeatRemoved>()));
        Assert.Equal(new TurnPassed(1, PassReason.SeatRemoved), table.Events[^2]);
        Assert.Equal(2, table.Match.CurrentSeat);
        // The server's second move for seat 1 joined its first token: a pair is safe.
        Assert.Equal("3,0,0,0 | 1,1,0,0 | 2,0,0,0 | 2,0,0,0", MatchTable.Position(table.Match));
        Assert.Equal(Rejection.SeatRemoved, table.Roll(1, now).Rejected);

        table.Play(0, now);
        table.Play(0, now);
        Assert.Equal(0, table.Match.CurrentSeat);
        var ended = Assert.IsType<MatchEnded>(Assert.Single(table.Tick(120).Events.OfType<MatchEnded>()));
        Assert.Equal(EndReason.TimeLimit, ended.Reason);
        var last = ended.Standings[^1];
        Assert.Equal((1, true), (last.Seat, last.Removed));
        Assert.Equal(0, PrizeSplit.Split([100, 50, 25, 10], ended.Standings)[1]);
    }

    [Fact]
    public void TwoSeats_ThirdMissOfOne_EndsTheMatchForTheOther()
    {
        var table = MatchTable.Create("0,0,0,0 | 0,0,0,0", 1, 1, 1, 1, 1, 1);

        for (var now = 0; now < 90; now += 30)
        {
            table.Play(0, now);
            table.Tick(now + 30);
        }

        var ended = Assert.IsType<MatchEnded>(table.Events[^1]);
        Assert.Equal(EndReason.OneSeatLeft, ended.Reason);
        Assert.Equal([(0, 1, false), (1, 2, true)], ended.Standings.Select(s => (s.Seat, s.Place, s.Removed)));
        Assert.Equal(new SeatRemoved(1, RemovalReason.MissedTurns), table.Events[^2]);
    }

    [Fact]
    public void LateTick_PlaysEveryDueTimeOutAtItsOwnTime()
    {
        var late = MatchTable.Create("0,0,0,0 | 0,0,0,0", 1, 2, 3);
        var punctual = MatchTable.Create("0,0,0,0 | 0,0,0,0", 1, 2, 3);

        late.Tick(95);
        punctual.Tick(30);
        punctual.Tick(60);
        punctual.Tick(90);
        punctual.Tick(95);

        Assert.Equal(punctual.Events.Select(e => e.ToString()), late.Events.Select(e => e.ToString()));
        Assert.Equal(new TurnStarted(1, false, TimeSpan.FromSeconds(120)), late.Events[^1]);
    }

    [Fact]
    public void Disconnect_KeepsTheSeat_ItsTurnTimesOut_AndReconnectRestoresIt()
    {
        var table = MatchTable.Create("0,0,0,0 | 0,0,0,0", 1, 1, 1, 4);

        Assert.True(table.Match.Disconnect(1).Accepted);
        Assert.False(table.Match.IsConnected(1));
        table.Play(0, 1);
        table.Tick(31);
        Assert.Equal(new TurnTimedOut(1, 1), Assert.Single(table.All<TurnTimedOut>()));
        Assert.False(table.Match.IsRemoved(1));

        table.Play(0, 32);
        Assert.True(table.Match.Reconnect(1).Accepted);
        Assert.True(table.Match.IsConnected(1));
        table.Play(0, 33);

        Assert.Equal("2,0,0,0 | 5,0,0,0", MatchTable.Position(table.Match));
        Assert.Equal(1, table.Match.MissedTurns(1));
        Assert.Equal(Rejection.UnknownSeat, table.Match.Disconnect(2).Rejected);
    }
}
