namespace Ludo.Protocol.Payloads;

/// <summary>"CLICK": the die was thrown; the value follows in "CLICKOUT", clients do not read it here.</summary>
public sealed record ClickNotice(int diceRandom);
