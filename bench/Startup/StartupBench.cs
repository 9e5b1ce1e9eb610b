/*
 * Measures how long the headless client takes from launch to its connected message, for each build
 * given on the command line, and prints the median, minimum and maximum. `Run` parses the builds,
 * starts one external server that lives for the whole run, warms up each pairing of build and
 * server kind, then collects samples round by round. Each sample is a fresh client process that
 * `TimeToConnected` launches, watches and kills. Clients and server work under one temporary root
 * folder, so they have to be stopped before it is deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;

namespace Ludo.Bench.Startup;

/// <summary>
/// Process start to "server connected" of the headless client, with its embedded server and against an external
/// one, for one or more builds of the client measured in interleaved rounds, so that every build sees the same
/// machine load. Each build and server kind has a data folder of its own, made by one unmeasured start first:
/// the measured starts are a returning player's (database there, files in the page cache).
/// </summary>
internal static class StartupBench
{
    private const string ConnectedLine = "server connected";
    /// <summary>
    /// Bounds both the wait for a client to connect and the loop that looks for the server's port.
    /// </summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        // A missing, unparsable, zero or negative count becomes 8, so every sample list has at
        // least one entry when the table reads its first and last elements.
        var rounds = Option(args, "--rounds", 8);
        var builds = Builds(args);
        if (builds.Count == 0)
        {
            Console.Error.WriteLine("no build: give --build NAME=FOLDER[,VAR=VALUE...] (a folder holding Ludo.Client.dll; commas part the variables, so none in NAME)");
            return 2;
        }
        var root = Directory.CreateTempSubdirectory("ludo-startup-");
        try
        {
            // The server comes from the first build's folder, so all external rows are measured
            // against the same server whichever client is under test. Being declared inside the
            // try, it is disposed before the finally block deletes the root.
            using var external = ExternalServer.Start(builds[0].Folder, Path.Combine(root.FullName, "external-server"));
            var kinds = new[] { "embedded", "external" };
            var samples = new Dictionary<(string, string), List<double>>();
            foreach (var build in builds)
            {
                foreach (var kind in kinds)
                {
                    // Samples are keyed by build name and kind, so build names must differ for
                    // their rows to stay apart.
                    samples[(build.Name, kind)] = [];
                    // The unmeasured first start: it makes the data folder (and the embedded server's database).
                    TimeToConnected(build, kind, DataFolder(root, build, kind), external.Port);
                }
            }

            for (var round = 0; round < rounds; round++)
            {
                foreach (var kind in kinds)
                {
                    // Alternate the order, so that no build always follows the same one.
                    var order = round % 2 == 0 ? builds : Enumerable.Reverse(builds).ToList();
                    foreach (var build in order)
                        samples[(build.Name, kind)].Add(TimeToConnected(build, kind, DataFolder(root, build, kind), external.Port));
                }
            }

            Console.WriteLine($"Start-up: process start to \"{ConnectedLine}\" of the headless client, {rounds} interleaved rounds after one unmeasured start each, milliseconds");
            Console.WriteLine($"    {"build",-28} {"server",-9} {"median",8} {"min",8} {"max",8}");
            foreach (var kind in kinds)
            {
                foreach (var build in builds)
                {
                    var s = samples[(build.Name, kind)].Order().ToArray();
                    Console.WriteLine($"    {build.Name,-28} {kind,-9} {Median(s),8:0} {s[0],8:0} {s[^1],8:0}");
                }
            }
            return 0;
        }
        finally
        {
            try
            {
                root.Delete(recursive: true);
            }
            catch (IOException)
            {
                // A file still held by a process on its way out; the temporary folder goes with the next clean-up.
            }
        }
    }

    /// <summary>
    /// Anything but a letter or digit becomes a hyphen, to keep the name usable as one folder:
    /// `v1.2` with `embedded` gives `v1-2-embedded`. The same inputs give the same path, which is
    /// how measured starts find the data of the warm-up.
    /// </summary>
    private static string DataFolder(DirectoryInfo root, Build build, string kind) =>
        Path.Combine(root.FullName, string.Concat(build.Name.Select(c => char.IsLetterOrDigit(c) ? c : '-')) + "-" + kind);

    /// <summary>
    /// Needs a sorted, non-empty array. Eight samples give the mean of indexes 3 and 4; seven give
    /// index 3.
    /// </summary>
    private static double Median(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    private static double TimeToConnected(Build build, string kind, string dataFolder, int externalPort)
    {
        var info = Launch(build.Folder, "Ludo.Client");
        info.ArgumentList.Add("--headless");
        info.ArgumentList.Add("--Storage:DataDir=" + dataFolder);
        if (kind == "external")
        {
            info.ArgumentList.Add("--Server:Host=127.0.0.1");
            info.ArgumentList.Add("--Server:Port=" + externalPort.ToString(CultureInfo.InvariantCulture));
        }
        foreach (var (name, value) in build.Environment)
            info.Environment[name] = value;

        var connected = new ManualResetEventSlim(false);
        // Started before the process is created, so the cost of launching counts too.
        var watch = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        // The message is looked for on standard error, as part of a line. `Data` is null when the
        // stream ends, hence the null-conditional test.
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data?.Contains(ConnectedLine, StringComparison.Ordinal) == true)
                connected.Set();
        };
        // Output is read and dropped: a full pipe would block the client and distort the time.
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var done = connected.Wait(StartLimit);
        // Read before the kill, so shutting down is not part of the sample.
        var millis = watch.Elapsed.TotalMilliseconds;
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It had ended already.
        }
        // The next start of this build and kind uses the same data folder, so this client must be
        // gone first.
        process.WaitForExit();
        // Thrown only after the client is stopped. `Run` does not catch it, so one failed start
        // ends the benchmark without a table.
        if (!done)
            throw new TimeoutException($"{build.Name} ({kind}) never said \"{ConnectedLine}\"");
        return millis;
    }

    /// <summary>The program's own launcher when the folder has one (as a published build runs), else `dotnet NAME.dll`.</summary>
    private static ProcessStartInfo Launch(string folder, string program)
    {
        var launcher = Path.Combine(folder, program);
        var info = File.Exists(launcher)
            ? new ProcessStartInfo(launcher)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(folder, program + ".dll") } };
        info.WorkingDirectory = folder;
        // Redirected streams and added environment variables both require starting without the
        // shell.
        info.UseShellExecute = false;
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardInput = true;
        return info;
    }

    private static List<Build> Builds(string[] args)
    {
        var builds = new List<Build>();
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != "--build")
                continue;
            var parts = args[i + 1].Split(',');
            var at = parts[0].IndexOf('=', StringComparison.Ordinal);
            if (at <= 0)
                continue;
            // Splits at the first equals sign only, so values may contain more.
            // `new=out,A=1,B=x=y,C` gives the name `new`, the full path of `out`, and the
            // variables A=`1` and B=`x=y`; `C` has no equals sign and is dropped.
            var environment = parts.Skip(1).Select(p => p.Split('=', 2)).Where(p => p.Length == 2).Select(p => (p[0], p[1])).ToList();
            builds.Add(new Build(parts[0][..at], Path.GetFullPath(parts[0][(at + 1)..]), environment));
        }
        return builds;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) && value > 0 ? value : fallback;
    }

    private sealed record Build(string Name, string Folder, List<(string Name, string Value)> Environment);

    /// <summary>The stand-in server program in local mode on a free loopback port, for the external rows.</summary>
    private sealed class ExternalServer : IDisposable
    {
        private readonly Process process;

        private ExternalServer(Process process, int port)
        {
            this.process = process;
            Port = port;
        }

        public int Port { get; }

        public static ExternalServer Start(string folder, string dataFolder)
        {
            var info = Launch(folder, "Ludo.Server");
            // Port 0 lets the system pick a free port; the real one is read from the server's
            // output below.
            foreach (var arg in new[] { "--Server:Mode=local", "--Server:Host=127.0.0.1", "--Server:Port=0", "--Metrics:Port=0", "--Server:DataDir=" + dataFolder })
                info.ArgumentList.Add(arg);
            var process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < StartLimit)
            {
                // Null means the stream has closed, so no port can follow.
                var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server ended before listening");
                const string prefix = "listening on ";
                var at = line.IndexOf(prefix, StringComparison.Ordinal);
                if (at < 0)
                    continue;
                var port = int.Parse(line[(line.LastIndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
                // Keeps emptying the output for the rest of the server's life, so that a full pipe
                // cannot stall it during measurements. The loop ends when the stream closes.
                _ = Task.Run(async () =>
                {
                    while (await process.StandardOutput.ReadLineAsync() is not null)
                    {
                    }
                });
                return new ExternalServer(process, port);
            }
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the server never said where it listens");
        }

        public void Dispose()
        {
            try
            {
                process.Kill(entireProcessTree: true);
                // Gives the server up to five seconds to exit and release its files before the
                // root folder is deleted.
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            process.Dispose();
        }
    }
}
