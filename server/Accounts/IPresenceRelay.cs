namespace Ludo.Server.Accounts;

/// <summary>Carries a player's pushes to the links other nodes of a cluster hold; none on a server of one process.</summary>
public interface IPresenceRelay
{
    /// <summary>The first link of the account on this node is bound.</summary>
    void Attached(long accountId);

    /// <summary>The last link of the account on this node is gone.</summary>
    void Detached(long accountId);

    /// <summary>An event for every link of the account; this node's own links have had it already.</summary>
    void Push(long accountId, string name, string json);
}
