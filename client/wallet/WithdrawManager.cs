/*
 * Drives the withdrawal screen as a chain of sub-panels, where each step hides one and shows the
 * next: amount, then KYC or checkout, then payment method, then the popup with the answer.
 * ShowCheckout resets the screen and starts the chain. AcceptedAmount guards both ways out of the
 * amount step and stores the figure that PayNow later sends. Transfers and withdrawals go out
 * through the wallet, and OnWithdrawalUpdate shows the answer to either, using a flag to tell
 * which was asked for.
 */
using System.Globalization;
using Ludo.Client.Shell;

namespace Ludo.Client.Wallet;

/// <summary>
/// The withdrawal screen's behaviour: checks the amount against the winnings, sends a player without KYC to the
/// profile, shows the summary and the payout details, and waits for the server's answer.
/// </summary>
public sealed class WithdrawManager(IShell shell, WithdrawView view, WalletController wallet)
{
    public const string EnterAmount = "Please enter value";
    public const string BelowMinimum = "Amount need to be grater then 5";
    /// <summary>
    /// The placeholder takes the winnings as formatted by MoneyFormat.Figure.
    /// </summary>
    public const string OverWinnings = "Exceeded available amount {0}";
    /// <summary>
    /// In whole rupees, and 5 itself is accepted. BelowMinimum spells the figure out, so the two
    /// change together.
    /// </summary>
    public const int MinimumRupees = 5;

    /// <summary>The payment-method checks' messages, in the order <see cref="PayoutChecks.FirstProblem"/> takes them.</summary>
    public static readonly string[] PayMessages =
        ["Please set valid UPI ID", "Please set valid Paytm Number", "Enter valid Account Holder name", "Enter valid Account Number", "Enter valid IFSC Code"];

    /// <summary>
    /// Kept from the last ShowCheckout so that the popup's OK can reopen the screen with the same
    /// values.
    /// </summary>
    public string username = "", mobile = "", order_id = "";
    /// <summary>
    /// Both are written by AcceptedAmount, and hold the last amount that passed, not what the field
    /// shows now.
    /// </summary>
    public string debitAmount = "", totalAmount = "";

    // What the answer on the way is for, so the popup can say what happened.
    private bool waitingForTransfer;

    private WithdrawView V => view;

    /// <summary>
    /// Looked up on each use, so the checks see the session's current winnings and payout details.
    /// </summary>
    private PlayerSession Session => shell.Session;

    public void ShowCheckout(string name, string mobile, string order_id)
    {
        V.amountT.Content = MoneyFormat.Figure(Session.cash);
        V.amountIF.Text = "";
        // Hides whatever step was left open before the amount panel is shown at the end; in the
        // other order that panel could be hidden again.
        foreach (var panel in V.SubPanels)
            panel.SetActive(false);
        username = name;
        this.mobile = mobile;
        this.order_id = order_id;
        ServerText.Show(V.nameT, name);
        ServerText.Show(V.mobileT, mobile);
        V.order_idT.Content = order_id;
        V.statusT.Content = "";
        V.wStatusT.Content = "";
        V.cStatusT.Content = "";
        OnUpdateBankDetails();
        V.withdrawScreen.SetActive(true);
        V.withdrawPanel.SetActive(true);
    }

    /// <summary>Shows the stored payout details on the payment-method sub-panel.</summary>
    public void OnUpdateBankDetails()
    {
        ServerText.Show(V.accNameIF, Session.accName);
        ServerText.Show(V.accNumberIF, Session.accountNumber);
        ServerText.Show(V.ifscCodeIF, Session.ifscCode);
        ServerText.Show(V.upiIDIF, Session.upiId);
        ServerText.Show(V.paytmNumberIF, Session.payTm);
    }

    public void OnWithdraw()
    {
        if (AcceptedAmount() is not { } amount)
            return;
        V.debitAmountT.Content = MoneyFormat.Rupee + amount.ToString(CultureInfo.InvariantCulture);
        V.totalAmountT.Content = V.debitAmountT.Content;
        V.withdrawPanel.SetActive(false);
        // Either number missing is enough to send the player to the KYC panel.
        var kycMissing = string.IsNullOrEmpty(Session.panNumber) || string.IsNullOrEmpty(Session.aadharNumber);
        (kycMissing ? V.kycPanel : V.checkoutPanel).SetActive(true);
    }

    /// <summary>
    /// Moves winnings straight to the deposit balance, with the same amount check as a withdrawal
    /// but no KYC or payout details.
    /// </summary>
    public void OnTransferToWallet()
    {
        if (AcceptedAmount() is not { } amount)
            return;
        // Set before the request goes out, because OnWithdrawalUpdate picks its success message by
        // it.
        waitingForTransfer = true;
        wallet.TransferToWallet(amount);
        V.loadingPanel.SetActive(true);
    }

