namespace Ludo.Server.Match.Engine;

/// <summary>Why a seat's turn chain ended.</summary>
public enum PassReason
{
    /// <summary>A move that earned no extra roll.</summary>
    Moved,
    /// <summary>No token could move by the value; earned extra rolls are forfeited.</summary>
    NoLegalMove,
    /// <summary>The third six in a row is void.</summary>
    ThreeSixes,
    /// <summary>The seat on turn was removed.</summary>
    SeatRemoved,
}
