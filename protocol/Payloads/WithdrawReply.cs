namespace Ludo.Protocol.Payloads;

/// <summary>
/// "Withdraw", the answer to "Withdraw" and "TransferWallet": "success" with both balances, or why not. A withdrawal
/// whose payout waits out a cool-down is "held", with the balances, <c>message</c> the reason to show and
/// <c>until</c> when it is paid out ("" when support decides).
/// </summary>
public sealed record WithdrawReply(string status, decimal? cash = null, decimal? chips = null, string? message = null, string? until = null)
{
    public const string Held = "held";
}
