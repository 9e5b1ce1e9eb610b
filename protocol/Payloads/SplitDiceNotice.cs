namespace Ludo.Protocol.Payloads;

/// <summary>"SplitDice": token <c>diceSelectValue</c> of <c>seat</c> stands at step <c>lsValue</c> as number <c>order</c> of the <c>len</c> tokens on that cell.</summary>
public sealed record SplitDiceNotice(int seat, int diceSelectValue, int lsValue, int len, int order);
