using Ludo.Server.Match.Engine;

namespace Ludo.Server.Match;

/// <summary>
/// Who is paid what at the end. Prizes go by place among the people only: bots are left out of the places, so a bot
/// never takes a prize and never pushes a player off a paid place, and the pot never pays a bot. Removed seats and
/// places beyond the table's prize list win nothing; what is not paid out stays with the house as commission.
/// Tables without an entry fee move no money at all.
/// </summary>
public static class PrizeRule
{
    /// <param name="standings">Every seat in result order.</param>
    /// <param name="isBot">Whether the seat is a bot.</param>
    /// <returns>Paise per seat of a person; bots are absent.</returns>
    public static IReadOnlyDictionary<int, long> Prizes(long entryPaise, IReadOnlyList<long> prizesByPlace, IReadOnlyList<Standing> standings, Func<int, bool> isBot)
    {
        var people = new List<Standing>();
        foreach (var s in standings.Where(s => !isBot(s.Seat)))
        {
            // Places are counted again among the people; seats tied before stay tied.
            var place = people.Count > 0 && people[^1] is var last && Tied(last, s, standings) ? last.Place : people.Count + 1;
            people.Add(s with { Place = place });
        }
        if (entryPaise <= 0)
            return people.ToDictionary(s => s.Seat, _ => 0L);
        return PrizeSplit.Split(prizesByPlace, people);
    }

    private static bool Tied(Standing earlier, Standing later, IReadOnlyList<Standing> standings) =>
        standings.First(s => s.Seat == earlier.Seat).Place == later.Place;
}
