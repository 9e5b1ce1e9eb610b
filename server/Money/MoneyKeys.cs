namespace Ludo.Server.Money;

/// <summary>Idempotency keys, each built from the business identity of one operation.</summary>
public static class MoneyKeys
{
    public static string Deposit(string orderId) => $"deposit:{orderId}";

    public static string FirstDepositBonus(long accountId) => $"bonus:first:{accountId}";

    public static string Referral(long referredId) => $"refer:{referredId}";

    /// <summary>A player who was refunded and joins the same table again pays a new entry: round 2 and later carry the round.</summary>
    public static string Entry(string potKey, long accountId, int round = 1) =>
        round == 1 ? $"entry:{potKey}:{accountId}" : $"entry:{potKey}:{accountId}:{round}";

    public static string Refund(string matchKey, long accountId, int round = 1) =>
        round == 1 ? $"refund:{matchKey}:{accountId}" : $"refund:{matchKey}:{accountId}:{round}";

    public static string Settle(string matchKey) => $"settle:{matchKey}";

    public static string Transfer(string requestKey) => $"transfer:{requestKey}";

    public static string Withdraw(string requestId) => $"withdraw:{requestId}";

    public static string WithdrawCompleted(string requestId) => $"withdraw:{requestId}:done";

    public static string RouletteStake(string sessionKey) => $"roulette:stake:{sessionKey}";

    public static string RouletteWin(string sessionKey, string winKey) => $"roulette:win:{sessionKey}:{winKey}";

    public static string RouletteEnd(string sessionKey) => $"roulette:end:{sessionKey}";

    public static string Reversal(string operationKey) => $"reverse:{operationKey}";
}
