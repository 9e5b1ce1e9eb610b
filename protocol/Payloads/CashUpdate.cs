namespace Ludo.Protocol.Payloads;

/// <summary>"Updated_Cash" and "UpdateCash": the winnings balance in rupees.</summary>
public sealed record CashUpdate(decimal cash);
