using System.Globalization;
using Ludo.Client.Shell;

namespace Ludo.Client.Wallet;

/// <summary>
/// The withdrawal screen's behaviour: checks the amount against the winnings, sends a player without KYC to the
/// profile, shows the summary and the payout details, and waits for the server's answer.
/// </summary>
public sealed class WithdrawManager(LudoManager ludoManager)
{
    public const string EnterAmount = "Please enter value";
    public const string BelowMinimum = "Amount need to be grater then 5";
    public const string OverWinnings = "Exceeded available amount {0}";
    public const int MinimumRupees = 5;

    /// <summary>The payment-method checks' messages, in the order <see cref="PayoutChecks.FirstProblem"/> takes them.</summary>
    public static readonly string[] PayMessages =
        ["Please set valid UPI ID", "Please set valid Paytm Number", "Enter valid Account Holder name", "Enter valid Account Number", "Enter valid IFSC Code"];

    public string username = "", mobile = "", order_id = "";
    public string debitAmount = "", totalAmount = "";

    // What the answer on the way is for, so the popup can say what happened.
    private bool waitingForTransfer;

    private WithdrawView V => ludoManager.Ui.Withdraw;

    public void ShowCheckout(string name, string mobile, string order_id)
    {
        V.amountT.Content = MoneyFormat.Figure(ludoManager.Session.cash);
        V.amountIF.Text = "";
        foreach (var panel in V.SubPanels)
            panel.SetActive(false);
        username = name;
        this.mobile = mobile;
        this.order_id = order_id;
        V.nameT.Content = name;
        V.mobileT.Content = mobile;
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
        V.accNameIF.Content = ludoManager.Session.accName;
        V.accNumberIF.Content = ludoManager.Session.accountNumber;
        V.ifscCodeIF.Content = ludoManager.Session.ifscCode;
        V.upiIDIF.Content = ludoManager.Session.upiId;
        V.paytmNumberIF.Content = ludoManager.Session.payTm;
    }

    public void OnWithdraw()
    {
        if (AcceptedAmount() is not { } amount)
            return;
        V.debitAmountT.Content = MoneyFormat.Rupee + amount.ToString(CultureInfo.InvariantCulture);
        V.totalAmountT.Content = V.debitAmountT.Content;
        V.withdrawPanel.SetActive(false);
        var kycMissing = string.IsNullOrEmpty(ludoManager.Session.panNumber) || string.IsNullOrEmpty(ludoManager.Session.aadharNumber);
        (kycMissing ? V.kycPanel : V.checkoutPanel).SetActive(true);
    }

    public void OnTransferToWallet()
    {
        if (AcceptedAmount() is not { } amount)
            return;
        waitingForTransfer = true;
        ludoManager.TransferToWallet(amount);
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
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
            return null;
        if (amount < MinimumRupees)
        {
            V.wStatusT.Content = BelowMinimum;
            return null;
        }
        if (ludoManager.Session.cash < amount * 100L)
        {
            V.wStatusT.Content = string.Format(CultureInfo.InvariantCulture, OverWinnings, MoneyFormat.Figure(ludoManager.Session.cash));
            return null;
        }
        V.wStatusT.Content = "";
        debitAmount = totalAmount = amount.ToString(CultureInfo.InvariantCulture);
        return amount;
    }

    /// <summary>Leaves for the profile, where Aadhaar and PAN are entered and verified.</summary>
    public void UpdateKYC()
    {
        V.withdrawScreen.SetActive(false);
        ludoManager.Settings.settingPanel.SetActive(false);
        ludoManager.Navigation.Hide(Screen.Wallet);
        ludoManager.ProfileEdits.OpenProfile();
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
        ludoManager.editBankDetailController.OnEnable();
    }

    public void BackFromEditPanel()
    {
        V.editBankPanel.SetActive(false);
        V.paymentMethodPanel.SetActive(true);
    }

    public void PayNow()
    {
        var problem = PayoutChecks.FirstProblem(ludoManager.Session.upiId, ludoManager.Session.payTm, ludoManager.Session.accName, ludoManager.Session.accountNumber, ludoManager.Session.ifscCode, PayMessages);
        if (problem is not null)
        {
            V.statusT.Content = problem;
            return;
        }
        V.statusT.Content = "";
        waitingForTransfer = false;
        ludoManager.WithdrawAmount("UPI", totalAmount);
        V.loadingPanel.SetActive(true);
    }

    /// <summary>The server answered: the waiting sub-panel gives way to the answer.</summary>
    public void OnWithdrawalUpdate(string status, string message)
    {
        V.loadingPanel.SetActive(false);
        V.paymentMethodPanel.SetActive(false);
        V.withdrawPanel.SetActive(false);
        V.withdrawalPopupTxt.Content = status switch
        {
            "success" when waitingForTransfer => "Moved to your deposit balance.",
            "success" => $"Withdrawal of ₹{totalAmount} to {ludoManager.Session.upiId} requested. It shows as Pending in your withdrawals until it is paid out.",
            _ when message.Length > 0 => message,
            _ => status,
        };
        V.withdrawalPopup.SetActive(true);
    }

    /// <summary>Back to the amount, showing the winnings as they stand now.</summary>
    public void OnClickPopupOk() => ShowCheckout(username, mobile, order_id);

    public void OnClickBackWithdraw()
    {
        V.withdrawScreen.SetActive(false);
        ludoManager.ClickBackInApp();
    }

    public void OnClickBackCheckout()
    {
        V.checkoutPanel.SetActive(false);
        V.withdrawPanel.SetActive(true);
    }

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
