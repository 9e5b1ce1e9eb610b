using Ludo.Platform.Logging;
using Ludo.Server;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests;

/// <summary>Starting a stand-in server whose lines land in a platform log, for the client-side tests that read them.</summary>
internal static class PlatformLoggedServer
{
    extension(StandInServer)
    {
        public static Task<StandInServer> StartAsync(IConfiguration configuration, Logger log, CancellationToken ct = default) =>
            StandInServer.StartAsync(configuration, new StandInServerOptions { Loggers = Ludo.Tests.Server.TestServers.Loggers(log) }, ct);
    }
}
