/*
 * Lays out the main scene's whole widget tree in one pass and keeps references to the widgets that
 * change later. Build runs the private constructor, which hangs the panels on the scene's root,
 * mostly hidden; Bind then connects the buttons to a controller. Sizes and positions are worked
 * out once from the canvas size, so a later change of that size moves nothing. Order under Root
 * matters too: the background goes in first, and the dialogs and the spinner last, so that they
 * lie on top.
 */
using System.Numerics;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Shell;

/// <summary>
/// The main scene's widgets, built in code and named as the game finds them.
/// Screens are panels of one canvas that the controller shows and hides.
/// </summary>
public sealed class MainScene
{
    public const int LobbyRowCount = 50;

    /// <summary>
    /// Place takes the centre of a widget, measured from its parent's top left corner with y
    /// growing downwards. A full-screen panel therefore stands at (w / 2, h / 2), and a widget
    /// inside a card uses the card's width, such as w - 80, and not the canvas width.
    /// </summary>
    private MainScene(SceneTree scene)
    {
        var canvas = scene.CanvasSize;
        var w = canvas.X;
        var h = canvas.Y;
        Root = scene.Root;
        Root.Add(new Panel("Background", w, h, Background) { BlocksPointer = false }).Place(w / 2, h / 2);
        Templates = Root.Add(new Node("Templates")).Hidden();

        // Menu: top bar and game modes, hidden until sign-in.
        MenuScreenObj = Root.Add(new Node("MenuScreenObj", w, h)).Place(w / 2, h / 2).Hidden();
        // A child of Root and not of MenuScreenObj, so showing or hiding the menu leaves the top
        // bar as it is; the two have to be switched separately.
        topPanel = Root.Add(new Panel("topPanel", w, 120, Card)).Place(w / 2, 60).Hidden();
        avatarBtn = topPanel.Add(new Button("avatarBtn", 88, 88, CardLight) { CornerRadius = 44 }).Place(64, 60);
        // Placed in the button's own coordinates: 44 is the middle of its 88 units, and the
        // 80-unit picture leaves a rim of 4 around it.
        avatarBtnImage = avatarBtn.Add(new Image("avatarBtnImage", 80, 80, TextMuted) { Shape = ImageShape.Circle }).Place(44, 44);
        playerNameTxt = MakeText(topPanel, "playerNameTxt", "", 250, 40, 260, 40, 28, TextLight, TextAlign.Left);
        var wallet = topPanel.Add(new Panel("balancePanel", 220, 56, Background) { CornerRadius = 28 }).Place(250, 86);
        // The amount is in paise, not rupees: 15050 would read ₹150.5.
        balanceTxt = MakeText(wallet, "balanceTxt", MoneyFormat.Rupees(0), 110, 28, 200, 48, 28, Gold);
        notifyBtn = topPanel.Add(new Button("notifyBtn", 72, 72, CardLight) { CornerRadius = 36 }).Place(w - 140, 60);
        // Index 0 is the plain bell and index 1 the bell with the red dot. The button's image
        // below starts with index 0.
        notifyIndicators = [Sprite.Create(ProceduralArt.Bell(64, false)), Sprite.Create(ProceduralArt.Bell(64, true))];
        notifyBtnImage = notifyBtn.Add(new Image("notifyBtnImage", 48, 48, Rgba.White, notifyIndicators[0])).Place(36, 36);
        settingsBtn = MakeButton(topPanel, "settingsBtn", "⚙", w - 56, 60, 72, 72, CardLight, 34);

        // Fills the canvas from y = 140 to the bottom, which leaves a gap of 20 under the 120-high
        // top bar. With h = 1280 the height is 1140 and the centre 140 + 570 = 710.
        GameModeObj = MenuScreenObj.Add(new Node("GameModeObj", w, h - 140)).Place(w / 2, 140 + (h - 140) / 2);
        lobbyList = GameModeObj.Add(new ScrollList("lobbyList", w - 40, h - 200)).Place(w / 2, (h - 140) / 2);
        // The positions inside belong to a row w - 60 wide: the join button ends at w - 180 + 90 =
        // w - 90, which is 30 short of the row's right edge. Change the width and the button's x
        // together. The two texts stay empty in the design.
        lobbyRowTemplate = Templates.Add(new Panel("lobbyRow", w - 60, 150, Card) { CornerRadius = 22 });
        MakeText(lobbyRowTemplate, "tableName", "", 180, 40, 320, 40, 28, TextLight, TextAlign.Left);
        MakeText(lobbyRowTemplate, "prizeTxt", "", 180, 96, 320, 40, 26, Gold, TextAlign.Left);
        MakeButton(lobbyRowTemplate, "joinBtn", "JOIN", w - 180, 75, 180, 70, Green);

        searchPanel = Root.Add(new Panel("searchPanel", w, h, Background)).Place(w / 2, h / 2).Hidden();
        MakeText(searchPanel, "searchTxt", "Finding players…", w / 2, h / 2, w - 80, 60, 34);

        // Match board widgets, one per seat.
        gamePanel = Root.Add(new Node("gamePanel", w, h)).Place(w / 2, h / 2).Hidden();
        // The board keeps its 680 units on any canvas, so its children use fixed coordinates with
        // the middle at (340, 340).
        var board = gamePanel.Add(new Panel("board", 680, 680, Rgba.White) { CornerRadius = 16 }).Place(w / 2, h / 2);
        // Seats run clockwise from the bottom left: 0 bottom left, 1 top left, 2 top right, 3
        // bottom right. The side tests in the loop below repeat this order, so a change here must
        // be made there too.
        var corners = new[] { new Vector2(170, 510), new Vector2(170, 170), new Vector2(510, 170), new Vector2(510, 510) };
        for (var i = 0; i < 4; i++)
        {
            // A 300-unit square centred on 170 or 510 covers 20 to 320 or 360 to 660, which leaves
            // a margin of 20 at the board's edge and a lane of 40 between the seats.
            boardAnimObj[i] = board.Add(new Image($"boardAnimObj{i}", 300, 300, SeatColours[i].WithAlpha(0.35f)) { CornerRadius = 20 }).Place(corners[i].X, corners[i].Y);
            // Seats 0 and 1 stand on the left, seats 0 and 3 at the bottom. Seat 2 fails both
            // tests and lands at (w - 90, 150), the top right.
            diceBtn[i] = gamePanel.Add(new Button($"diceBtn{i}", 110, 110, SeatColours[i]) { CornerRadius = 22 }).Place(i is 0 or 1 ? 90 : w - 90, i is 0 or 3 ? h - 150 : 150);
            avatarPlayer[i] = gamePanel.Add(new Image($"avatarPlayer{i}", 96, 96, SeatColours[i]) { Shape = ImageShape.Circle }).Place(i is 0 or 1 ? 220 : w - 220, i is 0 or 3 ? h - 150 : 150);
            // The four rings start on top of one another in the middle of the board.
            heroRotateCircle[i] = board.Add(new Image($"heroRotateCircle{i}", 60, 60, Gold) { Shape = ImageShape.Ring }).Place(340, 340);
        }
        // Shares its centre with seat 0's dice button; at 120 against 110 the ring shows 5 units
        // outside it. Moving that button means moving this as well.
        _bar = gamePanel.Add(new Image("_bar", 120, 120, Gold) { Shape = ImageShape.Ring, Radial = true, RingThickness = 0.15f }).Place(90, h - 150);

        // Sign-in.
        loginScreen = Root.Add(new Panel("loginScreen", w, h, Background)).Place(w / 2, h / 2).Hidden();
        loginObj1 = loginScreen.Add(new Node("loginObj1", 260, 260)).Place(w / 2, 300);
        loginObj1.GetAnimator().Define("SetObject1", AnimatorEffect.Pulse);
        for (var i = 0; i < 4; i++)
        {
            var tile = loginObj1.Add(new Image($"logoTile{i}", 120, 120, SeatColours[i]) { CornerRadius = 24 });
            // Tiles go clockwise from the top left. Centres at 65 and 195 with a size of 120 leave
            // a gap of 10 between tiles inside the 260-unit node.
            tile.Place(i is 0 or 3 ? 65 : 195, i < 2 ? 65 : 195);
        }
        MakeText(loginScreen, "titleTxt", "<b>LUDO</b> <size=44>CASH</size>", w / 2, 500, w - 80, 90, 72, Gold);
        MakeText(loginScreen, "taglineTxt", "Play with real players and win ₹ prizes every day", w / 2, 575, w - 120, 80, 28, TextMuted);
        loginPanelAnim = loginScreen.Add(new Panel("loginPanelAnim", w - 80, 420, Card) { CornerRadius = 32 }).Place(w / 2, 860);
        loginPanelAnim.GetAnimator().Define("SetLogin", AnimatorEffect.SlideUp);
        MakeText(loginPanelAnim, "loginHeading", "Sign in with your mobile number", (w - 80) / 2, 50, w - 140, 50, 30);
        // The prefix is a label of its own, so the text of phoneNumber does not contain "+91".
        loginPanelAnim.Add(new Panel("countryCode", 110, 80, CardLight) { CornerRadius = 14 }).Place(95, 140)
            .Add(new Text("countryCodeTxt", "+91", 30, TextLight, 110, 80)).Place(55, 40);
        // Starts at x = 170, 20 right of the country code box that ends at 150, and stops 50 short
        // of the card's right edge. The limit of 10 is only an upper bound; a shorter number can
        // still be typed.
        phoneNumber = loginPanelAnim.Add(new InputField("phoneNumber", w - 300, 80)
        {
            ContentType = ContentType.IntegerNumber,
            CharacterLimit = 10,
            Placeholder = "10-digit mobile number",
            FontSize = 30,
        }).Place(170 + (w - 300) / 2, 140);
        privacyCheck = loginPanelAnim.Add(new Toggle("privacyCheck", 72, 40)).Place(76, 230);
        privacyCheck.SetIsOnWithoutNotify(true);
        MakeText(loginPanelAnim, "privacyTxt", "I am 18+ and accept the terms and privacy policy", (w - 80) / 2 + 40, 230, w - 240, 60, 22, TextMuted, TextAlign.Left);
        loginSubmitBtn = MakeButton(loginPanelAnim, "loginSubmitBtn", "CONTINUE", (w - 80) / 2, 340, w - 160, 84, Green, 32);
        statusTxt = MakeText(loginScreen, "statusTxt", "", w / 2, 1120, w - 80, 50, 26, Red);
        emailLoginPanel = loginScreen.Add(new Node("emailLoginPanel", w, 200)).Place(w / 2, 1200).Hidden();
        loginNameField = emailLoginPanel.Add(new InputField("loginNameField", 400, 64) { Placeholder = "User name" }).Place(w / 2, 40);
        loginPasswordField = emailLoginPanel.Add(new InputField("loginPasswordField", 400, 64) { Placeholder = "Password", ContentType = ContentType.Password }).Place(w / 2, 120);

        // The returned panel is what gets shown and hidden, while the widgets go into the card
        // handed out beside it.
        otpPanel = MakeModal(loginScreen, "otpPanel", canvas, w - 80, 480, out var otpCard).Hidden();
        MakeText(otpCard, "otpHeading", "Enter the 4-digit code sent to your number", (w - 80) / 2, 60, w - 140, 80, 30);
        otpField = otpCard.Add(new InputField("otpField", 300, 90) { ContentType = ContentType.Pin, CharacterLimit = 4, FontSize = 44, Placeholder = "····" }).Place((w - 80) / 2, 170);
        verifyBtn = MakeButton(otpCard, "verifyBtn", "VERIFY", (w - 80) / 2, 290, 320, 80, Green);
        // Takes exactly the same place as verifyBtn, so only one of the two should be visible at a
        // time; this one starts hidden.
        resendBtn = MakeButton(otpCard, "resendBtn", "RESEND CODE", (w - 80) / 2, 290, 320, 80, CardLight).Hidden();
        resendTxt = MakeText(otpCard, "resendTxt", "", (w - 80) / 2, 390, w - 140, 50, 26, TextMuted);

        // Profile pieces the avatar steps update.
        profilePanel = Root.Add(new Panel("profilePanel", w, h, Background)).Place(w / 2, h / 2).Hidden();
        profileAvatarImage = profilePanel.Add(new Image("profileAvatarImage", 200, 200, TextMuted) { Shape = ImageShape.Circle }).Place(w / 2, 260);
        avatarSelectImage = profilePanel.Add(new Image("avatarSelectImage", 120, 120, TextMuted) { Shape = ImageShape.Circle }).Place(w / 2, 480);
        photoEditPanel = Root.Add(new Panel("photoEditPanel", w, h, Scrim)).Place(w / 2, h / 2).Hidden();
        cameraView = Root.Add(new Panel("cameraView", w, h, Rgba.Black)).Place(w / 2, h / 2).Hidden();

        // Dialogs over everything.
        settingPanel = MakeModal(Root, "settingPanel", canvas, w - 120, 420, out var settingsCard).Hidden();
        MakeText(settingsCard, "settingsTitle", "<b>Settings</b>", (w - 120) / 2, 60, w - 200, 60, 38);
        MakeText(settingsCard, "muteLabel", "Mute all sounds", 230, 170, 320, 60, 30, TextLight, TextAlign.Left);
        // Gets no state here; on means muted, as the handler bound to it stores 1 for on and 0 for
        // off.
        muteToggle = settingsCard.Add(new Toggle("muteToggle", 100, 52)).Place(w - 220, 170);
        settingsBackBtn = MakeButton(settingsCard, "settingsBackBtn", "CLOSE", (w - 120) / 2, 330, 260, 76, CardLight);
        leaveConfirmationPanel = MakeModal(Root, "leaveConfirmationPanel", canvas, w - 120, 360, out var leaveCard).Hidden();
        MakeText(leaveCard, "leaveTxt", "Leave this match? Your entry fee is not returned.", (w - 120) / 2, 120, w - 200, 120, 30);
        playerLeftPanel = MakeModal(Root, "playerLeftPanel", canvas, w - 120, 360, out var leftCard).Hidden();
        MakeText(leftCard, "playerLeftTxt", "You were away. Your turns were played for you.", (w - 120) / 2, 120, w - 200, 120, 30);

        // A quarter of the ring is left open. Added last, so it also lies over the dialogs.
        loadingImg = Root.Add(new Image("loadingImg", 120, 120, Gold) { Shape = ImageShape.Ring, Radial = true, FillAmount = 0.75f, RingThickness = 0.18f })
            .Place(w / 2, h / 2).Hidden();
    }

