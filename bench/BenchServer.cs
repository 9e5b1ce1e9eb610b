using Ludo.Server;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Configuration;

namespace Ludo.Bench;

/// <summary>A quiet stand-in server on a free loopback port with a fresh data folder, for one bench run.</summary>
internal static class BenchServer
{
    public static async Task<(StandInServer Server, string DataDir)> StartAsync(string name, StandInServerOptions? options = null)
    {
        var dataDir = Directory.CreateTempSubdirectory($"ludo-bench-{name}-").FullName;
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:Host"] = "127.0.0.1",
            ["Server:Mode"] = "local",
            ["Server:Port"] = "0",
            ["Server:DataDir"] = dataDir,
            ["Server:LogLevel"] = "Warning",
            // Every bench client comes from the one loopback address.
            ["Server:Limits:LinksPerAddress"] = "100000",
            ["Server:Limits:Links"] = "100000",
        }).Build();
        // Server:LogLevel keeps the server's own console log to warnings and errors.
        var server = await StandInServer.StartAsync(configuration, options ?? new StandInServerOptions());
        return (server, dataDir);
    }

    /// <summary>A comma-separated list of counts from the first argument, or the defaults.</summary>
    public static int[] Counts(string[] args, int[] defaults) => args.Length > 0 ? [.. args[0].Split(',').Select(int.Parse)] : defaults;
}
