namespace Ludo.Protocol.Payloads;

/// <summary>"DiceArranged": all four tokens of <c>seat</c> at once, by route step, with the seat's score as text.</summary>
public sealed record DiceArrangedNotice(int seat, string score, int value1, int value2, int value3, int value4);
