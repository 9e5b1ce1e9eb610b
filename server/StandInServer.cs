using System.Net;
using Ludo.Platform.Logging;
using Ludo.Server.Events;
using Ludo.Server.Handlers;
using Ludo.Server.Transport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using AspLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Ludo.Server;

/// <summary>The stand-in game server: Socket.IO over WebSocket on ASP.NET Core's Kestrel, run standalone or inside the client.</summary>
public sealed class StandInServer : IAsyncDisposable
{
    // How long stopping waits for links to finish their closing handshake before cutting them.
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(1);

    private readonly WebApplication app;
    private readonly ConnectionRegistry registry;
    private readonly CancellationTokenSource stopping;
    private readonly Logger log;
    private int stopped;

    private StandInServer(WebApplication app, ServerSettings settings, EventRouter router, ConnectionRegistry registry, CancellationTokenSource stopping, Logger log)
    {
        this.app = app;
        this.registry = registry;
        this.stopping = stopping;
        this.log = log;
        Settings = settings;
        Router = router;
    }

    /// <summary>The settings the server runs with.</summary>
    public ServerSettings Settings { get; }

    /// <summary>The address listened on, as configured.</summary>
    public string Host => Settings.Host;

    /// <summary>The port listened on; the one the system picked when the setting was 0.</summary>
    public int Port { get; private set; }

    /// <summary>Folder for the server's own files.</summary>
    public string DataDir => Settings.DataDir;

    /// <summary>Where event handlers are registered.</summary>
    public EventRouter Router { get; }

    /// <summary>The links open now.</summary>
    public IReadOnlyCollection<ClientConnection> Connections => registry.Snapshot();

    /// <summary>Starts a server with the "Server" section of <paramref name="configuration"/> (or the given section itself), logging to standard error.</summary>
    public static Task<StandInServer> StartAsync(IConfiguration configuration, CancellationToken ct = default) =>
        StartAsync(configuration, null, ct);

    /// <summary>Starts a server that writes its log lines through <paramref name="logger"/>.</summary>
    /// <exception cref="InvalidOperationException">A setting is invalid.</exception>
    /// <exception cref="IOException">The address cannot be bound.</exception>
    public static async Task<StandInServer> StartAsync(IConfiguration configuration, Logger? logger, CancellationToken ct = default)
    {
        var settings = ServerSettings.Read(configuration);
        var address = ParseHost(settings.Host);
        var log = (logger ?? new Logger("server", new ConsoleLogSink(), settings.LogLevel)).For("server");

        var router = new EventRouter(log);
        LinkHandlers.Register(router);
        var registry = new ConnectionRegistry();
        var stopping = new CancellationTokenSource();

        // The empty builder reads no appsettings, environment or command line of its own: the caller's configuration rules.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(address, settings.Port);
        });
        builder.Logging.AddProvider(new AspNetLogBridge(log.For("aspnet"))).SetMinimumLevel(AspLogLevel.Warning);
        var app = builder.Build();
        app.UseWebSockets();
        var endpoint = new SocketIoEndpoint(settings, router, registry, log, stopping.Token);
        app.Run(endpoint.HandleAsync);

        var server = new StandInServer(app, settings, router, registry, stopping, log);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            stopping.Dispose();
            throw;
        }
        server.Port = new Uri(app.Urls.First()).Port;
        log.Info($"listening on {server.Host}:{server.Port}");
        return server;
    }

    /// <summary>Closes every link (cleanly where the peer answers in time) and stops listening.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        foreach (var connection in registry.Snapshot())
            connection.Close();
        try
        {
            await registry.WhenAllEnded().WaitAsync(StopGrace);
        }
        catch (TimeoutException)
        {
        }
        await stopping.CancelAsync();
        using (var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
            await app.StopAsync(deadline.Token);
        await app.DisposeAsync();
        stopping.Dispose();
        log.Info("stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private static IPAddress ParseHost(string host)
    {
        if (host is "*")
            return IPAddress.Any;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
            return IPAddress.Loopback;
        if (IPAddress.TryParse(host, out var address))
            return address;
        throw new InvalidOperationException($"Server:Host must be an IP address, \"localhost\" or \"*\", not {LogText.Clip(host)}");
    }
}
