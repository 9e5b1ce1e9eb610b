namespace Ludo.Server.Match.Engine;

/// <summary>Why a seat left play.</summary>
public enum RemovalReason
{
    MissedTurns,
    /// <summary>The host gave the seat up, for example when its player left the running match.</summary>
    Forfeit,
}
