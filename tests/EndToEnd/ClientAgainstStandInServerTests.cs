/*
 * Starts a real server and a headless client in one process and checks that the client reaches its
 * login screen and gets its heartbeats answered. InitializeAsync runs before the test and
 * DisposeAsync after it, so server is set by the time StartClient reads its port. Both sides write
 * to the same log sink. The test waits by running frames through RunUntil, which gives up at
 * Deadline.
 */
using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Timing;
using Ludo.Server;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.EndToEnd;

[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class ClientAgainstStandInServerTests : IAsyncLifetime
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);
    private readonly string dataDir = Directory.CreateTempSubdirectory("ludo-e2e-").FullName;
    private readonly MemoryLogSink log = new();
    private StandInServer server = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, so clients must connect to server.Port, not
        // to the value configured here.
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:Host"] = "127.0.0.1",
            ["Server:Mode"] = "local",
            ["Server:Port"] = "0",
            ["Server:DataDir"] = dataDir,
        }).Build();
        server = await StandInServer.StartAsync(config, log);
    }

    public async Task DisposeAsync()
    {
        // The server stops first because the folder deleted next is its data folder.
        await server.DisposeAsync();
        Directory.Delete(dataDir, recursive: true);
    }

    private (HeadlessHost Host, ClientApp App) StartClient()
    {
        var context = new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), TimeProvider.System, log)
        {
            DeviceId = "fedcba9876543210fedcba9876543210",
        };
        var settings = new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100, pingInterval = 1000, pingTimeout = 5 };
        var app = ClientApp.Install(context, settings);
        return (new HeadlessHost(context), app);
    }

    [Fact]
    public void FirstRun_ReachesTheLoginScreenOverARealLink_AndTheHeartbeatIsAnswered()
    {
        var (host, app) = StartClient();
        try
        {
            Assert.True(host.RunUntil(() => app.Scene.Login.loginScreen.ActiveSelf, Deadline), "login screen never shown");
            Assert.False(app.Manager.loadingChe);
            // The baseline for the heartbeat: with a connection at 12:00:00, only a last-seen time
            // after 12:00:01 passes, so a small update right after connecting does not count as an
            // answer.
            var connectedAt = app.Manager.previousTime;
            // The heartbeat goes every two seconds; the server's reply moves the last-seen time on.
            Assert.True(host.RunUntil(() => app.Manager.previousTime > connectedAt.AddSeconds(1), Deadline), "heartbeat never answered");
        }
        finally
        {
            host.Loop.Quit();
        }
    }
}
