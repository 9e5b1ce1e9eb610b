using System.Text.RegularExpressions;

namespace Ludo.Server.Lobby;

/// <summary>The default tables, and the checks every schedule must pass.</summary>
public static partial class TableSchedule
{
    /// <summary>The shortest and longest lobby round, <see cref="LobbySettings.RoundSeconds"/>.</summary>
    public const int ShortestRound = 2;

    public const int LongestRound = 3600;

    /// <summary>The default tables with the house round of one minute.</summary>
    public static IReadOnlyList<TableSetting> Default { get; } = DefaultEvery(LobbySettings.HouseRoundSeconds);

    /// <summary>
    /// A newcomer plays at once on the free tables with bots, every round; paid tables start every 3, 5 or 10 rounds
    /// without bots.
    /// </summary>
    public static IReadOnlyList<TableSetting> DefaultEvery(int roundSeconds) =>
    [
        new() { Id = "free-1v1", Name = "1v1 Battle", LobbyType = "1v1 Battle", Seats = 2, IntervalSeconds = roundSeconds, Bots = true },
        new() { Id = "free-4p", Name = "4 PLAYER 1 WINNER", LobbyType = "1 Winners", Seats = 4, IntervalSeconds = roundSeconds, Bots = true },
        new() { Id = "1v1-5", Name = "1v1 Battle", LobbyType = "1v1 Battle", Seats = 2, EntryPaise = 500, PrizesPaise = [850], IntervalSeconds = 3 * roundSeconds },
        new() { Id = "1v1-10", Name = "1v1 Battle", LobbyType = "1v1 Battle", Seats = 2, EntryPaise = 1000, PrizesPaise = [1700], IntervalSeconds = 5 * roundSeconds },
        new() { Id = "4p1w-25", Name = "4 PLAYER 1 WINNER", LobbyType = "1 Winners", Seats = 4, EntryPaise = 2500, PrizesPaise = [7500], IntervalSeconds = 5 * roundSeconds },
        new() { Id = "4p2w-10", Name = "4 PLAYER 2 WINNER", LobbyType = "2 Winners", Seats = 4, EntryPaise = 1000, PrizesPaise = [2000, 1200], IntervalSeconds = 5 * roundSeconds },
        new() { Id = "4p3w-50", Name = "4 PLAYER 3 WINNER", LobbyType = "3 Winners", Seats = 4, EntryPaise = 5000, PrizesPaise = [8000, 5000, 3000], IntervalSeconds = 10 * roundSeconds },
    ];

    /// <summary>Refuses a round length or a schedule that could not be played or paid out honestly.</summary>
    /// <exception cref="InvalidOperationException">The first problem found.</exception>
    public static void Validate(LobbySettings lobby)
    {
        if (lobby.RoundSeconds is < ShortestRound or > LongestRound)
            throw new InvalidOperationException($"Server:Lobby:RoundSeconds must be between {ShortestRound} and {LongestRound}");
        // Listed tables keep the old floor of 30 seconds; only the default ones follow a shorter round.
        Validate(lobby.Schedule, lobby.Tables is { Count: > 0 } ? 30 : ShortestRound);
    }

    /// <summary>Refuses a schedule that could not be played or paid out honestly.</summary>
    /// <exception cref="InvalidOperationException">The first problem found.</exception>
    public static void Validate(IReadOnlyList<TableSetting> tables, int shortestInterval = 30)
    {
        if (tables.Count > 50)
            throw new InvalidOperationException("Server:Lobby:Tables may hold at most 50 tables (the lobby shows 50 slots)");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < tables.Count; i++)
        {
            var t = tables[i];
            var at = $"Server:Lobby:Tables:{i}";
            if (!IdPattern().IsMatch(t.Id))
                throw new InvalidOperationException($"{at}:Id must be 1 to 40 letters, digits, '-' or '_'");
            if (!ids.Add(t.Id))
                throw new InvalidOperationException($"{at}:Id {t.Id} is used twice");
            if (string.IsNullOrWhiteSpace(t.Name) || string.IsNullOrWhiteSpace(t.LobbyType))
                throw new InvalidOperationException($"{at}: Name and LobbyType must not be empty");
            if (t.Seats is not (2 or 4))
                throw new InvalidOperationException($"{at}:Seats must be 2 or 4");
            if (t.EntryPaise < 0 || t.PrizesPaise.Any(p => p < 0))
                throw new InvalidOperationException($"{at}: amounts must not be negative");
            if (t.PrizesPaise.Count > t.Seats)
                throw new InvalidOperationException($"{at}: more prizes than seats");
            if (t.PrizePoolPaise > t.EntryPaise * t.Seats)
                throw new InvalidOperationException($"{at}: the prizes exceed the fees of a full table");
            if (t.IntervalSeconds < shortestInterval || t.IntervalSeconds > 86400)
                throw new InvalidOperationException($"{at}:IntervalSeconds must be between {shortestInterval} and 86400");
            // Paying players are never matched against bots without knowing; a paid table fills with people or refunds.
            if (t.Bots && t.EntryPaise > 0)
                throw new InvalidOperationException($"{at}: bots may fill only free tables");
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,40}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex IdPattern();
}
