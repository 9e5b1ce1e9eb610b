namespace Ludo.Server.Amounts;

/// <summary>Why a withdrawal asked for now waits before it is paid out, or why winnings may not move yet.</summary>
public enum PayoutWaitReason
{
    /// <summary>The account itself moved to a new device within the cool-down (bars transfers and paid friend rooms).</summary>
    DeviceChange,

    /// <summary>Payout details were changed after a device change, within the cool-down.</summary>
    PayoutChange,

    /// <summary>Prizes were won in a paid friend room against an account in its cool-down after a device change.</summary>
    PrizeHold,

    /// <summary>The account kept beating the same player in paid friend rooms; support releases it.</summary>
    Review,
}
