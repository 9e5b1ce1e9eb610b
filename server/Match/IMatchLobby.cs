namespace Ludo.Server.Match;

/// <summary>What the match host tells the lobby and asks of it, so that neither holds the other.</summary>
public interface IMatchLobby
{
    /// <summary>The players of a match that is over are free again; called once its pot is settled or refunded.</summary>
    void MatchEnded(string matchKey);

    /// <summary>The player left the running match, which goes on without them: they are free to join another table.</summary>
    void LeftMatch(long accountId, string matchKey);

    /// <summary>Whether the lobby has started a match for the player that may not have reached the host yet.</summary>
    bool IsInMatch(long accountId);
}
