/*
 * Carries withdrawals, transfers to the wallet and payout details between the screens and the game
 * server. The sending methods change no balance or detail on the device; the answer handlers write
 * Session and the labels first and then tell withdrawManager, so it runs against the updated
 * state. Session amounts are in paise, while the amounts the player types are in rupees. The older
 * panel shares the status line and the figures but only checks what is typed there.
 */
using System.Globalization;
using Ludo.Client.Net;
using Ludo.Client.Wallet;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>
    /// Both helpers are made on first use and then kept, since a field initialiser cannot pass this
    /// to them.
    /// </summary>
    private WithdrawManager? withdrawals;
    private EditBankDetailController? bankEditor;

    /// <summary>The withdrawal screen's behaviour.</summary>
    public WithdrawManager withdrawManager => withdrawals ??= new WithdrawManager(this);

    /// <summary>The payout-details editor's behaviour.</summary>
    public EditBankDetailController editBankDetailController => bankEditor ??= new EditBankDetailController(this);

    /// <summary>Opens the withdrawal screen at the amount, with a request number to show.</summary>
    public void ClickWithdrawBtn()
    {
        var old = Ui.OldWithdraw;
        // Clears what an earlier visit left, so an old amount or status does not show beside the
        // current balance.
        old.availableCashTxt.Content = MoneyFormat.Figure(Session.cash);
        old.withdrawField.Text = "";
        old.withdrawPaytmField.Text = "";
        old.withDrawStatusTxt.Content = "";
        withdrawManager.ShowCheckout(Session.name, Session.email, WithdrawOrderId());
        soundPlay(ButtonSound);
    }

    // Shown to the player only; the server numbers the request itself.
    private string WithdrawOrderId()
    {
        // Read once, so that all the parts belong to the same moment.
        var now = Context.Time.GetLocalNow();
        // The parts have no leading zeros, so 09:05:07 gives "957", and the random number runs
        // from 100000 to 1999999. The length therefore varies and the text cannot be split back
        // into its parts.
        return string.Concat(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second) + Random.Shared.Next(100000, 2000000).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The payout details come from Session, not from a form, so edited details count only after
    /// OnUpdateBankDetails has stored them.
    /// </summary>
    public void WithdrawAmount(string wTypeStr, string amount) =>
        socket.Emit(GameEvents.Withdraw, PayloadJson.Write(new WithdrawalDetailsObject
        {
            _id = Session._id,
            email = Session.email,
            acc_name = Session.accName,
            acc_number = Session.accountNumber,
            ifsc_code = Session.ifscCode,
            upi_id = Session.upiId,
            paytm = Session.payTm,
            withdrawAmt = amount,
            wTypeStr = wTypeStr,
        }));

    /// <summary>
    /// Session keeps the old details until the server answers "success".
    /// </summary>
    public void UpdatebankDetails(string acc_name, string acc_number, string ifsc_code, string upi_id, string paytm) =>
        socket.Emit(GameEvents.UpdateBankDetails, PayloadJson.Write(new WithdrawalDetailsObject
        {
            _id = Session._id,
            email = Session.email,
            acc_name = acc_name,
            acc_number = acc_number,
            ifsc_code = ifsc_code,
            upi_id = upi_id,
            paytm = paytm,
        }));

    /// <summary>
    /// The amount travels in withdrawAmt, the same field a withdrawal uses.
    /// </summary>
    public void TransferToWallet(int amount) =>
        Emit(GameEvents.TransferWallet, new TestObject { _id = Session._id, email = Session.email, withdrawAmt = amount.ToString(CultureInfo.InvariantCulture) });

    /// <summary>
    /// The answer to a withdrawal or a transfer. A held withdrawal has left the winnings as a paid one has, so its
    /// balances are taken too; its message says when it is paid out.
    /// </summary>
    private void OnWithdrawConnected(SocketIOEvent e)
    {
        log.Debug("Withdraw received: " + LogText.Clip(e.data));
        var reply = EventPayload.Parse(e.data);
        var status = reply.Text("status");
        Ui.OldWithdraw.withDrawStatusTxt.Content = status;
        // The pattern covers both words, so "held" needs the cash value just as "success" does.
        // Without it the balances and the typed amounts stay as they are.
        if (status is "success" or "held" && reply.Has("cash"))
        {
            Session.cash = reply.Paise("cash");
            var figure = MoneyFormat.Figure(Session.cash);
            Ui.OldWithdraw.availableCashTxt.Content = figure;
            Ui.TopBar.playerWCashTxt.Content = figure;
            Ui.Wallet.walletwCashTxt.Content = figure;
            Ui.TopBar.playerCashTxt.Content = MoneyFormat.Rupees(Session.points);
            Ui.Wallet.walletCashTxt.Content = MoneyFormat.Rupees(Session.points);
            Ui.OldWithdraw.withdrawField.Text = "";
            Ui.OldWithdraw.withdrawPaytmField.Text = "";
            // An answer without chips leaves the points unchanged, and a negative value is stored
            // as 0.
            if (reply.Has("chips"))
                Session.points = Math.Max(reply.Paise("chips"), 0);
        }
        SetLoading(false);
        withdrawManager.OnWithdrawalUpdate(status, reply.Text("message"));
    }

    private void OnUpdateBankDetails(SocketIOEvent e)
    {
        var reply = EventPayload.Parse(e.data);
        var status = reply.Text("status");
        Ui.OldWithdraw.withDrawStatusTxt.Content = status;
        // Takes the details from the answer, not from what was sent, so Session holds the server's
        // version. Any other status leaves them alone.
        if (status == "success")
        {
            Session.accName = reply.Text("acc_name");
            Session.accountNumber = reply.Text("acc_number");
            Session.ifscCode = reply.Text("ifsc_code");
            Session.upiId = reply.Text("upi_id");
            Session.payTm = reply.Text("paytm");
        }
        withdrawManager.OnUpdateBankDetails();
    }

    public void ClickWithDrawBack()
    {
        Ui.OldWithdraw.withdrawPanel.SetActive(false);
        Ui.OldWithdraw.withDrawStatusTxt.Content = "";
    }

    /// <summary>
    /// The older panel's checks. Passing them sends nothing: withdrawals leave through the withdrawal screen, which
    /// also checks the payout details.
    /// </summary>
    public void ClickWithDrawSubmit(string control)
    {
        var old = Ui.OldWithdraw;
        // The cases are the button names set in OldWithdrawView; any other name gives a null field
        // and ends the method below.
        var (field, payoutId, missing) = control switch
        {
            "UpiBtn" => (old.withdrawField, Session.upiId, "UPI details not filled"),
            "PaytmBtn" => (old.withdrawPaytmField, Session.payTm, "PayTM details not filled"),
            _ => (null, "", ""),
        };
        // Allows a leading sign but no spaces or separators. Text that is no whole number leaves
        // the status line unchanged, while "-5" parses and meets the minimum check.
        if (field is null || !int.TryParse(field.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount))
            return;
        var aadhar = !string.IsNullOrEmpty(Session.aadharNumber);
        var pan = !string.IsNullOrEmpty(Session.panNumber);
        // The first match wins, so the arm for both documents must stand before those for one. The
        // amount is multiplied as a long, which cannot overflow: 50 rupees need 5000 paise, and a
        // balance of 4999 is refused. The last arm writes the line's own text back. The minimum
        // message spells out its figure and does not follow MinimumRupees.
        old.withDrawStatusTxt.Content = (payoutId, aadhar, pan) switch
        {
            ("", _, _) => missing,
            (_, false, false) => "Aadhar and Pan details are not filled",
            (_, false, _) => "Aadhar details are not filled",
            (_, _, false) => "Pan details are not filled",
            _ when amount < WithdrawManager.MinimumRupees => "Minimum is 5 Rupees",
            _ when Session.cash < amount * 100L => "Cash not available",
            _ => old.withDrawStatusTxt.Content,
        };
    }
}
