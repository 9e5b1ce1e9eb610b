using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.History;
using Ludo.Server.Money;
using Ludo.Server.Notifications;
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
    private readonly PayoutCoolDown coolDown;
    private readonly NotificationStore notifications;
    private readonly ILogger log;

    public Cashier(IWallet wallet, HistoryStore history, AccountStore accounts, MoneySettings settings, PayoutCoolDown coolDown,
        NotificationStore notifications, ILogger log)
    {
        this.wallet = wallet;
        this.history = history;
        this.accounts = accounts;
        this.settings = settings;
        this.coolDown = coolDown;
        this.notifications = notifications;
        this.log = log;
        history.WithdrawalStatusChanged += NoteWithdrawalStep;
    }

    // Each step of a withdrawal reaches the player as a notification too; support's return leaves its own.
    private void NoteWithdrawalStep(WithdrawalEntry row)
    {
        var amount = $"{Rupees.Text(row.Paise)} Rupees";
        var text = row.Status switch
        {
            WithdrawalStatus.Pending => $"Your withdrawal of {amount} is on its way: pending payout.",
            WithdrawalStatus.Waiting => $"Your withdrawal of {amount} is held for review before payout.",
            WithdrawalStatus.Paid => $"Your withdrawal of {amount} was paid{(row.Destination is { } d ? " to " + d.Masked : "")}.",
            WithdrawalStatus.Failed => $"Your withdrawal of {amount} could not be paid; the money is back in your winnings.",
            _ => null,
        };
        if (text is not null)
            Try(() => notifications.AddPersonal(row.AccountId, text));
    }

    public IWallet Wallet => wallet;

    public PayoutCoolDown CoolDown => coolDown;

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

    /// <summary>
    /// Holds winnings for a payout once <see cref="WithdrawalRefusal"/> lets it, to the destination on file now. While a
    /// wait applies (a guarded change of payout details, a prize won against an account in cool-down, a review) the
    /// payout waits; the hold itself happens at once either way.
    /// </summary>
    public WithdrawalHold HoldWithdrawal(long accountId, long paise, bool toPaytm)
    {
        var refusal = WithdrawalRefusal(accountId, toPaytm);
        if (refusal is not null || accounts.FindById(accountId) is not { } account)
            return new WithdrawalHold(new MoneyResult(false, refusal ?? MoneyStatus.UnknownAccount, BalancesOf(accountId)), "", null);
        var requestId = $"{accountId}:{Guid.NewGuid():N}";
        var destination = toPaytm
            ? new WithdrawalDestination(WithdrawalDestination.Paytm, account.Paytm)
            : new WithdrawalDestination(WithdrawalDestination.Upi, account.UpiId);
        DateTimeOffset? waitsUntil;
        try
        {
            // Before the hold: the payout goes where the player asked from, whatever the details say later.
            history.RecordDestination(requestId, accountId, destination);
            waitsUntil = coolDown.WaitsUntil(accountId);
            if (waitsUntil is { } until)
                coolDown.AddWait(requestId, accountId, paise, until);
        }
        catch (Exception e)
        {
            // Without knowing whether the details are new, no payout may be promised.
            log.LogError(e, $"account {accountId}: payout destination or cool-down not written");
            return new WithdrawalHold(Unavailable, "", null);
        }
        var result = Call("withdraw", () => wallet.HoldWithdrawal(requestId, accountId, paise));
        if (!result.Ok && waitsUntil is not null)
            Try(() => coolDown.DropWait(requestId));
        // A refusal held nothing; an unavailable wallet may have, so its destination stays.
        if (!result.Ok && result.Status != Unavailable.Status)
            Try(() => history.DropDestination(requestId));
        if (Fresh(result))
        {
            Try(() => history.RecordWithdrawal(requestId, accountId, paise, waitsUntil is null ? WithdrawalStatus.Pending : WithdrawalStatus.Waiting));
            Note(accountId, "Withdrawal", paise, "");
        }
        return new WithdrawalHold(result, requestId, result.Ok ? waitsUntil : null);
    }

    /// <summary>Ends the wait of every withdrawal whose cool-down is over: from now on it is pending payout like any other.</summary>
    public int ReleaseDueWithdrawals()
    {
        var released = coolDown.ReleaseDue();
        foreach (var (requestId, accountId, paise) in released)
        {
            Try(() => history.SetWithdrawalStatus(requestId, WithdrawalStatus.Pending));
            log.LogInformation($"account {accountId}: withdrawal {requestId} of {Rupees.Text(paise)} released after its cool-down");
        }
        return released.Count;
    }

    /// <summary>
    /// The account came under review: its withdrawals not yet paid out wait for support as well (history "Waiting").
    /// Returns how many.
    /// </summary>
    public int HoldUnpaidForReview(long accountId)
    {
        const int page = 100;
        var held = 0;
        for (var offset = 0; ; offset += page)
        {
            var rows = history.Withdrawals(accountId, offset, page);
            foreach (var row in rows.Where(r => r.Status is WithdrawalStatus.Pending or WithdrawalStatus.Waiting))
            {
                if (!coolDown.HoldForReview(row.RequestId, accountId, row.Paise))
                    continue;
                held++;
                if (row.Status == WithdrawalStatus.Pending)
                    Try(() => history.SetWithdrawalStatus(row.RequestId, WithdrawalStatus.Waiting));
            }
            if (rows.Count < page)
                return held;
        }
    }

    /// <summary>
    /// Support's way back for a withdrawal not yet paid: the hold is voided into the player's winnings (once; a repeat
    /// is a replay), its wait ends for good, and the player finds a notification.
    /// </summary>
    public MoneyResult ReturnWithdrawal(string requestId)
    {
        var result = Call("return", () => wallet.CompleteWithdrawal(requestId, paid: false));
        if (!result.Ok)
            return result;
        Try(() => coolDown.MarkReturned(requestId));
        if (result.Replayed)
            return result;
        Try(() =>
        {
            if (history.FindWithdrawal(requestId) is not { } row)
                return;
            history.SetWithdrawalStatus(requestId, WithdrawalStatus.Returned);
            notifications.AddPersonal(row.AccountId, $"Your withdrawal of {Rupees.Text(row.Paise)} Rupees was stopped by support and is back in your winnings.");
        });
        return result;
    }

    /// <summary>The payout's outcome: posted when paid, back to winnings when not.</summary>
    public MoneyResult CompleteWithdrawal(string requestId, bool paid)
    {
        if (paid && coolDown.IsWaiting(requestId))
            return new MoneyResult(false, MoneyStatus.WithdrawalWaiting, default);
        // Paying "the details on file" would pay whoever changed them last; such a withdrawal can only be failed back.
        if (paid && history.DestinationOf(requestId) is null && history.FindWithdrawal(requestId) is not null)
            return new MoneyResult(false, MoneyStatus.NoDestination, default);
        var result = Call("payout", () => wallet.CompleteWithdrawal(requestId, paid));
        if (Fresh(result))
            Try(() => history.SetWithdrawalStatus(requestId, paid ? WithdrawalStatus.Paid : WithdrawalStatus.Failed));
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
