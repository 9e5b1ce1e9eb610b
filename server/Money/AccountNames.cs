namespace Ludo.Server.Money;

/// <summary>
/// Names of the ledger's accounts. Players hold a deposit and a winnings account; money enters from the gateway
/// and the house promotions (the only accounts that may go below zero) and leaves through payouts.
/// </summary>
public static class AccountNames
{
    public const string Gateway = "gateway";
    public const string Payouts = "payouts";
    public const string PayoutsPending = "payouts:pending";
    public const string HouseCommission = "house:commission";
    public const string HousePromotions = "house:promotions";

    public static string Deposit(long accountId) => $"player:{accountId}:deposit";

    public static string Winnings(long accountId) => $"player:{accountId}:winnings";

    public static string Pot(string potKey) => $"pot:{potKey}";

    public static string RouletteEscrow(string sessionKey) => $"roulette:{sessionKey}";

    /// <summary>Sources outside the players' money: their balance is what they have put in, as a negative number.</summary>
    public static bool MayGoNegative(string name) => name is Gateway or HousePromotions;
}
