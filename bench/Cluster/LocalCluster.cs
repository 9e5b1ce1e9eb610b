using System.Diagnostics;
using System.Globalization;
using Ludo.Bench.Server;

namespace Ludo.Bench.Cluster;

/// <summary>
/// A cluster of deploy/local-cluster.sh for one size of the bench: its front's port and the processes of its nodes
/// and front, whose CPU the bench reads. The script and what it starts besides (PostgreSQL, Redis, the build) keep off
/// the nodes' cores; the nodes and the front are pinned by the script itself.
/// </summary>
internal sealed class LocalCluster : IAsyncDisposable
{
    private readonly Process script;

    private LocalCluster(Process script, int front, IReadOnlyList<int> nodePorts, IReadOnlyList<int> nodePids, IReadOnlyList<int> frontPids)
    {
        this.script = script;
        Front = front;
        NodePorts = nodePorts;
        NodePids = nodePids;
        FrontPids = frontPids;
    }

    public int Front { get; }

    /// <summary>Each node's own Socket.IO port, for measuring past the front.</summary>
    public IReadOnlyList<int> NodePorts { get; }

    public IReadOnlyList<int> NodePids { get; }

    public IReadOnlyList<int> FrontPids { get; }

    public static async Task<LocalCluster> StartAsync(int nodes, int coresPerNode, int fronts, string frontCores, string otherCores)
    {
        var path = Path.Combine(LobbyBench.RepositoryRoot(), "deploy", "local-cluster.sh");
        var start = new ProcessStartInfo("taskset", ["-c", otherCores, path, nodes.ToString(CultureInfo.InvariantCulture), "--minutes=30",
            $"--cores-per-node={coresPerNode}", $"--fronts={fronts}", $"--front-cores={frontCores}", "--links-per-address=100000", "--",
            "--Server:LogLevel=Warning", "--Server:Limits:Links=100000"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // The generator's own runtime settings are not the nodes'.
            Environment = { ["DOTNET_GCgen0size"] = null, ["DOTNET_gcServer"] = null, ["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = null },
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("local-cluster.sh did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var front = 0;
        var nodePids = new List<int>();
        var nodePorts = new List<int>();
        var frontPids = new List<int>();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (line.StartsWith("front 127.0.0.1:", StringComparison.Ordinal))
                    front = int.Parse(line["front 127.0.0.1:".Length..], CultureInfo.InvariantCulture);
                else if (line.StartsWith("node", StringComparison.Ordinal) && line.Split(' ') is [_, var address] && address.StartsWith("127.0.0.1:", StringComparison.Ordinal))
                    nodePorts.Add(int.Parse(address["127.0.0.1:".Length..], CultureInfo.InvariantCulture));
                else if (line.StartsWith("pid node", StringComparison.Ordinal))
                    nodePids.Add(int.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture));
                else if (line.StartsWith("pid front", StringComparison.Ordinal))
                    frontPids.Add(int.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture));
                else if (line.StartsWith("logs in ", StringComparison.Ordinal))
                {
                    // The rest of its lines, so its pipe never fills.
                    _ = process.StandardOutput.ReadToEndAsync();
                    if (front == 0 || nodePids.Count != nodes || nodePorts.Count != nodes || frontPids.Count != fronts)
                        break;
                    return new LocalCluster(process, front, nodePorts, nodePids, frontPids);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        throw new InvalidOperationException($"the cluster of {nodes} did not start: {await errors}");
    }

    /// <summary>Every thread of the nodes and the front at <paramref name="nice"/> (threads made later take their maker's).</summary>
    public void Renice(int nice)
    {
        var threads = NodePids.Concat(FrontPids).SelectMany(pid => Directory.GetDirectories($"/proc/{pid}/task").Select(Path.GetFileName)).ToList();
        using var renice = Process.Start(new ProcessStartInfo("renice", ["-n", nice.ToString(CultureInfo.InvariantCulture), "-p", .. threads!])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        });
        renice?.StandardOutput.ReadToEnd();
        renice?.WaitForExit();
    }

    // SIGTERM: the script stops what it started, nodes first, and removes its folder.
    public async ValueTask DisposeAsync()
    {
        using (var kill = Process.Start("kill", ["-TERM", script.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            if (kill is not null)
                await kill.WaitForExitAsync();
        }
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await script.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            script.Kill(entireProcessTree: true);
        }
        script.Dispose();
    }
}
