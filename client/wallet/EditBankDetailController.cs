using Ludo.Client.Shell;

namespace Ludo.Client.Wallet;

/// <summary>
/// The payout-details editor: fills its fields from the session and sends the edit once every detail has the right
/// shape. The session keeps the old details until the server confirms the new ones.
/// </summary>
public sealed class EditBankDetailController(LudoManager ludoManager)
{
    public static readonly string[] Messages =
        ["Enter valid UPI Id", "Enter valid Paytm Number", "Enter valid Account Holder name", "Enter valid Account Number", "Enter valid IFSC Code"];

    private EditBankDetailView V => ludoManager.Ui.Withdraw.editor;

    public void OnEnable()
    {
        V.errorT.Content = "";
        V.accNameIF.Text = ludoManager.Session.accName;
        V.accNumberIF.Text = ludoManager.Session.accountNumber;
        V.ifscCodeIF.Text = ludoManager.Session.ifscCode;
        V.upiIDIF.Text = ludoManager.Session.upiId;
        V.paytmNumberIF.Text = ludoManager.Session.payTm;
    }

    public void OnUpdate()
    {
        var problem = PayoutChecks.FirstProblem(V.upiIDIF.Text, V.paytmNumberIF.Text, V.accNameIF.Text, V.accNumberIF.Text, V.ifscCodeIF.Text, Messages);
        if (problem is not null)
        {
            V.errorT.Content = problem;
            return;
        }
        ludoManager.UpdatebankDetails(V.accNameIF.Text, V.accNumberIF.Text, V.ifscCodeIF.Text, V.upiIDIF.Text, V.paytmNumberIF.Text);
        ludoManager.withdrawManager.BackFromEditPanel();
    }
}
