using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Ludo.Bench.SocketIo;

/// <summary>
/// The Socket.IO 2.5.1 server of tests/conformance, run by node on a loopback port; optionally pinned to cores of
/// its own with taskset, so that its placement beside the client can be chosen. Its own counters (CPU time, write
/// calls, sleeps of its JavaScript thread) are read from /proc, to see what each peer costs it.
/// </summary>
internal sealed class NodeServer : IDisposable
{
    private readonly Process process;

    private NodeServer(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public static string ConformanceDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "conformance");
            if (File.Exists(Path.Combine(candidate, "server.js")))
            {
                if (!Directory.Exists(Path.Combine(candidate, "node_modules", "socket.io")))
                    throw new InvalidOperationException("run `npm ci --prefix tests/conformance` first");
                return candidate;
            }
        }
        throw new InvalidOperationException("tests/conformance not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Starts the server; with <paramref name="cpus"/> (a taskset list such as "7" or "6-7") on those cores only.</summary>
    public static NodeServer Start(string? cpus = null)
    {
        // taskset execs node in its own place, so the process id is node's.
        var info = new ProcessStartInfo(cpus is null ? "node" : "taskset")
        {
            WorkingDirectory = ConformanceDirectory(),
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (cpus is not null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus);
            info.ArgumentList.Add("node");
        }
        info.ArgumentList.Add("server.js");
        info.ArgumentList.Add("--quiet");
        var process = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
        var first = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server said nothing: " + process.StandardError.ReadToEnd());
        using var doc = JsonDocument.Parse(first);
        var port = doc.RootElement.GetProperty("port").GetInt32();
        // Drain its output so that it never blocks on a full pipe.
        _ = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is not null)
            {
            }
        });
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return new NodeServer(process, port);
    }

    /// <summary>
    /// The server's counters now: CPU nanoseconds of all its threads, write calls (write, writev, sendmsg...),
    /// and the times its main (JavaScript) thread slept; zeros where /proc cannot be read.
    /// </summary>
    public ServerCounters Counters()
    {
        try
        {
            var pid = process.Id;
            long cpu = 0;
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                var fields = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                cpu += long.Parse(fields[0], CultureInfo.InvariantCulture);
            }
            long writes = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/io"))
            {
                if (line.StartsWith("syscw:", StringComparison.Ordinal))
                    writes = long.Parse(line.AsSpan(6).Trim(), CultureInfo.InvariantCulture);
            }
            long sleeps = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/task/{pid}/status"))
            {
                if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal))
                    sleeps = long.Parse(line.AsSpan(24).Trim(), CultureInfo.InvariantCulture);
            }
            return new ServerCounters(cpu, writes, sleeps);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return default;
        }
    }

    public void Dispose()
    {
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(5000))
                process.Kill(entireProcessTree: true);
        }
        catch (Exception)
        {
            // Already gone.
        }
        process.Dispose();
    }
}
