/*
 * Holds the fixed texts that wallet operations put in a MoneyResult as its status. A refusal found
 * while checking input returns its text directly; one found inside a transaction travels in a
 * MoneyRefusedException, which rolls the work back. The fields are const, so their values are
 * compiled into the assemblies that use them, and a changed text reaches those only when they are
 * rebuilt.
 */
namespace Ludo.Server.Money;

/// <summary>The status texts of <see cref="MoneyResult"/>, in words a player can read.</summary>
public static class MoneyStatus
{
    /// <summary>What the client's "Withdraw" answer expects for a done operation.</summary>
    public const string Success = "success";

    /// <summary>
    /// Also answers a negative prize or a negative count of chips left, though zero is accepted in
    /// both of those cases.
    /// </summary>
    public const string AmountNotPositive = "Amount must be more than zero";
    public const string AmountTooLarge = "Amount is too large";
    public const string BadRequest = "Request is incomplete";
    public const string UnknownAccount = "Unknown account";
    public const string NotEnoughDeposit = "Not enough deposit balance";
    public const string NotEnoughWinnings = "Not enough winnings";
    public const string NotEnoughFunds = "Not enough funds";
    public const string Conflict = "This request was already made with other details";
    public const string SelfReferral = "A player cannot refer themselves";
    public const string TableFinished = "This table has already finished";
    /// <summary>
    /// Covers a refund whose pot or entry is missing and a settlement of a pot that does not exist.
    /// </summary>
    public const string NoEntry = "No entry fee was paid to this table";
    public const string AlreadySettled = "This match has already been settled";
    /// <summary>
    /// Given when the prizes add up to more than the largest allowed amount, before the pot is
    /// read, or to more than the pot holds.
    /// </summary>
    public const string PrizesExceedPot = "The prizes exceed the pot";
    /// <summary>
    /// Also covers a winner whose latest entry was refunded.
    /// </summary>
    public const string PrizeWithoutEntry = "A prize goes to a player without an entry";
    public const string TooManyPrizes = "Too many prizes";
    public const string NoSuchWithdrawal = "No such withdrawal";
    public const string WithdrawalCompleted = "This withdrawal has already been completed";
    public const string NoDestination = "This withdrawal has no recorded destination; fail it to return the money";
    public const string WithdrawalWaiting = "This withdrawal waits out the cool-down after a change of payout details";
    public const string NoSuchSession = "No such roulette session";
    public const string SessionOver = "This roulette session has ended";
    public const string WinTooLarge = "The win is larger than the stake allows";
    public const string NoSuchOperation = "No such operation";
    public const string NotReversible = "This operation cannot be reversed";
    public const string Unavailable = "The wallet is unavailable, please try again";
}
