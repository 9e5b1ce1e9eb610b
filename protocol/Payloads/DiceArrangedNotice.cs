namespace Ludo.Protocol.Payloads;

/// <summary>"DiceArranged": all four tokens of <c>seat</c> at once, by route step, with the seat's score as text.</summary>
public sealed record DiceArrangedNotice(int seat = 0, string score = "", int value1 = 0, int value2 = 0, int value3 = 0, int value4 = 0);
