/*
 * Measures how many lobby-polling players a local cluster sustains at each node count. RunAsync
 * has two roles: with --worker it becomes one load generator process, otherwise it starts a
 * cluster per size, climbs through the player counts and stops climbing at the first count that
 * misses its targets. RunStepAsync launches this same program as the generator processes and
 * steers them by text lines: it waits for "connected", sends "measure" and "stop", then merges
 * each "result". CPU use is read for one array of process ids ordered nodes, front, generators,
 * and the sums for each part are cut from it by position.
 */
using System.Diagnostics;
using System.Globalization;
using Ludo.Bench.Server;

namespace Ludo.Bench.Cluster;

/// <summary>
/// Lobby-polling players through the front of a local cluster (deploy/local-cluster.sh) of 1, 2 and 4 nodes, node i
/// pinned to the same K cores at every size, the front's haproxy processes to cores of their own and the load
/// generator's processes to the cores left, so only the nodes change from size to size. Each step reports the CPU
/// of the nodes, the front and the generator beside the latencies, so a ceiling shows where it is.
/// </summary>
public static class ClusterBench
{
    /// <summary>
    /// Players per node, multiplied by the node count for each step. The order matters, because a
    /// size ends at its first missed count: keep them ascending.
    /// </summary>
    private static readonly int[] PerNode = [2000, 4000, 6000, 8000, 10000, 12000];
    private static readonly TimeSpan SustainedP99 = TimeSpan.FromMilliseconds(50);

    // A player polls 250 ms after its last list: at p99 under 50 ms it makes well over 3.5 lists a second.
    private const double PaceListsPerPlayer = 3.5;

    // A part busier than this share of its cores is named as the likely ceiling of its step.
    private const double Busy = 0.9;

