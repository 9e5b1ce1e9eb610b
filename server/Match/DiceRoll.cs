namespace Ludo.Server.Match;

/// <summary>One roll of a match: the seat that threw it and the value it showed.</summary>
public sealed record DiceRoll(int Seat, int Value);
