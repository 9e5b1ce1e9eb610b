namespace Ludo.Protocol.Payloads;

/// <summary>"CutDice": token <c>diceSelectValue</c> of seat <c>seat</c>, captured at its step <c>diceSeat</c>, goes back to step 0; that seat's score after and before.</summary>
public sealed record CutDiceNotice(int seat, int diceSelectValue, int diceSeat, int score, int lScore);
