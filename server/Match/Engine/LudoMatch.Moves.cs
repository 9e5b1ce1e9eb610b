/*
 * Turns one die roll into state changes and a list of events, in two stages joined by the waiting
 * phase. RollDie either passes the turn at once or stores the die and the legal tokens; MoveToken
 * later uses that stored die for the chosen token. A move updates steps and scores, then captures,
 * then reports changed cells, and last ends the match, grants another roll or passes the turn.
 * Events are appended in that same order, so a reader of the list can replay the move.
 */
namespace Ludo.Server.Match.Engine;

/// <summary>Resolution of one roll: void runs, legal tokens, scoring, captures, extra rolls.</summary>
public sealed partial class LudoMatch
{
    private void RollDie(TimeSpan at, bool byServer, List<MatchEvent> events)
    {
        var seat = _current;
        var die = _dice.Roll(Rules.DieFaces);
        // Checked before any match field changes, so a bad die value leaves run, phase and scores
        // as they were.
        if (die < 1 || die > Rules.DieFaces)
        {
            throw new InvalidOperationException($"the dice source gave {die}, not a face of a {Rules.DieFaces}-sided die");
        }
        // Any other face resets the run. With a VoidRunLength of 3, the third such face in a row
        // brings the run to 3 and is void.
        _faceRun = die == Rules.ExtraRollFace ? _faceRun + 1 : 0;
        // A copy, because the event must keep the steps as they were at the roll while MoveToken
        // changes the live array.
        var steps = _steps[seat].ToArray();
        if (_faceRun >= Rules.VoidRunLength)
        {
            events.Add(new Rolled(seat, die, steps, [], Void: true, byServer, _missed[seat]));
            PassTurn(PassReason.ThreeSixes, at, events);
            return;
        }
        var movable = Enumerable.Range(0, Rules.TokensPerSeat).Where(t => Board.CanMove(steps[t], die)).ToArray();
        events.Add(new Rolled(seat, die, steps, movable, Void: false, byServer, _missed[seat]));
        if (movable.Length == 0)
        {
            PassTurn(PassReason.NoLegalMove, at, events);
            return;
        }
        _phase = MatchPhase.AwaitingChoice;
        _die = die;
        _movable = movable;
    }

    /// <summary>
    /// Takes the token as given: the caller must pass one from the stored movable list, as legality
    /// is not checked again here.
    /// </summary>
    private void MoveToken(int token, TimeSpan at, bool byServer, List<MatchEvent> events)
    {
        var seat = _current;
        var die = _die;
        var from = _steps[seat][token];
        var to = from + die;
        // Only these cells can change: where the token was, where it lands, and the start cells captured tokens go to.
        var cells = new List<BoardCell>(_seats.Length + 1) { Board.CellOf(seat, from), Board.CellOf(seat, to) };
        foreach (var s in _seats)
        {
            var start = Board.CellOf(s, 0);
            if (s != seat && !cells.Contains(start))
            {
                cells.Add(start);
            }
        }
        cells.Sort(CellOrder.Instance);
        // Must be read before the steps change, since the layout events below compare against it.
        var before = cells.ConvertAll(TokenList);
        var scoreBefore = _scores[seat];
        _steps[seat][token] = to;
        _scores[seat] += die * Rules.PointsPerStep;
        // One flag gathers every reason for another roll, so an extra-roll face that also captures
        // still gives a single one.
        var extra = die == Rules.ExtraRollFace;
        var home = to == Rules.HomeStep;
        if (home)
        {
            _scores[seat] += Rules.HomeBonus;
            extra |= Rules.ExtraRollOnHome;
        }
        events.Add(new TokenMoved(seat, token, from, to, scoreBefore, _scores[seat], byServer) { ReachedHome = home });

        if (!home && Board.IsOnTrack(to) && !Board.IsSafeTrackCell(Board.TrackCell(seat, to)))
        {
            if (CaptureAt(Board.TrackCell(seat, to), seat, events))
            {
                extra |= Rules.ExtraRollOnCapture;
            }
        }
        for (var i = 0; i < cells.Count; i++)
        {
            var now = TokensOn(cells[i]);
            // A lone token replacing a captured lone token raises no event, as neither count
            // exceeds one; a pair losing one token does (2 to 1), and an emptied cell does not.
            if (now.Count > 0 && (before[i].Count > 1 || now.Count > 1) && !before[i].SequenceEqual(now))
            {
                events.Add(new CellShared(cells[i], now));
            }
        }

        // Tested before the extra roll, so a finishing move ends the match even when it earned
        // one.
        if (Rules.EndWhenSeatHome && _steps[seat].All(s => s == Rules.HomeStep))
        {
            End(Engine.EndReason.AllTokensHome, events);
        }
        else if (extra)
        {
            StartTurn(seat, extra: true, at, events);
        }
        else
        {
            PassTurn(PassReason.Moved, at, events);
        }
    }

    /// <summary>Sends home every lone opponent token on the track cell; a pair of one seat stays.</summary>
    private bool CaptureAt(int track, int mover, List<MatchEvent> events)
    {
        var captured = false;
        foreach (var victim in _seats)
        {
            if (victim == mover)
            {
                continue;
            }
            // Counted in full before anything is sent home, because each capture changes the steps
            // being counted. Tokens in a home column give -1 and never match.
            var there = 0;
            for (var t = 0; t < Rules.TokensPerSeat; t++)
            {
                there += Board.TrackCell(victim, _steps[victim][t]) == track ? 1 : 0;
            }
            if (there == 0 || there >= Rules.PairSize)
            {
                continue;
            }
            for (var t = 0; t < Rules.TokensPerSeat; t++)
            {
                if (Board.TrackCell(victim, _steps[victim][t]) != track)
                {
                    continue;
                }
                var lost = _steps[victim][t];
                var scoreBefore = _scores[victim];
                // Takes back just the points for the steps lost: a token caught at step 20 costs
                // 20 times PointsPerStep.
                _scores[victim] -= lost * Rules.PointsPerStep;
                _steps[victim][t] = 0;
                events.Add(new Captured(victim, t, lost, scoreBefore, _scores[victim], mover));
                captured = true;
            }
        }
        return captured;
    }

    /// <summary>Track cells in board order, then home columns by seat and step: a fixed order for layout events.</summary>
    private sealed class CellOrder : IComparer<BoardCell>
    {
        public static readonly CellOrder Instance = new();

        public int Compare(BoardCell a, BoardCell b)
        {
            // Operands are swapped because false sorts before true, and track cells must come
            // first.
            var c = b.IsTrack.CompareTo(a.IsTrack);
            if (c != 0)
            {
                return c;
            }
            // Home column cells all hold -1 here, so they tie and are ordered by seat and step
            // below.
            c = a.Track.CompareTo(b.Track);
            if (c != 0)
            {
                return c;
            }
            c = a.HomeSeat.CompareTo(b.HomeSeat);
            return c != 0 ? c : a.HomeStep.CompareTo(b.HomeStep);
        }
    }
}
