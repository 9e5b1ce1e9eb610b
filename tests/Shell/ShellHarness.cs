using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Audio;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Settings;
using Ludo.Platform.Timing;
using Ludo.Tests.Fakes;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Shell;

/// <summary>The main scene on the headless host with a manual clock and a scripted transport.</summary>
public sealed class ShellHarness
{
    public const double Frame = 1.0 / 60;

    /// <param name="link">Settings of a real link to a server; left null, the app talks to the scripted <see cref="Socket"/>.</param>
    /// <param name="wall">Wall time; left null, it follows the frame clock.</param>
    public ShellHarness(Action<StoredSettings>? stored = null, IReadOnlyDictionary<string, string?>? configuration = null, SocketIOSettings? link = null,
        TimeProvider? wall = null)
    {
        Clock = new FrameClock();
        Wall = new FrameTimeProvider(Clock, new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
        Settings = new StoredSettings();
        stored?.Invoke(Settings);
        Context = new GameContext(new ConfigurationBuilder().AddInMemoryCollection(configuration ?? new Dictionary<string, string?>()).Build(), Clock, wall ?? Wall, Log)
        {
            Settings = Settings,
            Audio = Audio,
            DeviceId = "0123456789abcdef0123456789abcdef",
        };
        Host = new HeadlessHost(Context);
        var clips = Enumerable.Range(0, 5).Select(i => (AudioClip?)new AudioClip($"clip{i}", new float[10], 44100)).ToArray();
        App = ClientApp.Install(Context, link ?? new SocketIOSettings(), clips);
        if (link is null)
            App.Socket.socketIO = Socket;
    }

    public FrameClock Clock { get; }

    public FrameTimeProvider Wall { get; }

    public StoredSettings Settings { get; }

    public MemoryLogSink Log { get; } = new();

    public SilentAudio Audio { get; } = new();

    public GameContext Context { get; }

    public HeadlessHost Host { get; }

    public ClientApp App { get; }

    public FakeSocketIO Socket { get; } = new();

    public LudoManager Manager => App.Manager;

    public Ludo.Client.Match.MatchController Match => App.Match;
    public Ludo.Client.Account.AccountController Account => App.Account;

    public Ludo.Client.Account.ProfileController Profile => App.Profile;

    public PlayerSession Session => App.Session;

    public MainScene Ui => App.Scene;

    public void Step(int frames = 1, double dt = Frame) => Host.StepFrames(frames, dt);

    /// <summary>Starts the app and brings the link up.</summary>
    public ShellHarness Connected()
    {
        Step();
        Socket.SetLink(true);
        Step();
        return this;
    }

    /// <summary>Clicks as the player does, so an awaited request comes back on a later frame; then runs one frame.</summary>
    public void ClickAsPlayer(string name) => PlayerClick.On(Host, Context, name);

    public void StepSeconds(double seconds, double dt = Frame) => Step((int)Math.Round(seconds / dt), dt);

    /// <summary>
    /// Steps one frame at a time until <paramref name="done"/> holds, which it reads once before each frame;
    /// fails the test once <paramref name="limitSeconds"/> of game time pass without it.
    /// </summary>
    public void StepUntil(Func<bool> done, double limitSeconds, string what)
    {
        for (var framesLeft = (int)Math.Ceiling(limitSeconds / Frame); !done(); framesLeft--)
        {
            Assert.True(framesLeft > 0, $"{what} did not happen within {limitSeconds} s of game time");
            Step();
        }
    }
}
