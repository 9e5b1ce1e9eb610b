namespace Ludo.Client.Match;

/// <summary>One roll of the match as this phone saw it: its index in the match (from 0) and the value shown.</summary>
public sealed record SeenRoll(int Roll, int Value);
