using Ludo.Client.Shell;
using Ludo.Client.Net;
using Ludo.Client.Roulette;
using Ludo.Platform.Audio;
using Ludo.Platform.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Client;

/// <summary>The main scene put together: widgets, the server link and the controller, on any host.</summary>
public sealed class ClientApp
{
    // One pool of connections for the whole app, kept across scene rebuilds; time-outs are per request.
    private static readonly HttpClient WalletPool = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private ClientApp(GameContext context, MainScene scene, SocketIOController socket, LudoManager manager, AppScenes scenes)
    {
        Scenes = scenes;
        Context = context;
        Scene = scene;
        Socket = socket;
        Manager = manager;
    }

    public GameContext Context { get; }

    public MainScene Scene { get; }

    public SocketIOController Socket { get; }

    public LudoManager Manager { get; }

    /// <summary>Signing in, the user record and the balances.</summary>
    public Account.AccountController Account { get; private init; } = null!;

    /// <summary>The profile, its edits and the avatar.</summary>
    public Account.ProfileController Profile { get; private init; } = null!;

    /// <summary>The wallet's screens: adding money, checkout, the histories, withdrawals and KYC.</summary>
    public Wallet.WalletController Wallet { get; private init; } = null!;

    /// <summary>The information screens, notifications, sharing and the server's announcements.</summary>
    public Info.InfoController Info { get; private init; } = null!;

    /// <summary>The tournament tables and the friend rooms.</summary>
    public Lobby.LobbyController Lobby { get; private init; } = null!;

    /// <summary>The board, the waiting screen, the leave dialogs and the results.</summary>
    public Match.MatchController Match { get; private init; } = null!;

    /// <summary>The signed-in player's values, the same for every scene the app builds.</summary>
    public PlayerSession Session => Manager.Session;

    /// <summary>The scenes this app has built so far, shared by every main scene it builds.</summary>
    public AppScenes Scenes { get; }

    public Roulette.RouletteLobbyController RouletteLobby { get; private init; } = null!;

    /// <summary>
    /// Builds the main scene into <paramref name="context"/>; it starts on the host's next frame. Both scenes become
    /// loadable by name, each with its own link to the same server.
    /// </summary>
    public static ClientApp Install(GameContext context, SocketIOSettings settings, AudioClip?[]? sounds = null)
    {
        // One session for the life of the app: the scenes hand the player over through it.
        var session = new PlayerSession();
        var scenes = new AppScenes();
        context.RegisterScene(Roulette.Controller.MainScene, c => Build(c, settings, sounds, session, scenes));
        context.RegisterScene(RouletteApp.SceneName, c => scenes.Roulette = RouletteApp.Install(c, settings, session));
        return Build(context, settings, sounds, session, scenes);
    }

    private static ClientApp Build(GameContext context, SocketIOSettings settings, AudioClip?[]? sounds, PlayerSession session, AppScenes scenes)
    {
        var scene = MainScene.Build(context.Scene);
        // The link starts before the controller, which registers its handlers on it.
        var socket = context.AddBehaviour(new SocketIOController { settings = settings });
        var manager = new LudoManager { socket = socket, Ui = scene.Shell, Session = session };
        if (sounds is not null)
            manager.sounds = sounds;
        scene.TopBar.Bind(manager);
        scene.Settings.Bind(manager);
        context.AddBehaviour(manager);
        var http = new Wallet.WalletHttpClient(WalletPool, context.Loggers.CreateLogger<Wallet.WalletHttpClient>());
        var checkout = context.AddBehaviour(new Wallet.CheckoutManager(scene.Checkout, manager) { http = http });
        var kyc = context.AddBehaviour(new Wallet.KYCManager(scene.Kyc, manager) { http = http });
        // Subsystem controllers: each gets the shell and its own views, and registers its events and screens when it starts.
        // The account comes first: on a connection its sign-in decision runs before the match's.
        var account = context.AddBehaviour(new Account.AccountController(manager, scene.Login, scene.Code, scene.RegisterRefer, scene.EmailRegister,
            scene.Wallet, scene.Logout, scene.Alert, scene.SmsNotice));
        var profile = context.AddBehaviour(new Account.ProfileController(manager, scene.Profile));
        manager.Balances = account;
        manager.ProfileEdits = profile;
        var wallet = context.AddBehaviour(new Wallet.WalletController(manager, scene.InApp, scene.History, scene.Withdraw, scene.OldWithdraw, checkout, kyc, scene.Receipt, scene.Timeline));
        var info = context.AddBehaviour(new Info.InfoController(manager, scene.Info, scene.Notifications, scene.Share, scene.Updates, () => socket.settings));
        manager.Sharing = info;
        var rouletteLobby = context.AddBehaviour(new Roulette.RouletteLobbyController(manager, scene.RouletteLobby));
        var lobby = context.AddBehaviour(new Lobby.LobbyController(manager, scene.Lobby, scene.Friends));
        var match = context.AddBehaviour(new Match.MatchController(manager, scene.Board, scene.Search, scene.Leave, scene.Result));
        var app = new ClientApp(context, scene, socket, manager, scenes)
        {
            Account = account,
            Profile = profile,
            Match = match,
            Lobby = lobby,
            Wallet = wallet,
            Info = info,
            RouletteLobby = rouletteLobby,
        };
        scenes.Main = app;
        return app;
    }
}
