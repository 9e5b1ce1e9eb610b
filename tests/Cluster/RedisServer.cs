using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Ludo.Tests.Cluster;

/// <summary>
/// One throw-away redis-server (Debian's package) for the whole test run: on a free loopback port, its folder a
/// temporary one, nothing saved; stopped and removed when the test process ends, by a watcher when it is killed.
/// Clusters of different tests stay apart by their cluster ids.
/// </summary>
public sealed class RedisServer
{
    public const string Program = "/usr/bin/redis-server";

    private const string FolderPrefix = "ludo-redis-";

    private static readonly Lazy<RedisServer> SharedServer = new(() => new RedisServer(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string folder;
    private readonly Process process;

    /// <summary>A Redis of its own for a test that stops it; <see cref="Stop"/> ends it (the run's end does too).</summary>
    public static RedisServer StartOwn() => new();

    private RedisServer()
    {
        if (!File.Exists(Program))
            throw new InvalidOperationException($"redis-server is not installed at {Program}. Install Debian's redis-server package (.ci/run does).");
        folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        Port = FreePort();
        var start = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        foreach (var argument in new[] { "--bind", "127.0.0.1", "--port", Port.ToString(CultureInfo.InvariantCulture), "--dir", folder,
                     "--save", "", "--appendonly", "no", "--daemonize", "no", "--logfile", Path.Combine(folder, "log") })
            start.ArgumentList.Add(argument);
        process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        Watch();
        WaitListening(TimeSpan.FromSeconds(20));
    }

    /// <summary>The run's Redis, started on first use.</summary>
    /// <exception cref="InvalidOperationException">redis-server is not installed or would not start.</exception>
    public static RedisServer Shared => SharedServer.Value;

    public int Port { get; }

    /// <summary>The connection string nodes name in Server:Cluster:Redis.</summary>
    public string Address => $"127.0.0.1:{Port}";

    private void WaitListening(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited)
                throw new InvalidOperationException($"redis-server exited ({process.ExitCode}): {process.StandardError.ReadToEnd()}");
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new InvalidOperationException($"redis-server did not listen on {Port} within {limit.TotalSeconds} s");
    }

    /// <summary>Ends the server at once, as a crash of its machine would, and removes its folder.</summary>
    public void Stop()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    // A test host killed outright runs no exit handler: a watcher in a session of its own ends Redis after it.
    private void Watch()
    {
        var script = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 0.5; done; kill {process.Id} 2>/dev/null; sleep 0.5; rm -rf '{folder}'";
        var start = new ProcessStartInfo("setsid", ["-f", "sh", "-c", script])
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var watcher = Process.Start(start);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
