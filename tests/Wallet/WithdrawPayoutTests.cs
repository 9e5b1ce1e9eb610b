/*
 * Checks that an operator's decision on a held withdrawal takes effect once, in the wallet
 * accounts, the history and the ledger alike. A harness signs up a player, credits winnings and
 * holds part of them; the complete-withdrawal command then runs against the same data directory,
 * and the assertions read its result back through the harness services. The second test covers
 * arguments the command turns away.
 */
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.History;
using Ludo.Server.Hosting;
using Ludo.Server.Money;
using Ludo.Tests.Server;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Wallet;

/// <summary>The sandbox payout step: an operator marks a held withdrawal paid or failed, and the ledger and the history follow once.</summary>
public sealed class WithdrawPayoutTests
{
    /// <summary>
    /// Amounts are in paise: of 10,000 credited, 3,000 is held. Paid leaves 7,000 in winnings and
    /// 3,000 in the payouts account; failed puts the hold back, so winnings read 10,000 and payouts
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("paid", WithdrawalStatus.Paid, 7_000L, 3_000L)]
    [InlineData("failed", WithdrawalStatus.Failed, 10_000L, 0L)]
    public async Task CompleteWithdrawal_PostsOrReturnsTheHoldOnce_AndTheHistoryShowsIt(string outcome, string status, long winnings, long paidOut)
    {
        await using var h = await StartWithLedgerAsync();
        var (client, id) = await h.SignUpAsync("9876500123", "device-payout");
        await using var _ = client;
        Assert.True(h.Services.Wallet.ReferralReward(id, 999_999, 10_000).Ok);
        h.Services.Accounts.SetPayout(id, PayoutField.Pan, "ABCDE1234F");
        h.Services.Accounts.SetPayout(id, PayoutField.AadharMasked, "XXXXXXXX1234");
        h.Services.Accounts.SetPayout(id, PayoutField.UpiId, "asha@okaxis");
        var (held, request, _) = h.Services.Cashier.HoldWithdrawal(id, 3_000, toPaytm: false);
        Assert.True(held.Ok);
        Assert.Equal(WithdrawalStatus.Pending, h.Services.History.FindWithdrawal(request)!.Status);

        var first = await ServerProcess.RunAsync("complete-withdrawal", $"--Server:DataDir={h.DataDir}", $"--request={request}", $"--outcome={outcome}");
        var again = await ServerProcess.RunAsync("complete-withdrawal", $"--Server:DataDir={h.DataDir}", $"--request={request}", $"--outcome={outcome}");
        // The opposite outcome comes last: repeating the first one exits 0 and changes nothing,
        // while contradicting it must fail and leave the status and balances of the first run.
        var other = await ServerProcess.RunAsync("complete-withdrawal", $"--Server:DataDir={h.DataDir}", $"--request={request}", $"--outcome={(outcome == "paid" ? "failed" : "paid")}");

        Assert.Equal(0, first.Exit);
        Assert.Contains("30 Rupees", first.Output);
        Assert.Equal(0, again.Exit);
        Assert.Contains("already completed before", again.Output);
        Assert.Equal(OperatorCommands.Failed, other.Exit);
        Assert.Equal(status, h.Services.History.FindWithdrawal(request)!.Status);
        Assert.Equal(winnings, h.Services.Cashier.BalancesOf(id).WinningsPaise);
        var wallet = Assert.IsType<SqliteWallet>(h.Services.Wallet);
        Assert.Equal((0L, paidOut), (wallet.GetAccountBalance(AccountNames.PayoutsPending), wallet.GetAccountBalance(AccountNames.Payouts)));
        Assert.True(h.Services.Ledger.Check()!.Ok);
    }

    /// <summary>
    /// Exit 1 answers a well-formed call for an unknown request, exit 2 a bad outcome or a missing
    /// request.
    /// </summary>
    [Theory]
    [InlineData("--request=nobody", "--outcome=paid", 1)]
    [InlineData("--request=x", "--outcome=maybe", 2)]
    [InlineData("--outcome=paid", "", 2)]
    public async Task CompleteWithdrawal_RefusesUnknownRequestsAndOutcomes(string first, string second, int exit)
    {
        await using var h = await StartWithLedgerAsync();
        // Empty arguments are dropped here, so the third case really runs without a request.
        var result = await ServerProcess.RunAsync([.. new[] { "complete-withdrawal", $"--Server:DataDir={h.DataDir}", first, second }.Where(a => a.Length > 0)]);
        Assert.Equal(exit, result.Exit);
    }
}
