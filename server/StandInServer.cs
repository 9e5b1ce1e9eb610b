using System.Net;
using Ludo.Server.Cluster;
using Ludo.Server.Events;
using Ludo.Server.Handlers;
using Ludo.Server.Hosting;
using Ludo.Server.Notifications;
using Ludo.Server.Operations;
using Ludo.Server.Sandbox;
using Ludo.Server.Sms;
using Ludo.Server.Transport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server;

/// <summary>The stand-in game server: Socket.IO over WebSocket on ASP.NET Core's Kestrel, run standalone or inside the client.</summary>
public sealed class StandInServer : IAsyncDisposable
{
    /// <summary>The local outbox page: the sign-in texts sent in local mode.</summary>
    public const string OutboxPath = OutboxPage.Path;

    /// <summary>Answers 204 to anyone: the network check of a client that plays against this server on its own machine.</summary>
    public const string CheckPath = NetworkCheck.Path;

    /// <summary>Where a local server serves its promotional banner picture; "Server:Notices:Banner" may name it as a bare path.</summary>
    public const string BannerPath = BannerEndpoint.Path;

    // How long stopping waits for links to finish their closing handshake before cutting them; a busy host needs more than a second.
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(3);

    private readonly WebApplication app;
    private readonly ConnectionRegistry registry;
    private readonly CancellationTokenSource stopping;
    private readonly ILogger log;
    private readonly WalletHandlers wallet;
    private readonly BufferBudget budget;
    private readonly TickLoop tickLoop;
    private readonly LedgerSchedule ledgerSchedule;
    private IAsyncDisposable? clusterParts;
    private int stopped;

    private StandInServer(WebApplication app, ServerSettings settings, EventRouter router, ConnectionRegistry registry, CancellationTokenSource stopping,
        ILogger log, GameServices services, WalletHandlers wallet, BufferBudget budget)
    {
        this.app = app;
        this.registry = registry;
        this.stopping = stopping;
        this.log = log;
        this.wallet = wallet;
        this.budget = budget;
        tickLoop = app.Services.GetRequiredService<TickLoop>();
        ledgerSchedule = app.Services.GetRequiredService<LedgerSchedule>();
        Settings = settings;
        Router = router;
        Services = services;
    }

    /// <summary>The settings the server runs with.</summary>
    public ServerSettings Settings { get; }

    /// <summary>The address listened on, as configured.</summary>
    public string Host => Settings.Host;

    /// <summary>The port listened on; the one the system picked when the setting was 0.</summary>
    public int Port { get; private set; }

    /// <summary>The port of the "/metrics" endpoint; null when it is turned off.</summary>
    public int? MetricsPort { get; private set; }

    /// <summary>Folder for the server's own files.</summary>
    public string DataDir => Settings.DataDir;

    /// <summary>Where event handlers are registered.</summary>
    public EventRouter Router { get; }

    /// <summary>Accounts, wallet, lobby and the rest that the handlers work with.</summary>
    public GameServices Services { get; }

    /// <summary>The host's services (a cluster node's grain factory among them), for tests and operator tools.</summary>
    internal IServiceProvider HostServices => app.Services;

    /// <summary>The links open now.</summary>
    public IReadOnlyCollection<ClientConnection> Connections => registry.Snapshot();

    /// <summary>Starts a server with the "Server" section of <paramref name="configuration"/> (or the given section itself), logging to standard error.</summary>
    public static Task<StandInServer> StartAsync(IConfiguration configuration, CancellationToken ct = default) =>
        StartAsync(configuration, new StandInServerOptions(), ct);

