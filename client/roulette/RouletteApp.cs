/*
 * Builds the roulette scene and keeps its parts together for the caller. Install creates the
 * widgets first, then passes their toggles, lights and sounds to the deck and the wheel, and
 * passes both of those to the controller. The parts then run as behaviours on the context, sharing
 * these same instances.
 */
using Ludo.Client.Net;
using Ludo.Platform.Hosting;

namespace Ludo.Client.Roulette;

/// <summary>The roulette scene put together: its widgets, its own link to the game server, the table, the board, the wheel and the sounds.</summary>
public sealed class RouletteApp
{
    /// <summary>
    /// RouletteLobbyController loads the scene by this name once a stake is accepted.
    /// </summary>
    public const string SceneName = "RouletteScene";

    private RouletteApp(RouletteView ui, SocketIOController socket, Controller controller, Deck deck, Roulette roulette, SoundController sounds)
    {
        Ui = ui;
        Socket = socket;
        Controller = controller;
        Deck = deck;
        Roulette = roulette;
        Sounds = sounds;
    }

    public RouletteView Ui { get; }

    public SocketIOController Socket { get; }

    public Controller Controller { get; }

    public Deck Deck { get; }

    public Roulette Roulette { get; }

    public SoundController Sounds { get; }

    public static RouletteApp Install(GameContext context, SocketIOSettings settings, Shell.PlayerSession session)
    {
        var ui = new RouletteView(context.Scene);
        var socket = context.AddBehaviour(new SocketIOController { settings = settings });
        var sounds = new SoundController();
        sounds.UseSynthesized();
        context.AddBehaviour(sounds);
        var deck = new Deck { toggles = ui.toggles, pinOf = RouletteView.PinOf, sounds = sounds };
        var roulette = new Roulette { numbers = ui.numbers, rewards = ui.rewards, glow = ui.glow, sounds = sounds };
        // The controller needs the deck and the wheel at construction, so they exist first and
        // their table links can only be set afterwards.
        var controller = new Controller { socket = socket, Ui = ui, deck = deck, roulette = roulette, Session = session, sounds = sounds };
        // The board and the wheel report to the table they belong to.
        deck.table = roulette.table = controller;
        context.AddBehaviour(controller);
        context.AddBehaviour(deck);
        context.AddBehaviour(roulette);
        context.AddBehaviour(new Rotate { target = ui.star });
        // Attaches the button and toggle listeners, so the controller and deck must exist by now.
        ui.Bind(controller, deck, sounds);
        return new RouletteApp(ui, socket, controller, deck, roulette, sounds);
    }
}
