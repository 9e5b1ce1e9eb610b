using Ludo.Server.Match.Engine;

namespace Ludo.Tests.Server.Match;

/// <summary>
/// Whole matches with bots on a manual clock, from a fixed random source: prompt players, slow ones who sometimes
/// run out of time, silent ones who get removed, leavers, dropped links, and stray requests from seats not on turn.
/// The watcher checks every event; here the match must end, and its result must agree with the board.
/// </summary>
internal static class RandomMatchRun
{
    private enum Behaviour
    {
        Prompt,
        Slow,
        Silent,
        Leaver,
        Flaky,
    }

    public static void Play(int seats, int matches)
    {
        var random = new Random(20_260_000 + seats);
        var bot = new BotPlayer();
        var ends = new Dictionary<EndReason, int>();
        var seen = new HashSet<string>();
        for (var game = 0; game < matches; game++)
        {
            // Every other match gets a long time limit, so that seats also get all their tokens home.
            var limit = TimeSpan.FromMinutes(game % 2 == 0 ? 10 : 60);
            var match = new LudoMatch(new MatchRules { SeatCount = seats, TimeLimit = limit }, new FixedRandomDice(random));
            var watcher = new MatchWatcher(match);
            var behaviours = match.Seats.Select(_ => PickBehaviour(random, seats)).ToArray();
            var now = TimeSpan.Zero;
            void Apply(MatchReply reply)
            {
                watcher.Apply(reply);
                foreach (var e in reply.Events)
                {
                    seen.Add(e switch
                    {
                        TurnPassed p => $"pass {p.Reason}",
                        Rolled { Void: true } => "void",
                        Rolled { ByServer: true } => "server roll",
                        SeatRemoved r => $"removed {r.Reason}",
                        _ => e.GetType().Name,
                    });
                }
            }
            Apply(match.Start(now));

            for (var call = 0; match.Phase != MatchPhase.Ended; call++)
            {
                Assert.True(call < 20_000, $"match {game} did not end");
                var seat = match.CurrentSeat;
                if (random.Next(8) == 0)
                {
                    StrayRequest(match, random, now);
                }

                switch (behaviours[seat])
                {
                    case Behaviour.Silent:
                        now = Later(now, match.TurnDeadline);
                        Apply(match.Tick(now));
                        continue;
                    case Behaviour.Leaver when random.Next(200) == 0:
                        Apply(match.Forfeit(seat, now));
                        continue;
                    case Behaviour.Flaky when random.Next(10) == 0:
                        Assert.True((match.IsConnected(seat) ? match.Disconnect(seat) : match.Reconnect(seat)).Accepted);
                        break;
                }

                now += TimeSpan.FromSeconds(behaviours[seat] == Behaviour.Slow ? random.Next(0, 36) : random.NextDouble() * 6);
                var due = now >= match.TurnDeadline || now >= match.EndsAt;
                var reply = match.Phase == MatchPhase.AwaitingRoll
                    ? match.Roll(seat, now)
                    : match.Choose(seat, random.Next(3) == 0 ? match.Movable[random.Next(match.Movable.Count)] : bot.ChooseToken(match), now);
                Assert.True(reply.Accepted || due, $"refused {reply.Rejected} with nothing due");
                Apply(reply);
            }

            AssertResult(match, now);
            ends[match.EndReason!.Value] = ends.GetValueOrDefault(match.EndReason!.Value) + 1;
        }

        // The run must have walked through every kind of ending and every rule path, or it proves little.
        Assert.True(ends.Count == 3, string.Join(", ", ends));
        string[] paths =
        [
            "Captured", "CellShared", "TurnTimedOut", "void", "server roll", "pass Moved", "pass NoLegalMove",
             "pass ThreeSixes", "pass SeatRemoved", "removed MissedTurns", "removed Forfeit",
        ];
        Assert.Empty(paths.Except(seen).Except(seats == 2 ? ["pass SeatRemoved"] : [])); // at two seats a removal ends the match
    }

    private static Behaviour PickBehaviour(Random random, int seats)
    {
        // At four seats, three must fall silent for the last one to win alone: silence is made likelier there.
        var silent = seats == 2 ? 15 : 35;
        var roll = random.Next(100);
        return roll < silent ? Behaviour.Silent : roll switch
        {
            < 75 => Behaviour.Prompt,
            < 85 => Behaviour.Slow,
            < 93 => Behaviour.Flaky,
            _ => Behaviour.Leaver,
        };
    }

    private static TimeSpan Later(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>A request from a seat not on turn, or from no seat at all, changes nothing and plays nothing.</summary>
    private static void StrayRequest(LudoMatch match, Random random, TimeSpan now)
    {
        if (now >= match.TurnDeadline || now >= match.EndsAt)
        {
            return;
        }
        var seat = random.Next(6) == 0 ? random.Next(-2, 7) : random.Next(match.Seats.Count);
        if (seat == match.CurrentSeat)
        {
            return;
        }
        var before = (MatchTable.Position(match), string.Join(",", match.Seats.Select(match.Score)), match.Phase, match.PendingDie, match.TurnDeadline);
        var reply = random.Next(2) == 0 ? match.Roll(seat, now) : match.Choose(seat, random.Next(-1, 5), now);
        Assert.False(reply.Accepted);
        Assert.Empty(reply.Events);
        Assert.Equal(before, (MatchTable.Position(match), string.Join(",", match.Seats.Select(match.Score)), match.Phase, match.PendingDie, match.TurnDeadline));
    }

    private static void AssertResult(LudoMatch match, TimeSpan now)
    {
        var rules = match.Rules;
        var standings = match.Standings!;
        Assert.Equal(match.Seats.Count, standings.Count);
        switch (match.EndReason)
        {
            case EndReason.AllTokensHome:
                Assert.Contains(match.Seats, s => match.Steps(s).All(step => step == rules.HomeStep));
                break;
            case EndReason.TimeLimit:
                Assert.True(now >= match.EndsAt);
                break;
            case EndReason.OneSeatLeft:
                Assert.True(match.Seats.Count(s => !match.IsRemoved(s)) <= 1);
                break;
        }
        for (var i = 0; i < standings.Count; i++)
        {
            var s = standings[i];
            Assert.Equal(match.Score(s.Seat), s.Score);
            Assert.Equal(match.IsRemoved(s.Seat), s.Removed);
            Assert.True(!match.IsRemoved(s.Seat) || match.MissedTurns(s.Seat) >= rules.MaxMissedTurns || s.Removed);
            Assert.True(match.MissedTurns(s.Seat) <= rules.MaxMissedTurns);
            if (i > 0)
            {
                var prev = standings[i - 1];
                Assert.True(prev.Place <= s.Place);
                Assert.True(prev.Removed == s.Removed ? prev.Score >= s.Score : !prev.Removed);
            }
        }
        long[] prizes = [1000, 600, 400];
        var paid = PrizeSplit.Split(prizes, standings);
        Assert.Equal(prizes.Take(standings.Count(s => !s.Removed)).Sum(), paid.Values.Sum());
        Assert.All(standings.Where(s => s.Removed), s => Assert.Equal(0, paid[s.Seat]));
    }
}
