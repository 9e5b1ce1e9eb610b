using Ludo.Platform.Logging;
using Ludo.Server;
using Ludo.Server.Hosting;
using Ludo.Tests.Server;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.EndToEnd;

/// <summary>A stand-in server on a free loopback port for the client tests, its lines in their log, its texts kept off the console.</summary>
internal static class LoopbackServer
{
    public static Task<StandInServer> StartAsync(string dataDir, MemoryLogSink log, TimeProvider? clock = null, IReadOnlyDictionary<string, string?>? settings = null)
    {
        var values = new Dictionary<string, string?>
        {
            ["Server:Host"] = "127.0.0.1",
            ["Server:Mode"] = "local",
            ["Server:Port"] = "0",
            ["Server:DataDir"] = dataDir,
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            values[key] = value;
        var config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        return StandInServer.StartAsync(config, new StandInServerOptions
        {
            Loggers = TestServers.Loggers(log),
            Clock = clock,
            Console = TextWriter.Null,
        });
    }
}
