namespace Ludo.Server.Match;

/// <summary>A match the journal knows of: its pot, its players, and how far its end has got.</summary>
/// <param name="State">"running", "ended" (result fixed, pot maybe not yet settled), "closed" or "refunded".</param>
public sealed record JournalRun(string MatchKey, string PotKey, string Label, long EntryPaise, string State, IReadOnlyList<JournalPlayer> Players);
