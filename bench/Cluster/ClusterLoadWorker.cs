using System.Diagnostics;
using System.Globalization;
using System.Net;
using Ludo.Bench.Server;

namespace Ludo.Bench.Cluster;

/// <summary>
/// One process of the cluster bench's load generator: its share of the lobby-polling players on raw sockets through
/// the front, told over stdin when to start and stop measuring. A process holds at most 20,000 open files here, so
/// the players are spread over several of these, each merging into the bench's one histogram.
/// </summary>
/// <remarks>
/// Lines out: "connected N failed F" once every player has tried its link, then after "stop" on stdin
/// "result failed=F" and the histogram's export.
/// </remarks>
internal static class ClusterLoadWorker
{
    public static async Task<int> RunAsync(int port, int players, int first)
    {
        var endpoint = new IPEndPoint(IPAddress.Loopback, port);
        var histogram = new LatencyHistogram();
        var window = new PollWindow();
        var failed = 0;
        var tried = 0;
        var connected = 0;
        using var stop = new CancellationTokenSource();
        using var connecting = new SemaphoreSlim(128);
        var runs = Enumerable.Range(first, players).Select(i => Task.Run(() => PlayAsync(i))).ToArray();

        async Task PlayAsync(int i)
        {
            RawLobbyClient? client = null;
            await connecting.WaitAsync();
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(30));
                // Each player its own loopback address: the front's per-address cap and the ports stay out of the way.
                client = await RawLobbyClient.ConnectAsync(endpoint, new IPAddress([127, (byte)(1 + i / 50_000), (byte)(1 + i / 250 % 200), (byte)(1 + i % 250)]), timeout.Token);
                Interlocked.Increment(ref connected);
            }
            catch (Exception)
            {
                Interlocked.Increment(ref failed);
                return;
            }
            finally
            {
                connecting.Release();
                Interlocked.Increment(ref tried);
            }
            using (client)
            {
                if (await window.PollAsync(client, histogram, stop.Token))
                    Interlocked.Increment(ref failed);
            }
        }

        var deadline = Stopwatch.GetTimestamp() + 120 * Stopwatch.Frequency;
        while (Volatile.Read(ref tried) < players && Stopwatch.GetTimestamp() < deadline)
            await Task.Delay(50);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"connected {Volatile.Read(ref connected)} failed {Volatile.Read(ref failed)}"));
        // Reading stdin blocks: a thread of its own, not one of the pool's the players run on.
        await Task.Factory.StartNew(() =>
        {
            while (Console.ReadLine() is { } command && command != "stop")
            {
                if (command == "measure")
                    window.MeasureFrom = Stopwatch.GetTimestamp();
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        window.Until = Stopwatch.GetTimestamp();
        // Polls sent before the end get 5 s to be answered; what is still waiting then counts as failed.
        await Task.WhenAny(Task.WhenAll(runs), Task.Delay(TimeSpan.FromSeconds(5)));
        await stop.CancelAsync();
        await Task.WhenAll(runs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result failed={Volatile.Read(ref failed)} {histogram.Export()}"));
        return 0;
    }
}
