using Ludo.Platform.Logging;
using Ludo.Server;
using Microsoft.Extensions.Configuration;

namespace Ludo.Client.Shell;

/// <summary>The local game server a newcomer plays against when no server address is configured.</summary>
public static class EmbeddedServer
{
    /// <summary>Whether the settings name no game server, so the client brings its own.</summary>
    public static bool IsWanted(IConfiguration configuration) => string.IsNullOrWhiteSpace(configuration["Server:Host"]);

    /// <summary>Starts the stand-in server on a free loopback port, keeping its files under the client's data folder.</summary>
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
        return StandInServer.StartAsync(local, new Logger("server", sink, LogLevel.Info), ct);
    }
}
