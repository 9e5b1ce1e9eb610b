namespace Ludo.Server.Handlers;

/// <summary>
/// The "Withdraw" answer for a withdrawal taken from winnings whose payout waits out the cool-down after a change of
/// payout details: <c>status</c> "held", <c>message</c> the reason to show, <c>until</c> when it is paid out, and the balances.
/// </summary>
internal sealed record HeldWithdrawalReply(string status, string message, string until, decimal cash, decimal chips)
{
    public const string Held = "held";
}
