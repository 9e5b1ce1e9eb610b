namespace Ludo.Server.Match;

/// <summary>A person in a seat of a table or room: the account, the name on record, and the picture their client sent.</summary>
public sealed record SeatedPlayer(long AccountId, string Name, string Avatar, int Played);
