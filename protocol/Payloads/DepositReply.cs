namespace Ludo.Protocol.Payloads;

/// <summary>"GetDeposit": the deposit balance in rupees.</summary>
public sealed record DepositReply(string status, decimal chips);
