namespace Ludo.Server.Match.Engine;

/// <summary>
/// Turns a table's prize per place into paise per seat. Seats sharing a place share the prizes of the places they
/// fill, equally in whole paise; the paise that do not divide go to the lowest seat number among them.
/// Removed seats win nothing; the prizes of the places they fill stay unpaid.
/// </summary>
public static class PrizeSplit
{
    /// <param name="prizesByPlace">Paise for first place, second place, …; places beyond the list win nothing.</param>
    /// <param name="standings">Every seat of the match in result order, as <see cref="Ranking.Rank"/> gives it.</param>
    public static IReadOnlyDictionary<int, long> Split(IReadOnlyList<long> prizesByPlace, IReadOnlyList<Standing> standings)
    {
        if (prizesByPlace.Any(p => p < 0))
        {
            throw new ArgumentException("a prize cannot be negative", nameof(prizesByPlace));
        }

        var paid = standings.ToDictionary(s => s.Seat, _ => 0L);
        foreach (var group in standings.Where(s => !s.Removed).GroupBy(s => s.Place))
        {
            var seats = group.Select(s => s.Seat).Order().ToArray();
            long pool = 0;
            for (var place = group.Key; place < group.Key + seats.Length; place++)
            {
                pool += place - 1 < prizesByPlace.Count ? prizesByPlace[place - 1] : 0;
            }
            var share = pool / seats.Length;
            foreach (var seat in seats)
            {
                paid[seat] = share;
            }
            paid[seats[0]] += pool - share * seats.Length;
        }
        return paid;
    }
}
