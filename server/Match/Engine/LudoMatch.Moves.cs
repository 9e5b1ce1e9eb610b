namespace Ludo.Server.Match.Engine;

/// <summary>Resolution of one roll: void runs, legal tokens, scoring, captures, extra rolls.</summary>
public sealed partial class LudoMatch
{
    private void RollDie(TimeSpan at, bool byServer, List<MatchEvent> events)
    {
        var seat = _current;
        var die = _dice.Roll(Rules.DieFaces);
        if (die < 1 || die > Rules.DieFaces)
        {
            throw new InvalidOperationException($"the dice source gave {die}, not a face of a {Rules.DieFaces}-sided die");
        }
        _faceRun = die == Rules.ExtraRollFace ? _faceRun + 1 : 0;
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

    private void MoveToken(int token, TimeSpan at, bool byServer, List<MatchEvent> events)
    {
        var seat = _current;
        var die = _die;
        var before = Occupancy();
        var from = _steps[seat][token];
        var to = from + die;
        var scoreBefore = _scores[seat];
        _steps[seat][token] = to;
        _scores[seat] += die * Rules.PointsPerStep;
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
        AddLayoutChanges(before, Occupancy(), events);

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
            var there = Enumerable.Range(0, Rules.TokensPerSeat)
                .Where(t => Board.TrackCell(victim, _steps[victim][t]) == track)
                .ToArray();
            if (there.Length == 0 || there.Length >= Rules.PairSize)
            {
                continue;
            }
            foreach (var t in there)
            {
                var lost = _steps[victim][t];
                var scoreBefore = _scores[victim];
                _scores[victim] -= lost * Rules.PointsPerStep;
                _steps[victim][t] = 0;
                events.Add(new Captured(victim, t, lost, scoreBefore, _scores[victim], mover));
                captured = true;
            }
        }
        return captured;
    }

    private static void AddLayoutChanges(
        Dictionary<BoardCell, List<TokenPlace>> before,
        Dictionary<BoardCell, List<TokenPlace>> after,
        List<MatchEvent> events)
    {
        foreach (var cell in before.Keys.Union(after.Keys).Order(CellOrder.Instance))
        {
            var was = before.GetValueOrDefault(cell) ?? [];
            var now = after.GetValueOrDefault(cell) ?? [];
            if (now.Count > 0 && (was.Count > 1 || now.Count > 1) && !was.SequenceEqual(now))
            {
                events.Add(new CellShared(cell, now));
            }
        }
    }

    /// <summary>Track cells in board order, then home columns by seat and step: a fixed order for layout events.</summary>
    private sealed class CellOrder : IComparer<BoardCell>
    {
        public static readonly CellOrder Instance = new();

        public int Compare(BoardCell a, BoardCell b)
        {
            var c = b.IsTrack.CompareTo(a.IsTrack);
            if (c != 0)
            {
                return c;
            }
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
