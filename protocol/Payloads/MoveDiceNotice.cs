namespace Ludo.Protocol.Payloads;

/// <summary>"MoveDice": token <c>diceSelectValue</c> (0-based) of seat <c>currPlay</c> walks from step <c>preValue</c> to <c>diceSeat</c>; the seat's score after (<c>score</c>) and before (<c>lScore</c>).</summary>
public sealed record MoveDiceNotice(int currPlay, int diceSelectValue, int preValue, int diceSeat, int score, int lScore);
