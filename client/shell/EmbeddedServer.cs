using Ludo.Platform.Logging;
using Ludo.Server;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using LogLevel = Ludo.Platform.Logging.LogLevel;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Ludo.Client.Shell;

/// <summary>The local game server a newcomer plays against when no server address is configured.</summary>
public static class EmbeddedServer
{
    /// <summary>Whether the settings name no game server, so the client brings its own.</summary>
    public static bool IsWanted(IConfiguration configuration) => string.IsNullOrWhiteSpace(configuration["Server:Host"]);

    /// <summary>Starts the stand-in server on a free loopback port, keeping its files under the client's data folder and its lines in the client's log.</summary>
    public static Task<StandInServer> StartAsync(IConfiguration configuration, string dataDirectory, ILogSink sink, CancellationToken ct = default)
    {
        var local = new ConfigurationBuilder()
            .AddConfiguration(configuration)
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Server:Host"] = "127.0.0.1",
                ["Server:Port"] = configuration["Embedded:Port"] ?? "0",
                ["Server:DataDir"] = Path.Combine(dataDirectory, "server"),
            })
            .Build();
        // Lives as long as the client: the provider holds nothing to release.
        var loggers = LoggerFactory.Create(b => b
            .AddProvider(new PlatformLogProvider(new Logger("server", sink, LogLevel.Info)))
            .SetMinimumLevel(MelLevel.Information)
            .AddFilter("Microsoft", MelLevel.Warning));
        return StandInServer.StartAsync(local, new StandInServerOptions { Loggers = loggers }, ct);
    }
}
