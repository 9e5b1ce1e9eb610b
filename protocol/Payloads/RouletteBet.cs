namespace Ludo.Protocol.Payloads;

/// <summary>One chip on the board: the bet's name ("0".."12", or "13" black, "14" red, "15" low, "16" high) and the chip's value.</summary>
public sealed record RouletteBet(string on, int chips);
