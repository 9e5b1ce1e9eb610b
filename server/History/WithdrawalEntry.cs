namespace Ludo.Server.History;

/// <summary>One withdrawal request, where it stands (see <see cref="WithdrawalStatus"/>) and where it pays; no destination only for withdrawals asked before destinations were kept.</summary>
public sealed record WithdrawalEntry(string RequestId, long AccountId, DateTimeOffset At, long Paise, string Status, WithdrawalDestination? Destination = null);
