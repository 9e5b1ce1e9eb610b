using Ludo.Server.Events;

namespace Ludo.Server.Match;

/// <summary>
/// Where the lobby hands players over to the match engine. The lobby calls these outside its lock; the host may
/// register its own match events on the router when it is made.
/// </summary>
public interface IMatchHost
{
    /// <summary>A table round or friend room has started with these players; see <see cref="MatchStart"/> for what the host then owns.</summary>
    void StartMatch(MatchStart start);

    /// <summary>A player was seated in a friend room that is still waiting for others.</summary>
    void PlayerSeated(RoomSeat seat);

    /// <summary>The player asks for the room of the table just started (the table form's "Rooms", sent after "Server_Started").</summary>
    void RoomRequested(ILink connection, long accountId);

    /// <summary>The player's match as a returning link learns of it, or null when the player is in none.</summary>
    ActiveMatch? ActiveMatchOf(long accountId);

    /// <summary>Registers the host's own match events and link listeners, once, when the server's router is made.</summary>
    void Register(EventRouter router)
    {
    }

    /// <summary>The player left ("RemoveUser"): a running match gives the seat up; the player is in it no more.</summary>
    void PlayerLeft(long accountId)
    {
    }

    /// <summary>The returning link has been told of its match: what the player needs next goes after it.</summary>
    void ActiveMatchSent(ILink connection, long accountId)
    {
    }

    /// <summary>
    /// The server is stopping and the lobby takes no new tables: let the matches that can end within the host's
    /// drain time ("Server:Match:DrainSeconds") end, refund the rest once, and return when none is on.
    /// </summary>
    Task DrainAsync() => Task.CompletedTask;

    /// <summary>The server is stopping: end background work; the host is not used again.</summary>
    void Stop()
    {
    }
}
