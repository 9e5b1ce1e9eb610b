namespace Ludo.Protocol.Payloads;

/// <summary>"DiceHide": token <c>diceSelectValue</c> of <c>seat</c> leaves the board until the choice is over.</summary>
public sealed record DiceHideNotice(int seat = 0, int diceSelectValue = 0);
