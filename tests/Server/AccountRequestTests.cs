/*
 * Drives account and money requests over scripted client links against a server started afresh for
 * each test, then checks both the replies and what the server has stored. Requests go out as
 * socket events, while the wallet, cashier and accounts are also reached directly to set up money
 * and read the outcome. Amounts on the wire are in rupees, but the wallet and cashier count in
 * paise, so "20" in a request is 2000 in a balance. In replies, "cash" is the winnings and "chips"
 * the deposit balance.
 */
using System.Globalization;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Server;

public sealed class AccountRequestTests
{
    /// <summary>
    /// Phone numbers, which identify the players; requests carry them in the field called email.
    /// </summary>
    private const string A = "9876543210";
    private const string B = "9123456789";

    [Fact]
    public async Task RequestNamingAnotherAccount_ActsOnTheBoundAccountOnly()
    {
        await using var h = await StartAsync();
        var (alice, aliceId) = await h.SignUpAsync(A, "device-a");
        var (bob, bobId) = await h.SignUpAsync(B, "device-b");
        await using (alice)
        await using (bob)
        {
            h.Wallet.GiveWinnings(bobId, 5000);
            Assert.True(h.Services.Cashier.Deposit("bob-order", bobId, 7000).Ok);
            // Taken after both credits, so that anything the requests below do to Bob shows up as
            // a difference.
            var bobBefore = h.Wallet.GetBalances(bobId);
            var bobAccount = h.Services.Accounts.FindById(bobId);

            // Each request goes over Alice's link but names Bob, here by both phone number and id.
            await alice.EmitAsync(GameEvents.TransferWallet, r => (r.email, r._id, r.withdrawAmt) = (B, bobId.ToString(), "10"));
            await alice.EmitAsync(GameEvents.ProfileEdit, r => (r.email, r.profile_edit, r.profile_edit_str) = (B, "UpiEdit", "thief@okbank"));
            await alice.EmitAsync(GameEvents.InsertDeposit, r => r.email = B);
            await alice.EmitAsync(GameEvents.GetDeposit, r => r.email = B);
            // The checks below read stored state and collected replies, so the server must have
            // handled all four requests first.
            await alice.SyncAsync();

            Assert.Equal(bobBefore, h.Wallet.GetBalances(bobId));
            Assert.Equal(bobAccount, h.Services.Accounts.FindById(bobId));
            // The requests went to Alice's own account: no winnings to move, her own UPI id, her own bonus.
            Assert.Equal("thief@okbank", h.Services.Accounts.FindById(aliceId)!.UpiId);
            // The 2500 paise are the bonus from InsertDeposit, credited to the sender although the
            // request named Bob.
            Assert.Equal(2500, h.Wallet.GetBalances(aliceId).DepositPaise);
            // A transfer is answered under the Withdraw event, and Alice has no winnings to cover
            // the 10 rupees.
            Assert.NotEqual("success", Text(alice.All(GameEvents.Withdraw)[0], "status"));
            // Her balance, after her bonus, and not Bob's 70 rupees.
            var deposit = Assert.Single(alice.All(GameEvents.GetDeposit));
            // 2500 paise read as 25 rupees.
            Assert.Equal(("yes", 25m), (Text(deposit, "status"), Number(deposit, "chips")));
        }
    }

