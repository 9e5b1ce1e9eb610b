namespace Ludo.Server.Lobby;

/// <summary>An entry fee that sits in a pot of a table or room that has not started.</summary>
public sealed record OpenEntry(string PotKey, string MatchKey, long AccountId, string Label);
