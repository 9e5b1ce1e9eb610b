namespace Ludo.Server.Lobby;

/// <summary>One table of the lobby's schedule, from "Server:Lobby:Tables:n".</summary>
public sealed record TableSetting
{
    /// <summary>The id clients join with ("tournamentID"); letters, digits, '-' and '_'.</summary>
    public string Id { get; init; } = "";

    /// <summary>Shown name, such as "4 PLAYER 2 WINNER" or "1v1 Battle".</summary>
    public string Name { get; init; } = "";

    /// <summary>Lobby filter type: "1v1 Battle", "1 Winners", "2 Winners" or "3 Winners".</summary>
    public string LobbyType { get; init; } = "";

    /// <summary>2 or 4.</summary>
    public int Seats { get; init; } = 2;

    public long EntryPaise { get; init; }

    /// <summary>Prizes of ranks 1, 2, 3…; their sum is the prize pool and may not exceed the fees of a full table.</summary>
    public List<long> PrizesPaise { get; init; } = [];

    /// <summary>A round starts every this many seconds, on the multiples of it since the Unix epoch.</summary>
    public int IntervalSeconds { get; init; } = 60;

    /// <summary>Whether bots may fill free seats at the start; only on free tables.</summary>
    public bool Bots { get; init; }

    public long PrizePoolPaise => PrizesPaise.Sum();
}
