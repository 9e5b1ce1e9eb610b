using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ludo.Platform.Raylib;

namespace Ludo.Bench.Idle;

/// <summary>
/// The client left alone: its CPU use as a share of one core, read from /proc over the measuring span, and its
/// resident memory (peak and at the end). Three cases: the window and the headless client with the game server
/// down (nothing listens on its port, and the network check asks that same address), the window on the login
/// screen of its own local server, and the window on the menu, its player signed in by itself from a data folder
/// prepared beforehand (<see cref="SignedInFolder"/>). Starts a private Xvfb when there is no display, and each
/// client with a fresh data folder. With <c>--before DIR</c> (another build's output folder, such as main's) each case is measured for
/// that build too, in the same run, beside this one; <c>--only window-down,headless-down,window-login,window-menu</c>
/// picks cases; <c>--smaps</c> adds each case's resident memory by mapping;
/// <c>--env NAME=VALUE</c> sets a variable for every client (a runtime or GL setting to try).
/// </summary>
internal static class IdleBench
{
    // What a link-down client is allowed, as a share of one core.
    private const double WindowDownAim = 20;
    private const double HeadlessDownAim = 2;

    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("idle: reads /proc, so it runs on Linux only");
            return 2;
        }
        var seconds = Option(args, "--seconds", 30);
        // Tiered compilation goes on in bursts for the better part of a minute; most of it is done by then.
        var settle = Option(args, "--settle", 45);
        smaps = args.Contains("--smaps");
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--env" && args[i + 1].Split('=', 2) is [{ Length: > 0 } variable, var value])
                ClientEnvironment[variable] = value;
        }
        var builds = new List<(string Name, string Client)> { ("this build", Path.Combine(AppContext.BaseDirectory, "Ludo.Client.dll")) };
        if (Text(args, "--before") is { } before)
            builds.Insert(0, ("before", Path.Combine(Path.GetFullPath(before), "Ludo.Client.dll")));
        foreach (var (name, client) in builds)
        {
            if (!File.Exists(client))
            {
                Console.Error.WriteLine($"idle: no client for {name} ({client})");
                return 2;
            }
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        string? problem = null;
        using var xvfb = string.IsNullOrEmpty(display) ? XvfbServer.TryStart(out problem) : null;
        display = xvfb?.Display ?? display;
        if (string.IsNullOrEmpty(display))
        {
            Console.Error.WriteLine($"idle: no display ({problem})");
            return 2;
        }
        var failed = 0;
        var cases = new (string Name, string Title, bool Window, bool ServerDown, bool SignedIn, double Aim)[]
        {
            ("window-down", "window, server down", true, true, false, WindowDownAim),
            ("headless-down", "headless, server down", false, true, false, HeadlessDownAim),
            ("window-login", "window, login screen on the local server", true, false, false, double.NaN),
            ("window-menu", "window, menu, signed in on the local server", true, false, true, double.NaN),
        };
        var only = Text(args, "--only");
        foreach (var c in cases)
        {
            if (only is not null && !only.Split(',').Contains(c.Name))
                continue;
            foreach (var (name, client) in builds)
            {
                var line = MeasureCase(client, display, c.Window, c.ServerDown, c.SignedIn, seconds, settle);
                if (line is null)
                {
                    failed++;
                    continue;
                }
                var aim = double.IsNaN(c.Aim) ? "" : line.Value.Cpu <= c.Aim ? $" (aim ≤ {c.Aim:F0} %: met)" : $" (aim ≤ {c.Aim:F0} %: MISSED)";
                Console.WriteLine($"{c.Title,-42} {name,-10} cpu {line.Value.Cpu,6:F1} % of one core{aim}; {line.Value.Memory}");
            }
        }
        return failed == 0 ? 0 : 1;
    }

    private static (double Cpu, string Memory)? MeasureCase(string client, string display, bool window, bool serverDown, bool signedIn,
        int seconds, int settle)
    {
        var dataDir = Directory.CreateTempSubdirectory("ludo-bench-idle-").FullName;
        try
        {
            if (signedIn)
                SignedInFolder.Prepare(dataDir);
            var arguments = new List<string> { client, $"--Storage:DataDir={dataDir}", "--Audio:Enabled=false" };
            if (!window)
                arguments.Add("--headless");
            if (serverDown)
            {
                var address = $"http://127.0.0.1:{ClosedPort()}/";
                arguments.AddRange(["--Server:Host=127.0.0.1", $"--Server:Port={new Uri(address).Port}",
                    $"--Network:CheckAddressSecure={address}", $"--Network:CheckAddress={address}"]);
            }
            // The menu is up once the local server has signed the stored player in.
            var signal = serverDown ? "socket" : signedIn ? "signed in as account" : "server connected";
            return Measure(arguments, display, signal, seconds, settle);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    // A loopback port nobody listens on: taken from the system and given back at once.
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    // With --smaps, each case ends with its resident memory by mapping.
    private static bool smaps;

    // With --env NAME=VALUE (again for more), set for every client started: a runtime or GL setting to try.
    private static readonly Dictionary<string, string> ClientEnvironment = [];

    private static (double Cpu, string Memory)? Measure(List<string> arguments, string display, string signal, int seconds, int settle)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        foreach (var (variable, value) in ClientEnvironment)
            start.Environment[variable] = value;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the client did not start");
        var ready = new TaskCompletionSource();
        // The log goes to standard error: the login screen is up once the client has its server; a client whose
        // server is down is idling once its first attempt has failed.
        void Watch(object sender, DataReceivedEventArgs e)
        {
            if (e.Data?.Contains(signal, StringComparison.Ordinal) == true)
                ready.TrySetResult();
        }
        process.OutputDataReceived += Watch;
        process.ErrorDataReceived += Watch;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!ready.Task.Wait(TimeSpan.FromSeconds(60)) || process.HasExited)
            {
                Console.Error.WriteLine($"idle: the client did not reach its idle state within 60 s ({string.Join(' ', arguments.Skip(1))})");
                return null;
            }
            // Let start-up work (JIT, first uploads, the server's first polls) die down.
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            var ticks = Ticks(process.Id);
            // Where the span starts, so a client that creeps shows it as end above start.
            var startRss = Status(process.Id, "VmRSS");
            var watch = Stopwatch.StartNew();
            long peakSample = 0;
            while (watch.Elapsed < TimeSpan.FromSeconds(seconds) && !process.HasExited)
            {
                Thread.Sleep(500);
                peakSample = Math.Max(peakSample, Status(process.Id, "VmRSS"));
            }
            if (process.HasExited)
            {
                Console.Error.WriteLine("idle: the client exited while being measured");
                return null;
            }
            var used = Ticks(process.Id) - ticks;
            var elapsed = watch.Elapsed.TotalSeconds;
            var cpu = used / (double)TicksPerSecond / elapsed * 100;
            var rss = Status(process.Id, "VmRSS");
            var hwm = Status(process.Id, "VmHWM");
            var threads = Status(process.Id, "Threads");
            if (smaps)
                PrintSmaps(process.Id);
            return (cpu, $"over {elapsed:F1} s, rss start {startRss / 1024.0:F0} MB, end {rss / 1024.0:F0} MB, rss peak {Math.Max(hwm, peakSample) / 1024.0:F0} MB, threads {threads}");
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
    }

    /// <summary>Resident memory by mapping (file, or the kind of anonymous memory), largest first.</summary>
    private static void PrintSmaps(int pid)
    {
        Console.WriteLine("  resident memory by mapping:");
        var byName = new Dictionary<string, long>();
        var name = "";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length >= 5 && fields[0].Contains('-') && !fields[0].EndsWith(':'))
                name = fields.Length >= 6 ? string.Join(' ', fields[5..]) : "[anonymous]";
            else if (fields.Length >= 2 && fields[0] == "Rss:")
                byName[name] = byName.GetValueOrDefault(name) + long.Parse(fields[1], CultureInfo.InvariantCulture);
        }
        foreach (var (mapping, kb) in byName.OrderByDescending(p => p.Value).Take(14))
            Console.WriteLine($"    {kb / 1024.0,7:F1} MB  {mapping}");
        Console.WriteLine($"    {byName.Values.Sum() / 1024.0,7:F1} MB  in all");
    }

    // USER_HZ: the unit of utime and stime, 100 on every Linux build that matters here.
    private const int TicksPerSecond = 100;

    /// <summary>utime + stime of the whole process (all its threads), in clock ticks.</summary>
    private static long Ticks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may hold spaces; the fields after it start past its closing parenthesis.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    /// <summary>A number from /proc/PID/status (kB for the memory lines).</summary>
    private static long Status(int pid, string key)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    private static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
