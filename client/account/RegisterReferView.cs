/*
 * Builds the panel that takes a new player's name, address and referral code. The constructor
 * creates the controls under the login screen and leaves the panel hidden, so whoever owns the
 * view has to show it. Bind then connects the submit button to the controller; the view itself
 * checks nothing and only exposes the fields for others to read.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Account;

/// <summary>The last step of a new registration: name, address and an optional referral code.</summary>
public sealed class RegisterReferView
{
    public readonly Panel registerReferPanel;
    public readonly InputField regNameField2, addressField, referField;
    public readonly Text regNameTxt;
    public readonly Button registerReferSubmitBtn;

    public RegisterReferView(Node loginScreen, Vector2 canvas)
    {
        var w = canvas.X;
        registerReferPanel = MakeModal(loginScreen, "registerReferPanel", canvas, cardWidth: w - 80, cardHeight: 640, out var card).Hidden();
        MakeText(card, "registerReferHeading", "<b>Almost there</b>", Box.Centred(card, y: 60, width: w - 140, height: 60), fontSize: 36);
        // The card is w - 80 wide, so controls of w - 160 centred in it keep a margin of 40 on
        // each side.
        var field = w - 160;
        regNameField2 = card.Add(new InputField("regNameField2", field, 76) { ContentType = ContentType.Name, CharacterLimit = 50, Placeholder = "Your name" }).Place(card.Middle().X, 160);
        addressField = card.Add(new InputField("addressField", field, 76) { CharacterLimit = 200, Placeholder = "Your address" }).Place(card.Middle().X, 260);
        // RegistrationText.CompletionMessage takes only the name and address, so an empty code
        // raises no message there.
        referField = card.Add(new InputField("referField", field, 76) { ContentType = ContentType.Alphanumeric, CharacterLimit = 16, Placeholder = "Referral code (optional)" }).Place(card.Middle().X, 360);
        // Room for both messages, one a line.
        regNameTxt = MakeText(card, "regNameTxt", "", Box.Centred(card, y: 445, width: field, height: 64), fontSize: 24, colour: Red);
        registerReferSubmitBtn = MakeButton(card, "registerReferSubmitBtn", "START PLAYING", Box.Centred(card, y: 540, width: field, height: 84), Green, fontSize: 32);
    }

    public void Bind(AccountController m) => registerReferSubmitBtn.AddListener(m.submitPhoneNumber);
}
