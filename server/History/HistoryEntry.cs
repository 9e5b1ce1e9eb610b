namespace Ludo.Server.History;

/// <summary>One row of a player's transaction history; <paramref name="Room"/> names the match of a match row ("" for others).</summary>
public sealed record HistoryEntry(DateTimeOffset At, string Method, long Paise, string GameName, string Room = "");