    public Node Root { get; }

    /// <summary>Hidden parent of the designs that lists are made from.</summary>
    public Node Templates { get; }

    public Node MenuScreenObj, GameModeObj, gamePanel, loginObj1, emailLoginPanel;
    public Panel topPanel, searchPanel, loginScreen, loginPanelAnim, otpPanel, settingPanel, leaveConfirmationPanel, playerLeftPanel;
    public Panel profilePanel, photoEditPanel, cameraView, lobbyRowTemplate;
    public Button avatarBtn, notifyBtn, settingsBtn, settingsBackBtn, loginSubmitBtn, verifyBtn, resendBtn;
    public Image avatarBtnImage, notifyBtnImage, profileAvatarImage, avatarSelectImage, _bar, loadingImg;
    public Text balanceTxt, playerNameTxt, resendTxt, statusTxt;
    public InputField phoneNumber, otpField, loginNameField, loginPasswordField;
    public Toggle muteToggle, privacyCheck;
    public ScrollList lobbyList;
    public Sprite[] notifyIndicators;
    /// <summary>
    /// Indexed by seat, like the three arrays below. Field initialisers run before the
    /// constructor's body, so the arrays exist when its loop fills them.
    /// </summary>
    public Image[] boardAnimObj = new Image[4];
    public Button[] diceBtn = new Button[4];
    public Image[] avatarPlayer = new Image[4];
    public Image[] heroRotateCircle = new Image[4];

    /// <summary>
    /// The widgets join the scene's root at once, so a second call on the same scene would add a
    /// second set. Buttons have no listeners until Bind is called.
    /// </summary>
    public static MainScene Build(SceneTree scene) => new(scene);

    /// <summary>Binds the scene's buttons to the controller's handlers.</summary>
    public void Bind(LudoManager m)
    {
        // The settings handlers work through the controller's Ui, which must be set before the
        // first click. Call Bind once, as a second call would add the listeners again.
        settingsBtn.AddListener(m.ClickSettings);
        settingsBackBtn.AddListener(m.ClickSettingsBack);
        // The new value is dropped because the handler reads the toggle's state itself.
        muteToggle.AddListener(_ => m.ClickSoundSideSettings());
        loginSubmitBtn.AddListener(m.ClickLoginSubmit);
    }
}
