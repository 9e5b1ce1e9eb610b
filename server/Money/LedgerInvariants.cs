/*
 * Fixed texts that identify the ledger's checks, so that a result can pair a name with the
 * problems found.
 */
namespace Ludo.Server.Money;

/// <summary>The names the invariants are reported under.</summary>
public static class LedgerInvariants
{
    public const string Readable = "the ledger is readable";
    /// <summary>
    /// The cached figure is money_accounts.balance, which Ledger.Commit changes in the same
    /// transaction that inserts the matching postings.
    /// </summary>
    public const string CachedBalances = "cached balances equal the journal";
    public const string SumZero = "all balances sum to zero";
    /// <summary>
    /// Gateway and house promotions are exempt, as AccountNames.MayGoNegative says.
    /// </summary>
    public const string NotNegative = "no player or holding account below zero";
    public const string WholeOperations = "every operation is whole and sums to zero";
    public const string Pots = "open pots hold their unrefunded fees, settled pots are empty";
    public const string StateMatchesJournal = "pots, entries, withdrawals and roulette sessions agree with the journal";
    public const string Withdrawals = "pending and paid withdrawals equal what the payout accounts hold";
    public const string Roulette = "roulette escrows hold their open stakes";
}
