/*
 * Starts a private database server in the constructor and stops it in Dispose, so ConnectionString
 * is good only between the two. Each step is an external program: Tool picks the user it runs as,
 * and Run starts it, waits for it and turns a non-zero exit code into an exception. Data, log and
 * Unix socket all sit under the one temporary folder, so deleting that folder clears them
 * together.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Ludo.Bench.Ledger;

/// <summary>
/// A throw-away PostgreSQL 15 cluster for one bench run, with the server's default durability (fsync and synchronous
/// commits on, as SQLite's synchronous=FULL): initdb into a temporary folder, a free loopback port, removed at the end.
/// As root it runs as the postgres user, since initdb refuses root.
/// </summary>
internal sealed class BenchPostgres : IDisposable
{
    private const string Bin = "/usr/lib/postgresql/15/bin";

    private readonly string folder;

    public BenchPostgres()
    {
        if (!File.Exists(Path.Combine(Bin, "initdb")))
            throw new InvalidOperationException($"PostgreSQL 15 is not installed (no {Bin}/initdb); install Debian's postgresql, or pass --postgres=<connection string>");
        folder = Directory.CreateTempSubdirectory("ludo-bench-pg-").FullName;
        if (Environment.UserName == "root")
            Run("chown", ["postgres:postgres", folder]);
        // Port 0 lets the system pick a free port; the listener closes with this block so that the
        // server can bind the same number.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        var data = Path.Combine(folder, "data");
        Tool("initdb", ["-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--locale=C"]);
        // With -w, pg_ctl returns only once the server is up, so callers can connect as soon as
        // the constructor is done.
        Tool("pg_ctl", ["-D", data, "-l", Path.Combine(folder, "log"), "-w", "-o",
            $"-c listen_addresses=127.0.0.1 -p {Port} -c unix_socket_directories={folder} -c max_connections=100", "start"]);
    }

    public int Port { get; }

    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Database=postgres;Username=postgres;Maximum Pool Size=40";

    public void Dispose()
    {
        try
        {
            // Fast mode disconnects open sessions instead of waiting for them, so idle pooled
            // connections do not hold up the stop.
            Tool("pg_ctl", ["-D", Path.Combine(folder, "data"), "-m", "fast", "-w", "stop"]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Tool(string tool, IReadOnlyList<string> arguments)
    {
        var path = Path.Combine(Bin, tool);
        if (Environment.UserName == "root")
            Run("runuser", ["-u", "postgres", "--", path, .. arguments]);
        else
            Run(path, arguments);
    }

    private static void Run(string file, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Read in the background while standard output is drained: a child that fills one pipe
        // while the other is being read to its end would block for good.
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} failed: {error.Result}");
    }
}
