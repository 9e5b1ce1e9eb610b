namespace Ludo.Protocol.Payloads;

/// <summary>"Withdraw", the answer to "Withdraw" and "TransferWallet": "success" with both balances, or why not.</summary>
public sealed record WithdrawReply(string status, decimal? cash = null, decimal? chips = null);
