using Ludo.Platform.Logging;
using Ludo.Server;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Server;

/// <summary>Starts stand-in servers on a free loopback port, logging into memory.</summary>
internal static class TestServers
{
    public static Task<StandInServer> StartAsync(MemoryLogSink log, params (string Key, string Value)[] settings)
    {
        var values = new Dictionary<string, string?> { ["Server:Host"] = "127.0.0.1", ["Server:Port"] = "0" };
        foreach (var (key, value) in settings)
            values["Server:" + key] = value;
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        return StandInServer.StartAsync(configuration, new Logger("test", log, LogLevel.Debug));
    }

    public static Task<StandInServer> StartAsync(params (string Key, string Value)[] settings) =>
        StartAsync(new MemoryLogSink(), settings);
}
