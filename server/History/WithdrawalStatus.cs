namespace Ludo.Server.History;

/// <summary>Where a withdrawal stands, as its history row shows it to the player.</summary>
public static class WithdrawalStatus
{
    /// <summary>Held in the ledger, waiting for the payout.</summary>
    public const string Pending = "Pending";

    /// <summary>Held in the ledger; no payout before the cool-down after a change of payout details ends.</summary>
    public const string Waiting = "Waiting";

    public const string Paid = "Paid";
    public const string Failed = "Failed";

    /// <summary>Stopped by support and back in the player's winnings.</summary>
    public const string Returned = "Returned";
}
