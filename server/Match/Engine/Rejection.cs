namespace Ludo.Server.Match.Engine;

/// <summary>Why a request changed nothing.</summary>
public enum Rejection
{
    NotStarted,
    AlreadyStarted,
    MatchOver,
    UnknownSeat,
    SeatRemoved,
    NotYourTurn,
    /// <summary>The seat has rolled and must choose a token first.</summary>
    AlreadyRolled,
    /// <summary>No roll waits for a choice: none was made yet, or its choice is already played.</summary>
    NoRollPending,
    /// <summary>The token does not exist or cannot move by the rolled value.</summary>
    IllegalToken,
}
