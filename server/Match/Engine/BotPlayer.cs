namespace Ludo.Server.Match.Engine;

/// <summary>
/// The house heuristic for bots and for timed-out seats. It scores each legal token: reaching home first, then
/// capturing (the more steps taken from the victim, the better), then getting out of reach or onto a safe cell,
/// against landing where an opponent's single roll could capture. Equal scores go to the lowest token index,
/// so the same position and value always give the same choice.
/// </summary>
public sealed class BotPlayer
{
    private const int HomeWeight = 10_000;
    private const int CaptureWeight = 2_000;
    private const int EscapeWeight = 600;
    private const int ThreatWeight = 500;
    private const int SafeLandingWeight = 150;
    private const int HomeColumnWeight = 300;
    private const int LeaveShelterWeight = 100;

    /// <summary>The token to move for the roll waiting in <paramref name="match"/>, or −1 when none waits.</summary>
    public int ChooseToken(LudoMatch match)
    {
        if (match.Phase != MatchPhase.AwaitingChoice || match.Movable.Count == 0)
        {
            return -1;
        }
        var seat = match.CurrentSeat;
        var die = match.PendingDie;
        var best = -1;
        var bestValue = int.MinValue;
        foreach (var token in match.Movable)
        {
            var value = Value(match, seat, token, die);
            if (value > bestValue)
            {
                best = token;
                bestValue = value;
            }
        }
        return best;
    }

    private static int Value(LudoMatch match, int seat, int token, int die)
    {
        var rules = match.Rules;
        var board = match.Board;
        var from = match.StepOf(seat, token);
        var to = from + die;
        var value = to; // a little progress, so otherwise equal moves prefer the token farther along

        if (to == rules.HomeStep)
        {
            return value + HomeWeight;
        }
        var wasExposed = Exposed(match, seat, token, from);
        if (!board.IsOnTrack(to))
        {
            value += board.IsOnTrack(from) ? HomeColumnWeight : 0;
            return value + (wasExposed ? EscapeWeight : 0);
        }

        var landing = board.TrackCell(seat, to);
        var safeCell = board.IsSafeTrackCell(landing);
        if (!safeCell)
        {
            var lost = CapturableSteps(match, seat, landing);
            if (lost >= 0)
            {
                value += CaptureWeight + lost * 10;
            }
        }

        if (safeCell || FriendsOn(match, seat, token, landing) + 1 >= rules.PairSize)
        {
            value += SafeLandingWeight + (wasExposed ? EscapeWeight : 0);
        }
        else
        {
            value -= ThreatWeight * Threats(match, seat, landing);
            if (!wasExposed && Sheltered(match, seat, token, from))
            {
                value -= LeaveShelterWeight;
            }
        }
        return value;
    }

    /// <summary>Total steps of lone opponent tokens on the cell, or −1 when landing there captures nothing.</summary>
    private static int CapturableSteps(LudoMatch match, int seat, int track)
    {
        var total = -1;
        foreach (var other in match.Seats)
        {
            if (other == seat)
            {
                continue;
            }
            int count = 0, steps = 0;
            for (var t = 0; t < match.Rules.TokensPerSeat; t++)
            {
                var step = match.StepOf(other, t);
                if (match.Board.TrackCell(other, step) == track)
                {
                    count++;
                    steps += step;
                }
            }
            if (count > 0 && count < match.Rules.PairSize)
            {
                total = Math.Max(total, 0) + steps;
            }
        }
        return total;
    }

    /// <summary>The seat's other tokens on the track cell.</summary>
    private static int FriendsOn(LudoMatch match, int seat, int token, int track)
    {
        var count = 0;
        for (var t = 0; t < match.Rules.TokensPerSeat; t++)
        {
            count += t != token && match.Board.TrackCell(seat, match.StepOf(seat, t)) == track ? 1 : 0;
        }
        return count;
    }

    private static bool Sheltered(LudoMatch match, int seat, int token, int step)
    {
        var board = match.Board;
        if (!board.IsOnTrack(step))
        {
            return true;
        }
        var track = board.TrackCell(seat, step);
        return board.IsSafeTrackCell(track) || FriendsOn(match, seat, token, track) + 1 >= match.Rules.PairSize;
    }

    private static bool Exposed(LudoMatch match, int seat, int token, int step) =>
        !Sheltered(match, seat, token, step) && Threats(match, seat, match.Board.TrackCell(seat, step)) > 0;

    /// <summary>Opponent tokens in play that one roll would bring onto the track cell.</summary>
    private static int Threats(LudoMatch match, int seat, int track)
    {
        var rules = match.Rules;
        var board = match.Board;
        var count = 0;
        foreach (var other in match.Seats)
        {
            if (other == seat || match.IsRemoved(other))
            {
                continue;
            }
            for (var t = 0; t < rules.TokensPerSeat; t++)
            {
                var step = match.StepOf(other, t);
                if (!board.IsOnTrack(step))
                {
                    continue;
                }
                var distance = ((track - board.TrackCell(other, step)) % rules.TrackCells + rules.TrackCells) % rules.TrackCells;
                if (distance >= 1 && distance <= rules.DieFaces && step + distance <= rules.LastTrackStep)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
