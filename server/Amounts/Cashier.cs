using Ludo.Server.Accounts;
using Ludo.Server.History;
using Ludo.Server.Money;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Amounts;

/// <summary>
/// The server's side of every wallet call: it names the idempotency keys, keeps the players' history rows,
/// and turns a wallet failure into a refusal the player can read instead of an exception.
/// </summary>
public sealed class Cashier
{
    private static readonly MoneyResult Unavailable = new(false, "Please try again later", default);

    private readonly IWallet wallet;
    private readonly HistoryStore history;
    private readonly AccountStore accounts;
    private readonly MoneySettings settings;
    private readonly ILogger log;

    public Cashier(IWallet wallet, HistoryStore history, AccountStore accounts, MoneySettings settings, ILogger log)
    {
        this.wallet = wallet;
        this.history = history;
        this.accounts = accounts;
        this.settings = settings;
        this.log = log;
    }

    public IWallet Wallet => wallet;

    public Balances BalancesOf(long accountId)
    {
        try
        {
            return wallet.GetBalances(accountId);
        }
        catch (Exception e)
        {
            log.LogError(e, $"balances of account {accountId} unreadable");
            return default;
        }
    }

    /// <summary>Money in from the payment gateway; the first deposit of a referred player also rewards the referrer.</summary>
    public MoneyResult Deposit(string orderId, long accountId, long paise)
    {
        var result = Call("deposit", () => wallet.Deposit(orderId, accountId, paise));
        if (!Fresh(result))
            return result;
        Note(accountId, "Deposit", paise, "");
        RewardReferrer(accountId, paise);
        return result;
    }

    /// <summary>The first-deposit bonus, once per account, with the server's own figure.</summary>
    public MoneyResult FirstDepositBonus(long accountId)
    {
        if (settings.FirstDepositBonusPaise <= 0)
            return new MoneyResult(false, "No bonus", BalancesOf(accountId));
        var result = Call("bonus", () => wallet.FirstDepositBonus(accountId, settings.FirstDepositBonusPaise));
        if (Fresh(result))
            Note(accountId, "Bonus", settings.FirstDepositBonusPaise, "First deposit bonus");
        return result;
    }

    public MoneyResult PayEntry(string potKey, long accountId, long feePaise, string label)
    {
        var result = Call("entry", () => wallet.PayEntry(potKey, accountId, feePaise));
        if (Fresh(result))
            Note(accountId, "Entry fee", feePaise, label);
        return result;
    }

    public MoneyResult RefundEntry(string potKey, string matchKey, long accountId, long feePaise, string label)
    {
        var result = Call("refund", () => wallet.RefundEntry(potKey, matchKey, accountId));
        if (Fresh(result))
            Note(accountId, "Refund", feePaise, label);
        return result;
    }

    public MoneyResult TransferWinnings(long accountId, long paise)
    {
        var result = Call("transfer", () => wallet.TransferWinnings($"{accountId}:{Guid.NewGuid():N}", accountId, paise));
        if (Fresh(result))
            Note(accountId, "Transfer", paise, "Winnings to deposit");
        return result;
    }

    /// <summary>
    /// Why the account cannot take a payout now, or null: both identity documents on file, and valid details for
    /// the method asked for. The payout goes to the details on file, whatever a request carries.
    /// </summary>
    public string? WithdrawalRefusal(long accountId, bool toPaytm)
    {
        if (accounts.FindById(accountId) is not { } account)
            return MoneyStatus.UnknownAccount;
        if (account.AadharMasked.Length == 0 && account.Pan.Length == 0)
            return "Aadhar and Pan details are not filled";
        if (account.AadharMasked.Length == 0)
            return "Aadhar details are not filled";
        if (account.Pan.Length == 0)
            return "Pan details are not filled";
        if (toPaytm ? !PayoutPatterns.IsPaytmNumber(account.Paytm) : !PayoutPatterns.IsUpiId(account.UpiId))
            return toPaytm ? "Please set valid Paytm Number" : "Please set valid UPI ID";
        return null;
    }

    /// <summary>Holds winnings for a payout once <see cref="WithdrawalRefusal"/> lets it; the request id is returned for the second phase.</summary>
    public (MoneyResult Result, string RequestId) HoldWithdrawal(long accountId, long paise, bool toPaytm)
    {
        if (WithdrawalRefusal(accountId, toPaytm) is { } refusal)
            return (new MoneyResult(false, refusal, BalancesOf(accountId)), "");
        var requestId = $"{accountId}:{Guid.NewGuid():N}";
        var result = Call("withdraw", () => wallet.HoldWithdrawal(requestId, accountId, paise));
        if (Fresh(result))
        {
            Try(() => history.RecordWithdrawal(requestId, accountId, paise));
            Note(accountId, "Withdrawal", paise, "");
        }
        return (result, requestId);
    }

    /// <summary>The payout's outcome: posted when paid, back to winnings when not.</summary>
    public MoneyResult CompleteWithdrawal(string requestId, bool paid)
    {
        var result = Call("payout", () => wallet.CompleteWithdrawal(requestId, paid));
        if (Fresh(result))
            Try(() => history.SetWithdrawalStatus(requestId, paid ? "Paid" : "Failed"));
        return result;
    }

    public MoneyResult RouletteStake(string sessionKey, long accountId, long paise)
    {
        var result = Call("roulette stake", () => wallet.RouletteStake(sessionKey, accountId, paise));
        if (Fresh(result))
            Note(accountId, "Roulette", paise, "Roulette chips");
        return result;
    }

    public MoneyResult RouletteWin(string sessionKey, string winKey, long paise) =>
        Call("roulette win", () => wallet.RouletteWin(sessionKey, winKey, paise));

    public MoneyResult RouletteEnd(string sessionKey, long accountId, long chipsLeftPaise)
    {
        var result = Call("roulette end", () => wallet.RouletteEnd(sessionKey, chipsLeftPaise));
        if (Fresh(result) && chipsLeftPaise > 0)
            Note(accountId, "Roulette", chipsLeftPaise, "Roulette chips back");
        return result;
    }

    private void RewardReferrer(long accountId, long depositPaise)
    {
        var account = accounts.FindById(accountId);
        if (account?.ReferredBy is not { } referrer || settings.ReferralSharePercent <= 0)
            return;
        var reward = depositPaise * settings.ReferralSharePercent / 100;
        if (reward <= 0)
            return;
        // One reward per referred friend: later deposits replay and move nothing.
        var result = Call("referral", () => wallet.ReferralReward(referrer, accountId, reward));
        if (Fresh(result))
            Note(referrer, "Referral", reward, "Friend's first deposit");
    }

    private static bool Fresh(MoneyResult result) => result.Ok && !result.Replayed;

    private void Note(long accountId, string method, long paise, string gameName) =>
        Try(() => history.Record(accountId, method, paise, gameName));

    private void Try(Action write)
    {
        try
        {
            write();
        }
        catch (Exception e)
        {
            // The money has moved; only the display row is lost.
            log.LogError(e, "history row not written");
        }
    }

    private MoneyResult Call(string what, Func<MoneyResult> operation)
    {
        try
        {
            return operation();
        }
        catch (Exception e)
        {
            log.LogError(e, $"wallet {what} failed");
            return Unavailable;
        }
    }
}
