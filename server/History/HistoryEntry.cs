namespace Ludo.Server.History;

/// <summary>One row of a player's transaction history.</summary>
public sealed record HistoryEntry(DateTimeOffset At, string Method, long Paise, string GameName);
