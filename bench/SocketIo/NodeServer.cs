using System.Diagnostics;
using System.Text.Json;

namespace Ludo.Bench.SocketIo;

/// <summary>The Socket.IO 2.5.1 server of tests/conformance, run by node on a loopback port.</summary>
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

    public static NodeServer Start()
    {
        var info = new ProcessStartInfo("node", "server.js --quiet")
        {
            WorkingDirectory = ConformanceDirectory(),
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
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
