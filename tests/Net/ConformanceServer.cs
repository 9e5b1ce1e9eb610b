/*
 * Runs a node Socket.IO server as a child process so that tests can compare the client with it.
 * Start finds the script's folder, launches node and blocks until the server reports its port on
 * standard output. From then on OnLine sorts each output line into a queue, and PacketsFrom,
 * TimeOf and Links read snapshots of those queues. The owner must dispose the instance to end the
 * process.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Text.Json;

namespace Ludo.Tests.Net;

/// <summary>
/// The real Socket.IO 2.5.1 server (tests/conformance/server.js) run by node on a loopback port.
/// It reports every raw packet a client sends; this collects them by engine session id.
/// </summary>
internal sealed class ConformanceServer : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Output lines arrive on background threads while tests read, so the collections are
    /// concurrent queues, which also keep arrival order.
    /// </summary>
    private readonly ConcurrentQueue<(string Sid, string Packet, long Time)> packets = new();
    private readonly ConcurrentQueue<(string Event, string Sid, long Time)> links = new();
    private readonly ConcurrentQueue<string> stderr = new();
    /// <summary>
    /// Continuations run elsewhere, so completing the port never runs a waiter's code on the thread
    /// that reads output.
    /// </summary>
    private readonly TaskCompletionSource<int> port = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ConformanceServer(Process process)
    {
        this.process = process;
    }

    public int Port { get; private set; }

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds tests/conformance/server.js, so
    /// it does not depend on the working directory.
    /// </summary>
    public static string Directory
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", "conformance");
                if (File.Exists(Path.Combine(candidate, "server.js")))
                    return candidate;
            }
            throw new InvalidOperationException("tests/conformance/server.js not found above " + AppContext.BaseDirectory);
        }
    }

    public static ConformanceServer Start()
    {
        var dir = Directory;
        // The full name is needed because this class's own Directory property hides
        // System.IO.Directory.
        if (!System.IO.Directory.Exists(Path.Combine(dir, "node_modules", "socket.io")))
            throw new InvalidOperationException("The conformance server's packages are missing: run `npm ci --prefix tests/conformance` from the repository root.");

        var info = new ProcessStartInfo("node", "server.js")
        {
            WorkingDirectory = dir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process process;
        // Process.Start throws Win32Exception when the executable cannot be started; it is
        // rethrown with a message that names the need for node.
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException("node is needed for the conformance tests and was not found on PATH", e);
        }

        var server = new ConformanceServer(process);
        // Handlers are attached before reading begins, so the port line cannot slip by unheard.
        // Standard error is drained too, since a full pipe would stall node, and its text explains
        // a failed start.
        process.OutputDataReceived += (_, e) => server.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is not null)
                server.stderr.Enqueue(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!server.port.Task.Wait(Wait.Long))
        {
            // The caller never receives this instance, so the process must be ended here before
            // throwing.
            server.Dispose();
            throw new TimeoutException("the conformance server did not report its port: " + string.Join(" | ", server.stderr));
        }
        server.Port = server.port.Task.Result;
        return server;
    }

    /// <summary>Raw packets the client with engine session <paramref name="sid"/> has sent, in order.</summary>
    public IReadOnlyList<string> PacketsFrom(string sid) => packets.Where(p => p.Sid == sid).Select(p => p.Packet).ToList();

    /// <summary>The server's clock (Unix ms) when the first packet <paramref name="packet"/> came from <paramref name="sid"/>, if it came.</summary>
    public long? TimeOf(string sid, string packet) => packets.Where(p => p.Sid == sid && p.Packet == packet).Select(p => (long?)p.Time).FirstOrDefault();

    /// <summary>Engine sessions opened and closed ("open" / "close"), with the server's clock (Unix ms), in order.</summary>
    public IReadOnlyList<(string Event, string Sid, long Time)> Links => links.ToList();

    /// <summary>
    /// Each line is one JSON object, told apart by its property: "port" once listening, "packet"
    /// for a raw client packet, "event" for a session opened or closed. Other objects are ignored,
    /// but text that is not JSON throws.
    /// </summary>
    private void OnLine(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
            return;
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        if (root.TryGetProperty("port", out var p))
            port.TrySetResult(p.GetInt32());
        else if (root.TryGetProperty("packet", out var packet))
            packets.Enqueue((root.GetProperty("sid").GetString() ?? "", packet.GetString() ?? "", root.GetProperty("t").GetInt64()));
        else if (root.TryGetProperty("event", out var link))
            links.Enqueue((link.GetString() ?? "", root.GetProperty("sid").GetString() ?? "", root.GetProperty("t").GetInt64()));
    }

    public void Dispose()
    {
        try
        {
            // Closes the server's input first and gives it five seconds to exit; only then is the
            // whole process tree killed.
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
