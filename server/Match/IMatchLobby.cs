namespace Ludo.Server.Match;

/// <summary>What the match host tells the lobby and asks of it, so that neither holds the other.</summary>
public interface IMatchLobby
{
    /// <summary>The players of a match that is over are free again; called once its pot is settled or refunded.</summary>
    void MatchEnded(string matchKey);

    /// <summary>Whether the lobby has started a match for the player that may not have reached the host yet.</summary>
    bool IsInMatch(long accountId);
}