    [Fact]
    public async Task EveryBalanceChange_IsPushedToEveryLinkOfTheAccount()
    {
        await using var h = await StartAsync();
        var (phone, id) = await h.SignUpAsync(A, "device-a");
        await using (phone)
        {
            // A second link of the same player, on the same device.
            await using var second = await h.ConnectAsync();
            // The device is already known for this account, so registering is enough to sign in,
            // with no new texted code.
            await second.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (A, "device-a"));
            // The second link has to be signed in before the credit, or it would not yet belong to
            // the account when the push goes out.
            await second.NextAsync(GameEvents.VerifyUser);

            // 15050 paise are pushed as 150.5 rupees of cash; the deposit side stays at 0 but is
            // pushed too.
            h.Wallet.GiveWinnings(id, 15050);

            foreach (var link in new[] { phone, second })
            {
                Assert.Equal(0m, Number(await link.NextAsync(GameEvents.Updated_Chips), "chips"));
                Assert.Equal(150.5m, Number(await link.NextAsync(GameEvents.Updated_Cash), "cash"));
            }
        }
    }

    [Fact]
    public async Task TransferWallet_MovesWinningsToDeposit_AndAnswersWithBothBalances()
    {
        await using var h = await StartAsync();
        var (client, id) = await h.SignUpAsync(A, "device-a");
        await using (client)
        {
            h.Wallet.GiveWinnings(id, 5000);
            // 20 of the 50 rupees move across, which leaves 30 in winnings and puts 20 in the
            // deposit balance.
            await client.EmitAsync(GameEvents.TransferWallet, r => r.withdrawAmt = "20");
            var reply = await client.NextAsync(GameEvents.Withdraw);
            Assert.Equal(("success", 30m, 20m), (Text(reply, "status"), Number(reply, "cash"), Number(reply, "chips")));

            // One rupee more than the 30 left, so the whole transfer is refused instead of moving
            // what there is.
            await client.EmitAsync(GameEvents.TransferWallet, r => r.withdrawAmt = "31");
            Assert.NotEqual("success", Text(await client.NextAsync(GameEvents.Withdraw), "status"));
            // Balances takes the deposit first and the winnings second, both in paise.
            Assert.Equal(new Ludo.Server.Money.Balances(2000, 3000), h.Wallet.GetBalances(id));
        }
    }

    [Fact]
    public async Task WithdrawalHold_IsRefusedByTheCashierItself_UntilTheIdentityAndPayoutDetailsAreOnFile()
    {
        await using var h = await StartAsync();
        var (client, id) = await h.SignUpAsync(A, "device-a");
        // No link is needed for what follows: the gate holds for every caller, not just for the "Withdraw" handler.
        await client.DisposeAsync();
        h.Wallet.GiveWinnings(id, 10000);
        var cashier = h.Services.Cashier;

        // With nothing on file, the identity check is the one that answers, and the next balance
        // check shows that a refusal holds no money.
        var refused = cashier.HoldWithdrawal(id, 4000, toPaytm: false).Result;
        Assert.Equal((false, "Aadhar and Pan details are not filled"), (refused.Ok, refused.Status));
        Assert.Equal(new Ludo.Server.Money.Balances(0, 10000), h.Wallet.GetBalances(id));
        h.Services.Accounts.SetPayout(id, Ludo.Server.Accounts.PayoutField.Pan, "ABCDE1234F");
        h.Services.Accounts.SetPayout(id, Ludo.Server.Accounts.PayoutField.AadharMasked, "XXXXXXXX9012");
        h.Services.Accounts.SetPayout(id, Ludo.Server.Accounts.PayoutField.UpiId, "asha@okbank");
        // The UPI id on file does not serve for a Paytm payout: each route needs its own detail.
        Assert.Equal("Please set valid Paytm Number", cashier.HoldWithdrawal(id, 4000, toPaytm: true).Result.Status);
        Assert.True(cashier.HoldWithdrawal(id, 4000, toPaytm: false).Result.Ok);
        // Only the accepted hold of 4000 was taken from the 10000; the Paytm attempt cost nothing.
        Assert.Equal(new Ludo.Server.Money.Balances(0, 6000), h.Wallet.GetBalances(id));
    }

    [Fact]
    public async Task Withdraw_NeedsAadhaarAndPan_ThenHoldsTheWinnings_AndShowsInTheWithdrawalHistory()
    {
        await using var h = await StartAsync();
        var (client, id) = await h.SignUpAsync(A, "device-a");
        await using (client)
        {
            h.Wallet.GiveWinnings(id, 10000);
            var request = new WithdrawalDetailsObject { _id = id.ToString(), email = A, withdrawAmt = "40", wTypeStr = "UPI", upi_id = "asha@okbank" };
            // Built once and sent unchanged three times, so only the account's stored details
            // decide between refusal and success.
            var frame = $"42[\"Withdraw\",{PayloadJson.Write(request)}]";

            await client.SendAsync(frame);
            Assert.Equal("Aadhar and Pan details are not filled", Text(await client.NextAsync(GameEvents.Withdraw), "status"));

            // The harness is given the same PAN and Aadhaar numbers that the two edits then
            // submit.
            h.ProviderVerified(id, "ABCDE1234F", "123456789012");
            await client.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("PanEdit", "ABCDE1234F"));
            await client.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("AadharEdit", "123456789012"));
            Assert.Equal("ABCDE1234F", Text(await client.NextAsync(GameEvents.ProfileEdit), "pStr"));
            // The reply already carries the masked form, with only the last four digits readable.
            Assert.Equal("XXXXXXXX9012", Text(await client.NextAsync(GameEvents.ProfileEdit), "pStr"));

            // The payout goes to the UPI id on file, not to one named in the request.
            await client.SendAsync(frame);
            Assert.Equal("Please set valid UPI ID", Text(await client.NextAsync(GameEvents.Withdraw), "status"));
            await client.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("UpiEdit", "asha@okbank"));
            await client.SendAsync(frame);
            var reply = await client.NextAsync(GameEvents.Withdraw);
            // 100 rupees of winnings less the 40 held leave 60; the deposit balance was empty and
            // stays so.
            Assert.Equal(("success", 60m, 0m), (Text(reply, "status"), Number(reply, "cash"), Number(reply, "chips")));

            // The request and its reply use differently spelled event names, and both spellings
            // are part of the protocol.
            await client.EmitAsync(GameEvents.GetWithdrwals, r => r.no = "0");
            var row = await client.NextAsync(GameEvents.GetWithdrawals);
            Assert.Equal(("yes", 0, "Pending", "40"), (Text(row, "status"), row.GetProperty("no").GetInt32(), Text(row, "transaction_status"), Text(row, "amount")));
            var date = DateTimeOffset.ParseExact(Text(row, "date"), "yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);
            // 330 minutes is the +05:30 offset in which history dates are sent.
            Assert.Equal(TimeSpan.FromMinutes(330), date.Offset);
            // The same instant in UTC is the harness's start time, so the row is stamped by the
            // test clock and not by the real one.
            Assert.Equal(GameHarness.Start, date.ToUniversalTime());

            // An offset past the only row gets one reply with status "no", not silence.
            await client.EmitAsync(GameEvents.GetWithdrwals, r => r.no = "10");
            Assert.Equal("no", Text(await client.NextAsync(GameEvents.GetWithdrawals), "status"));
        }
        // Neither identity number in full reaches the database or a log line.
        Assert.Equal("XXXXXXXX9012", h.Services.Accounts.FindById(id)!.AadharMasked);
        Assert.DoesNotContain(h.Log.Entries, e => e.Message.Contains("123456789012") || e.Message.Contains("ABCDE1234F"));
    }

    /// <summary>
    /// The UPI id is the only detail that must be present; the others may be empty but are checked
    /// when given. The rows sit close to the rules: an account number of 8 digits fails where 9
    /// pass, a digit after the @ fails, and IFSC letters must be capitals.
    /// </summary>
    [Theory]
    [InlineData("asha@okbank", "", "", "", "", "success")]
    [InlineData("asha@okbank", "9876543210", "Asha Devi", "123456789", "SBIN0001234", "success")]
    [InlineData("", "", "", "", "", "Enter valid UPI Id")]
    [InlineData("asha@ok1bank", "", "", "", "", "Enter valid UPI Id")]
    [InlineData("asha @okbank", "", "", "", "", "Enter valid UPI Id")]
    [InlineData("asha@okbank", "5876543210", "", "", "", "Enter valid Paytm Number")]
    [InlineData("asha@okbank", "", "Asha_Devi", "", "", "Enter valid Account Holder name")]
    [InlineData("asha@okbank", "", "", "12345678", "", "Enter valid Account Number")]
    [InlineData("asha@okbank", "", "", "", "sbin0001234", "Enter valid IFSC Code")]
    public async Task UpdateBankDetails_ValidatesEachDetail(string upi, string paytm, string name, string number, string ifsc, string status)
    {
        await using var h = await StartAsync();
        var (client, id) = await h.SignUpAsync(A, "device-a");
        await using (client)
        {
            var request = new WithdrawalDetailsObject { _id = id.ToString(), email = A, upi_id = upi, paytm = paytm, acc_name = name, acc_number = number, ifsc_code = ifsc };
            await client.SendAsync($"42[\"UpdateBankDetails\",{PayloadJson.Write(request)}]");
            var reply = await client.NextAsync(GameEvents.UpdatedBankDetails);

            Assert.Equal(status, Text(reply, "status"));
            var stored = h.Services.Accounts.FindById(id)!;
            // On success the reply and the account must both hold all five values. On failure the
            // UPI id must still be empty even where it was valid itself, which shows that one bad
            // detail keeps it from being stored.
            if (status == "success")
            {
                Assert.Equal((upi, paytm, name, number, ifsc), (Text(reply, "upi_id"), Text(reply, "paytm"), Text(reply, "acc_name"), Text(reply, "acc_number"), Text(reply, "ifsc_code")));
                Assert.Equal((upi, paytm, name, number, ifsc), (stored.UpiId, stored.Paytm, stored.AccountHolderName, stored.AccountNumber, stored.IfscCode));
            }
            else
                Assert.Equal("", stored.UpiId);
        }
    }

    /// <summary>
    /// The third value is what the reply must show. A fresh account has nothing on file, so a
    /// refused edit answers with an empty text and not with the rejected input.
    /// </summary>
    [Theory]
    [InlineData("UpiEdit", "asha@okbank", "asha@okbank")]
    [InlineData("UpiEdit", "not a upi", "")]
    [InlineData("PaytmEdit", "9876543210", "9876543210")]
    [InlineData("ANameEdit", "Asha Devi", "Asha Devi")]
    [InlineData("AccNumEdit", "12", "")]
    [InlineData("IfscEdit", "HDFC0000123", "HDFC0000123")]
    [InlineData("PanEdit", "abcde1234f", "")]
    [InlineData("AadharEdit", "12345678901", "")]
    public async Task ProfileEdit_StoresAValidValue_AndAnswersWithWhatIsOnFile(string key, string value, string stored)
    {
        await using var h = await StartAsync();
        // The account id is not needed, as the reply itself reports the stored value.
        var (client, _) = await h.SignUpAsync(A, "device-a");
        await using (client)
        {
            await client.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = (key, value));
            var reply = await client.NextAsync(GameEvents.ProfileEdit);
            Assert.Equal((key, stored), (Text(reply, "edit"), Text(reply, "pStr")));
        }
    }

    [Fact]
    public async Task Histories_ListTenRowsFromTheOffset_WithIsoDates()
    {
        await using var h = await StartAsync();
        var (client, id) = await h.SignUpAsync(A, "device-a");
        await using (client)
        {
            // Twelve deposits of 1 to 12 rupees, each with its own order id.
            for (var i = 1; i <= 12; i++)
                h.Services.Cashier.Deposit($"order-{i}", id, i * 100);

            // Rows run from newest to oldest, so offset 10 skips the deposits of 12 down to 3
            // rupees and leaves those of 2 and 1, numbered 10 and 11.
            await client.EmitAsync(GameEvents.GetHistory, r => r.no = "10");
            await client.SyncAsync();
            var rows = client.All(GameEvents.GetHistory);
            Assert.Equal(2, rows.Count);
            Assert.Equal([10, 11], rows.Select(r => r.GetProperty("no").GetInt32()));
            Assert.Equal(["2", "1"], rows.Select(r => Text(r, "amount")));
            Assert.All(rows, r => Assert.Equal(("yes", "Deposit", ""), (Text(r, "status"), Text(r, "method"), Text(r, "game_name"))));
            Assert.All(rows, r => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\+05:30$", Text(r, "date")));

            await client.EmitAsync(GameEvents.GetHistory, r => r.no = "20");
            // All only looked at the two earlier rows, so NextAsync still hands them out first.
            // Three reads in total are needed to reach the reply for offset 20.
            var none = await client.NextAsync(GameEvents.GetHistory);
            for (var i = 0; i < 2; i++)
                none = await client.NextAsync(GameEvents.GetHistory);
            Assert.Equal("no", Text(none, "status"));
        }
    }

    [Fact]
    public async Task ReferredFriendsFirstDeposit_RewardsTheReferrerOnce_WithTheServersShare()
    {
        await using var h = await StartAsync();
        var (referrer, referrerId) = await h.SignUpAsync(A, "device-a");
        // The code the friend signs up with, which ties the later deposits to this referrer.
        var code = h.Services.Accounts.FindById(referrerId)!.ReferralCode;
        await using (referrer)
        {
            await using var friend = await h.ConnectAsync();
            // A new phone number has to confirm its texted code before it can register.
            await friend.VerifyTextedCodeAsync(h.Services.Outbox, B);
            await friend.EmitAsync(GameEvents.RegisterAvailable, r =>
                (r.name, r.email, r.address, r.deviceID, r.refer) = ("Friend One", B, "Pune", "device-b", code));
            var friendId = long.Parse(Text(await friend.NextAsync(GameEvents.VerifyUser), "id"));
            // The client's own figure is never trusted.
            await friend.EmitAsync(GameEvents.ReferCommission, r => (r.commission, r.referby_friends) = ("100000", code));
            await friend.SyncAsync();
            // The claimed commission of 100000 earned nothing, and neither did the sign-up alone.
            Assert.Equal(0, h.Wallet.GetBalances(referrerId).WinningsPaise);

            h.Services.Cashier.Deposit("order-1", friendId, 20000);
            h.Services.Cashier.Deposit("order-2", friendId, 50000);

            // 2000 is a tenth of the first deposit of 20000. Had the second one counted at the
            // same rate, the winnings would be 7000.
            Assert.Equal(2000, h.Wallet.GetBalances(referrerId).WinningsPaise);
        }
    }
}
