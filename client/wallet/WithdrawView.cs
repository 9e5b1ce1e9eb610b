/*
 * Builds the withdrawal widgets in code and connects their buttons to the wallet's controllers.
 * The constructor makes the hidden screen first, then the sub-panels on it through local helpers
 * that hold the shared layout, and leaves the status and value texts empty. Bind comes afterwards
 * and gives the buttons their handlers; nothing here checks an amount or chooses which panel to
 * show. The widgets are public readonly fields, so other code can fill, show and hide them but not
 * replace them.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Wallet;

/// <summary>
/// The withdrawal screen: its seven sub-panels (amount, KYC missing, checkout, payment method, details editor,
/// waiting, answer), one shown at a time, and the wallet dialog's button that opens it.
/// </summary>
public sealed class WithdrawView
{
    public readonly Panel withdrawScreen;
    public readonly Panel withdrawPanel, kycPanel, checkoutPanel, paymentMethodPanel, editBankPanel, loadingPanel, withdrawalPopup;
    public readonly Text amountT, wStatusT, statusT, cStatusT, withdrawalPopupTxt;
    public readonly Text nameT, mobileT, order_idT, debitAmountT, totalAmountT;
    /// <summary>
    /// Despite the IF ending these are read-only Text values on the payment method panel; amountIF
    /// is the field the player types into.
    /// </summary>
    public readonly Text accNameIF, accNumberIF, ifscCodeIF, upiIDIF, paytmNumberIF;
    public readonly InputField amountIF;
    public readonly Button withdrawBtn, transferBtn, backKYCBtn, checkoutBtn, payBtn, editBtn;
    public readonly Button withdrawBackBtn, kycBackBtn, checkoutBackBtn, paymentMethodBackBtn, withdrawalPopupOkBtn, walletWithdrawBtn;

    /// <summary>The details editor's own widgets, on <see cref="editBankPanel"/>.</summary>
    public readonly EditBankDetailView editor;

    public WithdrawView(Node root, Panel walletPanel, Vector2 canvas)
    {
        var w = canvas.X;
        // Sits on the wallet's own panel, not on withdrawScreen, so hiding the withdrawal screen
        // does not hide the button that opens it.
        walletWithdrawBtn = MakeButton(walletPanel, "walletWithdrawBtn", "WITHDRAW WINNINGS", new Box(X: w / 2, Y: canvas.Y / 2 + 130, Width: w - 180, Height: 76), Green);

        // Must be assigned before the first Sub call, because Sub adds its panel to this field.
        withdrawScreen = MakeScreen(root, "withdrawScreen", canvas, Background).Hidden();
        MakeText(withdrawScreen, "withdrawTitleTxt", "Withdraw", new Box(X: w / 2, Y: 60, Width: w - 240, Height: 56), fontSize: 36, colour: Gold);
        // Boxes are placed by their centre. Each sub-panel takes the same spot and starts hidden,
        // so showing two at once would stack them.
        Panel Sub(string name) => withdrawScreen.Add(new Panel(name, w - 60, 900, Card) { CornerRadius = 28 }).Place(w / 2, 600).Hidden();
        // Each panel gets a back button of its own, since Bind gives each one a different handler.
        Button Back(Node parent, string name) => MakeButton(parent, name, "‹", new Box(X: 60, Y: 50, Width: 72, Height: 64), CardLight, fontSize: 40);
        Text Line(Node parent, string name, string content, float y, float size = 28, Ludo.Platform.Graphics.Rgba? colour = null) =>
            MakeText(parent, name, content, Box.Centred(parent, y: y, width: w - 120, height: 56), fontSize: size, colour: colour);
        // One label and value row. The label starts 40 from the left edge (centre 40 + half of
        // 260) and the value ends 40 from the right edge (half of 360 back from there). Only the
        // value text is returned, as the label never changes.
        Text Field(Node parent, string label, string name, float y)
        {
            MakeText(parent, name + "Label", label, new Box(X: 40 + 130, Y: y, Width: 260, Height: 50), fontSize: 24, colour: TextMuted, align: TextAlign.Left);
            return MakeText(parent, name, "", new Box(X: parent.Size.X - 40 - 180, Y: y, Width: 360, Height: 50), fontSize: 26, align: TextAlign.Right);
        }

        withdrawPanel = Sub("withdrawPanel");
        withdrawBackBtn = Back(withdrawPanel, "withdrawBackBtn");
        Line(withdrawPanel, "amountLabel", "Available winnings", 140, colour: TextMuted);
        amountT = Line(withdrawPanel, "amountT", "", 210, size: 56, colour: Gold);
        // Nine characters keep the largest entry at 999,999,999, which still fits a 32-bit int.
        // The minimum in the placeholder is only a hint and sets no limit here.
        amountIF = withdrawPanel.Add(new InputField("amountIF", w - 200, 84) { ContentType = ContentType.IntegerNumber, Placeholder = "Amount in ₹ (at least 5)", FontSize = 30, CharacterLimit = 9 })
            .Place(withdrawPanel.Middle().X, 340);
        wStatusT = Line(withdrawPanel, "wStatusT", "", 420, size: 26, colour: Red);
        withdrawBtn = MakeButton(withdrawPanel, "withdrawBtn", "WITHDRAW TO UPI", Box.Centred(withdrawPanel, y: 530, width: w - 200, height: 84), Green, fontSize: 32);
        transferBtn = MakeButton(withdrawPanel, "transferBtn", "MOVE TO DEPOSIT BALANCE", Box.Centred(withdrawPanel, y: 640, width: w - 200, height: 84), Blue, fontSize: 28);
        Line(withdrawPanel, "withdrawNoteTxt", "Winnings go to your UPI id after checks. Moving them to the deposit balance is instant.", 770, size: 22, colour: TextMuted);

        kycPanel = Sub("kycPanel");
        kycBackBtn = Back(kycPanel, "kycBackBtn");
        Line(kycPanel, "kycTitleTxt", "<b>Verify your KYC first</b>", 200, size: 34, colour: Gold);
        // Uses MakeText directly because the sentence needs a box 140 high, where Line always
        // gives 56.
        MakeText(kycPanel, "kycTxt", "A withdrawal needs your Aadhaar and PAN on file. Add and verify them on your profile.",
            Box.Centred(kycPanel, y: 330, width: w - 140, height: 140), fontSize: 28);
        backKYCBtn = MakeButton(kycPanel, "backKYCBtn", "VERIFY NOW", Box.Centred(kycPanel, y: 520, width: w - 200, height: 84), Green, fontSize: 32);

        checkoutPanel = Sub("checkoutPanel");
        checkoutBackBtn = Back(checkoutPanel, "checkoutBackBtn");
        Line(checkoutPanel, "checkoutTitleTxt", "<b>Withdrawal summary</b>", 140, size: 34, colour: Gold);
        // Rows are 50 high and 70 apart, which leaves 20 between them; a further row means moving
        // the status text and button below.
        nameT = Field(checkoutPanel, "Name", "nameT", 240);
        mobileT = Field(checkoutPanel, "Sign-in", "mobileT", 310);
        order_idT = Field(checkoutPanel, "Request", "order_idT", 380);
        debitAmountT = Field(checkoutPanel, "From winnings", "debitAmountT", 450);
        totalAmountT = Field(checkoutPanel, "You receive", "totalAmountT", 520);
        cStatusT = Line(checkoutPanel, "cStatusT", "", 600, size: 26, colour: Red);
        checkoutBtn = MakeButton(checkoutPanel, "checkoutBtn", "PROCEED", Box.Centred(checkoutPanel, y: 700, width: w - 200, height: 84), Green, fontSize: 32);

        paymentMethodPanel = Sub("paymentMethodPanel");
        paymentMethodBackBtn = Back(paymentMethodPanel, "paymentMethodBackBtn");
        Line(paymentMethodPanel, "paymentTitleTxt", "<b>Pay out to</b>", 140, size: 34, colour: Gold);
        upiIDIF = Field(paymentMethodPanel, "UPI id", "upiIDIF", 240);
        paytmNumberIF = Field(paymentMethodPanel, "Paytm", "paytmNumberIF", 310);
        accNameIF = Field(paymentMethodPanel, "Account holder", "accNameIF", 380);
        accNumberIF = Field(paymentMethodPanel, "Account number", "accNumberIF", 450);
        ifscCodeIF = Field(paymentMethodPanel, "IFSC", "ifscCodeIF", 520);
        statusT = Line(paymentMethodPanel, "statusT", "", 600, size: 26, colour: Red);
        editBtn = MakeButton(paymentMethodPanel, "editBtn", "EDIT DETAILS", Box.Centred(paymentMethodPanel, y: 690, width: w - 200, height: 76), CardLight);
        payBtn = MakeButton(paymentMethodPanel, "payBtn", "WITHDRAW NOW", Box.Centred(paymentMethodPanel, y: 790, width: w - 200, height: 84), Green, fontSize: 32);

        editBankPanel = Sub("editBankPanel");
        // The editor puts its widgets on editBankPanel, back button included, so the panel has to
        // exist first.
        editor = new EditBankDetailView(editBankPanel);

        // Has no button, so the player cannot leave it from here; whoever shows it must also
        // replace it when the wait ends, on failure too.
        loadingPanel = Sub("loadingPanel");
        Line(loadingPanel, "loadingTxt", "Please wait…", 450, size: 34);

        withdrawalPopup = Sub("withdrawalPopup");
        // Empty until an answer is known; the 300 high box leaves room for several lines.
        withdrawalPopupTxt = MakeText(withdrawalPopup, "withdrawalPopupTxt", "", Box.Centred(withdrawalPopup, y: 380, width: w - 140, height: 300), fontSize: 30);
        withdrawalPopupOkBtn = MakeButton(withdrawalPopup, "withdrawalPopupOkBtn", "OK", Box.Centred(withdrawalPopup, y: 640, width: 260, height: 80), Green);
    }

    /// <summary>All seven sub-panels, for hiding them together.</summary>
    public IEnumerable<Panel> SubPanels => [kycPanel, checkoutPanel, paymentMethodPanel, withdrawPanel, loadingPanel, withdrawalPopup, editBankPanel];

    /// <summary>
    /// Call once, after the controller has its withdrawManager and editBankDetailController: both
    /// are read here, so replacing either later leaves the buttons on the old one, and a second
    /// call registers the handlers again.
    /// </summary>
    public void Bind(WalletController m)
    {
        walletWithdrawBtn.AddListener(m.ClickWithdrawBtn);
        var c = m.withdrawManager;
        transferBtn.AddListener(c.OnTransferToWallet);
        withdrawBtn.AddListener(c.OnWithdraw);
        checkoutBtn.AddListener(c.ProceedToCheckout);
        payBtn.AddListener(c.PayNow);
        editBtn.AddListener(c.ShowEditPanel);
        backKYCBtn.AddListener(c.UpdateKYC);
        withdrawBackBtn.AddListener(c.OnClickBackWithdraw);
        checkoutBackBtn.AddListener(c.OnClickBackCheckout);
        kycBackBtn.AddListener(c.OnClickBackKYC);
        paymentMethodBackBtn.AddListener(c.OnClickBackPaymentMethod);
        withdrawalPopupOkBtn.AddListener(c.OnClickPopupOk);
        // Submitting the field does the same as pressing withdrawBtn. The submitted value is
        // dropped, so OnWithdraw has to get the amount for itself.
        amountIF.AddSubmitListener(_ => c.OnWithdraw());
        editor.updateBtn.AddListener(m.editBankDetailController.OnUpdate);
        editor.editBackBtn.AddListener(c.BackFromEditPanel);
    }
}
