using Ludo.Server;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Tests;

/// <summary>Starting a stand-in server whose lines land beside the client's (a memory log), for the client-side tests that read them.</summary>
internal static class PlatformLoggedServer
{
    extension(StandInServer)
    {
        public static Task<StandInServer> StartAsync(IConfiguration configuration, ILoggerProvider logs, CancellationToken ct = default) =>
            StandInServer.StartAsync(configuration, new StandInServerOptions { Loggers = Ludo.Tests.Server.TestServers.Loggers(logs) }, ct);
    }
}
