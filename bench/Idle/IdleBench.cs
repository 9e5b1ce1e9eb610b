using System.Diagnostics;
using System.Globalization;
using Ludo.Platform.Raylib;

namespace Ludo.Bench.Idle;

/// <summary>
/// The windowed client left alone on the login screen: its CPU use as a share of one core, read from
/// /proc over the measuring span, and its resident memory (peak and at the end). Starts a private Xvfb
/// when there is no display, and the client with a fresh data folder so it stops at the login screen.
/// </summary>
internal static class IdleBench
{
    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("idle: reads /proc, so it runs on Linux only");
            return 2;
        }
        var seconds = Option(args, "--seconds", 30);
        var settle = Option(args, "--settle", 5);
        var client = Path.Combine(AppContext.BaseDirectory, "Ludo.Client.dll");
        if (!File.Exists(client))
        {
            Console.Error.WriteLine($"idle: the client is not built beside the bench ({client})");
            return 2;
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
        var dataDir = Directory.CreateTempSubdirectory("ludo-bench-idle-").FullName;
        try
        {
            return Measure(client, display, dataDir, seconds, settle);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static int Measure(string client, string display, string dataDir, int seconds, int settle)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { client, $"--Storage:DataDir={dataDir}", "--Audio:Enabled=false" })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the client did not start");
        var connected = new TaskCompletionSource();
        // The log goes to standard error; the login screen is up once the client has its server.
        void Watch(object sender, DataReceivedEventArgs e)
        {
            if (e.Data?.Contains("server connected", StringComparison.Ordinal) == true)
                connected.TrySetResult();
        }
        process.OutputDataReceived += Watch;
        process.ErrorDataReceived += Watch;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!connected.Task.Wait(TimeSpan.FromSeconds(60)) || process.HasExited)
            {
                Console.Error.WriteLine("idle: the client did not reach the login screen within 60 s");
                return 1;
            }
            // Let start-up work (JIT, first uploads, the server's first polls) die down.
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            var ticks = Ticks(process.Id);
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
                return 1;
            }
            var used = Ticks(process.Id) - ticks;
            var elapsed = watch.Elapsed.TotalSeconds;
            var cpu = used / (double)TicksPerSecond / elapsed * 100;
            var rss = Status(process.Id, "VmRSS");
            var hwm = Status(process.Id, "VmHWM");
            var threads = Status(process.Id, "Threads");
            Console.WriteLine($"idle login screen over {elapsed:F1} s: cpu {cpu:F1} % of one core, rss end {rss / 1024.0:F0} MB, "
                + $"rss peak {Math.Max(hwm, peakSample) / 1024.0:F0} MB, threads {threads}");
            return 0;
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
}
