using Ludo.Platform.Logging;
using Ludo.Server;

namespace Ludo.Tests.Server;

/// <summary>One server with default settings, shared by the tests of a class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private StandInServer? server;

    public MemoryLogSink Log { get; } = new();

    public StandInServer Server => server ?? throw new InvalidOperationException("not started");

    public int Port => Server.Port;

    public async Task InitializeAsync() => server = await TestServers.StartAsync(Log);

    public async Task DisposeAsync()
    {
        if (server is not null)
            await server.DisposeAsync();
    }
}
