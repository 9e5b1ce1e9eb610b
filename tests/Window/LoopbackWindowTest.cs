using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Server;
using Ludo.Tests.EndToEnd;

namespace Ludo.Tests.Window;

/// <summary>A window test against its own stand-in server on loopback, its files in a folder of its own that goes with it.</summary>
public abstract class LoopbackWindowTest(string folderPrefix) : IAsyncLifetime
{
    protected readonly string dataDirectory = Directory.CreateTempSubdirectory(folderPrefix).FullName;
    protected readonly MemoryLogSink logs = new();
    protected StandInServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(Path.Combine(dataDirectory, "server"), logs);

    public virtual async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(dataDirectory, recursive: true);
    }

    /// <summary>The client in a real window, linked to this test's server.</summary>
    protected (RaylibHost Host, GameContext Context, ClientApp App) OpenClient()
    {
        var host = new RaylibHost(RaylibHostTests.Settings(dataDirectory), logs);
        var context = host.CreateContext(ClientProgram.AppName);
        var app = ClientApp.Install(context, new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100 }, SoundBank.Create());
        return (host, context, app);
    }
}
