using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Ludo.Tests.Databases;

/// <summary>
/// One throw-away PostgreSQL 15 cluster for the whole test run: made by initdb in a temporary folder on first use,
/// listening on a free loopback port (and a socket in that folder), stopped and removed when the test process exits.
/// Each test takes a database of its own from it (<see cref="CreateDatabase"/>), so tests stay independent. Runs as
/// the postgres user when the tests run as root, which initdb refuses to be.
/// </summary>
public sealed class PostgresCluster
{
    public const string BinDirectory = "/usr/lib/postgresql/15/bin";

    private const string FolderPrefix = "ludo-pg-";

    private static readonly Lazy<PostgresCluster> SharedCluster = new(() => new PostgresCluster(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string folder;
    private readonly string adminConnection;

    private PostgresCluster()
    {
        if (!File.Exists(Path.Combine(BinDirectory, "initdb")) || !File.Exists(Path.Combine(BinDirectory, "pg_ctl")))
        {
            throw new InvalidOperationException(
                $"PostgreSQL 15 is not installed: no initdb and pg_ctl in {BinDirectory}. Install Debian's postgresql package (.ci/run does).");
        }
        SweepLeftovers();
        folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "owner"), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (AsRoot)
            Run("chown", ["postgres:postgres", folder]);
        Port = FreePort();
        var data = Path.Combine(folder, "data");
        PgTool("initdb", ["-D", data, "-A", "trust", "-U", "postgres", "--no-sync", "-E", "UTF8", "--locale=C"]);
        // A test cluster: nothing here must outlive a crash of the machine, so it skips the flushes.
        PgTool("pg_ctl", ["-D", data, "-l", Path.Combine(folder, "log"), "-w", "-t", "60", "-o",
            $"-c listen_addresses=127.0.0.1 -p {Port} -c unix_socket_directories={folder} -c fsync=off -c synchronous_commit=off " +
            "-c full_page_writes=off -c max_connections=300 -c shared_buffers=64MB", "start"]);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        Watch(data);
        adminConnection = ConnectionString("postgres", pooling: false);
    }

    /// <summary>The run's cluster, started on first use.</summary>
    /// <exception cref="InvalidOperationException">PostgreSQL is not installed, or the cluster would not start.</exception>
    public static PostgresCluster Shared => SharedCluster.Value;

    public int Port { get; }

    /// <summary>A connection string to <paramref name="database"/> on this cluster.</summary>
    public string ConnectionString(string database, bool pooling = true) =>
        $"Host=127.0.0.1;Port={Port};Database={database};Username=postgres;Pooling={pooling};Maximum Pool Size=40;Timeout=30;Command Timeout=60";

    /// <summary>Creates an empty database of its own for one test; answers its connection string.</summary>
    public string CreateDatabase()
    {
        var name = "t_" + Guid.NewGuid().ToString("N");
        Admin($"CREATE DATABASE {name}");
        return ConnectionString(name);
    }

    /// <summary>Drops a database made by <see cref="CreateDatabase"/>, whoever is still connected to it.</summary>
    public void DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        Admin($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
    }

    private void Admin(string sql)
    {
        using var connection = new NpgsqlConnection(adminConnection);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    private void Stop()
    {
        try
        {
            PgTool("pg_ctl", ["-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
            // Already down: the folder goes all the same.
        }
        Remove(folder);
    }

    // The test host is often ended before its exit handlers are through, or killed outright: a watcher of its own
    // session (so that ending the host's process tree spares it) stops the cluster and removes it once the host is gone.
    private void Watch(string data)
    {
        var stop = AsRoot
            ? $"runuser -u postgres -- {BinDirectory}/pg_ctl -D '{data}' -m immediate -w stop"
            : $"{BinDirectory}/pg_ctl -D '{data}' -m immediate -w stop";
        var script = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 0.5; done; {stop} >/dev/null 2>&1; rm -rf '{folder}'";
        var start = new ProcessStartInfo("setsid", ["-f", "sh", "-c", script])
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var watcher = Process.Start(start);
    }

    private static bool AsRoot => Environment.UserName == "root";

    // Clusters of earlier runs whose test process died before it could stop them.
    private static void SweepLeftovers()
    {
        foreach (var stale in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            var owner = Path.Combine(stale, "owner");
            if (File.Exists(owner) && int.TryParse(File.ReadAllText(owner), out var pid) && Alive(pid))
                continue;
            try
            {
                PgTool("pg_ctl", ["-D", Path.Combine(stale, "data"), "-m", "immediate", "-w", "stop"]);
            }
            catch (InvalidOperationException)
            {
                // Not running.
            }
            Remove(stale);
        }
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static void Remove(string path)
    {
        // The server's last processes may still be closing files for a moment after pg_ctl returns.
        for (var attempt = 1; attempt <= 5 && Directory.Exists(path); attempt++)
        {
            try
            {
                Directory.Delete(path, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A leftover temporary folder is harmless; the next run sweeps it.
                Thread.Sleep(100 * attempt);
            }
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void PgTool(string tool, IReadOnlyList<string> arguments)
    {
        var path = Path.Combine(BinDirectory, tool);
        if (AsRoot)
            Run("runuser", ["-u", "postgres", "--", path, .. arguments]);
        else
            Run(path, arguments);
    }

    private static void Run(string file, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} did not finish in 120 s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed ({process.ExitCode}): {error.Result}{output.Result}");
    }
}
