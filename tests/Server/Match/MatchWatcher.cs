/*
 * Keeps a second copy of the board, seeded from the match at construction and from then on changed
 * only by events, so a wrong or missing event shows up as a difference. The public Apply hands a
 * reply's events one by one to the private Apply, which checks each against the copy and updates
 * it. The score rule is asserted after each event, the comparison with the match after the whole
 * reply. Build it once the tokens are arranged but before Start, then pass on every reply that
 * carries events, once and in order.
 */
using Ludo.Server.Match.Engine;

namespace Ludo.Tests.Server.Match;

/// <summary>
/// Follows a match only through its events, as a player's screen would, and checks every event against what it has
/// seen: moves start where the token stood and walk the rolled value, scores change by the rules, and after every
/// single event each seat's score equals its steps plus the home bonus per token home. After each reply the view
/// must equal the match's own state.
/// </summary>
public sealed class MatchWatcher
{
    private readonly LudoMatch _match;
    private readonly MatchRules _rules;
    private readonly int[][] _steps;
    private readonly int[] _scores;
    private readonly bool[] _removed;
    private int _current = -1;
    /// <summary>
    /// Rolled value still waiting for a move, otherwise 0; after a pass it stays set until the next
    /// TurnStarted clears it.
    /// </summary>
    private int _pendingDie;
    private bool _ended;

    public MatchWatcher(LudoMatch match)
    {
        _match = match;
        _rules = match.Rules;
        // Indexed by seat number, then token. ToArray makes a separate copy, so the later
        // comparison cannot end up checking the match against itself.
        _steps = match.Seats.Select(s => match.Steps(s).ToArray()).ToArray();
        _scores = match.Seats.Select(match.Score).ToArray();
        _removed = new bool[_steps.Length];
        AssertInvariant();
    }

    public int EventsSeen { get; private set; }

    public void Apply(MatchReply reply)
    {
        foreach (var e in reply.Events)
        {
            Apply(e);
            EventsSeen++;
            AssertInvariant();
        }
        // The match has already carried out the entire reply, so its state is only comparable once
        // the last event is replayed.
        AssertEqualsMatch();
    }

    private void Apply(MatchEvent e)
    {
        Assert.False(_ended, $"{e} after the end of the match");
        switch (e)
        {
            case MatchStarted:
                break;
            case TurnStarted t:
                Assert.False(_removed[t.Seat], "a removed seat got a turn");
                _current = t.Seat;
                _pendingDie = 0;
                break;
            case Rolled r:
                Assert.Equal(_current, r.Seat);
                Assert.InRange(r.Value, 1, _rules.DieFaces);
                Assert.Equal(_steps[r.Seat], r.Steps);
                // Home needs an exact roll: with HomeStep 56, a token on 53 may move on a 3 but
                // not on a 4. Token order matters in the comparison, and a void roll must offer no
                // token.
                var legal = Enumerable.Range(0, _rules.TokensPerSeat)
                    .Where(t => _steps[r.Seat][t] < _rules.HomeStep && _steps[r.Seat][t] + r.Value <= _rules.HomeStep);
                Assert.Equal(r.Void ? [] : legal.ToArray(), r.Movable);
                _pendingDie = r.Value;
                break;
            case TokenMoved m:
                Assert.Equal(_current, m.Seat);
                Assert.Equal(_steps[m.Seat][m.Token], m.FromStep);
                Assert.Equal(_pendingDie, m.ToStep - m.FromStep);
                Assert.Equal(_scores[m.Seat], m.ScoreBefore);
                var home = m.ToStep == _rules.HomeStep;
                Assert.Equal(home, m.ReachedHome);
                // With one point a step and a bonus of 56, a token going from 53 to 56 adds 3 + 56
                // = 59.
                Assert.Equal(m.ScoreBefore + _pendingDie * _rules.PointsPerStep + (home ? _rules.HomeBonus : 0), m.ScoreAfter);
                _steps[m.Seat][m.Token] = m.ToStep;
                _scores[m.Seat] = m.ScoreAfter;
                _pendingDie = 0;
                break;
            case Captured c:
                Assert.NotEqual(c.BySeat, c.VictimSeat);
                Assert.Equal(_steps[c.VictimSeat][c.Token], c.AtStep);
                Assert.Equal(_scores[c.VictimSeat], c.ScoreBefore);
                Assert.Equal(c.ScoreBefore - c.LostSteps * _rules.PointsPerStep, c.ScoreAfter);
                Assert.True(_match.Board.IsOnTrack(c.AtStep) && !_match.Board.IsSafeStep(c.VictimSeat, c.AtStep), "captured on a safe cell");
                // Resetting the token here lets the invariant check LostSteps too: the score must
                // drop by exactly the steps the token had.
                _steps[c.VictimSeat][c.Token] = 0;
                _scores[c.VictimSeat] = c.ScoreAfter;
                break;
            case CellShared shared:
                // Built from the steps as replayed so far, so the event must follow the moves and
                // captures it reflects. Tokens are expected by seat, then by token number.
                var standing = _match.Seats
                    .SelectMany(s => _steps[s].Select((step, t) => new TokenPlace(s, t, step)))
                    .Where(p => _match.Board.CellOf(p.Seat, p.Step) == shared.Cell)
                    .ToArray();
                Assert.Equal(standing, shared.Tokens);
                break;
            case TurnTimedOut timedOut:
                Assert.Equal(_current, timedOut.Seat);
                break;
            case TurnPassed passed:
                Assert.Equal(_current, passed.Seat);
                break;
            case SeatRemoved removed:
                Assert.False(_removed[removed.Seat], "a seat was removed twice");
                _removed[removed.Seat] = true;
                break;
            case MatchEnded ended:
                _ended = true;
                // Standings come in rank order, so both sides are sorted to check only that each
                // seat appears exactly once.
                Assert.Equal(_match.Seats.Order(), ended.Standings.Select(s => s.Seat).Order());
                foreach (var s in ended.Standings)
                {
                    Assert.Equal(_scores[s.Seat], s.Score);
                    Assert.Equal(_removed[s.Seat], s.Removed);
                }
                break;
            default:
                Assert.Fail($"unexpected event {e}");
                break;
        }
    }

    private void AssertInvariant()
    {
        for (var s = 0; s < _steps.Length; s++)
        {
            Assert.All(_steps[s], step => Assert.InRange(step, 0, _rules.HomeStep));
            var expected = _steps[s].Sum() * _rules.PointsPerStep + _steps[s].Count(step => step == _rules.HomeStep) * _rules.HomeBonus;
            Assert.True(expected == _scores[s], $"seat {s}: score {_scores[s]}, steps and home bonus give {expected}");
        }
    }

    private void AssertEqualsMatch()
    {
        foreach (var s in _match.Seats)
        {
            Assert.Equal(_steps[s], _match.Steps(s));
            Assert.Equal(_scores[s], _match.Score(s));
        }
        Assert.Equal(_ended, _match.Phase == MatchPhase.Ended);
        // Before the first TurnStarted there is no seat to compare (-1), and after the end the
        // turn no longer counts.
        if (!_ended && _current >= 0)
        {
            Assert.Equal(_current, _match.CurrentSeat);
        }
    }
}
