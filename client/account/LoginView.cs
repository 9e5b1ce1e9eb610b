using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Account;

/// <summary>The sign-in screen: the logo, the number card with the privacy tick and the status line, and the name-and-password fields.</summary>
public sealed class LoginView
{
    public readonly Panel loginScreen, loginPanelAnim;
    public readonly Node loginObj1, emailLoginPanel;
    public readonly InputField phoneNumber, loginNameField, loginPasswordField;
    public readonly Toggle privacyCheck;
    public readonly Button loginSubmitBtn, termsLinkBtn, privacyLinkBtn;
    public readonly Text loginStatusTxt;

    public LoginView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        loginScreen = MakeScreen(root, "loginScreen", canvas, Background).Hidden();
        loginObj1 = loginScreen.Add(new Node("loginObj1", 260, 260)).Place(w / 2, 300);
        loginObj1.GetAnimator().Define("SetObject1", AnimatorEffect.Pulse);
        // The logo: a tile per seat colour, clockwise from the top-left.
        for (var i = 0; i < 4; i++)
        {
            var tile = loginObj1.Add(new Image($"logoTile{i}", 120, 120, SeatColours[i]) { CornerRadius = 24 });
            tile.Place(i is 0 or 3 ? 65 : 195, i < 2 ? 65 : 195);
        }
        MakeText(loginScreen, "titleTxt", "<b>LUDO</b> <size=44>CASH</size>", Box.Centred(loginScreen, y: 500, width: w - 80, height: 90), fontSize: 72, colour: Gold);
        MakeText(loginScreen, "taglineTxt", "Play with real players and win ₹ prizes every day", Box.Centred(loginScreen, y: 575, width: w - 120, height: 80), fontSize: 28, colour: TextMuted);

        loginPanelAnim = loginScreen.Add(new Panel("loginPanelAnim", w - 80, 480, Card) { CornerRadius = 32 }).Place(w / 2, 890);
        loginPanelAnim.GetAnimator().Define("SetLogin", AnimatorEffect.SlideUp);
        MakeText(loginPanelAnim, "loginHeading", "Sign in with your mobile number", Box.Centred(loginPanelAnim, y: 50, width: w - 140, height: 50), fontSize: 30);
        loginPanelAnim.Add(new Panel("countryCode", 110, 80, CardLight) { CornerRadius = 14 }).Place(95, 140)
            .Add(new Text("countryCodeTxt", "+91", 30, TextLight, 110, 80)).Place(55, 40);
        // The number field runs from 20 right of the country code to 50 short of the card's right edge.
        // No character limit of its own: MobileNumberText cuts it to 10 after a pasted "+91" or "0" is dropped.
        phoneNumber = loginPanelAnim.Add(new InputField("phoneNumber", w - 300, 80)
        {
            ContentType = ContentType.IntegerNumber,
            Placeholder = "10-digit mobile number",
            FontSize = 30,
        }).Place(170 + (w - 300) / 2, 140);
        // Consent to play for money is the player's own act: the tick starts clear.
        privacyCheck = loginPanelAnim.Add(new Toggle("privacyCheck", 72, 40)).Place(76, 230);
        privacyCheck.SetIsOnWithoutNotify(false);
        // The terms line starts just right of the tick; under it the terms and the privacy policy open to be read
        // before the tick is given.
        MakeText(loginPanelAnim, "privacyTxt", "I am 18+ and accept the", new Box(X: loginPanelAnim.Middle().X + 40, Y: 214, Width: w - 240, Height: 34), fontSize: 22, colour: TextMuted, align: TextAlign.Left);
        // Each link's box is a little wider than its word (a button's label keeps 8 each side), so the words stay on one line.
        termsLinkBtn = Link(loginPanelAnim, "termsLinkBtn", "Terms", new Box(X: 112 + 42, Y: 252, Width: 84, Height: 44));
        MakeText(loginPanelAnim, "privacyAndTxt", "and", new Box(X: 196 + 22, Y: 252, Width: 44, Height: 44), fontSize: 22, colour: TextMuted);
        privacyLinkBtn = Link(loginPanelAnim, "privacyLinkBtn", "Privacy policy", new Box(X: 236 + 92, Y: 252, Width: 184, Height: 44));
        // What keeps CONTINUE from signing in, a line per problem, between the tick and the button.
        loginStatusTxt = MakeText(loginPanelAnim, "loginStatusTxt", "", Box.Centred(loginPanelAnim, y: 305, width: w - 140, height: 60), fontSize: 22, colour: Red);
        loginSubmitBtn = MakeButton(loginPanelAnim, "loginSubmitBtn", "CONTINUE", Box.Centred(loginPanelAnim, y: 400, width: w - 160, height: 84), Green, fontSize: 32);

        emailLoginPanel = loginScreen.Add(new Node("emailLoginPanel", w, 200)).Place(w / 2, 1200).Hidden();
        loginNameField = emailLoginPanel.Add(new InputField("loginNameField", 400, 64) { Placeholder = "User name" }).Place(w / 2, 40);
        loginPasswordField = emailLoginPanel.Add(new InputField("loginPasswordField", 400, 64) { Placeholder = "Password", ContentType = ContentType.Password }).Place(w / 2, 120);
    }

    /// <summary>The terms and privacy links open the shell's information screens over the sign-in screen.</summary>
    public void BindLinks(INavigation navigation)
    {
        termsLinkBtn.AddListener(() => navigation.Show(Screen.Terms));
        privacyLinkBtn.AddListener(() => navigation.Show(Screen.Privacy));
    }

    private static Button Link(Node parent, string name, string label, Box box)
    {
        var link = MakeButton(parent, name, label, box, Rgba.Transparent, fontSize: 22);
        link.Find<Text>(name + "Label")!.Colour = Gold;
        return link;
    }

    public void Bind(AccountController m)
    {
        loginSubmitBtn.AddListener(m.ClickLoginSubmit);
        // Enter in the number field does what the button does.
        phoneNumber.AddSubmitListener(_ => m.ClickLoginSubmit());
        privacyCheck.AddListener(_ => m.PrivacyCheck());
        phoneNumber.AddValueChangedListener(typed =>
        {
            var digits = MobileNumberText.Normalise(typed);
            if (digits != typed)
                phoneNumber.Text = digits;
            m.ClearLoginStatus();
        });
    }
}
