namespace Ludo.Server.Match.Engine;

/// <summary>
/// Result order: seats still in play before removed ones; then score, highest first; then the farthest token,
/// then the next farthest, and so on. Seats equal on all of these share a place and are listed by seat number.
/// </summary>
public static class Ranking
{
    public static IReadOnlyList<Standing> Rank(IEnumerable<SeatTally> seats)
    {
        var ordered = seats
            .Select(s => s with { Steps = s.Steps.OrderDescending().ToArray() })
            .ToList();
        ordered.Sort(Compare);

        var standings = new List<Standing>(ordered.Count);
        for (var i = 0; i < ordered.Count; i++)
        {
            var place = i > 0 && Compare(ordered[i - 1], ordered[i], bySeat: false) == 0 ? standings[i - 1].Place : i + 1;
            var s = ordered[i];
            standings.Add(new Standing(s.Seat, place, s.Score, s.Steps, s.Removed));
        }
        return standings;
    }

    private static int Compare(SeatTally a, SeatTally b) => Compare(a, b, bySeat: true);

    private static int Compare(SeatTally a, SeatTally b, bool bySeat)
    {
        var c = a.Removed.CompareTo(b.Removed);
        if (c != 0)
        {
            return c;
        }
        c = b.Score.CompareTo(a.Score);
        if (c != 0)
        {
            return c;
        }
        // Steps arrive sorted farthest first, so this compares the farthest tokens, then the next, and so on.
        var n = Math.Max(a.Steps.Count, b.Steps.Count);
        for (var i = 0; i < n; i++)
        {
            var sa = i < a.Steps.Count ? a.Steps[i] : -1;
            var sb = i < b.Steps.Count ? b.Steps[i] : -1;
            if (sa != sb)
            {
                return sb.CompareTo(sa);
            }
        }
        return bySeat ? a.Seat.CompareTo(b.Seat) : 0;
    }
}
