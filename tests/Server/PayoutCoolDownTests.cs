/*
 * Drives whole payout stories through a running game server with scripted clients and a clock the
 * test moves by hand. The first test goes from a device takeover and a new UPI id to a held
 * withdrawal, its release after 24 hours, and a second one returned by support. The second test
 * shows that changed details start the wait only once a device change has been noted. Client
 * answers are compared with the server's own services, so both views must agree.
 */
using Ludo.Protocol;
using Ludo.Server.History;
using Ludo.Server.Money;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Server;

/// <summary>After a device change, new payout details are told to the owner and a withdrawal to them waits out the cool-down.</summary>
public sealed class PayoutCoolDownTests
{
    /// <summary>
    /// Shares its name with the Number(...) helper used below; the compiler tells them apart
    /// because only the helper is called.
    /// </summary>
    private const string Number = "9876543210";

    [Fact]
    public async Task TakeoverThenNewUpi_HoldsTheWithdrawal_TellsTheOwner_ReleasesAfterTheCoolDown_AndSupportReturnsTheNext()
    {
        await using var h = await StartWithLedgerAsync();
        var (owner, id) = await h.SignUpAsync(Number, "device-owner");
        // 10_000 paise is 100 rupees, and the later sums follow from it: 10 out leaves 90, 40 out
        // leaves 50, 20 out leaves 30, and the 20 returned makes 50 again.
        Assert.True(h.Services.Wallet.ReferralReward(id, 999_999, 10_000).Ok);
        await using (owner)
        {
            h.ProviderVerified(id, "ABCDE1234F", "123456789012");
            await owner.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("PanEdit", "ABCDE1234F"));
            await owner.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("AadharEdit", "123456789012"));
            await owner.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("UpiEdit", "asha@okbank"));
            // On the device the account was made on, a withdrawal goes straight to payout.
            await WithdrawAsync(owner, "10");
            Assert.Equal("success", Text(await owner.NextAsync(GameEvents.Withdraw), "status"));
        }

        // Someone with the number's code moves the account to their phone and names their own UPI id.
        await using var thief = await h.ConnectAsync();
        // The takeover takes three steps: registering from another device answers device_updated,
        // the texted code is verified, and UpdateDevice then answers yes.
        await thief.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Number, "device-thief"));
        Assert.Equal("device_updated", Text(await thief.NextAsync(GameEvents.RegisterAvailable), "status"));
        await thief.VerifyTextedCodeAsync(h.Services.Outbox, Number);
        await thief.EmitAsync(GameEvents.UpdateDevice, r => (r.email, r.deviceID) = (Number, "device-thief"));
        Assert.Equal("yes", Text(await thief.NextAsync(GameEvents.VerifyUser), "status"));
        await thief.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("UpiEdit", "thief@okbank"));
        Assert.Equal("thief@okbank", Text(await thief.NextAsync(GameEvents.ProfileEdit), "pStr"));
        Assert.Contains(h.Services.Notifications.Personal(id), n => n.Message.StartsWith("The UPI id of your account was changed on 1 Jan 2026, 11:30 AM."));

        await WithdrawAsync(thief, "40");
        var held = await thief.NextAsync(GameEvents.Withdraw);
        // The 40 rupees leave the winnings as soon as the withdrawal is held, so cash already
        // shows 50. The end of the wait is 24 hours after the change of UPI id.
        Assert.Equal(("held", 50m, 0m, "2 Jan 2026, 11:30 AM"), (Text(held, "status"), Number(held, "cash"), Number(held, "chips"), Text(held, "until")));
        Assert.Equal("Your payout details were changed recently. For your safety this withdrawal waits until 2 Jan 2026, 11:30 AM and is paid out after that. " +
            "If you did not change them, contact support.", Text(held, "message"));
        Assert.Equal(WithdrawalStatus.Waiting, await NewestWithdrawalStatusAsync(thief));
        var waiting = Assert.Single(h.Services.Cashier.CoolDown.WaitingOf(id));
        // A waiting withdrawal cannot be completed, even as paid; it has to become Pending first.
        Assert.Equal(MoneyStatus.WithdrawalWaiting, h.Services.Cashier.CompleteWithdrawal(waiting, paid: true).Status);

        // Stops one minute short of 24 hours, where nothing may be due yet; the next advance lands
        // exactly on the end of the wait.
        h.Clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromMinutes(1));
        Assert.Equal(0, h.Services.Cashier.ReleaseDueWithdrawals());
        h.Clock.Advance(TimeSpan.FromMinutes(1));
        // The test does not release the withdrawal itself, so it has to poll until the server has
        // done so.
        await Wait.UntilAsync(() => h.Services.History.FindWithdrawal(waiting)?.Status == WithdrawalStatus.Pending, "the server's ticker released the withdrawal");
        Assert.Equal(WithdrawalStatus.Pending, await NewestWithdrawalStatusAsync(thief));
        Assert.Empty(h.Services.Cashier.CoolDown.WaitingOf(id));

        // Another new UPI id starts another cool-down; this time the owner reaches support first.
        await thief.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("UpiEdit", "mule@okbank"));
        await thief.NextAsync(GameEvents.ProfileEdit);
        await WithdrawAsync(thief, "20");
        var second = await thief.NextAsync(GameEvents.Withdraw);
        Assert.Equal(("held", 30m), (Text(second, "status"), Number(second, "cash")));
        // The command gets the harness's data directory and the account id, and its effect is then
        // read through the services of the server that is still running.
        var (exit, output, _) = await ServerProcess.RunAsync("return-withdrawal", $"--Server:DataDir={h.DataDir}", $"--account={id}");

        Assert.Equal(0, exit);
        Assert.Contains($"20 Rupees back to the winnings of account {id}", output);
        // 3_000 paise were left after the second hold, and the 2_000 returned bring them to 5_000.
        Assert.Equal(5_000, h.Services.Cashier.BalancesOf(id).WinningsPaise);
        Assert.Equal(WithdrawalStatus.Returned, await NewestWithdrawalStatusAsync(thief));
        Assert.Contains(h.Services.Notifications.Personal(id), n => n.Message.Contains("stopped by support"));
        Assert.Empty(h.Services.Cashier.CoolDown.WaitingOf(id));
        Assert.True(h.Services.Ledger.Check()!.Ok);
    }

    [Fact]
    public async Task BankDetailsAfterADeviceChange_AreToldToTheOwner_ButWithoutADeviceChangeNothingWaits()
    {
        await using var h = await StartWithLedgerAsync();
        var (client, id) = await h.SignUpAsync(Number, "device-owner");
        await using (client)
        {
            await UpdateBankDetailsAsync(client, "asha@okbank");
            // Without a device change, new details start no wait and send no notice, which makes
            // this the baseline for the steps below.
            Assert.Null(h.Services.Cashier.CoolDown.WaitsUntil(id));
            Assert.Empty(h.Services.Notifications.Personal(id));

            // Notes the change directly instead of playing a takeover, so the clock and the client
            // session stay as they are.
            h.Services.Cashier.CoolDown.NoteDeviceChange(id);
            // The same details again change nothing; new ones are guarded.
            await UpdateBankDetailsAsync(client, "asha@okbank");
            Assert.Null(h.Services.Cashier.CoolDown.WaitsUntil(id));
            // Only the Paytm number differs from the last update, and that is enough to count as
            // new details. The clock has not moved, so the wait ends 24 hours after Start.
            await UpdateBankDetailsAsync(client, "asha@okbank", "9876543210");
            Assert.Equal(Start + TimeSpan.FromHours(24), h.Services.Cashier.CoolDown.WaitsUntil(id));
            Assert.Single(h.Services.Notifications.Personal(id), n => n.Message.StartsWith("The payout details of your account were changed on 1 Jan 2026, 11:30 AM."));
        }
    }

    /// <summary>
    /// Sends a raw Socket.IO event frame, with the amount as text in rupees. The upi_id is the same
    /// in each request, so it cannot be what makes one withdrawal pass and another wait.
    /// </summary>
    private static Task WithdrawAsync(ScriptedClient client, string rupees) =>
        client.SendAsync($"42[\"Withdraw\",{{\"withdrawAmt\":\"{rupees}\",\"wTypeStr\":\"UPI\",\"upi_id\":\"someone@okbank\"}}]");

    /// <summary>
    /// Waits for the success answer, so the server has handled the update before the caller looks
    /// at the cool-down.
    /// </summary>
    private static async Task UpdateBankDetailsAsync(ScriptedClient client, string upi, string paytm = "")
    {
        await client.SendAsync($"42[\"UpdateBankDetails\",{{\"upi_id\":\"{upi}\",\"paytm\":\"{paytm}\"}}]");
        Assert.Equal("success", Text(await client.NextAsync(GameEvents.UpdatedBankDetails), "status"));
    }

    // The answer is a page of rows, newest first.
    private static async Task<string> NewestWithdrawalStatusAsync(ScriptedClient client)
    {
        // The mark is set before the request, so an answer to an earlier query cannot be taken for
        // this one. SyncAsync comes before the read because Since only looks at what has already
        // arrived.
        var mark = client.Mark;
        await client.EmitAsync(GameEvents.GetWithdrwals, r => r.no = "0");
        await client.SyncAsync();
        return Text(client.Since(mark, GameEvents.GetWithdrawals)[0], "transaction_status");
    }
}
