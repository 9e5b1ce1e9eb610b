using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Platform.Scene;
using Ludo.Server;

namespace Ludo.Tests.Window;

/// <summary>
/// The real client window against a stand-in server on loopback, with a player's steps: wait, tap, type and a
/// screenshot to look at. Start it once the display is there; dispose it to close both.
/// </summary>
public sealed class WindowSession : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly string dataDirectory;

    private WindowSession(string dataDirectory, StandInServer server, MemoryLogSink logs)
    {
        this.dataDirectory = dataDirectory;
        Server = server;
        Logs = logs;
        LudoValues.Reset();
        Host = new RaylibHost(RaylibHostTests.Settings(dataDirectory), logs);
        App = ClientApp.Install(Host.CreateContext(ClientProgram.AppName), new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100 }, SoundBank.Create());
        Directory.CreateDirectory(TestArtifacts.Screenshots);
    }

    public StandInServer Server { get; }

    public MemoryLogSink Logs { get; }

    public RaylibHost Host { get; }

    public ClientApp App { get; }

    public static async Task<WindowSession> StartAsync(string name)
    {
        var dataDirectory = Directory.CreateTempSubdirectory($"ludo-{name}-window-").FullName;
        var logs = new MemoryLogSink();
        return new WindowSession(dataDirectory, await WindowServer.StartAsync(dataDirectory, logs), logs);
    }

    public void Until(Func<bool> done, string what) => Assert.True(Host.RunUntil(done, Patience), what + " never came");

    public void Tap(Node node)
    {
        Host.SimulateClick(node);
        Host.RunFrames(3);
    }

    public void TypeInto(InputField field, string text)
    {
        Tap(field);
        Until(() => field.IsFocused, field.Name + " focus");
        Host.Type(text);
        Until(() => field.Text == text, field.Name + " text");
    }

    public void Shot(string name)
    {
        Host.RunFrames(10);
        Assert.True(Host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, name)));
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(dataDirectory, recursive: true);
    }
}
