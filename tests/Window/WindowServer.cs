using Ludo.Platform.Logging;
using Ludo.Server;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Window;

/// <summary>A stand-in server on loopback for a window test, its files under the test's folder and its lines in the test's log.</summary>
public static class WindowServer
{
    public static Task<StandInServer> StartAsync(string dataDirectory, MemoryLogSink logs)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:Host"] = "127.0.0.1",
            ["Server:Mode"] = "local",
            ["Server:Port"] = "0",
            ["Server:DataDir"] = Path.Combine(dataDirectory, "server"),
        }).Build();
        return StandInServer.StartAsync(config, logs);
    }
}
