/*
 * Drives the withdrawal screens without a server: the harness signs a player in, taps controls by
 * name and plays the server's answers back by event name. Each test then compares the panels
 * showing, the label texts, the session balances and the messages sent. The usual path runs from
 * the amount panel through checkout to the payment method, where paying waits under a loading
 * panel until a Withdraw answer opens the popup. Typed and sent amounts are rupees, while the
 * session counts paise, so 100 in an answer becomes 10,000.
 */
using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Tests.Account;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Wallet;

/// <summary>
/// Classes in the same xunit collection do not run in parallel with each other.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class WithdrawScreenTests
{
    /// <summary>
    /// Both limits are inclusive: 5 passes as the minimum, and 5 of 5 or 100 of 100 passes as the
    /// whole winnings. The eleven nines are cut to 999,999,999, which still exceeds 100 and gets
    /// the ordinary message.
    /// </summary>
    [Theory]
    [InlineData("5", "5", "", "checkoutPanel")]
    [InlineData("100", "100", "", "checkoutPanel")]
    [InlineData("5.5", "6", "Exceeded available amount 5.5", "withdrawPanel")]
    [InlineData("100", "4", "Amount need to be grater then 5", "withdrawPanel")]
    [InlineData("100", "", "Please enter value", "withdrawPanel")]
    // The field takes nine digits, so a long paste cannot overflow the amount.
    [InlineData("100", "99999999999", "Exceeded available amount 100", "withdrawPanel")]
    public void Amount_IsCheckedAgainstTheMinimumAndTheWinnings(string cash, string typed, string status, string panel)
    {
        var h = WithdrawHarness.SignedIn(cash);
        h.EnterAmount(typed);
        h.Tap("withdrawBtn");

        Assert.Equal(status, h.Ui.Withdraw.wStatusT.Content);
        // The whole list is compared, so a second panel left open fails the test as well.
        Assert.Equal([panel], h.Showing());
        // An accepted amount is carried over as typed: the labels add the rupee sign, while
        // totalAmount stays the bare text that a request can use.
        if (panel == "checkoutPanel")
            Assert.Equal(("₹" + typed, "₹" + typed, typed), (h.Ui.Withdraw.debitAmountT.Content, h.Ui.Withdraw.totalAmountT.Content, h.App.Wallet.withdrawManager.totalAmount));
        Assert.Empty(h.SentNames());
    }

    /// <summary>
    /// One missing number is enough to stop the withdrawal, whichever it is; the last row has both
    /// and goes on to checkout.
    /// </summary>
    [Theory]
    [InlineData("ABCDE1234F", "", "kycPanel")]
    [InlineData("", "XXXXXXXX1234", "kycPanel")]
    [InlineData("", "", "kycPanel")]
    [InlineData("ABCDE1234F", "XXXXXXXX1234", "checkoutPanel")]
    public void Withdraw_WithoutBothKycNumbers_LeadsToTheProfile(string pan, string aadhar, string panel)
    {
        var h = WithdrawHarness.SignedIn(pan: pan, aadhar: aadhar);
        h.EnterAmount("50");
        h.Tap("withdrawBtn");
        Assert.Equal([panel], h.Showing());
        if (panel != "kycPanel")
            return;

        // Leaving the KYC panel closes the withdrawal screen and the wallet and lands on the
        // profile, instead of going back one step to the amount.
        h.Tap("backKYCBtn");
        Assert.False(h.Ui.Withdraw.withdrawScreen.ActiveSelf);
        Assert.False(h.Ui.Wallet.walletPanel.ActiveSelf);
        Assert.True(h.Ui.Profile.profilePanel.ActiveSelf);
        Assert.Empty(h.SentNames());
    }

    [Fact]
    public void PayNow_NeedsAValidUpiId_EvenWithABankAccount()
    {
        // The fragment opens with a comma because it continues the members of a JSON record. The
        // space before the closing quotes keeps the last value's quote apart from the raw string's
        // delimiter.
        var h = WithdrawHarness.SignedIn(upi: "", extra: ""","account_number":"123456789012","ifsc_code":"SBIN0001234","account_holder_name":"Asha Devi" """);
        h.ReachPaymentMethod("50");
        Assert.Equal(["paymentMethodPanel"], h.Showing());
        Assert.Equal(("123456789012", "SBIN0001234"), (h.Ui.Withdraw.accNumberIF.Content, h.Ui.Withdraw.ifscCodeIF.Content));

        h.Tap("payBtn");
        // Complete bank details are displayed but do not stand in for a UPI id: the tap is refused
        // on the spot, and the panel stays open.
        Assert.Equal("Please set valid UPI ID", h.Ui.Withdraw.statusT.Content);
        Assert.Equal(["paymentMethodPanel"], h.Showing());
        Assert.Empty(h.SentNames());
    }

    [Fact]
    public void PayNow_SendsTheWholeRecord_AndTheAnswerSetsBothBalancesAndShowsThePopup()
    {
        var h = WithdrawHarness.SignedIn("150");
        h.ReachPaymentMethod("50");
        h.Tap("payBtn");

        Assert.Equal(["paymentMethodPanel", "loadingPanel"], h.Showing());
        // Single also proves that one tap sends one request.
        var sent = h.Socket.Sent.Single(s => s.Name == GameEvents.Withdraw).Data;
        // Comparing the raw text pins the field order, the empty strings for unset details, and
        // the amount as the typed "50" and not as paise.
        Assert.Equal(
            $$"""{"_id":"17","email":"{{SignInHarness.Number}}","acc_name":"","acc_number":"","ifsc_code":"","upi_id":"{{WithdrawHarness.Upi}}","paytm":"","withdrawAmt":"50","wTypeStr":"UPI"}""",
            sent);

        // The balances come from the answer and are not worked out by the client: 150 less 50
        // would be 100, yet the session must end at 120 rupees, or 12,000 paise.
        h.Answer(GameEvents.Withdraw, """{"status":"success","cash":120,"chips":40}""");
        Assert.Equal((12_000L, 4000L), (h.Session.cash, h.Session.points));
        Assert.Equal("120", h.Ui.TopBar.playerWCashTxt.Content);
        Assert.Equal(["withdrawalPopup"], h.Showing());
        Assert.Contains(WithdrawHarness.Upi, h.Ui.Withdraw.withdrawalPopupTxt.Content);

        h.Tap("withdrawalPopupOkBtn");
        Assert.Equal(["withdrawPanel"], h.Showing());
        Assert.Equal("120", h.Ui.Withdraw.amountT.Content);
    }

    /// <summary>
    /// An answer with a message shows the message; one without shows its status text. The held
    /// answer carries cash 50, so the winnings drop from 10,000 to 5,000 paise, while the refusal
    /// carries no balances and leaves them alone.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"held","message":"Your payout details were changed recently. It waits until 24 Dec 10:00.","until":"24 Dec 10:00","cash":50,"chips":20}""",
        "Your payout details were changed recently. It waits until 24 Dec 10:00.", 5000L)]
    [InlineData("""{"status":"Complete your KYC first"}""", "Complete your KYC first", 10_000L)]
    public void OtherAnswers_ShowTheirMessage_AndOnlyAHeldOneMovesTheWinnings(string answer, string shown, long cash)
    {
        var h = WithdrawHarness.SignedIn("100");
        h.ReachPaymentMethod("50");
        h.Tap("payBtn");

        h.Answer(GameEvents.Withdraw, answer);
        Assert.Equal(["withdrawalPopup"], h.Showing());
        Assert.Equal(shown, h.Ui.Withdraw.withdrawalPopupTxt.Content);
        Assert.Equal((cash, 2000L), (h.Session.cash, h.Session.points));
    }

    /// <summary>
    /// The second row is valid JSON holding the word success and a cash of 0, but in an array. It
    /// must neither count as a success nor empty the balance.
    /// </summary>
    [Theory]
    [InlineData("""not json""")]
    [InlineData("""["success",{"cash":0}]""")]
    public void AnAnswerThatIsNoObject_IsLoggedAndIgnored_AndTheScreenKeepsWaiting(string answer)
    {
        var h = WithdrawHarness.SignedIn("100");
        h.ReachPaymentMethod("50");
        h.Tap("payBtn");

        h.Answer(GameEvents.Withdraw, answer);
        // The loading panel has to survive the bad answer, because the request is still open and
        // its real answer may follow.
        Assert.Equal(["paymentMethodPanel", "loadingPanel"], h.Showing());
        Assert.Equal((10_000L, 2000L, "100"), (h.Session.cash, h.Session.points, h.Ui.TopBar.playerWCashTxt.Content));
        Assert.True(h.Log.Contains("\"Withdraw\" is not a JSON object; ignored"));

        // The real answer still lands.
        h.Answer(GameEvents.Withdraw, """{"status":"success","cash":50,"chips":20}""");
        Assert.Equal(["withdrawalPopup"], h.Showing());
        Assert.Equal(5000L, h.Session.cash);
    }

    [Fact]
    public void Transfer_SendsTheAmount_AndWaits()
    {
        var h = WithdrawHarness.SignedIn("100");
        h.EnterAmount("30");
        h.Tap("transferBtn");

        Assert.Equal(["withdrawPanel", "loadingPanel"], h.Showing());
        var sent = h.Socket.SentRecords(GameEvents.TransferWallet).Single();
        Assert.Equal(("17", SignInHarness.Number, "30"), (sent._id, sent.email, sent.withdrawAmt));
        // A transfer goes out as TransferWallet but is answered under Withdraw. Here 30 rupees
        // change sides: winnings go from 100 to 70 and the deposit from 20 to 50. The popup text
        // must still be the transfer's own, though the answer holds no message.
        h.Answer(GameEvents.Withdraw, """{"status":"success","cash":70,"chips":50}""");
        Assert.Equal("Moved to your deposit balance.", h.Ui.Withdraw.withdrawalPopupTxt.Content);
        Assert.Equal((7000L, 5000L), (h.Session.cash, h.Session.points));
    }

    /// <summary>
    /// An empty Paytm number or IFSC code is accepted, a malformed one is not: a digit right after
    /// the @, ten digits starting with 1, and a lower-case IFSC code are each refused with their
    /// own message.
    /// </summary>
    [Theory]
    [InlineData("asha@ybl", "9876543210", "", "")]
    [InlineData("asha@ybl", "", "", "")]
    [InlineData("asha@1bl", "9876543210", "", "Enter valid UPI Id")]
    [InlineData("asha@ybl", "1234567890", "", "Enter valid Paytm Number")]
    [InlineData("asha@ybl", "", "sbin0001234", "Enter valid IFSC Code")]
    public void Editor_SendsTheFieldsAsTyped_OnlyWhenAllHaveTheirShape(string upi, string paytm, string ifsc, string error)
    {
        var h = WithdrawHarness.SignedIn();
        h.ReachPaymentMethod("50");
        h.Tap("editBtn");
        var editor = h.Ui.Withdraw.editor;
        Assert.Equal(WithdrawHarness.Upi, editor.upiIDIF.Text);
        editor.upiIDIF.Text = upi;
        editor.paytmNumberIF.Text = paytm;
        editor.ifscCodeIF.Text = ifsc;
        h.Tap("updateBtn");

        Assert.Equal(error, editor.errorT.Content);
        if (error.Length > 0)
        {
            // A refused edit keeps the editor open and sends nothing, so the player can correct
            // the field.
            Assert.Equal(["editBankPanel"], h.Showing());
            Assert.Empty(h.SentNames());
            return;
        }
        Assert.Equal(["paymentMethodPanel"], h.Showing());
        var sent = WithdrawalDetailsObject.TryParse(h.Socket.Sent.Single(s => s.Name == GameEvents.UpdateBankDetails).Data)!;
        // The update travels in the same record type as a withdrawal, so the amount and the type
        // must be empty.
        Assert.Equal((upi, paytm, "", ""), (sent.upi_id, sent.paytm, sent.withdrawAmt, sent.wTypeStr));
        // The session keeps the old id until the server confirms the new one.
        Assert.Equal(WithdrawHarness.Upi, h.Session.upiId);

        h.Answer(GameEvents.UpdatedBankDetails, $$"""{"status":"success","acc_name":"","acc_number":"","ifsc_code":"","upi_id":"{{upi}}","paytm":"{{paytm}}"}""");
        Assert.Equal((upi, paytm), (h.Session.upiId, h.Session.payTm));
        Assert.Equal(upi, h.Ui.Withdraw.upiIDIF.Content);
    }

    [Fact]
    public void RefusedDetails_ChangeNothing()
    {
        var h = WithdrawHarness.SignedIn();
        // Any details in an answer whose status is not success are ignored, so the session keeps
        // its UPI id. The status text goes to the older panel's label.
        h.Answer(GameEvents.UpdatedBankDetails, """{"status":"Enter valid UPI Id","upi_id":"evil@x"}""");
        Assert.Equal(WithdrawHarness.Upi, h.Session.upiId);
        Assert.Equal("Enter valid UPI Id", h.Ui.OldWithdraw.withDrawStatusTxt.Content);
    }

    /// <summary>
    /// The rows follow the order of the checks: payout details, KYC numbers, minimum, then balance.
    /// The first row lacks the KYC numbers too and still reports the UPI id, which shows that check
    /// runs first. The last row passes them all with 100 of 100, and even then nothing is sent.
    /// </summary>
    [Theory]
    [InlineData("UpiBtn", "", "50", "UPI details not filled")]
    [InlineData("PaytmBtn", "", "50", "PayTM details not filled")]
    [InlineData("UpiBtn", "-", "50", "Aadhar and Pan details are not filled")]
    [InlineData("UpiBtn", "pan", "50", "Aadhar details are not filled")]
    [InlineData("UpiBtn", "aadhar", "50", "Pan details are not filled")]
    [InlineData("UpiBtn", "both", "4", "Minimum is 5 Rupees")]
    [InlineData("UpiBtn", "both", "101", "Cash not available")]
    [InlineData("UpiBtn", "both", "100", "")]
    public void OlderPanel_ChecksInItsOrder_AndSendsNothing(string control, string kyc, string amount, string status)
    {
        // The kyc column is a small code: "pan", "aadhar" and "both" fill in those numbers, "-"
        // fills in neither, and an empty value also removes the UPI id when the UPI button is
        // tested.
        var h = WithdrawHarness.SignedIn("100", upi: control == "UpiBtn" && kyc == "" ? "" : WithdrawHarness.Upi,
            pan: kyc is "pan" or "both" ? "ABCDE1234F" : "", aadhar: kyc is "aadhar" or "both" ? "XXXXXXXX1234" : "");
        var old = h.Ui.OldWithdraw;
        old.withdrawPanel.SetActive(true);
        (control == "UpiBtn" ? old.withdrawField : old.withdrawPaytmField).Text = amount;
        h.Tap(control);
        Assert.Equal(status, old.withDrawStatusTxt.Content);
        Assert.Empty(h.SentNames());
    }
}
