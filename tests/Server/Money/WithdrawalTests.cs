/*
 * Checks both endings of a held withdrawal, and the refusals for an unknown request and for a
 * player without enough winnings. Each test runs against a wallet built for the named backend and
 * reads back the results, the account balances and the harness state.
 */
using Ludo.Server.Money;

using Ludo.Tests.Databases;

namespace Ludo.Tests.Server.Money;

/// <summary>Two-phase withdrawals: a hold on winnings, then paid out or voided back, exactly once.</summary>
public sealed class WithdrawalTests
{
    private const long Player = 5;

    /// <summary>
    /// Both rows start from 10_000 of winnings with 3_000 held. Paid leaves 7_000 and moves 3_000
    /// to Payouts; voided gives the 3_000 back, so 10_000 and nothing paid out.
    /// </summary>
    [Theory]
    [BackendData(true, 7_000, 3_000)]
    [BackendData(false, 10_000, 0)]
    public void Completion_PostsOrVoidsTheHold_ExactlyOnce(string backend, bool paid, long winningsAfter, long paidOut)
    {
        using var harness = new WalletHarness(backend);
        var w = harness.Wallet;
        Assert.True(w.ReferralReward(Player, 50, 10_000).Ok);
        var hold = w.HoldWithdrawal("req-1", Player, 3_000);
        Assert.Equal(new Balances(0, 7_000), hold.Balances);
        Assert.Equal(3_000, w.GetAccountBalance(AccountNames.PayoutsPending));
        // Drops the notices of the reward and the hold, so that the check on Changed sees only
        // what the completions add.
        harness.Changed.Clear();

        var done = w.CompleteWithdrawal("req-1", paid);
        // Taken after the first completion, so that the repeat and the opposite answer can both be
        // shown to move nothing.
        var after = harness.State();
        var same = w.CompleteWithdrawal("req-1", paid);
        var other = w.CompleteWithdrawal("req-1", !paid);

        Assert.Equal(new MoneyResult(true, MoneyStatus.Success, new Balances(0, winningsAfter)), done);
        Assert.Equal(done with { Replayed = true }, same);
        Assert.Equal((false, MoneyStatus.WithdrawalCompleted), (other.Ok, other.Status));
        Assert.Equal(after, harness.State());
        Assert.Equal((0L, paidOut), (w.GetAccountBalance(AccountNames.PayoutsPending), w.GetAccountBalance(AccountNames.Payouts)));
        // Paying out leaves the player's balances as the hold left them; only a void changes them.
        Assert.Equal(paid ? [] : new[] { Player }, harness.Changed.ToArray());
        harness.AssertWhole();
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void Completion_OfAnUnknownRequest_IsRefused(string backend)
    {
        using var harness = new WalletHarness(backend);

        var result = harness.Wallet.CompleteWithdrawal("never-held", true);

        Assert.Equal(new MoneyResult(false, MoneyStatus.NoSuchWithdrawal, default), result);
        harness.AssertWhole();
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void Hold_CannotTakeTheDepositBalance(string backend)
    {
        using var harness = new WalletHarness(backend);
        var w = harness.Wallet;
        // The deposit leaves winnings at 0, so even a hold of 100 is refused though the player has
        // 10_000.
        Assert.True(w.Deposit("order-1", Player, 10_000).Ok);

        var result = w.HoldWithdrawal("req-1", Player, 100);

        Assert.Equal(new MoneyResult(false, MoneyStatus.NotEnoughWinnings, new Balances(10_000, 0)), result);
    }
}
