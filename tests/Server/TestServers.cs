using Ludo.Client.Shell;
using Ludo.Platform.Logging;
using Ludo.Server;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using LogLevel = Ludo.Platform.Logging.LogLevel;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Ludo.Tests.Server;

/// <summary>Starts stand-in servers on a free loopback port with a data folder of their own, logging into memory.</summary>
internal static class TestServers
{
    public static Task<StandInServer> StartAsync(MemoryLogSink log, params (string Key, string Value)[] settings) =>
        StartAsync(log, new StandInServerOptions { Console = TextWriter.Null }, settings);

    public static Task<StandInServer> StartAsync(MemoryLogSink log, StandInServerOptions options, params (string Key, string Value)[] settings)
    {
        var values = new Dictionary<string, string?>
        {
            ["Server:Host"] = "127.0.0.1",
            ["Server:Mode"] = "local",
            ["Server:Port"] = "0",
            ["Server:DataDir"] = NewDataDir(),
        };
        foreach (var (key, value) in settings)
            values["Server:" + key] = value;
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        return StandInServer.StartAsync(configuration, options with { Loggers = Loggers(log) });
    }

    /// <summary>Server lines into one provider, in the client's line shape; ASP.NET Core's only from warnings up.</summary>
    public static ILoggerFactory Loggers(ILoggerProvider logs) =>
        LoggerFactory.Create(b => b.AddProvider(logs)
            .SetMinimumLevel(MelLevel.Trace)
            .AddFilter("Microsoft", MelLevel.Warning));

    /// <summary>Settings of a deployed server on loopback: production mode with a gateway nobody answers at.</summary>
    public static readonly (string Key, string Value)[] Production =
        [("Mode", "production"), ("Sms:Url", "http://127.0.0.1:9/sms"), ("Sms:ApiKey", "test-key")];

    public static Task<StandInServer> StartAsync(params (string Key, string Value)[] settings) =>
        StartAsync(new MemoryLogSink(), settings);

    /// <summary>A fresh folder under the system's temporary folder; servers of parallel tests never share a database.</summary>
    public static string NewDataDir() => Directory.CreateTempSubdirectory("ludo-server-test-").FullName;
}
