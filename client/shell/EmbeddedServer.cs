using Ludo.Server;
using Ludo.Server.Hosting;
using Ludo.Server.Sandbox;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Shell;

/// <summary>The local game server a newcomer plays against when no server address is configured.</summary>
public static class EmbeddedServer
{
    /// <summary>Whether the settings name no game server, so the client brings its own.</summary>
    public static bool IsWanted(IConfiguration configuration) => string.IsNullOrWhiteSpace(configuration["Server:Host"]);

    /// <summary>
    /// The client's settings for playing against the local server: the network check looks at that server (plain
    /// HTTP on loopback), so the app counts as online with no network at all, and deposits go to its sandbox gateway.
    /// </summary>
    public static IConfigurationRoot Localise(IConfiguration configuration, int port)
    {
        var check = $"http://127.0.0.1:{port}{StandInServer.CheckPath}";
        var sandbox = configuration.GetSection("Server:Sandbox").Get<SandboxSettings>() ?? new SandboxSettings();
        return new ConfigurationBuilder()
            .AddConfiguration(configuration)
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Network:CheckAddressSecure"] = check,
                ["Network:CheckAddress"] = check,
                // Deposits go to the local server's sandbox gateway: sandbox money, nothing real is charged.
                ["Payments:OrderServiceBaseUrl"] = $"http://127.0.0.1:{port}",
                ["Payments:WebSiteBaseUrl"] = $"http://127.0.0.1:{port}/",
                // KYC goes to the local server's sandbox provider with the credentials that server checks.
                ["Kyc:BaseUrl"] = $"http://127.0.0.1:{port}",
                ["Kyc:ClientCode"] = sandbox.KycClientCode,
                ["Kyc:ApiKey"] = sandbox.KycApiKey,
                ["Kyc:Salt"] = sandbox.KycSalt,
                ["Kyc:PanRequestId"] = sandbox.KycPanRequestId,
            })
            .Build();
    }

    /// <summary>Starts the stand-in server on a free loopback port, keeping its files under the client's data folder and its lines in the client's log.</summary>
    public static Task<StandInServer> StartAsync(IConfiguration configuration, string dataDirectory, ILoggerFactory loggers, CancellationToken ct = default)
    {
        var local = new ConfigurationBuilder()
            .AddConfiguration(configuration)
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Server:Host"] = "127.0.0.1",
                // The newcomer's own server: its texts show in the window, deposits and KYC go to its sandboxes.
                ["Server:Mode"] = "local",
                ["Server:Port"] = configuration["Embedded:Port"] ?? "0",
                ["Server:DataDir"] = Path.Combine(dataDirectory, "server"),
                // The player quitting is the whole audience: matches still running are refunded at once, not played out.
                ["Server:Match:DrainSeconds"] = "0",
            })
            .Build();
        // A smoke run's standard output carries its match lines only; its code comes from the outbox itself.
        var options = string.IsNullOrWhiteSpace(configuration["Smoke:Matches"])
            ? new StandInServerOptions { Loggers = loggers }
            : new StandInServerOptions { Loggers = loggers, Console = TextWriter.Null };
        return StandInServer.StartAsync(local, options, ct);
    }
}
