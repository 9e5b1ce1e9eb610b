namespace Ludo.Server.Match;

/// <summary>A player's match as a returning link learns of it: still on with this seat to play, or ended while the player was away.</summary>
public readonly record struct ActiveMatch(bool EndedWhileAway, int CurrentSeat);
