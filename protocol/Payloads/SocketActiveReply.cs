namespace Ludo.Protocol.Payloads;

/// <summary>"SocketActive": whether the player is still in a match after a reconnection.</summary>
public sealed record SocketActiveReply(string active = "", int gameOver = 0, int currPlay = 0);
