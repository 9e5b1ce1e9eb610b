using Ludo.Client;
using Ludo.Client.Shell;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Platform.Scene;
using Ludo.Server;

namespace Ludo.Tests.Window;

/// <summary>
/// A <see cref="WindowClient"/> with a stand-in server and a data folder of its own. Start it once the display is
/// there; dispose it to close all three.
/// </summary>
public sealed class WindowSession : IAsyncDisposable
{
    private readonly string dataDirectory;
    private readonly WindowClient client;

    private WindowSession(string dataDirectory, StandInServer server, MemoryLogSink logs)
    {
        this.dataDirectory = dataDirectory;
        Server = server;
        Logs = logs;
        // The null display skips the client's EnsureAvailable check, so callers must make it
        // before StartAsync.
        client = new WindowClient(null, dataDirectory, logs, server);
    }

    public StandInServer Server { get; }

    public MemoryLogSink Logs { get; }

    public RaylibHost Host => client.Host;

    public ClientApp App => client.App;

    public static async Task<WindowSession> StartAsync(string name)
    {
        var dataDirectory = Directory.CreateTempSubdirectory($"ludo-{name}-window-").FullName;
        var logs = new MemoryLogSink();
        // The server is awaited first because the client's constructor reads its port.
        return new WindowSession(dataDirectory, await WindowServer.StartAsync(dataDirectory, logs), logs);
    }

    /// <summary>
    /// Pass a noun phrase: "the lobby" fails as "the lobby never came" after 30 seconds.
    /// </summary>
    public void Until(Func<bool> done, string what) => client.Until(done, what + " never came");

    public void Tap(Node node) => client.Tap(node);

    public void TypeInto(InputField field, string text) => client.TypeInto(field, text);

    public void Shot(string name) => client.Shot(name);

    public async ValueTask DisposeAsync()
    {
        // The folder goes last, since the server keeps its data beneath it.
        client.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(dataDirectory, recursive: true);
    }
}
