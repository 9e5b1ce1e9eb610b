namespace Ludo.Server.Amounts;

/// <summary>Until when a withdrawal asked for now waits, and the reason that lasts longest; a review waits for support (<see cref="PayoutCoolDown.ForSupport"/>).</summary>
public sealed record PayoutWait(DateTimeOffset Until, PayoutWaitReason Reason);
