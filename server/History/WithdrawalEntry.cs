namespace Ludo.Server.History;

/// <summary>One withdrawal request and where it stands (see <see cref="WithdrawalStatus"/>).</summary>
public sealed record WithdrawalEntry(string RequestId, long AccountId, DateTimeOffset At, long Paise, string Status);
