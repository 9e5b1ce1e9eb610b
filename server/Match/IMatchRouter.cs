namespace Ludo.Server.Match;

/// <summary>
/// How a node of a cluster reaches the matches, each played on whichever node holds it: a player's requests go to the
/// player's match wherever it runs. Calls that answer wait a bounded time; the others are sent in order per player and
/// not waited for. Each returns whether the player is in a running match at all.
/// </summary>
internal interface IMatchRouter
{
    /// <summary>Hands a started table or room to the cluster, with the players who announced themselves already; its room number, or null when it could not be handed over.</summary>
    int? Start(MatchStart start, IReadOnlyCollection<long> ready);

    /// <summary>The running match the player is in, or null.</summary>
    string? KeyOf(long accountId);

    bool Click(long accountId);

    bool Select(long accountId, int token);

    bool PlayerJoin(long accountId, string key, string avatar);

    bool Leave(long accountId);

    bool DiceSeed(long accountId, string? room, string? clientSeed);

    /// <summary>The room number of the player's match, or null.</summary>
    int? Room(long accountId);

    /// <summary>The player's match as a returning link learns of it, or null.</summary>
    ActiveMatch? Active(long accountId);

    /// <summary>The returning player has been told of their match: its board goes to their links.</summary>
    void Rejoined(long accountId);

    /// <summary>This node is stopping: the grains of these matches let go of them, to be played on elsewhere from their journal.</summary>
    Task HandOverAsync(IReadOnlyList<string> matchKeys);
}
