using Ludo.Client.Shell;
using Ludo.Client.Account;
using Ludo.Client.Info;
using Ludo.Client.Lobby;
using Ludo.Client.Match;
using Ludo.Client.Roulette;
using Ludo.Client.Wallet;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client;

/// <summary>
/// The main scene: one canvas holding every screen's view, each built by its own subsystem.
/// Screens are panels that the controller shows and hides.
/// </summary>
public sealed class MainScene
{
    /// <summary>The loading indicator, always switched with the controller's loading flag.</summary>
    public readonly Image loadingImg;

    private MainScene(SceneTree scene)
    {
        var canvas = scene.CanvasSize;
        Root = scene.Root;
        MakeScreen(Root, "Background", canvas, Background).BlocksPointer = false;
        Templates = Root.Add(new Node("Templates")).Hidden();
        // Each view draws over those built before it.
        Menu = new MenuView(Root, canvas);
        TopBar = new TopBarView(Root, canvas);
        Search = new SearchView(Root, canvas);
        Board = new BoardView(Root, canvas);
        // The lobby's pages and notices stand over the waiting screen and the board.
        Lobby = new LobbyView(Root, Menu, Templates, Board.gamePanel, canvas);
        Friends = new FriendsView(Root, Menu, canvas);
        RouletteLobby = new RouletteLobbyView(Root, Menu, canvas);
        InApp = new InAppView(Root, canvas);
        Checkout = new CheckoutView(Root, canvas);
        Login = new LoginView(Root, canvas);
        Code = new CodeView(Login.loginScreen, canvas);
        RegisterRefer = new RegisterReferView(Login.loginScreen, canvas);
        EmailRegister = new EmailRegisterView(Login.loginScreen, canvas);
        Profile = new ProfileView(Root, canvas);
        Wallet = new WalletView(Root, canvas);
        OldWithdraw = new OldWithdrawView(Root, canvas);
        Withdraw = new WithdrawView(Root, Wallet.walletPanel, canvas);
        History = new HistoryView(Root, Wallet.walletPanel, Templates, canvas);
        // Opened from the profile, so it stands over it.
        Kyc = new KycView(Root, canvas);
        Notifications = new NotificationsView(Root, Templates, canvas);
        Settings = new SettingsView(Root, canvas);
        Logout = new LogoutView(Settings.settingPanel);
        // Opened from the settings dialog, so they stand over it.
        Info = new InfoPanelsView(Root, canvas);
        Leave = new LeaveDialogsView(Root, canvas);
        Result = new ResultView(Root, canvas);
        Share = new ShareView(Root, canvas);
        // Opened from the result panel and the histories, so they stand over both.
        Receipt = new ReceiptView(Root, canvas, "receiptPanel");
        Timeline = new ReceiptView(Root, canvas, "timelinePanel");
        Alert = new AlertView(Root, canvas);
        // The server's announcements stand over every screen and dialog of the game.
        Updates = new UpdatesView(Root, Menu.GameModeObj, canvas);
        Notice = new NoticeView(Root, canvas);
        Connection = new ConnectionView(Root, canvas);
        // The local text notice lies over every dialog, as a phone's does.
        SmsNotice = new SmsNoticeView(Root, canvas);
        // The spinner goes over everything: a request may be waiting on any screen.
        loadingImg = Root.Add(new Image("loadingImg", 120, 120, Gold) { Shape = ImageShape.Ring, Radial = true, FillAmount = 0.75f, RingThickness = 0.18f })
            .Place(canvas / 2).Hidden();
        Shell = new ShellViews(Root, Menu, TopBar, Settings, Connection, Notice, loadingImg);
    }

    /// <summary>The views the shell itself drives.</summary>
    public ShellViews Shell { get; }

    public Node Root { get; }

    /// <summary>Hidden parent of the designs that lists are made from.</summary>
    public Node Templates { get; }

    public MenuView Menu { get; }

    public TopBarView TopBar { get; }

    public LobbyView Lobby { get; }

    public FriendsView Friends { get; }

    public RouletteLobbyView RouletteLobby { get; }

    public InAppView InApp { get; }

    public CheckoutView Checkout { get; }

    public SearchView Search { get; }

    public BoardView Board { get; }

    public LoginView Login { get; }

    public CodeView Code { get; }

    public RegisterReferView RegisterRefer { get; }

    public EmailRegisterView EmailRegister { get; }

    public ProfileView Profile { get; }

    public WalletView Wallet { get; }

    public OldWithdrawView OldWithdraw { get; }

    public WithdrawView Withdraw { get; }

    public HistoryView History { get; }

    public KycView Kyc { get; }

    public LogoutView Logout { get; }

    public AlertView Alert { get; }

    public NoticeView Notice { get; }

    public SmsNoticeView SmsNotice { get; }

    public SettingsView Settings { get; }

    public NotificationsView Notifications { get; }

    public InfoPanelsView Info { get; }

    public UpdatesView Updates { get; }

    public LeaveDialogsView Leave { get; }

    public ConnectionView Connection { get; }

    public ResultView Result { get; }

    public ShareView Share { get; }

    /// <summary>A match's receipt.</summary>
    public ReceiptView Receipt { get; }

    /// <summary>A withdrawal's timeline.</summary>
    public ReceiptView Timeline { get; }

    public static MainScene Build(SceneTree scene) => new(scene);

}
