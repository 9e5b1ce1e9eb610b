using Ludo.Client.Shell;

namespace Ludo.Client.Wallet;

/// <summary>
/// The payout-details editor: fills its fields from the session and sends the edit once every detail has the right
/// shape. The session keeps the old details until the server confirms the new ones.
/// </summary>
public sealed class EditBankDetailController(IShell shell, EditBankDetailView view, WalletController wallet)
{
    public static readonly string[] Messages =
        ["Enter valid UPI Id", "Enter valid Paytm Number", "Enter valid Account Holder name", "Enter valid Account Number", "Enter valid IFSC Code"];

    private EditBankDetailView V => view;

    public void OnEnable()
    {
        V.errorT.Content = "";
        V.accNameIF.Text = shell.Session.accName;
        V.accNumberIF.Text = shell.Session.accountNumber;
        V.ifscCodeIF.Text = shell.Session.ifscCode;
        V.upiIDIF.Text = shell.Session.upiId;
        V.paytmNumberIF.Text = shell.Session.payTm;
    }

    public void OnUpdate()
    {
        var problem = PayoutChecks.FirstProblem(V.upiIDIF.Text, V.paytmNumberIF.Text, V.accNameIF.Text, V.accNumberIF.Text, V.ifscCodeIF.Text, Messages);
        if (problem is not null)
        {
            V.errorT.Content = problem;
            return;
        }
        wallet.UpdatebankDetails(V.accNameIF.Text, V.accNumberIF.Text, V.ifscCodeIF.Text, V.upiIDIF.Text, V.paytmNumberIF.Text);
        wallet.withdrawManager.BackFromEditPanel();
    }
}
