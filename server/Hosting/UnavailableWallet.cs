/*
 * Answers each money movement with one shared refusal and each balance query with the default
 * value, without reading its arguments or keeping any state. Calls therefore need no order, and
 * repeating a request key gets the same refusal as the first time.
 */
using Ludo.Server.Money;

namespace Ludo.Server.Hosting;

/// <summary>A wallet that refuses every movement, for a server started without one: everything else still works.</summary>
internal sealed class UnavailableWallet : IWallet
{
    /// <summary>
    /// Refusals come back as a result and are not thrown, so callers must check the result to
    /// notice that no money moved.
    /// </summary>
    private static readonly MoneyResult Refused = new(false, "Wallet not available", default);

    /// <summary>
    /// No balance ever changes here, so handlers are dropped on subscribing and never called;
    /// removing one is equally harmless.
    /// </summary>
    public event Action<long>? BalancesChanged
    {
        add { }
        remove { }
    }

    public Balances GetBalances(long accountId) => default;

    public MoneyResult Deposit(string orderId, long accountId, long paise) => Refused;

    public MoneyResult FirstDepositBonus(long accountId, long paise) => Refused;

    public MoneyResult ReferralReward(long referrerId, long referredId, long paise) => Refused;

    public MoneyResult PayEntry(string potKey, long accountId, long feePaise) => Refused;

    public MoneyResult RefundEntry(string potKey, string matchKey, long accountId) => Refused;

    public MoneyResult Settle(string potKey, string matchKey, IReadOnlyList<(long AccountId, long Paise)> prizes) => Refused;

    public MoneyResult TransferWinnings(string requestKey, long accountId, long paise) => Refused;

    public MoneyResult HoldWithdrawal(string requestId, long accountId, long paise) => Refused;

    /// <summary>
    /// Refused for paid and failed payouts alike, since HoldWithdrawal never held anything to post
    /// or return.
    /// </summary>
    public MoneyResult CompleteWithdrawal(string requestId, bool paid) => Refused;

    public MoneyResult RouletteStake(string sessionKey, long accountId, long paise) => Refused;

    public MoneyResult RouletteWin(string sessionKey, string winKey, long paise) => Refused;

    public MoneyResult RouletteEnd(string sessionKey, long chipsLeftPaise) => Refused;
}
