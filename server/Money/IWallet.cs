namespace Ludo.Server.Money;

/// <summary>
/// Every movement of money on the server: double-entry postings in whole paise, one database transaction
/// per operation, an idempotency key from the business identity, never a player balance below zero.
/// </summary>
public interface IWallet
{
    /// <summary>Raised after a committed operation changed the balances of this account (not for replays).</summary>
    event Action<long>? BalancesChanged;

    Balances GetBalances(long accountId);

    /// <summary>Money in from the payment gateway to the deposit balance. Key "deposit:{orderId}".</summary>
    MoneyResult Deposit(string orderId, long accountId, long paise);

    /// <summary>The first-deposit bonus from house promotions to the deposit balance, once per account. Key "bonus:first:{accountId}".</summary>
    MoneyResult FirstDepositBonus(long accountId, long paise);

    /// <summary>A referral reward from house promotions to the referrer's winnings, once per referred friend. Key "refer:{referredId}".</summary>
    MoneyResult ReferralReward(long referrerId, long referredId, long paise);

    /// <summary>An entry fee from the deposit balance into the pot of a table or room. Key "entry:{potKey}:{accountId}".</summary>
    MoneyResult PayEntry(string potKey, long accountId, long feePaise);

    /// <summary>Gives back an entry fee paid into <paramref name="potKey"/> (table not started, room abandoned). Key "refund:{matchKey}:{accountId}".</summary>
    MoneyResult RefundEntry(string potKey, string matchKey, long accountId);

    /// <summary>
    /// Pays a finished match's prizes from its pot into winnings; what is left of the pot goes to house commission.
    /// All legs in one transaction, once per match. Key "settle:{matchKey}". Refused when the prizes exceed the pot.
    /// </summary>
    MoneyResult Settle(string potKey, string matchKey, IReadOnlyList<(long AccountId, long Paise)> prizes);

    /// <summary>Moves winnings into the deposit balance. Key "transfer:{requestKey}".</summary>
    MoneyResult TransferWinnings(string requestKey, long accountId, long paise);

    /// <summary>First phase of a withdrawal: winnings to payouts-pending. Key "withdraw:{requestId}".</summary>
    MoneyResult HoldWithdrawal(string requestId, long accountId, long paise);

    /// <summary>Second phase, exactly once: posted to payouts when paid, voided back to winnings when not.</summary>
    MoneyResult CompleteWithdrawal(string requestId, bool paid);

    /// <summary>Takes a roulette stake from the deposit balance into the session's escrow. Key "roulette:stake:{sessionKey}".</summary>
    MoneyResult RouletteStake(string sessionKey, long accountId, long paise);

    /// <summary>Records a win reported by the wheel; it raises the most the session may pay back, and moves nothing yet.</summary>
    MoneyResult RouletteWin(string sessionKey, string winKey, long paise);

    /// <summary>
    /// Ends a roulette session: pays the chips left to the deposit balance, capped at the stake plus recorded wins
    /// (wins beyond the stake come from house promotions); the rest of the escrow goes to the house. Key "roulette:end:{sessionKey}".
    /// </summary>
    MoneyResult RouletteEnd(string sessionKey, long chipsLeftPaise);

    /// <summary>What the ledger holds of one match (fees, prizes, commission, operation ids); null when nothing moved or the backend cannot say.</summary>
    MatchMoney? MatchMoney(string potKey, string matchKey) => null;
}
