/*
 * Turns timed calls into match events: starting play, rolling, choosing a token, forfeiting and
 * ticking. Requests after the start first go through CatchUp, which advances the match clock and
 * plays due time-outs in a loop, and only then is the request judged against the resulting state.
 * StartTurn opens each roll with a fresh deadline, PassTurn closes a seat's chain, and Remove and
 * End take seats or the whole match out of play. All of them share the phase, current seat,
 * deadline and clock, and append to one event list whose order is the order of play.
 */
namespace Ludo.Server.Match.Engine;

/// <summary>Requests, time-outs, removal and the end of the match.</summary>
public sealed partial class LudoMatch
{
    /// <summary>Starts play at <paramref name="now"/>: the lowest seat rolls first.</summary>
    public MatchReply Start(TimeSpan now)
    {
        if (_phase != MatchPhase.NotStarted)
        {
            return MatchReply.Refused(Rejection.AlreadyStarted, []);
        }
        var events = new List<MatchEvent>();
        _clock = now;
        _endsAt = now + Rules.TimeLimit;
        events.Add(new MatchStarted(_seats, _endsAt));
        // Distinct keeps a cell holding several tokens from being announced once per token, since
        // TokensOn already gathers them all.
        var cells = _seats.SelectMany(s => _steps[s].Select(step => Board.CellOf(s, step))).Distinct().Order(CellOrder.Instance);
        foreach (var cell in cells)
        {
            var tokens = TokensOn(cell);
            if (tokens.Count > 1)
            {
                events.Add(new CellShared(cell, tokens));
            }
        }
        StartTurn(_seats.First(s => !_removed[s]), extra: false, now, events);
        return new MatchReply(null, events);
    }

    /// <summary>The seat on turn asks for its roll.</summary>
    public MatchReply Roll(int seat, TimeSpan now)
    {
        var (refused, events) = Prelude(seat, now);
        if (refused is not null)
        {
            return MatchReply.Refused(refused.Value, events);
        }
        if (_phase == MatchPhase.AwaitingChoice)
        {
            return MatchReply.Refused(Rejection.AlreadyRolled, events);
        }
        // Passes _clock rather than now: a caller's time may lie behind one already seen, and the
        // clock never runs backwards.
        RollDie(_clock, byServer: false, events);
        return new MatchReply(null, events);
    }

    /// <summary>The seat that rolled moves token <paramref name="token"/> (0-based) by the rolled value.</summary>
    public MatchReply Choose(int seat, int token, TimeSpan now)
    {
        var (refused, events) = Prelude(seat, now);
        if (refused is not null)
        {
            return MatchReply.Refused(refused.Value, events);
        }
        if (_phase != MatchPhase.AwaitingChoice)
        {
            return MatchReply.Refused(Rejection.NoRollPending, events);
        }
        // Membership in _movable also rejects negative or too large token numbers, so the index
        // needs no range check of its own.
        if (!_movable.Contains(token))
        {
            return MatchReply.Refused(Rejection.IllegalToken, events);
        }
        MoveToken(token, _clock, byServer: false, events);
        return new MatchReply(null, events);
    }

    /// <summary>Plays whatever fell due by <paramref name="now"/>: time-outs of the seat on turn, the time limit.</summary>
    public MatchReply Tick(TimeSpan now)
    {
        var events = new List<MatchEvent>();
        if (_phase != MatchPhase.NotStarted)
        {
            CatchUp(now, events);
        }
        return new MatchReply(null, events);
    }

    /// <summary>Takes a seat out of play (it ranks last and wins nothing), for example when its player leaves.</summary>
    public MatchReply Forfeit(int seat, TimeSpan now)
    {
        if (!IsSeat(seat))
        {
            return MatchReply.Refused(Rejection.UnknownSeat, []);
        }
        if (_phase == MatchPhase.NotStarted)
        {
            return MatchReply.Refused(Rejection.NotStarted, []);
        }
        // Prelude is not used here because a seat may forfeit while another is on turn. Catching
        // up first matters: a due time-out may already have removed this seat or ended the match.
        var events = new List<MatchEvent>();
        CatchUp(now, events);
        if (_phase == MatchPhase.Ended)
        {
            return MatchReply.Refused(Rejection.MatchOver, events);
        }
        if (_removed[seat])
        {
            return MatchReply.Refused(Rejection.SeatRemoved, events);
        }
        Remove(seat, RemovalReason.Forfeit, _clock, events);
        return new MatchReply(null, events);
    }

