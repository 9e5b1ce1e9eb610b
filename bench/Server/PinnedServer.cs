using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ludo.Bench.Server;

/// <summary>A build of the server program run as its own process on the given cores (taskset), with a fresh data folder.</summary>
internal sealed partial class PinnedServer : IAsyncDisposable
{
    private readonly Process process;
    private readonly string dataDir;

    private PinnedServer(Process process, string dataDir, int port)
    {
        this.process = process;
        this.dataDir = dataDir;
        Port = port;
    }

    public int Port { get; }

    public int Pid => process.Id;

    /// <summary>The server program of <paramref name="buildDir"/> in local mode, with no link limits in the way.</summary>
    public static Task<PinnedServer> StartAsync(string buildDir, string cores)
    {
        var dataDir = Directory.CreateTempSubdirectory("ludo-bench-lobby-").FullName;
        return StartAsync(["-c", cores, "dotnet", Path.Combine(buildDir, "Ludo.Server.dll"),
            "--Server:Mode=local", "--Server:Host=127.0.0.1", "--Server:Port=0", $"--Server:DataDir={dataDir}", "--Server:LogLevel=Warning",
            "--Server:Metrics:Enabled=false", "--Server:Limits:LinksPerAddress=1000000", "--Server:Limits:Links=1000000"], dataDir, buildDir);
    }

    /// <summary>The node Socket.IO 2.x server answering with the rows in <paramref name="rowsFile"/>.</summary>
    public static Task<PinnedServer> StartNodeAsync(string script, string rowsFile, string cores) =>
        StartAsync(["-c", cores, "node", script, rowsFile], Directory.CreateTempSubdirectory("ludo-bench-node-").FullName, script);

    private static async Task<PinnedServer> StartAsync(string[] arguments, string dataDir, string what)
    {
        var start = new ProcessStartInfo("taskset", arguments)
        {
            RedirectStandardInput = true,
            // The generator's own runtime settings are not the server's.
            Environment = { ["DOTNET_GCgen0size"] = null, ["DOTNET_gcServer"] = null },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var setting in (Environment.GetEnvironmentVariable("LUDO_BENCH_SERVER_ENV") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
            start.Environment[setting.Split('=')[0]] = setting.Split('=', 2)[1];
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
                Console.Error.WriteLine($"  server: {line}");
        };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (Listening().Match(line) is { Success: true } m)
            {
                // Keep reading so a chatty server never blocks on a full pipe.
                _ = Task.Run(async () =>
                {
                    while (await process.StandardOutput.ReadLineAsync() is not null)
                    {
                    }
                });
                return new PinnedServer(process, dataDir, int.Parse(m.Groups[1].Value));
            }
        }
        throw new InvalidOperationException($"{what} printed no port");
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // The server program's line, or the node server's {"port":N}.
    [GeneratedRegex(@"(?:listening on .*:|""port"":)(\d+)")]
    private static partial Regex Listening();
}
