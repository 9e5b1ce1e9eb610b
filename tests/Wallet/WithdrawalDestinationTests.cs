/*
 * Checks that a withdrawal's destination is fixed when it is requested and is what the operator's
 * payout uses. The first test sends requests as a client would, changes the payout details, then
 * compares the history rows and the output of the complete-withdrawal command with the original
 * details. The second writes a withdrawal with no destination straight into the wallet and the
 * history, and shows that the command refuses to pay it but can return the money.
 */
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Server.Accounts;
using Ludo.Server.History;
using Ludo.Server.Hosting;
using Ludo.Tests.Server;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Wallet;

/// <summary>A withdrawal pays where it was asked to: a later change of payout details, a takeover's first move, never redirects it.</summary>
public sealed class WithdrawalDestinationTests
{
    private const string Number = "9876500456";

    [Fact]
    public async Task Withdrawal_KeepsItsDestination_WhenThePayoutDetailsChangeAfterwards()
    {
        await using var h = await StartWithLedgerAsync();
        var (client, id) = await h.SignUpAsync(Number, "device-dest");
        await using var _ = client;
        Assert.True(h.Services.Wallet.ReferralReward(id, 999_999, 10_000).Ok);
        h.Services.Accounts.SetPayout(id, PayoutField.Pan, "ABCDE1234F");
        h.Services.Accounts.SetPayout(id, PayoutField.AadharMasked, "XXXXXXXX1234");
        h.Services.Accounts.SetPayout(id, PayoutField.UpiId, "asha@okaxis");
        h.Services.Accounts.SetPayout(id, PayoutField.Paytm, "9876543210");

        // The two requests differ in amount and kind, so each can be recognised later. Each answer
        // is awaited before the next frame goes out.
        await client.SendAsync(WithdrawFrame(id, "30", "UPI"));
        Assert.Equal("success", Text(await client.NextAsync(GameEvents.Withdraw), "status"));
        await client.SendAsync(WithdrawFrame(id, "20", "PayTM"));
        Assert.Equal("success", Text(await client.NextAsync(GameEvents.Withdraw), "status"));
        // Whoever holds the phone now points the payouts elsewhere.
        var details = new WithdrawalDetailsObject { _id = id.ToString(), email = Number, upi_id = "thief@ybl", paytm = "9123456789" };
        await client.SendAsync($"42[\"UpdateBankDetails\",{PayloadJson.Write(details)}]");
        Assert.Equal("success", Text(await client.NextAsync(GameEvents.UpdatedBankDetails), "status"));

        // The request and its answers use differently spelled event names, and both must stay as
        // they are. One request brings one answer per row, hence the two reads.
        await client.EmitAsync(GameEvents.GetWithdrwals, r => r.no = "0");
        var rows = new[] { await client.NextAsync(GameEvents.GetWithdrawals), await client.NextAsync(GameEvents.GetWithdrawals) };
        // Sorting by amount makes the order of arrival irrelevant. The Paytm number 9876543210
        // appears with its last four digits only, the UPI id in full, and neither shows the new
        // details.
        Assert.Equal(
            [("Pending", "20", "Paytm XXXXXX3210"), ("Pending", "30", "UPI asha@okaxis")],
            rows.Select(r => (Text(r, "transaction_status"), Text(r, "amount"), Text(r, "destination"))).OrderBy(r => r.Item2));

        // The request id is not in the client's answer as read here, so it is looked up by amount:
        // 30 rupees is 3,000 paise, which only one of the two rows has.
        var upi = h.Services.History.Withdrawals(id, 0, 10).Single(w => w.Paise == 3_000).RequestId;
        var paid = await ServerProcess.RunAsync("complete-withdrawal", $"--Server:DataDir={h.DataDir}", $"--request={upi}", "--outcome=paid");
        Assert.Equal(0, paid.Exit);
        Assert.Contains("paid out to UPI asha@okaxis", paid.Output);
        Assert.DoesNotContain("thief", paid.Output);
        Assert.True(h.Services.Ledger.Check()!.Ok);
    }

    [Fact]
    public async Task Withdrawal_AskedBeforeDestinationsWereKept_CanOnlyBeFailedBack()
    {
        await using var h = await StartWithLedgerAsync();
        var (client, id) = await h.SignUpAsync(Number, "device-old");
        await using var _ = client;
        Assert.True(h.Services.Wallet.ReferralReward(id, 999_999, 10_000).Ok);
        // What the older server wrote: the hold and its history row, no destination.
        Assert.True(h.Services.Wallet.HoldWithdrawal("old-request", id, 4_000).Ok);
        h.Services.History.RecordWithdrawal("old-request", id, 4_000, WithdrawalStatus.Pending);

        // Paying is tried first because the refusal must leave the request open; the failed
        // outcome can then complete it and return the 4,000, bringing the winnings back to 10,000.
        var paid = await ServerProcess.RunAsync("complete-withdrawal", $"--Server:DataDir={h.DataDir}", "--request=old-request", "--outcome=paid");
        var failed = await ServerProcess.RunAsync("complete-withdrawal", $"--Server:DataDir={h.DataDir}", "--request=old-request", "--outcome=failed");

        Assert.Equal(OperatorCommands.Failed, paid.Exit);
        Assert.Contains("no recorded destination", paid.Output);
        Assert.Equal(0, failed.Exit);
        Assert.Equal(10_000, h.Services.Cashier.BalancesOf(id).WinningsPaise);
        Assert.Equal(WithdrawalStatus.Failed, h.Services.History.FindWithdrawal("old-request")!.Status);
        Assert.True(h.Services.Ledger.Check()!.Ok);
    }

    /// <summary>
    /// Builds the Socket.IO event frame by hand: the 42 prefix, then a JSON array of event name and
    /// record. The amount is in rupees, as text.
    /// </summary>
    private static string WithdrawFrame(long id, string amount, string kind) =>
        $"42[\"Withdraw\",{PayloadJson.Write(new WithdrawalDetailsObject { _id = id.ToString(), email = Number, withdrawAmt = amount, wTypeStr = kind })}]";
}
