using Ludo.Client.Net;
using Ludo.Client.Roulette;
using Ludo.Client.Shell;
using Ludo.Platform.Audio;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Settings;
using Ludo.Platform.Timing;
using Ludo.Tests.Fakes;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Roulette;

/// <summary>The roulette scene alone on a headless host with a manual clock and a fake link.</summary>
public sealed class RouletteHarness
{
    public const double Frame = 1.0 / 60;

    /// <param name="stake">The stake in whole rupees the main scene hands over.</param>
    public RouletteHarness(int stake, string ticket = "", string seedHash = "", string spins = "server")
    {
        Session.email = "9876543210";
        Session.roulette.rouletteChips = stake;
        Session.roulette.ticket = ticket;
        Session.roulette.seedHash = seedHash;
        Clock = new FrameClock();
        Context = new GameContext(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Roulette:Spins"] = spins }).Build(),
            Clock, new FrameTimeProvider(Clock, new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero)), Log)
        {
            Settings = new StoredSettings(),
            Audio = new SilentAudio(),
        };
        Host = new HeadlessHost(Context);
        App = RouletteApp.Install(Context, new SocketIOSettings(), Session);
        App.Socket.socketIO = Socket;
        Step();
    }

    public MemoryLogSink Log { get; } = new();

    /// <summary>The values the main scene would hand over; the scene reads and updates them.</summary>
    public PlayerSession Session { get; } = new();

    public FrameClock Clock { get; }

    public GameContext Context { get; }

    public HeadlessHost Host { get; }

    public RouletteApp App { get; }

    public FakeSocketIO Socket { get; } = new();

    public Controller C => App.Controller;

    public void Step(int frames = 1) => Host.StepFrames(frames, Frame);

    /// <summary>Taps the bet toggle of that name, as a player would.</summary>
    public Toggle Bet(string name)
    {
        var toggle = App.Ui.toggles.Single(t => t.Name == name);
        Context.Scene.Click(toggle);
        return toggle;
    }

    public void Tap(Node node) => Context.Scene.Click(node);

    /// <summary>Steps until the spin's reward has run (input is back); fails after <paramref name="limitSeconds"/> of game time.</summary>
    public void UntilRewarded(double limitSeconds = 20)
    {
        Step();
        for (var left = (int)(limitSeconds / Frame); !C.events; left--)
        {
            Assert.True(left > 0, "the spin did not end");
            Step();
        }
    }
}
