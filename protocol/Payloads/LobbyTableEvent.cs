namespace Ludo.Protocol.Payloads;

/// <summary>
/// One "GetDocuments" table event, or with <c>running</c> "starting" the start notice of the table a player joined.
/// A key the payload lacks reads empty, so a reader acts only on what the server wrote.
/// </summary>
public sealed record LobbyTableEvent
{
    public string status { get; init; } = "";

    /// <summary>The table's slot, from 0.</summary>
    public int tCount { get; init; }

    /// <summary>"running" (open), "reconnect" (closed, under way) or "starting".</summary>
    public string running { get; init; } = "";
    public string lobbytype { get; init; } = "";
    public string tournamentID { get; init; } = "";

    /// <summary>Entry fee in rupees.</summary>
    public decimal entry { get; init; }

    /// <summary>Prize pool in rupees.</summary>
    public decimal pricePool { get; init; }
    public string name { get; init; } = "";

    /// <summary>Time to the start as "mm:ss".</summary>
    public string cMinutes { get; init; } = "";

    /// <summary>Whole seconds to the start.</summary>
    public int cMinutes2 { get; init; }
    public string chJoined { get; init; } = "";
    public string chJoined2 { get; init; } = "";

    /// <summary>"Yes" when bots may fill free seats.</summary>
    public string bot { get; init; } = "";
    public string totalPlayers { get; init; } = "";
    public string realTotalPlayers { get; init; } = "";
    public string firstprize { get; init; } = "";
    public string secondprize { get; init; } = "";
    public string thirdprize { get; init; } = "";
    public int players { get; init; }
}
