using Ludo.Server.Money;

namespace Ludo.Server.Amounts;

/// <summary>What asking for a withdrawal did: the wallet's result, the request id for the second phase, and until when the payout waits (null: it does not).</summary>
public sealed record WithdrawalHold(MoneyResult Result, string RequestId, DateTimeOffset? WaitsUntil);
