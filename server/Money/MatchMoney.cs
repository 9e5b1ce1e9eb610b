namespace Ludo.Server.Money;

/// <summary>
/// What the ledger holds of one match: the fees its pot took (entries not refunded), the prizes paid from it by
/// account, what the house kept, and the operations that moved the money, in the order they were written.
/// </summary>
public sealed record MatchMoney(long FeesPaise, long PoolPaise, long CommissionPaise, IReadOnlyDictionary<long, long> PrizesByAccount, IReadOnlyList<long> OperationIds);