    /// <summary>The amount field's rupees when they may leave the winnings; otherwise null, with the reason shown.</summary>
    private int? AcceptedAmount()
    {
        var text = V.amountIF.Text;
        if (text.Length == 0)
        {
            V.wStatusT.Content = EnterAmount;
            return null;
        }
        // Digits only: "12.5", "-5", " 7" and anything above 2,147,483,647 are refused, and the
        // status text stays as it was.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
            return null;
        if (amount < MinimumRupees)
        {
            V.wStatusT.Content = BelowMinimum;
            return null;
        }
        // The winnings are counted in hundredths of a rupee: with cash at 2550, 25 passes (2500)
        // and 26 does not (2600). The long factor keeps amounts above 21,474,836 from overflowing
        // an int.
        if (Session.cash < amount * 100L)
        {
            V.wStatusT.Content = string.Format(CultureInfo.InvariantCulture, OverWinnings, MoneyFormat.Figure(Session.cash));
            return null;
        }
        V.wStatusT.Content = "";
        // Stored from the parsed number, so "007" is kept and sent as "7".
        debitAmount = totalAmount = amount.ToString(CultureInfo.InvariantCulture);
        return amount;
    }

    /// <summary>Leaves for the profile, where Aadhaar and PAN are entered and verified.</summary>
    public void UpdateKYC()
    {
        V.withdrawScreen.SetActive(false);
        wallet.LeaveForProfile();
    }

    public void ProceedToCheckout()
    {
        V.checkoutPanel.SetActive(false);
        V.paymentMethodPanel.SetActive(true);
    }

    public void ShowEditPanel()
    {
        V.paymentMethodPanel.SetActive(false);
        V.editBankPanel.SetActive(true);
        // Called after the panel is shown, each time it is opened from here.
        wallet.editBankDetailController.OnEnable();
    }

    public void BackFromEditPanel()
    {
        V.editBankPanel.SetActive(false);
        V.paymentMethodPanel.SetActive(true);
    }

    /// <summary>
    /// Needs an amount already accepted by OnWithdraw, since it sends the stored totalAmount and
    /// does not read the field. Only the first problem with the payout details is shown, and
    /// nothing is sent while there is one.
    /// </summary>
    public void PayNow()
    {
        var problem = PayoutChecks.FirstProblem(Session.upiId, Session.payTm, Session.accName, Session.accountNumber, Session.ifscCode, PayMessages);
        if (problem is not null)
        {
            V.statusT.Content = problem;
            return;
        }
        V.statusT.Content = "";
        // Clears what an earlier transfer may have left, or this withdrawal's success would be
        // announced as a deposit.
        waitingForTransfer = false;
        wallet.WithdrawAmount("UPI", totalAmount);
        V.loadingPanel.SetActive(true);
    }

    /// <summary>The server answered: the waiting sub-panel gives way to the answer.</summary>
    public void OnWithdrawalUpdate(string status, string message)
    {
        V.loadingPanel.SetActive(false);
        V.paymentMethodPanel.SetActive(false);
        // A transfer starts from this panel and a withdrawal from the payment-method one, so both
        // are hidden whichever was under way.
        V.withdrawPanel.SetActive(false);
        // The guarded arm has to stand first, or the plain "success" arm would take transfers too.
        // A success ignores the server's message; any other status shows it, or the status itself
        // when the message is empty.
        V.withdrawalPopupTxt.Content = ServerText.Fit(V.withdrawalPopupTxt, status switch
        {
            "success" when waitingForTransfer => "Moved to your deposit balance.",
            "success" => $"Withdrawal of ₹{totalAmount} to {Session.upiId} requested. It shows as Pending in your withdrawals until it is paid out.",
            _ when message.Length > 0 => message,
            _ => status,
        });
        V.withdrawalPopup.SetActive(true);
    }

    /// <summary>Back to the amount, showing the winnings as they stand now.</summary>
    public void OnClickPopupOk() => ShowCheckout(username, mobile, order_id);

    /// <summary>
    /// Leaves the withdrawal altogether, where the other back handlers only return to the previous
    /// step.
    /// </summary>
    public void OnClickBackWithdraw()
    {
        V.withdrawScreen.SetActive(false);
        wallet.ClickBackInApp();
    }

    public void OnClickBackCheckout()
    {
        V.checkoutPanel.SetActive(false);
        V.withdrawPanel.SetActive(true);
    }

    /// <summary>
    /// Returns to the amount step, since the KYC panel stands in for checkout rather than following
    /// it.
    /// </summary>
    public void OnClickBackKYC()
    {
        V.kycPanel.SetActive(false);
        V.withdrawPanel.SetActive(true);
    }

    public void OnClickBackPaymentMethod()
    {
        V.checkoutPanel.SetActive(true);
        V.paymentMethodPanel.SetActive(false);
    }
}
