using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ludo.Tests.Server;

/// <summary>One server program as a process of its own (a node), on a free port, its output drained as it comes.</summary>
internal sealed partial class ServerNode : IDisposable
{
    private readonly Process process;
    private readonly TaskCompletionSource<int> port = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly System.Text.StringBuilder errors = new();

    private ServerNode(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && Listening().Match(line) is { Success: true } m)
                port.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
                errors.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Port => port.Task.Result;

    public string Errors
    {
        get
        {
            lock (errors)
                return errors.ToString();
        }
    }

    /// <summary>Starts a node and waits until it listens.</summary>
    public static async Task<ServerNode> StartAsync(params string[] args)
    {
        var node = new ServerNode(ServerProcess.Start(["--Server:Port=0", "--Server:Metrics:Port=0", "--Server:LogLevel=Warning", .. args]));
        var exited = node.process.WaitForExitAsync();
        var first = await Task.WhenAny(node.port.Task, exited, Task.Delay(ServerProcess.Patience));
        if (first != node.port.Task)
        {
            node.Dispose();
            throw new InvalidOperationException($"the node did not start listening: {node.Errors}");
        }
        return node;
    }

    /// <summary>kill -9: no drain, no close frames, whatever was in flight is cut where it stood.</summary>
    public void Crash()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        if (!process.HasExited)
            Crash();
        process.Dispose();
    }

    [GeneratedRegex(@"^listening on .*:(\d+)$")]
    private static partial Regex Listening();
}
