namespace Ludo.Server.History;

/// <summary>One step of a withdrawal's timeline: the status it took (see <see cref="WithdrawalStatus"/>) and when.</summary>
public sealed record WithdrawalStep(DateTimeOffset At, string Status);
