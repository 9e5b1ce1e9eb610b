/*
 * Lays out the payout-details form on a panel it is given, rather than making a screen of its own.
 * EditBankDetailController fills the fields from the session, reads them back on saving and writes
 * the first problem into errorT. This class limits only what kind of text a field takes and how
 * long it may be.
 */
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Wallet;

/// <summary>The payout-details editor's fields, built on the withdrawal screen's editor sub-panel.</summary>
public sealed class EditBankDetailView
{
    public readonly InputField accNameIF, accNumberIF, ifscCodeIF, upiIDIF, paytmNumberIF;
    public readonly Text errorT;
    public readonly Button updateBtn, editBackBtn;

    public EditBankDetailView(Panel panel)
    {
        var w = panel.Size.X;
        editBackBtn = MakeButton(panel, "editBackBtn", "‹", new Box(X: 60, Y: 50, Width: 72, Height: 64), CardLight, fontSize: 40);
        MakeText(panel, "editTitleTxt", "<b>Payout details</b>", Box.Centred(panel, y: 130, width: w - 60, height: 56), fontSize: 34, colour: Gold);
        // The hint serves as both label and placeholder. The label's centre at 40 + 200 with width
        // 400 starts it at 40, the left edge of a field that is w - 80 wide.
        InputField Field(string name, string hint, float y, ContentType type = ContentType.Standard, int limit = 0)
        {
            MakeText(panel, name + "Label", hint, new Box(X: 40 + 200, Y: y - 46, Width: 400, Height: 34), fontSize: 22, colour: TextMuted, align: TextAlign.Left);
            return panel.Add(new InputField(name, w - 80, 64) { Placeholder = hint, ContentType = type, CharacterLimit = limit, FontSize = 26 }).Place(w / 2, y);
        }
        // Fields stand 110 apart and the error line at 750 sits between the last one and the save
        // button, so a further field means moving both down.
        upiIDIF = Field("upiIDIF", "UPI id (name@bank)", 240, limit: 321);
        paytmNumberIF = Field("paytmNumberIF", "Paytm number (optional)", 350, ContentType.IntegerNumber, 10);
        accNameIF = Field("accNameIF", "Account holder name (optional)", 460, limit: 50);
        accNumberIF = Field("accNumberIF", "Account number (optional)", 570, ContentType.IntegerNumber, 18);
        ifscCodeIF = Field("ifscCodeIF", "IFSC code (optional)", 680, limit: 11);
        errorT = MakeText(panel, "errorT", "", Box.Centred(panel, y: 750, width: w - 60, height: 50), fontSize: 26, colour: Red);
        updateBtn = MakeButton(panel, "updateBtn", "SAVE", Box.Centred(panel, y: 830, width: w - 200, height: 80), Green, fontSize: 32);
    }
}
