namespace Ludo.Server.Lobby;

/// <summary>How a request to take a seat ended.</summary>
public enum JoinOutcome
{
    Joined,

    /// <summary>Already seated at this very table or room; nothing changed.</summary>
    AlreadyHere,

    /// <summary>Seated somewhere else (another table, a room or a match).</summary>
    AlreadyJoined,
    NotFound,
    Full,

    /// <summary>The table or room started or went away while the fee was being taken; the fee went back.</summary>
    Closed,

    /// <summary>The wallet refused the fee (or it was paid and refunded before for this round).</summary>
    NotPaid,

    /// <summary>A room with that id exists already.</summary>
    Taken,

    /// <summary>A paid friend room, and the account's cool-down after a device change runs until <see cref="JoinResult.Until"/>.</summary>
    CoolingDown,
}
