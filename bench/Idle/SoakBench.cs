using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Raylib;
using Ludo.Platform.Settings;

namespace Ludo.Bench.Idle;

/// <summary>
/// The window client left on the menu for a long span with bot matches in it: its resident memory sampled all along,
/// and the figure that counts, the memory at the end against the memory just after the first match (when the
/// collector has seen a match's worth of work and settled its budgets). The client is the game as the program runs
/// it (its local server in the process, the window under Xvfb when there is no display) in a process of its own,
/// its player signed in from a prepared data folder and playing each match when told (<see cref="SoakPlayer"/>);
/// the first match comes at once, the others spread evenly over the span. <c>--minutes N</c> (30) is the span,
/// <c>--matches N</c> (5) the matches, <c>--sample N</c> (10) the seconds between samples.
/// </summary>
internal static class SoakBench
{
    /// <summary>How far the memory at the end may lie above the memory after the first match.</summary>
    private const double AimMegabytes = 5;

    // After a match, for the frames, the link and the collector to go quiet before a reading that counts.
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan MatchPatience = TimeSpan.FromMinutes(15);

    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("soak: reads /proc, so it runs on Linux only");
            return 2;
        }
        var minutes = Option(args, "--minutes", 30);
        var matches = Math.Max(1, Option(args, "--matches", 5));
        var sampleSeconds = Option(args, "--sample", 10);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        string? problem = null;
        using var xvfb = string.IsNullOrEmpty(display) ? XvfbServer.TryStart(out problem) : null;
        display = xvfb?.Display ?? display;
        if (string.IsNullOrEmpty(display))
        {
            Console.Error.WriteLine($"soak: no display ({problem})");
            return 2;
        }
        var dataDir = Directory.CreateTempSubdirectory("ludo-bench-soak-").FullName;
        try
        {
            SignedInFolder.Prepare(dataDir);
            return Soak(dataDir, display, minutes, matches, sampleSeconds);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static int Soak(string dataDir, string display, int minutes, int matches, int sampleSeconds)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ludo.Bench.dll"), "soak-client", $"--Storage:DataDir={dataDir}", "--Audio:Enabled=false" })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        // As the client program's own runtime settings have it (Ludo.Client.csproj); the bench's are the bench's.
        start.Environment["DOTNET_TieredPGO"] = "0";
        // As ./run.sh starts the client; a variable set for the bench wins.
        start.Environment["MALLOC_ARENA_MAX"] = Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") ?? "2";
        start.Environment["MALLOC_TRIM_THRESHOLD_"] = Environment.GetEnvironmentVariable("MALLOC_TRIM_THRESHOLD_") ?? "131072";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the soak client did not start");
        var lines = new BlockingCollection<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                lines.Add(line);
        };
        // The client's log is not the soak's; only its failures are worth showing.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && (line.Contains(" error ", StringComparison.OrdinalIgnoreCase) || line.Contains("fail", StringComparison.OrdinalIgnoreCase)))
                Console.Error.WriteLine("client: " + line);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var samples = new List<(TimeSpan At, long Rss)>();
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested && !process.HasExited)
            {
                var rss = Rss(process.Id);
                lock (samples)
                    samples.Add((clock.Elapsed, rss));
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(sampleSeconds), stop.Token);
                }
                catch (OperationCanceledException)
                {
                }
            }
        });
        try
        {
            string Expect(string prefix, TimeSpan within)
            {
                var deadline = Stopwatch.StartNew();
                while (deadline.Elapsed < within)
                {
                    if (!lines.TryTake(out var line, TimeSpan.FromSeconds(1)))
                    {
                        if (process.HasExited)
                            throw new InvalidOperationException($"the soak client exited (code {process.ExitCode}) waiting for \"{prefix}\"");
                        continue;
                    }
                    if (line.StartsWith("failed", StringComparison.Ordinal))
                        throw new InvalidOperationException("the soak client " + line);
                    if (line.StartsWith(prefix, StringComparison.Ordinal))
                        return line;
                }
                throw new TimeoutException($"no \"{prefix}\" from the soak client within {within.TotalSeconds:0} s");
            }
            void Send(string command)
            {
                process.StandardInput.WriteLine(command);
                process.StandardInput.Flush();
            }

            Expect("menu", TimeSpan.FromMinutes(3));
            var onMenu = Rss(process.Id);
            Console.WriteLine($"soak: on the menu after {clock.Elapsed.TotalSeconds:F0} s, rss {Mb(onMenu)}");
            Send("play");
            Expect("played 1", MatchPatience);
            Thread.Sleep(Settle);
            var afterFirst = Rss(process.Id);
            var spanStart = clock.Elapsed;
            Send("stats");
            Console.WriteLine($"soak: after match 1, rss {Mb(afterFirst)} ({Expect("stats", TimeSpan.FromSeconds(30))})");
            var span = TimeSpan.FromMinutes(minutes);
            for (var m = 2; m <= matches; m++)
            {
                // The matches after the first one spread evenly over the span, the last span's share idle.
                WaitUntil(clock, spanStart + span * (m - 1) / matches, process);
                Send("play");
                Expect($"played {m}", MatchPatience);
                Console.WriteLine($"soak: match {m} over at {(clock.Elapsed - spanStart).TotalMinutes:F1} min, rss {Mb(Rss(process.Id))}");
            }
            WaitUntil(clock, spanStart + span, process);
            var end = Rss(process.Id);
            Send("stats");
            var endStats = Expect("stats", TimeSpan.FromSeconds(30));
            List<(TimeSpan At, long Rss)> all;
            lock (samples)
                all = [.. samples.Where(s => s.At >= spanStart)];
            var grew = (end - afterFirst) / 1048576.0;
            var verdict = grew <= AimMegabytes ? "met" : "MISSED";
            Console.WriteLine($"soak: {minutes} min on the menu with {matches} bot matches ({matches - 1} inside the span)");
            Console.WriteLine($"  rss after the first match {Mb(afterFirst)}, at the end {Mb(end)}: {grew:+0.0;-0.0} MB (aim ≤ {AimMegabytes:F0} MB: {verdict})");
            Console.WriteLine($"  over the span: min {Mb(all.Min(s => s.Rss))}, max {Mb(all.Max(s => s.Rss))}; at the end {endStats}");
            Console.WriteLine("  each minute: " + string.Join(" ", Minutely(all, spanStart).Select(r => Mb(r))));
            Send("quit");
            process.WaitForExit(30_000);
            return grew <= AimMegabytes ? 0 : 1;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            Console.Error.WriteLine("soak: " + e.Message);
            return 1;
        }
        finally
        {
            stop.Cancel();
            sampler.Wait(TimeSpan.FromSeconds(5));
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
    }

    /// <summary>
    /// The soak's client process: the window game as the client program runs it, with its local server, plus the
    /// <see cref="SoakPlayer"/> reading the runner's commands from standard input.
    /// </summary>
    public static async Task<int> RunClientAsync(string[] args)
    {
        var configuration = AppConfiguration.Build(args, ClientProgram.SettingsFile);
        using var loggers = ClientProgram.CreateLoggers();
        var dataDirectory = AppConfiguration.DataDirectory(configuration, ClientProgram.AppName);
        var socketSettings = SocketIOSettings.FromConfiguration(configuration);
        var server = await EmbeddedServer.StartAsync(configuration, dataDirectory, loggers);
        try
        {
            socketSettings.url = "127.0.0.1";
            socketSettings.port = server.Port;
            socketSettings.sslEnabled = false;
            var local = EmbeddedServer.Localise(configuration, server.Port);
            var commands = new ConcurrentQueue<string>();
            var reader = new Thread(() =>
            {
                while (Console.In.ReadLine() is { } line)
                    commands.Enqueue(line.Trim());
                commands.Enqueue("quit");
            }) { IsBackground = true, Name = "soak commands" };
            reader.Start();
            using var host = new RaylibHost(local, loggers);
            var context = host.CreateContext(ClientProgram.AppName);
            var app = ClientApp.Install(context, socketSettings, SoundBank.Create());
            context.AddBehaviour(new SoakPlayer(app, commands, Console.Out));
            host.Run();
            return 0;
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    private static void WaitUntil(Stopwatch clock, TimeSpan at, Process process)
    {
        while (clock.Elapsed < at && !process.HasExited)
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(1000, Math.Max(1, (at - clock.Elapsed).TotalMilliseconds))));
        if (process.HasExited)
            throw new InvalidOperationException($"the soak client exited (code {process.ExitCode})");
    }

    // The last sample of each whole minute of the span.
    private static IEnumerable<long> Minutely(List<(TimeSpan At, long Rss)> samples, TimeSpan from) =>
        samples.GroupBy(s => (int)(s.At - from).TotalMinutes).OrderBy(g => g.Key).Select(g => g.Last().Rss);

    private static string Mb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:F1} MB");

    private static long Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }
}
