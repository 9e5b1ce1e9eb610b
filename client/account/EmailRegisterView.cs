/*
 * Builds a hidden registration modal over the login screen: six inputs in a column, a red status
 * line and two buttons. The constructor creates the controls, and Bind connects the two buttons to
 * the account controller. The click handlers receive no form values, which stay in the public
 * input fields.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Account;

/// <summary>The older e-mail registration form over the login screen; nothing in the client opens it.</summary>
public sealed class EmailRegisterView
{
    public readonly Panel registerPanel;
    public readonly InputField regNameField, regUsernameField, regEmailField, regMobileField, regPasswordField, regAddressField;
    public readonly Text statusTxt;
    public readonly Button registerSubmitBtn, registerCancelBtn;

    public EmailRegisterView(Node loginScreen, Vector2 canvas)
    {
        var w = canvas.X;
        registerPanel = MakeModal(loginScreen, "registerPanel", canvas, cardWidth: w - 80, cardHeight: 900, out var card).Hidden();
        MakeText(card, "registerHeading", "<b>Register with e-mail</b>", Box.Centred(card, y: 55, width: w - 140, height: 60), fontSize: 34);
        // Leaves 40 units each side inside the card: on a canvas 720 wide the card is 640 and a
        // field 560.
        var field = w - 160;
        // Uses the card and width set above. Callers step y by 90, so fields 72 high stand 18
        // apart.
        InputField Field(string name, string placeholder, float y, ContentType type = ContentType.Standard) =>
            card.Add(new InputField(name, field, 72) { Placeholder = placeholder, ContentType = type, CharacterLimit = 128 }).Place(card.Middle().X, y);
        regNameField = Field("regNameField", "Name", 140, ContentType.Name);
        regUsernameField = Field("regUsernameField", "User name", 230);
        regEmailField = Field("regEmailField", "E-mail", 320, ContentType.EmailAddress);
        regMobileField = Field("regMobileField", "Mobile", 410, ContentType.IntegerNumber);
        regPasswordField = Field("regPasswordField", "Password", 500, ContentType.Password);
        regAddressField = Field("regAddressField", "Address", 590);
        // Spans 640 to 690, between the last field's bottom at 626 and the button's top at 710; a
        // taller message box would overlap them.
        statusTxt = MakeText(card, "statusTxt", "", Box.Centred(card, y: 665, width: field, height: 50), fontSize: 26, colour: Red);
        registerSubmitBtn = MakeButton(card, "registerSubmitBtn", "REGISTER", Box.Centred(card, y: 750, width: field, height: 80), Green);
        registerCancelBtn = MakeButton(card, "registerCancelBtn", "CANCEL", Box.Centred(card, y: 845, width: 260, height: 64), CardLight, fontSize: 26);
    }

    public void Bind(AccountController m)
    {
        // Only the buttons are bound, so Enter in a field submits nothing from here.
        registerSubmitBtn.AddListener(m.ClickRegisterSubmit);
        registerCancelBtn.AddListener(m.ClickRegisterCancel);
    }
}
