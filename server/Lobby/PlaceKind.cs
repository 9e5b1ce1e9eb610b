namespace Ludo.Server.Lobby;

/// <summary>Where a player is in the lobby.</summary>
public enum PlaceKind
{
    /// <summary>Paying the entry of a table or room; the seat is held meanwhile.</summary>
    Joining,

    /// <summary>Waiting at a table for its round to start.</summary>
    Table,

    /// <summary>Seated in a friend room that waits to fill.</summary>
    Room,

    /// <summary>Handed to a match that has not ended.</summary>
    Match,
}
