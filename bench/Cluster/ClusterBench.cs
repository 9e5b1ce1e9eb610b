using System.Diagnostics;
using System.Globalization;
using Ludo.Bench.Server;

namespace Ludo.Bench.Cluster;

/// <summary>
/// Lobby-polling clients through the front of a local cluster (deploy/local-cluster.sh) of 1, 2 and 3 nodes, each
/// node pinned to its own cores and this load generator to the cores left: the most clients each size holds at
/// p99 within the bound, every client keeping its pace.
/// </summary>
public static class ClusterBench
{
    private static readonly int[] Steps = [250, 500, 1000, 1500, 2000, 3000];
    private static readonly TimeSpan SustainedP99 = TimeSpan.FromMilliseconds(50);

    public static async Task<int> RunAsync(string[] args)
    {
        var steps = BenchServer.Counts(args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray(), Steps);
        var coresPerNode = Option(args, "--cores-per-node", 2);
        var sizes = Option(args, "--nodes", 3);
        var cores = Environment.ProcessorCount;
        if (cores <= sizes * coresPerNode)
        {
            Console.Error.WriteLine($"{cores} cores: too few for {sizes} nodes of {coresPerNode} cores and a load generator");
            return 2;
        }
        // The generator keeps off the nodes' cores.
        long mask = 0;
        for (var c = sizes * coresPerNode; c < Math.Min(cores, 63); c++)
            mask |= 1L << c;
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("the cluster bench runs on Linux (taskset, haproxy, redis-server)");
            return 2;
        }
        Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
        Console.WriteLine($"cluster bench: lobby polling through haproxy, a request every 250 ms per client, nodes of {coresPerNode} cores, " +
            $"the generator on cores {sizes * coresPerNode}-{cores - 1}; sustained: p99 <= {SustainedP99.TotalMilliseconds:0} ms, no errors, pace kept");
        Console.WriteLine("nodes  clients  lists/s   p50 ms   p99 ms   max ms  errors  sustained");
        var best = new Dictionary<int, int>();
        for (var n = 1; n <= sizes; n++)
        {
            using var cluster = StartCluster(n, coresPerNode, out var front);
            try
            {
                var rows = await ClusterLobbyLoad.CaptureRowsAsync(front);
                best[n] = 0;
                foreach (var clients in steps)
                {
                    var r = await ClusterLobbyLoad.RunStepAsync(front, clients, rows.Count);
                    var ok = r.Errors == 0 && r.P99 <= SustainedP99.TotalMilliseconds && r.ListsPerSecond >= clients * 3.0;
                    if (ok)
                        best[n] = clients;
                    Console.WriteLine($"{n,5} {clients,8} {r.ListsPerSecond,8:0} {r.P50,8:0.0} {r.P99,8:0.0} {r.Max,8:0.0} {r.Errors,7}  {(ok ? "yes" : "no")}");
                    if (!ok)
                        break;
                }
            }
            finally
            {
                Stop(cluster);
            }
        }
        Console.WriteLine("sustained clients: " + string.Join(", ", best.Select(p =>
            $"{p.Key} node{(p.Key > 1 ? "s" : "")} {p.Value}" + (p.Key > 1 && best[1] > 0 ? $" ({(double)p.Value / best[1]:0.00}x)" : ""))));
        return 0;
    }

    private static int Option(string[] args, string name, int fallback) =>
        args.FirstOrDefault(a => a.StartsWith(name + "=", StringComparison.Ordinal)) is { } given
            ? int.Parse(given[(name.Length + 1)..], CultureInfo.InvariantCulture)
            : fallback;

    private static Process StartCluster(int nodes, int coresPerNode, out int front)
    {
        var script = Path.Combine(LobbyBench.RepositoryRoot(), "deploy", "local-cluster.sh");
        var process = Process.Start(new ProcessStartInfo(script,
            [nodes.ToString(CultureInfo.InvariantCulture), "--minutes=10", $"--cores-per-node={coresPerNode}", "--links-per-address=100000", "--",
                "--Server:LogLevel=Warning"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("local-cluster.sh did not start");
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(4);
        while (DateTime.UtcNow < deadline)
        {
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"the cluster did not start: {process.StandardError.ReadToEnd()}");
            if (line.StartsWith("front 127.0.0.1:", StringComparison.Ordinal))
            {
                front = int.Parse(line["front 127.0.0.1:".Length..], CultureInfo.InvariantCulture);
                // The rest of its lines, so its pipe never fills.
                _ = process.StandardOutput.ReadToEndAsync();
                _ = process.StandardError.ReadToEndAsync();
                return process;
            }
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("the cluster did not print its front in 4 minutes");
    }

    // SIGTERM: the script stops what it started, nodes first, and removes its folder.
    private static void Stop(Process cluster)
    {
        using (var kill = Process.Start("kill", ["-TERM", cluster.Id.ToString(CultureInfo.InvariantCulture)]))
            kill?.WaitForExit();
        if (!cluster.WaitForExit(120_000))
            cluster.Kill(entireProcessTree: true);
    }
}
