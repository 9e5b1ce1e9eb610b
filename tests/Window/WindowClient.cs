using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Audio;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Platform.Scene;
using Ludo.Platform.Settings;
using Ludo.Platform.Timing;
using Ludo.Server;

namespace Ludo.Tests.Window;

/// <summary>The client in a real window against a stand-in server, tapped and typed into as a player does, with screenshots.</summary>
internal sealed class WindowClient : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <param name="display">Made available first when given; callers that have checked it already pass null.</param>
    /// <param name="local">With the local-mode settings the app gives itself for its embedded server (deposits, KYC).</param>
    /// <param name="openLink">Takes the links the app opens instead of the desktop's handler, so no browser starts.</param>
    public WindowClient(XvfbDisplay? display, string dataDirectory, MemoryLogSink logs, StandInServer server, bool local = false,
        Func<string, bool>? openLink = null)
    {
        display?.EnsureAvailable();
        var settings = RaylibHostTests.Settings(dataDirectory);
        var configuration = local ? EmbeddedServer.Localise(settings, server.Port) : settings;
        Host = new RaylibHost(configuration, logs);
        App = ClientApp.Install(openLink is null ? Host.CreateContext(ClientProgram.AppName) : ContextOpening(configuration, logs, openLink),
            new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100 }, SoundBank.Create());
        Directory.CreateDirectory(TestArtifacts.Screenshots);
    }

    public RaylibHost Host { get; }

    // As the window makes its own, with the window's devices but links going to the test.
    private GameContext ContextOpening(Microsoft.Extensions.Configuration.IConfiguration configuration, MemoryLogSink logs, Func<string, bool> openLink)
    {
        var dataDirectory = AppConfiguration.DataDirectory(configuration, ClientProgram.AppName);
        var context = new GameContext(configuration, new FrameClock(), TimeProvider.System, Logger.Factory(logs))
        {
            Settings = new StoredSettings(Path.Combine(dataDirectory, "settings.json"), Logger.Null),
            Audio = new SilentAudio(),
            Platform = new RaylibPlatformServices(Host, Logger.Null, openLink),
            DataDirectory = dataDirectory,
            DeviceId = DeviceIdentity.Get(dataDirectory),
        };
        Host.Attach(context);
        return context;
    }

    public ClientApp App { get; }

    public MainScene Ui => App.Scene;

    public PlayerSession Session => App.Session;

    public void Until(Func<bool> done, string what) => Assert.True(Host.RunUntil(done, Patience), what);

    /// <summary>A tap is read on the next frame; what it opens is up a frame or two later.</summary>
    public void Tap(Node node)
    {
        Host.SimulateClick(node);
        Host.RunFrames(3);
    }

    public void TypeInto(InputField field, string text)
    {
        Tap(field);
        Until(() => field.IsFocused, field.Name + " did not take focus");
        Host.Type(text);
        Until(() => field.Text == text, $"{field.Name} holds '{field.Text}'");
    }

    /// <summary>Saves the screen, once it has settled, under the screenshots folder.</summary>
    public void Shot(string name)
    {
        Host.RunFrames(10);
        Assert.True(Host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, name)));
    }

    public void Dispose() => Host.Dispose();
}
