namespace Ludo.Server.Amounts;

/// <summary>Money figures of the service, all in paise, from the "Server:Money" settings section.</summary>
public sealed record MoneySettings
{
    /// <summary>The first-deposit bonus credited once per account; the figure a client sends is never used.</summary>
    public long FirstDepositBonusPaise { get; init; } = 2500;

    /// <summary>Percent of a referred friend's first deposit that the referrer earns.</summary>
    public int ReferralSharePercent { get; init; } = 10;

    /// <summary>Largest amount one request may name; anything above is refused as absurd.</summary>
    public long MaxRequestPaise { get; init; } = 10_000_000;

    /// <summary>Smallest withdrawal or transfer of winnings.</summary>
    public long MinWithdrawPaise { get; init; } = 500;

    /// <summary>Largest entry amount of a friend room.</summary>
    public long MaxFriendRoomEntryPaise { get; init; } = 50_000;

    /// <summary>The wins of one roulette session may add up to at most this many times its stake; the desk and the ledger both hold to it.</summary>
    public int RouletteMaxWinFactor { get; init; } = 10;

    /// <summary>The most any roulette bet may return per chip staked; the server refuses to start when a bet of the board's rule returns more.</summary>
    public decimal RouletteMaxReturn { get; init; } = 0.97m;

    /// <summary>A roulette session still open after this long is closed with nothing left to pay back.</summary>
    public int RouletteSessionMinutes { get; init; } = 180;

    /// <summary>After a device change, a withdrawal waits this long after any change of payout details before it is paid out.</summary>
    public int PayoutCoolDownHours { get; init; } = 24;

    /// <summary>Paid friend rooms one account wins against the same other, never losing to it, within <see cref="CollusionHours"/>, that hold the winner's withdrawals for review; 0 turns the check off.</summary>
    public int CollusionRooms { get; init; } = 5;

    public int CollusionHours { get; init; } = 24;

    /// <summary>The cool-downs and reviews of payouts, built on these figures.</summary>
    public PayoutCoolDown CoolDownOn(Storage.ServerDatabase database, TimeProvider clock) =>
        new(database, clock, TimeSpan.FromHours(PayoutCoolDownHours), CollusionRooms, TimeSpan.FromHours(CollusionHours));

    /// <summary>Minutes between reconciliations of the ledger while the server runs; 0 checks only at start.</summary>
    public int CheckMinutes { get; init; } = 10;
}
