using Ludo.Client.Net;
using Ludo.Platform.Audio;
using Ludo.Platform.Hosting;

namespace Ludo.Client.Shell;

/// <summary>The main scene put together: widgets, the server link and the controller, on any host.</summary>
public sealed class ClientApp
{
    private ClientApp(GameContext context, MainScene scene, SocketIOController socket, LudoManager manager)
    {
        Context = context;
        Scene = scene;
        Socket = socket;
        Manager = manager;
    }

    public GameContext Context { get; }

    public MainScene Scene { get; }

    public SocketIOController Socket { get; }

    public LudoManager Manager { get; }

    /// <summary>Builds the main scene into <paramref name="context"/>; it starts on the host's next frame.</summary>
    public static ClientApp Install(GameContext context, SocketIOSettings settings, AudioClip?[]? sounds = null)
    {
        var scene = MainScene.Build(context.Scene);
        // The link starts before the controller, which registers its handlers on it.
        var socket = context.AddBehaviour(new SocketIOController { settings = settings });
        var manager = new LudoManager { socket = socket, Ui = scene };
        if (sounds is not null)
            manager.sounds = sounds;
        scene.Bind(manager);
        context.AddBehaviour(manager);
        manager.Checkout = context.AddBehaviour(new Wallet.CheckoutManager(scene.Checkout, manager));
        return new ClientApp(context, scene, socket, manager);
    }
}
