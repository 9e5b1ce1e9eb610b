using Ludo.Client.Net;
using Ludo.Client.Roulette;
using Ludo.Platform.Audio;
using Ludo.Platform.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Shell;

/// <summary>The main scene put together: widgets, the server link and the controller, on any host.</summary>
public sealed class ClientApp
{
    // One pool of connections for the whole app, kept across scene rebuilds; time-outs are per request.
    private static readonly HttpClient WalletPool = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private ClientApp(GameContext context, MainScene scene, SocketIOController socket, LudoManager manager, Account.AccountController account, Account.ProfileController profile)
    {
        Context = context;
        Scene = scene;
        Socket = socket;
        Manager = manager;
        Account = account;
        Profile = profile;
    }

    public GameContext Context { get; }

    public MainScene Scene { get; }

    public SocketIOController Socket { get; }

    public LudoManager Manager { get; }

    /// <summary>Signing in, the user record and the balances.</summary>
    public Account.AccountController Account { get; }

    /// <summary>The profile, its edits and the avatar.</summary>
    public Account.ProfileController Profile { get; }

    /// <summary>The signed-in player's values, the same for every scene the app builds.</summary>
    public PlayerSession Session => Manager.Session;

    /// <summary>The main scene last built; a return from the roulette builds a new one.</summary>
    public static ClientApp? Current { get; private set; }

    /// <summary>
    /// Builds the main scene into <paramref name="context"/>; it starts on the host's next frame. Both scenes become
    /// loadable by name, each with its own link to the same server.
    /// </summary>
    public static ClientApp Install(GameContext context, SocketIOSettings settings, AudioClip?[]? sounds = null)
    {
        // One session for the life of the app: the scenes hand the player over through it.
        var session = new PlayerSession();
        context.RegisterScene(Roulette.Controller.MainScene, c => Build(c, settings, sounds, session));
        context.RegisterScene(RouletteApp.SceneName, c => RouletteApp.Install(c, settings, session));
        return Build(context, settings, sounds, session);
    }

    private static ClientApp Build(GameContext context, SocketIOSettings settings, AudioClip?[]? sounds, PlayerSession session)
    {
        var scene = MainScene.Build(context.Scene);
        // The link starts before the controller, which registers its handlers on it.
        var socket = context.AddBehaviour(new SocketIOController { settings = settings });
        var manager = new LudoManager { socket = socket, Ui = scene, Session = session };
        if (sounds is not null)
            manager.sounds = sounds;
        scene.Bind(manager);
        context.AddBehaviour(manager);
        var http = new Wallet.WalletHttpClient(WalletPool, context.Loggers.CreateLogger<Wallet.WalletHttpClient>());
        manager.Checkout = context.AddBehaviour(new Wallet.CheckoutManager(scene.Checkout, manager) { http = http });
        manager.KYC = context.AddBehaviour(new Wallet.KYCManager(scene.Kyc, manager) { http = http });
        // Subsystem controllers: each gets the shell and its own views, and registers its events and screens when it starts.
        var account = context.AddBehaviour(new Account.AccountController(manager, scene.Login, scene.Code, scene.RegisterRefer, scene.EmailRegister,
            scene.Wallet, scene.Logout, scene.Alert, scene.SmsNotice));
        var profile = context.AddBehaviour(new Account.ProfileController(manager, scene.Profile));
        manager.Balances = account;
        manager.ProfileEdits = profile;
        Current = new ClientApp(context, scene, socket, manager, account, profile);
        return Current;
    }
}
