/*
 * Measures how the lobby server copes with polling, in two stages driven by RunAsync. The first
 * loads each build into this process and divides the bytes allocated by the number of polls. The
 * second starts each build as a pinned process for every combination of cores and players, and
 * RunStepAsync loads it with one task per player. The players of a step share a histogram, a poll
 * window and a failure counter, which are read only after all of them have ended. An optional node
 * server joins the second stage, fed with rows captured from a real list.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Protocol;

namespace Ludo.Bench.Server;

/// <summary>
/// Lobby polling: players that ask for "GetDocuments" a quarter of a second after their last complete list. First the
/// bytes each build of the server allocates per poll and its collections (both builds loaded in this process); then the
/// load ladder against each build run as its own process pinned to 1, 4 or 8 cores, this process generating the load
/// from the cores it was given (run it under taskset on the others).
/// </summary>
public static class LobbyBench
{
    private const int AllocationLinks = 32;
    // A step counts as sustained when p99 stays under this, every poll was answered and no link failed.
    private static readonly TimeSpan SustainedP99 = TimeSpan.FromMilliseconds(50);

    // Past this p99 a build has fallen over at those cores; its larger steps are not run.
    private static readonly TimeSpan GivenUpP99 = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Returns 2 when the benchmark cannot run here and 0 once it has measured; a missed latency
    /// target shows only in the table.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("server: pins with taskset and reads /proc, so it runs on Linux only");
            return 2;
        }
        var baseline = Text(args, "--baseline", "");
        var cores = Numbers(args, "--cores", [1, 4, 8]);
        var players = Numbers(args, "--players", [2000, 5000, 10000, 15000, 20000]);
        // Single values go through the list parser and only the first counts: "--seconds 10,20"
        // measures 10 s.
        var seconds = Numbers(args, "--seconds", [10])[0];
        var warmup = Numbers(args, "--warmup", [3])[0];
        var polls = Numbers(args, "--polls", [20000])[0];
        // --allocations: also what the polls allocate, by type (the runtime's samples, about one per 100 KB).
        var builds = new List<(string Name, string Dir)>();
        if (baseline.Length > 0)
            builds.Add(("main", Path.GetFullPath(baseline)));
        // Without --this the build is the one lying beside this benchmark. The baseline, when
        // given, comes first and so is measured first at every step.
        builds.Add(("this", Path.GetFullPath(Text(args, "--this", AppContext.BaseDirectory))));
        // All folders are checked up front, so that a wrong path ends the run before any time is
        // spent measuring.
        foreach (var (name, dir) in builds)
        {
            if (!File.Exists(Path.Combine(dir, "Ludo.Server.dll")))
            {
                Console.Error.WriteLine($"server: no Ludo.Server.dll in {dir} ({name})");
                return 2;
            }
        }

        Console.WriteLine($"lobby bench: {Environment.ProcessorCount} cores for this generator ({Allowed()}), a poll every 250 ms after the last complete list");
        Console.WriteLine($"allocation per poll, each build in this process: {polls} polls from {AllocationLinks} links, back to back");
        Console.WriteLine("build   bytes/poll  gen0  gen1  gen2  (collections over the polls)");
        foreach (var (name, dir) in builds)
        {
            // One sampler per build, disposed at the end of the iteration, so the samples of one
            // build never mix with the next one's.
            using var sampler = args.Contains("--allocations") ? new AllocationSampler() : null;
            var a = await MeasureAllocationAsync(new ServerBuild(name, dir), polls, sampler);
            Console.WriteLine($"{name,-6} {a.BytesPerPoll,11:N0} {a.Gen0,5} {a.Gen1,5} {a.Gen2,5}");
            foreach (var (type, samples) in sampler?.Top(12) ?? [])
                Console.WriteLine($"         {samples,6} samples  {type}");
        }
        if (args.Contains("--no-ladder"))
            return 0;

        // Added only after the allocation stage, because that stage loads .NET builds into this
        // process and the node entry has no folder to load from.
        if (args.Contains("--node"))
            builds.Add(("node", ""));
        var rowsFile = builds.Any(b => b.Name == "node") ? await CaptureRowsAsync() : "";
        Console.WriteLine();
        Console.WriteLine($"load ladder: each server its own process pinned to cores 0..N-1, {warmup} s warm-up, {seconds} s measured per step");
        Console.WriteLine("cores  players  build   lists/s   p50 ms   p99 ms   max ms   rss MB  cpu cores  failed  sustained  generator cores");
        foreach (var n in cores)
        {
            // taskset's list form: 1 core gives "0" and 4 cores give "0-3".
            var pinned = n == 1 ? "0" : $"0-{n - 1}";
            // Starts empty for each core count, so a build that gave up on 1 core is tried again
            // on 4. Player counts run in the order given, and "fell over at fewer players"
            // therefore assumes an ascending list.
            var fallen = new HashSet<string>();
            foreach (var count in players)
            {
                foreach (var (name, dir) in builds)
                {
                    if (fallen.Contains(name))
                    {
                        Console.WriteLine($"{n,5} {count,8}  {name,-6}  not run: fell over at fewer players");
                        continue;
                    }
                    // Disposed at the end of every iteration, so each step gets a fresh process
                    // and two servers never share the pinned cores.
                    await using var server = name == "node"
                        ? await PinnedServer.StartNodeAsync(Path.Combine(RepositoryRoot(), "bench", "Server", "node-lobby-server.js"), rowsFile, pinned)
                        : await PinnedServer.StartAsync(dir, pinned);
                    var r = await RunStepAsync(server, count, TimeSpan.FromSeconds(warmup), TimeSpan.FromSeconds(seconds));
                    // Two separate limits: with p99 at 300 ms and no failures a step is not
                    // sustained, yet the build still gets the next larger one.
                    var ok = r.Failed == 0 && r.P99 < SustainedP99.TotalMilliseconds;
                    // Integer division: at 2000 players the 21st failure gives the build up, and
                    // below 100 players the first one does.
                    if (r.Failed > count / 100 || r.P99 > GivenUpP99.TotalMilliseconds)
                        fallen.Add(name);
                    Console.WriteLine($"{n,5} {count,8}  {name,-6} {r.ListsPerSecond,8:0} {r.P50,8:0.0} {r.P99,8:0.0} {r.Max,8:0.0} {r.RssMb,8:0} {r.CpuCores,10:0.00} {r.Failed,7}  {(ok ? "yes" : "no "),-9}  {r.GeneratorCores:0.00}");
                }
            }
        }
        Console.WriteLine($"sustained: p99 < {SustainedP99.TotalMilliseconds:0} ms with every link up and every poll answered; failed counts links lost and polls unanswered");
        return 0;
    }

    /// <summary>
    /// Latencies are in milliseconds, RssMb is the highest sample, and both core figures are
    /// averages: 15 CPU seconds over a 10 s window are 1.5 cores.
    /// </summary>
    private sealed record StepResult(double ListsPerSecond, double P50, double P99, double Max, double RssMb, double CpuCores, double GeneratorCores, int Failed);

    /// <summary>
    /// Connects all players, lets them poll through the warm-up, marks the measured window while
    /// they keep polling, then drains and stops them. The order matters: the histogram and the
    /// failure count are final only once every player task has ended.
    /// </summary>
    private static async Task<StepResult> RunStepAsync(PinnedServer server, int players, TimeSpan warmup, TimeSpan measure)
    {
        var endpoint = new IPEndPoint(IPAddress.Loopback, server.Port);
        var histogram = new LatencyHistogram();
        var window = new PollWindow();
        var failed = 0;
        var ready = 0;
        using var stop = new CancellationTokenSource();
        // At most 128 players connect at once. A slot is given back as soon as the attempt ends,
        // before polling starts, so it never limits the load itself.
        using var connecting = new SemaphoreSlim(128);
        // ToArray starts every player now and exactly once; the lazy query would start them only
        // when enumerated, and again on each later enumeration.
        var runs = Enumerable.Range(0, players).Select(i => Task.Run(() => PlayAsync(i))).ToArray();

        async Task PlayAsync(int i)
        {
            RawLobbyClient? client = null;
            await connecting.WaitAsync();
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(30));
                client = await RawLobbyClient.ConnectAsync(endpoint, new IPAddress([127, 0, (byte)(1 + i / 250 % 200), (byte)(1 + i % 250)]), timeout.Token);
            }
            catch (Exception)
            {
                Interlocked.Increment(ref failed);
                return;
            }
            finally
            {
                connecting.Release();
                // Counts failed attempts too, since the wait below is for every attempt to finish
                // and not for every one to succeed.
                Interlocked.Increment(ref ready);
            }
            using (client)
            {
                // A true result marks the player as failed, so a player adds at most one to the
                // count, whether in connecting or in polling.
                if (await window.PollAsync(client, histogram, stop.Token))
                    Interlocked.Increment(ref failed);
            }
        }

        // After 120 s the step goes on with whoever has connected by then.
        var deadline = Stopwatch.GetTimestamp() + 120 * Stopwatch.Frequency;
        while (Volatile.Read(ref ready) < players && Stopwatch.GetTimestamp() < deadline)
            await Task.Delay(100);
        await Task.Delay(warmup);
        // The CPU baselines are taken after the warm-up, which keeps the cost of connecting out of
        // the core figures.
        var cpuFrom = ProcessGauge.CpuSeconds(server.Pid);
        var ownFrom = ProcessGauge.CpuSeconds(Environment.ProcessId);
        window.MeasureFrom = Stopwatch.GetTimestamp();
        var rss = 0L;
        var end = Stopwatch.GetTimestamp() + (long)(measure.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            // Sampled about twice a second, so a shorter peak in memory can be missed.
            rss = Math.Max(rss, ProcessGauge.Rss(server.Pid));
            await Task.Delay(500);
        }
        // Closes the window before the CPU is read and the players drain, so the wait for late
        // answers adds nothing to the CPU figures.
        window.Until = Stopwatch.GetTimestamp();
        var cpu = ProcessGauge.CpuSeconds(server.Pid) - cpuFrom;
        var own = ProcessGauge.CpuSeconds(Environment.ProcessId) - ownFrom;
        // Polls sent before the end get 5 s to be answered; what is still waiting then counts as failed.
        await Task.WhenAny(Task.WhenAll(runs), Task.Delay(TimeSpan.FromSeconds(5)));
        // Cancelling must come before the wait for all players: a poll that is never answered
        // would otherwise keep its task, and this step, from ending.
        await stop.CancelAsync();
        await Task.WhenAll(runs);
        return new StepResult(histogram.Count / measure.TotalSeconds, histogram.Percentile(0.50), histogram.Percentile(0.99), histogram.MaxMs,
            rss / 1048576.0, cpu / measure.TotalSeconds, own / measure.TotalSeconds, failed);
    }

    /// <summary>
    /// The server runs inside this process because the GC counters read here are process-wide. They
    /// therefore include whatever the polling clients allocate, equally for each build.
    /// </summary>
    private static async Task<(double BytesPerPoll, int Gen0, int Gen1, int Gen2)> MeasureAllocationAsync(ServerBuild build, int polls, AllocationSampler? sampler)
    {
        var dataDir = Directory.CreateTempSubdirectory($"ludo-bench-alloc-{build.Label}-").FullName;
        // Port 0 lets the system choose, and the real port comes back from the start. The link
        // limits are raised because all links come from the one loopback address.
        var (port, server) = await build.StartAsync(new Dictionary<string, string?>
        {
            ["Server:Host"] = "127.0.0.1",
            ["Server:Mode"] = "local",
            ["Server:Port"] = "0",
            ["Server:DataDir"] = dataDir,
            ["Server:LogLevel"] = "Warning",
            ["Server:Metrics:Enabled"] = "false",
            ["Server:Limits:LinksPerAddress"] = "100000",
            ["Server:Limits:Links"] = "100000",
        });
        await using (server)
        {
            var endpoint = new IPEndPoint(IPAddress.Loopback, port);
            var clients = await Task.WhenAll(Enumerable.Range(0, AllocationLinks).Select(_ => RawLobbyClient.ConnectAsync(endpoint, IPAddress.Loopback, CancellationToken.None)));
            try
            {
                // 20000 polls make 625 per link, and fewer than 32 still make one each. The result
                // is divided by each times the links and not by the request: 100 polls asked for
                // are 96 made.
                var each = Math.Max(1, polls / AllocationLinks);
                // An unmeasured quarter first, 157 polls per link by default, so that start-up
                // allocations and JIT work stay out of the figure.
                await Task.WhenAll(clients.Select(c => PollManyAsync(c, each / 4 + 1)));
                // The second collection frees what the finalizers released after the first, so the
                // measured polls start from a settled heap.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var bytes = GC.GetTotalAllocatedBytes(precise: true);
                // Read after the forced collections, which are thus left out. A gen 2 collection
                // also raises the counts of gens 0 and 1, so the three columns overlap.
                int[] before = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
                sampler?.Start();
                await Task.WhenAll(clients.Select(c => PollManyAsync(c, each)));
                var allocated = GC.GetTotalAllocatedBytes(precise: true) - bytes;
                return (allocated / (double)(each * AllocationLinks), GC.CollectionCount(0) - before[0], GC.CollectionCount(1) - before[1], GC.CollectionCount(2) - before[2]);
            }
            finally
            {
                foreach (var c in clients)
                    c.Dispose();
            }
        }
    }

    /// <summary>
    /// Each link awaits one poll before the next, so at most one per link is in flight.
    /// </summary>
    private static async Task PollManyAsync(RawLobbyClient client, int polls)
    {
        for (var i = 0; i < polls; i++)
            await client.PollAsync(CancellationToken.None);
    }

    // The events of one list exactly as this build sends them to a player with no seat, for the node server.
    private static async Task<string> CaptureRowsAsync()
    {
        // Runs a server just for this capture and disposes it on return, before the ladder starts
        // its first step.
        var (server, dataDir) = await BenchServer.StartAsync("lobby");
        await using var _ = server;
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}/socket.io/?EIO=3&transport=websocket"), CancellationToken.None);
        await socket.SendAsync(Encoding.UTF8.GetBytes($"42[\"GetDocuments\",{new TestObject().ToJson()}]"), WebSocketMessageType.Text, true, CancellationToken.None);
        var rows = new List<string>();
        var buffer = new byte[64 * 1024];
        while (true)
        {
            var length = 0;
            WebSocketReceiveResult result;
            do
            {
                // A message may arrive in several pieces, so each is appended behind the last
                // until EndOfMessage. The buffer does not grow: a whole message has to fit in its
                // 64 KB.
                result = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), CancellationToken.None);
                length += result.Count;
            }
            while (!result.EndOfMessage);
            var text = Encoding.UTF8.GetString(buffer, 0, length);
            // Skips the handshake and any other event, which arrive on the same socket.
            if (!text.StartsWith("42[\"GetDocuments\"", StringComparison.Ordinal))
                continue;
            // Dropping the "42" that marks a Socket.IO event leaves a JSON array: the event name
            // at 0 and its data at 1.
            using var json = JsonDocument.Parse(text[2..]);
            var data = json.RootElement[1];
            // Added before the status check, so the closing "complete" event is part of the file.
            // GetRawText makes a string, which outlives the disposed document.
            rows.Add(data.GetRawText());
            if (data.GetProperty("status").GetString() == "complete")
                break;
        }
        var file = Path.Combine(dataDir, "rows.json");
        await File.WriteAllTextAsync(file, "[" + string.Join(",", rows) + "]");
        return file;
    }

    /// <summary>
    /// A line "Cpus_allowed_list: 8-15" gives "cpus 8-15", which shows in the output whether the
    /// generator was kept off the server's cores.
    /// </summary>
    private static string Allowed() =>
        File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))?.Split(':')[1].Trim() is { } list
            ? $"cpus {list}"
            : "affinity unknown";

    /// <summary>
    /// Takes the argument after the first occurrence of the name, as it stands. A name that is
    /// missing or comes last gives the fallback.
    /// </summary>
    private static string Text(string[] args, string name, string fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }

    /// <summary>
    /// "1,4,8" becomes three numbers; an item that is not a whole number throws from int.Parse and
    /// ends the run.
    /// </summary>
    private static int[] Numbers(string[] args, string name, int[] fallback) =>
        Text(args, name, "") is { Length: > 0 } text ? [.. text.Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture))] : fallback;

    /// <summary>
    /// Climbs from the program's own folder until one holds Ludo.sln, so the node script is found
    /// whatever the current directory is.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.sln")))
                return dir.FullName;
        }
        // Reached only when no parent holds the solution, as when the built program was copied
        // elsewhere; it then has to be started from the repository root.
        return Directory.GetCurrentDirectory();
    }
}
