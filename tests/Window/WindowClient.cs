using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Platform.Scene;
using Ludo.Server;

namespace Ludo.Tests.Window;

/// <summary>The client in a real window against a stand-in server, tapped and typed into as a player does, with screenshots.</summary>
internal sealed class WindowClient : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <param name="display">Made available first when given; callers that have checked it already pass null.</param>
    /// <param name="local">With the local-mode settings the app gives itself for its embedded server (deposits, KYC).</param>
    public WindowClient(XvfbDisplay? display, string dataDirectory, MemoryLogSink logs, StandInServer server, bool local = false)
    {
        display?.EnsureAvailable();
        var settings = RaylibHostTests.Settings(dataDirectory);
        Host = new RaylibHost(local ? EmbeddedServer.Localise(settings, server.Port) : settings, logs);
        App = ClientApp.Install(Host.CreateContext(ClientProgram.AppName), new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100 },
            SoundBank.Create());
        Directory.CreateDirectory(TestArtifacts.Screenshots);
    }

    public RaylibHost Host { get; }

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
