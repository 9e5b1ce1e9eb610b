using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server;

namespace Ludo.Bench.Server;

/// <summary>
/// Many lobby clients on loopback, each asking for "GetDocuments" a quarter of a second after its last complete
/// list, against the stand-in server and against a node Socket.IO 2.x server that sends the same events.
/// </summary>
public static class LobbyBench
{
    private static readonly int[] Steps = [100, 250, 500, 1000, 2000, 3000];
    private static readonly TimeSpan StepLength = TimeSpan.FromSeconds(8);
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);

    // A step counts as sustained when p99 stays under this and every client kept its pace.
    private static readonly TimeSpan SustainedP99 = TimeSpan.FromMilliseconds(100);

    public static async Task<int> RunAsync(string[] args)
    {
        var steps = BenchServer.Counts(args, Steps);
        var (server, dataDir) = await BenchServer.StartAsync("lobby");
        await using var _ = server;
        var rows = await CaptureRowsAsync(server.Port);
        var rowsFile = Path.Combine(dataDir, "rows.json");
        await File.WriteAllTextAsync(rowsFile, "[" + string.Join(",", rows) + "]");
        using var node = StartNode(rowsFile, out var nodePort);
        try
        {
            Console.WriteLine($"lobby bench: {rows.Count} events per list, a request every 250 ms per client, {StepLength.TotalSeconds:0} s per step, {Environment.ProcessorCount} cores");
            Console.WriteLine("server      clients  lists/s   p50 ms   p99 ms   max ms  errors  sustained");
            var best = new Dictionary<string, int> { ["stand-in"] = 0, ["node 2.x"] = 0 };
            foreach (var n in steps)
            {
                foreach (var (name, port) in new[] { ("stand-in", server.Port), ("node 2.x", nodePort) })
                {
                    var r = await RunStepAsync(port, n, rows.Count);
                    var ok = r.Errors == 0 && r.P99 <= SustainedP99.TotalMilliseconds && r.ListsPerSecond >= n * 3.0;
                    if (ok)
                        best[name] = Math.Max(best[name], n);
                    Console.WriteLine($"{name,-10} {n,8} {r.ListsPerSecond,8:0} {r.P50,8:0.0} {r.P99,8:0.0} {r.Max,8:0.0} {r.Errors,7}  {(ok ? "yes" : "no")}");
                }
            }
            Console.WriteLine($"sustained (p99 <= {SustainedP99.TotalMilliseconds:0} ms, no errors, pace kept): stand-in {best["stand-in"]} clients, node 2.x {best["node 2.x"]} clients");
        }
        finally
        {
            node.StandardInput.Close();
            if (!node.WaitForExit(5000))
                node.Kill();
        }
        return 0;
    }

    internal sealed record StepResult(double ListsPerSecond, double P50, double P99, double Max, int Errors);

    internal static async Task<StepResult> RunStepAsync(int port, int clients, int eventsPerList)
    {
        var latencies = new ConcurrentBag<double>();
        var errors = 0;
        var sockets = new ClientWebSocket[clients];
        using var connectGate = new SemaphoreSlim(64);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            await connectGate.WaitAsync();
            try
            {
                sockets[i] = await ConnectAsync(port);
            }
            catch (Exception)
            {
                Interlocked.Increment(ref errors);
            }
            finally
            {
                connectGate.Release();
            }
        }));

        var measureFrom = Stopwatch.GetTimestamp() + (long)(Warmup.TotalSeconds * Stopwatch.Frequency);
        var until = measureFrom + (long)(StepLength.TotalSeconds * Stopwatch.Frequency);
        var request = Encoding.UTF8.GetBytes($"42[\"GetDocuments\",{new TestObject().ToJson()}]");
        await Task.WhenAll(sockets.Where(s => s is not null).Select(async socket =>
        {
            var buffer = new byte[64 * 1024];
            try
            {
                // Spread the clients over the quarter second, as phones would be.
                await Task.Delay(Random.Shared.Next(250));
                while (Stopwatch.GetTimestamp() < until)
                {
                    var sent = Stopwatch.GetTimestamp();
                    await socket.SendAsync(request, WebSocketMessageType.Text, true, CancellationToken.None);
                    var got = 0;
                    while (got < eventsPerList)
                    {
                        var text = await ReceiveTextAsync(socket, buffer);
                        if (text.StartsWith("42[\"GetDocuments\"", StringComparison.Ordinal))
                            got++;
                    }
                    var done = Stopwatch.GetTimestamp();
                    if (sent >= measureFrom)
                        latencies.Add((done - sent) * 1000.0 / Stopwatch.Frequency);
                    await Task.Delay(250);
                }
            }
            catch (Exception)
            {
                Interlocked.Increment(ref errors);
            }
        }));
        foreach (var socket in sockets.Where(s => s is not null))
        {
            try
            {
                using var cts = new CancellationTokenSource(1000);
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
            catch (Exception)
            {
            }
            socket.Dispose();
        }
        var sorted = latencies.Order().ToArray();
        if (sorted.Length == 0)
            return new StepResult(0, 0, 0, 0, errors);
        return new StepResult(sorted.Length / StepLength.TotalSeconds, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1], errors);
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static async Task<ClientWebSocket> ConnectAsync(int port)
    {
        var socket = new ClientWebSocket();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=3&transport=websocket"), cts.Token);
        var buffer = new byte[16 * 1024];
        // The open packet, then the namespace greeting.
        while (await ReceiveTextAsync(socket, buffer) != "40")
        {
        }
        return socket;
    }

    private static async Task<string> ReceiveTextAsync(ClientWebSocket socket, byte[] buffer)
    {
        var length = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
            if (result.MessageType == WebSocketMessageType.Close)
                throw new WebSocketException("closed");
            length += result.Count;
            if (result.EndOfMessage)
                return Encoding.UTF8.GetString(buffer, 0, length);
            if (length == buffer.Length)
                throw new InvalidOperationException("frame too large for the bench buffer");
        }
    }

    // The events of one list exactly as the stand-in server sends them to a client that has not signed in.
    internal static async Task<List<string>> CaptureRowsAsync(int port)
    {
        using var socket = await ConnectAsync(port);
        var buffer = new byte[64 * 1024];
        await socket.SendAsync(Encoding.UTF8.GetBytes($"42[\"GetDocuments\",{new TestObject().ToJson()}]"), WebSocketMessageType.Text, true, CancellationToken.None);
        var rows = new List<string>();
        while (true)
        {
            var text = await ReceiveTextAsync(socket, buffer);
            if (!text.StartsWith("42[\"GetDocuments\"", StringComparison.Ordinal))
                continue;
            using var json = JsonDocument.Parse(text[2..]);
            var data = json.RootElement[1];
            rows.Add(data.GetRawText());
            if (data.GetProperty("status").GetString() == "complete")
                return rows;
        }
    }

    private static Process StartNode(string rowsFile, out int port)
    {
        var script = Path.Combine(RepositoryRoot(), "bench", "Server", "node-lobby-server.js");
        var node = Process.Start(new ProcessStartInfo("node", [script, rowsFile])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("node did not start");
        var line = node.StandardOutput.ReadLine() ?? throw new InvalidOperationException("node server printed nothing (is tests/conformance installed? run ./run-tests.sh once)");
        using var json = JsonDocument.Parse(line);
        port = json.RootElement.GetProperty("port").GetInt32();
        return node;
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.sln")))
                return dir.FullName;
        }
        return Directory.GetCurrentDirectory();
    }
}