    /// <summary>
    /// An unknown seat or an unstarted match is refused before the clock moves. Otherwise the turn
    /// is checked after catching up, so with a 30 s turn a roll sent at exactly 30 s comes after
    /// the server's play, and succeeds only if that seat is on turn again. Refusals keep the events
    /// already played.
    /// </summary>
    private (Rejection? Refused, List<MatchEvent> Events) Prelude(int seat, TimeSpan now)
    {
        var events = new List<MatchEvent>();
        if (!IsSeat(seat))
        {
            return (Rejection.UnknownSeat, events);
        }
        if (_phase == MatchPhase.NotStarted)
        {
            return (Rejection.NotStarted, events);
        }
        CatchUp(now, events);
        if (_phase == MatchPhase.Ended)
        {
            return (Rejection.MatchOver, events);
        }
        if (_removed[seat])
        {
            return (Rejection.SeatRemoved, events);
        }
        return seat != _current ? (Rejection.NotYourTurn, events) : (null, events);
    }

    private void CatchUp(TimeSpan now, List<MatchEvent> events)
    {
        if (now > _clock)
        {
            _clock = now;
        }
        // Due moments are played in time order, each at its own time, so a late call gives the same match as a punctual one.
        while (_phase is MatchPhase.AwaitingRoll or MatchPhase.AwaitingChoice)
        {
            // On a tie the time limit wins. With a 10 min limit, a turn begun at 9:40 would run to
            // 10:10, so the match ends at 10:00 with no time-out or missed turn counted.
            if (_endsAt <= _deadline)
            {
                if (_clock < _endsAt)
                {
                    return;
                }
                // Qualified because the class has a property named EndReason, which the bare name
                // would find instead of the enum.
                End(Engine.EndReason.TimeLimit, events);
                return;
            }
            if (_clock < _deadline)
            {
                return;
            }
            TimeOut(_deadline, events);
        }
    }

    private void TimeOut(TimeSpan at, List<MatchEvent> events)
    {
        var seat = _current;
        // One chain counts at most one miss, however many of its rolls time out; PassTurn clears
        // the flag for the next chain.
        var counted = !_missCounted;
        if (counted)
        {
            _missed[seat]++;
            _missCounted = true;
        }
        events.Add(new TurnTimedOut(seat, _missed[seat]));
        if (counted && _missed[seat] >= Rules.MaxMissedTurns)
        {
            Remove(seat, RemovalReason.MissedTurns, at, events);
            return;
        }
        if (_phase == MatchPhase.AwaitingRoll)
        {
            RollDie(at, byServer: true, events);
        }
        // The roll may have left no choice or moved the turn on, so the bot chooses only if this
        // same seat still has one pending. A time-out during a choice skips the roll and comes
        // straight here.
        if (_phase == MatchPhase.AwaitingChoice && _current == seat)
        {
            MoveToken(_bot.ChooseToken(this), at, byServer: true, events);
        }
    }

    /// <summary>
    /// Leaves _faceRun and _missCounted alone, so an extra roll continues the chain's counts; only
    /// the die, choices and deadline start afresh.
    /// </summary>
    private void StartTurn(int seat, bool extra, TimeSpan at, List<MatchEvent> events)
    {
        _current = seat;
        _phase = MatchPhase.AwaitingRoll;
        _extraRoll = extra;
        _die = 0;
        _movable = [];
        _deadline = at + Rules.TurnTime;
        events.Add(new TurnStarted(seat, extra, _deadline));
    }

    private void PassTurn(PassReason reason, TimeSpan at, List<MatchEvent> events)
    {
        var seat = _current;
        events.Add(new TurnPassed(seat, reason));
        _faceRun = 0;
        _missCounted = false;
        StartTurn(NextActiveSeat(seat), extra: false, at, events);
    }

    private int NextActiveSeat(int seat)
    {
        // Counting up to the full length brings the search back to the seat itself last. With four
        // seats and seat 3 removed, seat 2 passes to (2 + 2) % 4 = 0.
        for (var i = 1; i <= _seats.Length; i++)
        {
            var next = _seats[(seat + i) % _seats.Length];
            if (!_removed[next])
            {
                return next;
            }
        }
        return seat;
    }

    private void Remove(int seat, RemovalReason reason, TimeSpan at, List<MatchEvent> events)
    {
        // Marked before anything else, because both the count below and NextActiveSeat must
        // already see the seat as gone.
        _removed[seat] = true;
        events.Add(new SeatRemoved(seat, reason));
        if (_seats.Count(s => !_removed[s]) <= 1)
        {
            End(Engine.EndReason.OneSeatLeft, events);
        }
        else if (seat == _current)
        {
            PassTurn(PassReason.SeatRemoved, at, events);
        }
    }

    private void End(EndReason reason, List<MatchEvent> events)
    {
        _phase = MatchPhase.Ended;
        _endReason = reason;
        _die = 0;
        _movable = [];
        // Steps are copied so the tally does not hold the live token array.
        _standings = Ranking.Rank(_seats.Select(s => new SeatTally(s, _scores[s], _steps[s].ToArray(), _removed[s])));
        events.Add(new MatchEnded(reason, _standings));
    }
}