    /// <summary>
    /// Returns 0 once all sizes have run, whether or not the aims are met, and 2 when the machine
    /// or the options rule the run out.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // Tested before anything else: a generator process started by StartWorker must neither
        // check the machine again nor start a cluster of its own.
        if (args.Contains("--worker"))
            return await ClusterLoadWorker.RunAsync(Option(args, "--port", 0), Option(args, "--clients", 0), Option(args, "--first", 0));
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("the cluster bench runs on Linux (taskset, /proc, haproxy, redis-server)");
            return 2;
        }
        var sizes = Options(args, "--nodes", [1, 2, 4]);
        var coresPerNode = Option(args, "--cores-per-node", 2);
        var perNode = Options(args, "--per-node", PerNode);
        var fronts = Option(args, "--fronts", 4);
        var generators = Option(args, "--generators", 4);
        var seconds = Option(args, "--seconds", 10);
        var warmup = Option(args, "--warmup", 3);
        // --nice=-5 (root): the nodes, the front and the generator ahead of other work on a shared machine.
        var nice = Option(args, "--nice", 0);
        // Sends the players past the front, so comparing such a run with a normal one shows what
        // the front adds.
        var direct = args.Contains("--direct");
        var tries = Option(args, "--tries", 2);
        var cores = Environment.ProcessorCount;
        // Reserved for the largest size even while a smaller one runs, so the front and the
        // generator keep the same cores throughout and the sizes stay comparable.
        var nodeCores = sizes.Max() * coresPerNode;
        // The extra one is the least the generator can run on. With the defaults this asks for 4 *
        // 2 + 4 + 1 = 13 cores.
        if (cores < nodeCores + fronts + 1)
        {
            Console.Error.WriteLine($"{cores} cores: too few for {sizes.Max()} nodes of {coresPerNode} cores, {fronts} front cores and a load generator");
            return 2;
        }
        // Generator processes are dealt to the nodes in turn, so with fewer processes than nodes
        // some nodes would get no players.
        if (direct && generators < sizes.Max())
        {
            Console.Error.WriteLine($"--direct puts each generator process on one node: {generators} for {sizes.Max()} nodes leaves some idle");
            return 2;
        }
        // Core ranges are inclusive. On 16 cores with the defaults the nodes hold 0-7, the front
        // 8-11 and the generator 12-15.
        var frontCores = $"{nodeCores}-{nodeCores + fronts - 1}";
        var generatorCores = $"{nodeCores + fronts}-{cores - 1}";
        // Cores, not processes: the busy test weighs the generator's CPU against this. The check
        // above keeps it at 1 or more.
        var generatorCount = cores - nodeCores - fronts;
        Console.WriteLine($"cluster bench: lobby polling {(direct ? "straight to the nodes (--direct, no front)" : "through haproxy")}, a poll 250 ms after each complete list; nodes of {coresPerNode} cores on 0-{nodeCores - 1}, " +
            $"{fronts} haproxy processes on cores {frontCores}, {generators} generator processes on cores {generatorCores}; {warmup} s warm-up, {seconds} s measured, nice {nice}, a step missed tried up to {tries} times");
        Console.WriteLine($"sustained: p99 < {SustainedP99.TotalMilliseconds:0} ms, no link lost and no poll unanswered, at least {PaceListsPerPlayer} lists/s per player; " +
            $"cpu in cores used (nodes: all together and the busiest one); busy: the parts above {Busy:P0} of their cores; " +
            "kernel: the kernel's share of the CPU of nodes/front/generator; µs/list: their CPU per list answered");
        Console.WriteLine($"machine at start: {Load()}");
        Console.WriteLine("nodes  players  lists/s   p50 ms   p99 ms   max ms  failed  node cpu  busiest  front cpu  gen cpu  kernel n/f/g  µs/list n/f/g  load1  sustained  busy");
        // The highest player count sustained for each node count. It stays 0 when even the first
        // step is missed.
        var best = new Dictionary<int, int>();
        foreach (var n in sizes)
        {
            best[n] = 0;
            // The last argument is where the script and its helpers may run: the front's and
            // generator's cores, but not those reserved for nodes.
            var cluster = await LocalCluster.StartAsync(n, coresPerNode, fronts, frontCores, $"{nodeCores}-{cores - 1}");
            if (nice != 0)
                cluster.Renice(nice);
            try
            {
                foreach (var each in perNode)
                {
                    // Load grows with the size: 2000 per node is 2000 players on one node and 8000
                    // on four.
                    var players = each * n;
                    var ok = false;
                    // Other work on the machine only ever adds latency: a step missed is run again, up to --tries in all.
                    for (var attempt = 1; attempt <= tries && !ok; attempt++)
                    {
                        var r = await RunStepAsync(cluster, players, generators, generatorCores, nice, direct, TimeSpan.FromSeconds(warmup), TimeSpan.FromSeconds(seconds));
                        // All three conditions must hold. The pace rule catches a step whose
                        // answers look quick but are too few: 4000 players need at least 14000
                        // lists a second.
                        ok = r.Failed == 0 && r.P99 < SustainedP99.TotalMilliseconds && r.ListsPerSecond >= players * PaceListsPerPlayer;
                        var busy = new List<string>();
                        // One node is compared with its own cores, since a single full node can
                        // hold back a step while the others idle. With 2 cores per node the mark
                        // is 1.8.
                        if (r.BusiestNodeCpu >= Busy * coresPerNode)
                            busy.Add("nodes");
                        // The front's total is compared with one core per haproxy process.
                        if (r.FrontCpu >= Busy * fronts)
                            busy.Add("front");
                        if (r.GeneratorCpu >= Busy * generatorCount)
                            busy.Add("generator");
                        // Printed for every attempt, so a step that was missed and then held shows
                        // both rows.
                        Console.WriteLine($"{n,5} {players,8} {r.ListsPerSecond,8:0} {r.P50,8:0.0} {r.P99,8:0.0} {r.Max,8:0.0} {r.Failed,7} {r.NodeCpu,9:0.00} {r.BusiestNodeCpu,8:0.00} " +
                            $"{r.FrontCpu,10:0.00} {r.GeneratorCpu,8:0.00}  {Percent(r.NodeKernel, r.NodeCpu)}/{Percent(r.FrontKernel, r.FrontCpu)}/{Percent(r.GeneratorKernel, r.GeneratorCpu)}  " +
                            $"{PerList(r.NodeCpu, r)}/{PerList(r.FrontCpu, r)}/{PerList(r.GeneratorCpu, r)} {r.Load,6:0.0}  {(ok ? "yes" : "no"),-9}  {string.Join(",", busy)}");
                    }
                    // Larger counts are not tried once every attempt at this one has missed.
                    if (!ok)
                        break;
                    best[n] = players;
                }
            }
            finally
            {
                await cluster.DisposeAsync();
            }
        }
        // The ratio needs a one-node result above 0 to divide by. Without one, only the player
        // counts are printed.
        Console.WriteLine("sustained players: " + string.Join(", ", best.Select(p =>
            $"{p.Key} node{(p.Key > 1 ? "s" : "")} {p.Value}" + (p.Key > 1 && best.GetValueOrDefault(1) > 0 ? $" ({(double)p.Value / best[1]:0.00}x one node)" : ""))));
        if (best.GetValueOrDefault(1) > 0)
        {
            // Sizes left out of --nodes are skipped. If one node held 4000 players, two nodes must
            // hold 7200 and four 14000.
            foreach (var (n, aim) in new[] { (2, 1.8), (4, 3.5) })
            {
                if (best.TryGetValue(n, out var held))
                    Console.WriteLine($"aim {n} nodes >= {aim}x one node: {(double)held / best[1]:0.00}x, {(held >= aim * best[1] ? "met" : "not met")}");
            }
        }
        // Looks for the size whose nodes have 8 cores in total, which is 4 nodes at 2 cores each.
        // When there is none, FirstOrDefault gives a pair with key 0 and the pattern rejects it.
        if (best.FirstOrDefault(p => p.Key * coresPerNode == 8) is { Key: > 0 } eight)
            Console.WriteLine($"aim >= 5000 players on 8 cores of nodes: {eight.Value}, {(eight.Value >= 5000 ? "met" : "not met")}");
        Console.WriteLine($"machine at end: {Load()}");
        return 0;
    }

    /// <summary>
    /// Latencies are in milliseconds. CPU figures are cores in use on average over the window, so
    /// 1.5 means one and a half cores. Load is the one-minute load average.
    /// </summary>
    private sealed record StepResult(double ListsPerSecond, double P50, double P99, double Max, int Failed,
        double NodeCpu, double BusiestNodeCpu, double FrontCpu, double GeneratorCpu, double Load, double NodeKernel, double FrontKernel, double GeneratorKernel);

    /// <summary>
    /// Runs one attempt with generator processes of its own, which are ended before it returns or
    /// throws, so attempts share only the cluster.
    /// </summary>
    private static async Task<StepResult> RunStepAsync(LocalCluster cluster, int players, int generators, string generatorCores, int nice, bool direct, TimeSpan warmup, TimeSpan measure)
    {
        // No more processes than players, so none starts with an empty share.
        var count = Math.Max(1, Math.Min(generators, players));
        var workers = new List<Process>();
        try
        {
            for (var g = 0; g < count; g++)
            {
                // The first processes take the remainder, and the index ranges join without gaps
                // or overlap: 10 players over 4 processes give shares 3, 3, 2, 2 starting at 0, 3,
                // 6, 8. The index decides a player's loopback address, so it has to be unique
                // across processes.
                var share = players / count + (g < players % count ? 1 : 0);
                var first = g * (players / count) + Math.Min(g, players % count);
                // --direct: past the front, each generator process on one node, to tell the front's part in the latency.
                var port = direct ? cluster.NodePorts[g % cluster.NodePorts.Count] : cluster.Front;
                workers.Add(StartWorker(port, share, first, generatorCores, nice));
            }
            var failed = 0;
            // Longer than the 120 s a worker itself waits for its links, so a slow worker still
            // gets to report.
            using (var connecting = new CancellationTokenSource(TimeSpan.FromSeconds(150)))
            {
                foreach (var w in workers)
                {
                    var line = await ReadLineAsync(w, "connected ", connecting.Token);
                    // The fourth word of "connected N failed F". Anything above 0 makes the step a
                    // miss.
                    failed += int.Parse(line.Split(' ')[3], CultureInfo.InvariantCulture);
                }
            }
            await Task.Delay(warmup);
            // The slices taken at the end rely on this order: nodes, then front, then generators.
            var watched = cluster.NodePids.Concat(cluster.FrontPids).Concat(workers.Select(w => w.Id)).ToArray();
            var before = watched.Select(ProcessGauge.CpuSeconds).ToArray();
            var kernelBefore = watched.Select(ProcessGauge.SystemSeconds).ToArray();
            var from = Stopwatch.GetTimestamp();
            // Sent after the first CPU readings, so the readings and the latency window start
            // close together.
            foreach (var w in workers)
                await w.StandardInput.WriteLineAsync("measure");
            await Task.Delay(measure);
            // Read before "stop" goes out, so the CPU spent on the last answers and on shutting
            // down stays out of the figures.
            var after = watched.Select(ProcessGauge.CpuSeconds).ToArray();
            var kernelAfter = watched.Select(ProcessGauge.SystemSeconds).ToArray();
            // The time that really passed, not the time asked for, since the delay and the
            // readings run a little over.
            var elapsed = Stopwatch.GetElapsedTime(from).TotalSeconds;
            foreach (var w in workers)
                await w.StandardInput.WriteLineAsync("stop");
            var load = LoadOne();
            var histogram = new LatencyHistogram();
            // Covers the 5 s a worker leaves for outstanding polls, its cancelling and its export.
            using (var ending = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
            {
                foreach (var w in workers)
                {
                    var line = await ReadLineAsync(w, "result ", ending.Token);
                    var rest = line["result failed=".Length..];
                    // The failure count ends at the first space and the histogram's export follows
                    // it. A line without a space carries only the count.
                    var space = rest.IndexOf(' ');
                    failed += int.Parse(space < 0 ? rest : rest[..space], CultureInfo.InvariantCulture);
                    if (space > 0)
                        histogram.Merge(rest[(space + 1)..]);
                }
            }
            // CPU seconds gained per second of the window: 15 s gained in 10 s is 1.5 cores.
            var used = before.Select((b, i) => (after[i] - b) / elapsed).ToArray();
            var kernel = kernelBefore.Select((b, i) => (kernelAfter[i] - b) / elapsed).ToArray();
            var nodes = used.Take(cluster.NodePids.Count).ToArray();
            var fronts = cluster.FrontPids.Count;
            // Sums one part's stretch of an array laid out like the list of watched processes.
            double Share(double[] of, int skip, int take) => of.Skip(skip).Take(take).Sum();
            return new StepResult(histogram.Count / elapsed, histogram.Percentile(0.50), histogram.Percentile(0.99), histogram.MaxMs, failed,
                nodes.Sum(), nodes.Max(), Share(used, nodes.Length, fronts), Share(used, nodes.Length + fronts, workers.Count), load,
                Share(kernel, 0, nodes.Length), Share(kernel, nodes.Length, fronts), Share(kernel, nodes.Length + fronts, workers.Count));
        }
        finally
        {
            foreach (var w in workers)
            {
                // A worker ends by itself after its result line. If the step failed earlier it was
                // never told to stop, and it is killed once this wait runs out.
                if (!w.WaitForExit(10_000))
                    w.Kill(entireProcessTree: true);
                w.Dispose();
            }
        }
    }

    // This program again, as one of the generator's processes, pinned to the generator's cores.
    private static Process StartWorker(int front, int players, int first, string cores, int nice)
    {
        var program = Environment.ProcessPath ?? throw new InvalidOperationException("no path to this program");
        // nice and taskset each replace themselves with the next command, so the id of the started
        // process is the generator's own, as the CPU readings need.
        var arguments = new List<string> { "-n", nice.ToString(CultureInfo.InvariantCulture), "taskset", "-c", cores, program };
        // When the program runs under the dotnet host, the process path is the host, which must be
        // given the assembly to run first.
        if (Path.GetFileNameWithoutExtension(program) == "dotnet")
            arguments.Add(typeof(ClusterBench).Assembly.Location);
        arguments.AddRange(["cluster", "--worker", $"--port={front}", $"--clients={players}", $"--first={first}"]);
        var start = new ProcessStartInfo("nice", arguments)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            // Pool threads that spin for work before sleeping cost the generator about half its CPU at these rates.
            Environment = { ["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0" },
        };
        return Process.Start(start) ?? throw new InvalidOperationException("a generator process did not start");
    }

    /// <summary>
    /// Skips lines with other prefixes. The end of the output means the process is gone and throws,
    /// as does the token when its time is up.
    /// </summary>
    private static async Task<string> ReadLineAsync(Process worker, string prefix, CancellationToken ct)
    {
        while (await worker.StandardOutput.ReadLineAsync(ct) is { } line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                return line;
        }
        throw new InvalidOperationException($"a generator process ended before its \"{prefix.Trim()}\" line");
    }

    // The kernel's share of a part's CPU; CPU time per list answered, in µs.
    private static string Percent(double part, double whole) => whole > 0 ? $"{part / whole * 100,3:0}%" : "  -";

    /// <summary>
    /// Cores divided by lists per second, in microseconds: 4 cores at 20000 lists a second cost 200
    /// µs a list.
    /// </summary>
    private static string PerList(double cpu, StepResult r) => r.ListsPerSecond > 0 ? $"{cpu / r.ListsPerSecond * 1e6,3:0}" : "  -";

    private static string Load() => "load " + File.ReadAllText("/proc/loadavg").Trim();

    private static double LoadOne() => double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>
    /// Only the joined form --name=value is recognised, and the first match wins. A value that is
    /// not a whole number throws instead of falling back.
    /// </summary>
    private static int Option(string[] args, string name, int fallback) =>
        args.FirstOrDefault(a => a.StartsWith(name + "=", StringComparison.Ordinal)) is { } given
            ? int.Parse(given[(name.Length + 1)..], CultureInfo.InvariantCulture)
            : fallback;

    /// <summary>
    /// As Option, but for a comma-separated list whose order is kept: --nodes=1,2 gives [1, 2].
    /// </summary>
    private static int[] Options(string[] args, string name, int[] fallback) =>
        args.FirstOrDefault(a => a.StartsWith(name + "=", StringComparison.Ordinal)) is { } given
            ? [.. given[(name.Length + 1)..].Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture))]
            : fallback;
}