    /// <summary>Starts a server with some of its parts replaced (log, clock, wallet, SMS gateway, match host).</summary>
    /// <exception cref="InvalidOperationException">A setting is invalid.</exception>
    /// <exception cref="IOException">The address cannot be bound.</exception>
    public static async Task<StandInServer> StartAsync(IConfiguration configuration, StandInServerOptions options, CancellationToken ct = default)
    {
        var settings = ServerSettings.Read(configuration);
        // A production server without a gateway could text nobody, so nobody could sign in.
        if (!settings.IsLocal && options.Sms is null && settings.Sms.Problem() is { } sms)
            throw new InvalidOperationException($"Server:Mode={ServerMode.Production} needs a real SMS gateway: {sms} (or Server:Mode={ServerMode.Local} for a server on this machine)");
        var address = ListenAddress.Parse(settings.Host, "Server:Host");
        var metricsAddress = settings.Metrics.Enabled ? ListenAddress.Parse(settings.Metrics.Host, "Server:Metrics:Host") : null;
        ListenOptions? gameListener = null, metricsListener = null;

        // The empty builder reads no appsettings, environment or command line of its own: the caller's configuration rules.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Every body this server reads is small; a WebSocket's frames are not a body and keep their own bounds.
            kestrel.Limits.MaxRequestBodySize = settings.Limits.RequestBodyBytes;
            kestrel.Listen(address, settings.Port, o => gameListener = o);
            if (metricsAddress is not null)
                kestrel.Listen(metricsAddress, settings.Metrics.Port, o => metricsListener = o);
        });
        if (options.Loggers is { } given)
            builder.Services.AddSingleton(given);
        else
            builder.Logging.AddServerConsole(settings.MinimumLevel);
        builder.Services.AddRoutingCore();
        builder.Services.Configure<FormOptions>(o =>
        {
            o.ValueLengthLimit = (int)settings.Limits.RequestBodyBytes;
            o.MultipartBodyLengthLimit = settings.Limits.RequestBodyBytes;
            o.BufferBodyLengthLimit = settings.Limits.RequestBodyBytes;
        });
        var budget = new BufferBudget(settings.Limits.BufferedBytes);
        builder.Services.AddSingleton(provider => new GameServices(settings, options, provider.GetRequiredService<ILoggerFactory>()));
        // The host starts both loops; StopAsync stops them itself, after the links have closed, before the matches stop.
        builder.Services.AddSingleton(provider => new TickLoop(provider.GetRequiredService<GameServices>(), new MemoryGiveBack(budget),
            provider.GetRequiredService<ILogger<StandInServer>>()));
        builder.Services.AddSingleton(provider => new LedgerSchedule(provider.GetRequiredService<GameServices>(),
            provider.GetRequiredService<ILogger<StandInServer>>()));
        builder.Services.AddHostedService(provider => provider.GetRequiredService<TickLoop>());
        builder.Services.AddHostedService(provider => provider.GetRequiredService<LedgerSchedule>());
        if (settings.Cluster.Enabled)
        {
            ClusterNode.AddSilo(builder, settings.Cluster);
            // The match grains play on this node's match host.
            builder.Services.AddSingleton(provider => provider.GetRequiredService<GameServices>().MatchHost as Match.MatchHost
                ?? throw new InvalidOperationException("a node of a cluster needs the server's own match host"));
        }
        var app = builder.Build();
        var stopping = new CancellationTokenSource();
        WalletHandlers? wallet = null;
        GameServices? services = null;
        StandInServer? created = null;
        try
        {
            var loggers = app.Services.GetRequiredService<ILoggerFactory>();
            var log = loggers.CreateLogger<StandInServer>();
            services = app.Services.GetRequiredService<GameServices>();
            services.Notifications.EnsureGeneral(settings.Notices.Welcome);
            // A node of a cluster refunds only once it knows it is alone: the entries it finds may be a live node's.
            if (!settings.Cluster.Enabled)
                services.Lobby.RefundLeftovers();
            var router = new EventRouter(loggers.CreateLogger<EventRouter>());
            LinkHandlers.Register(router);
            new SignInHandlers(services).Register(router);
            new AccountHandlers(services).Register(router);
            new KycHandlers(services).Register(router);
            wallet = new WalletHandlers(services);
            wallet.Register(router);
            new NoticeHandlers(services).Register(router);
            new LobbyHandlers(services).Register(router);
            services.MatchHost.Register(router);
            var registry = new ConnectionRegistry(settings.Limits.LinksPerAddress, settings.Limits.Links);

            var server = created = new StandInServer(app, settings, router, registry, stopping, log, services, wallet, budget);
            services.Metrics.BeforeScrape(() => services.Metrics.LinksOpen.Set(registry.Count));
            MetricsEndpoint.Use(app, services.Metrics, () => server.MetricsPort);
            app.UseMiddleware<BadBodyRefusal>();
            app.UseWebSockets();
            var endpoint = new SocketIoEndpoint(settings, router, registry, server.budget, loggers.CreateLogger<SocketIoEndpoint>(), stopping.Token);
            app.Map(SocketIoEndpoint.Path, endpoint.HandleAsync);
            OutboxPage.Map(app, settings.IsLocal, services.Outbox, settings.UtcOffset);
            NetworkCheck.Map(app);
            if (settings.Cluster.Enabled)
                NodeHealth.Map(app);
            BannerEndpoint.Map(app, settings.IsLocal, settings.Notices);
            // Sandbox money only: a payment gateway that charges nothing, for a player on the local server.
            if (settings.IsLocal)
            {
                SandboxRoutes.Map(app, services.Payments, services.KycProvider);
                DownloadPage.Map(app, settings.Notices.AppVersion, settings.Notices.Updates);
            }
            app.MapFallback("{**path}", endpoint.RefuseUnknownAsync);

            await app.StartAsync(ct);
            if (settings.Cluster.Enabled)
                server.clusterParts = ClusterNode.Join(app.Services, settings.Cluster, services.Presence, services.Lobby,
                    services.MatchHost as Match.MatchHost ?? throw new InvalidOperationException("a node of a cluster needs the server's own match host"), loggers);
            // Kestrel puts the bound endpoint back into the listen options, with the port the system picked for 0.
            server.Port = ((IPEndPoint)gameListener!.EndPoint).Port;
            if (metricsListener is not null)
            {
                server.MetricsPort = ((IPEndPoint)metricsListener.EndPoint).Port;
                log.LogInformation($"metrics on http://{settings.Metrics.Host}:{server.MetricsPort}/metrics");
            }
            log.LogInformation($"listening on {server.Host}:{server.Port}");
            return server;
        }
        catch
        {
            // The loops may have started before the listener failed to bind; stopping one that never started is a no-op.
            if (created is not null)
                await created.StopLoopsAsync();
            wallet?.Unregister();
            if (services?.Sms is IAsyncDisposable gateway)
                await gateway.DisposeAsync();
            await app.DisposeAsync();
            stopping.Dispose();
            throw;
        }
    }

    /// <summary>Stops taking tables, drains the matches (see <see cref="Match.IMatchHost.DrainAsync"/>), closes every link with a close frame (cut where the peer does not answer in time) and stops listening.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        // No new tables; matches that can end in time do, the rest are refunded; only then do the links close.
        try
        {
            Services.Lobby.StopTaking();
            await Services.MatchHost.DrainAsync();
        }
        catch (Exception e)
        {
            log.LogError(e, "drain failed; the next start refunds what is left");
        }
        foreach (var connection in registry.Snapshot())
            connection.Close();
        try
        {
            await registry.WhenAllEnded().WaitAsync(StopGrace);
        }
        catch (TimeoutException)
        {
        }
        if (clusterParts is not null)
            await clusterParts.DisposeAsync();
        await stopping.CancelAsync();
        await StopLoopsAsync();
        Services.MatchHost.Stop();
        wallet.Unregister();
        if (Settings.Cluster.Enabled)
            await ClusterNode.LeaveAsync(app, log);
        else
        {
            using (var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
                await app.StopAsync(deadline.Token);
            await app.DisposeAsync();
        }
        if (Services.Sms is IAsyncDisposable gateway)
            await gateway.DisposeAsync();
        stopping.Dispose();
        log.LogInformation("stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private async Task StopLoopsAsync()
    {
        await tickLoop.StopAsync(CancellationToken.None);
        await ledgerSchedule.StopAsync(CancellationToken.None);
    }
}
