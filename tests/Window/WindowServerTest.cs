using Ludo.Platform.Logging;
using Ludo.Server;

namespace Ludo.Tests.Window;

/// <summary>A window test against a stand-in server of its own, in a data folder that is removed afterwards.</summary>
public abstract class WindowServerTest(string folderPrefix) : IAsyncLifetime
{
    protected readonly string dataDirectory = Directory.CreateTempSubdirectory(folderPrefix).FullName;
    protected readonly MemoryLogSink logs = new();
    protected StandInServer server = null!;

    public async Task InitializeAsync() => server = await WindowServer.StartAsync(dataDirectory, logs);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(dataDirectory, recursive: true);
    }
}
