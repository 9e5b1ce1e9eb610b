using System.Diagnostics;
using Ludo.Server;
using Ludo.Server.Hosting;
using Ludo.Server.Match;

namespace Ludo.Bench.Match;

/// <summary>
/// Many matches hosted at once, every seat a bot and no pause between moves: the stand-in server's match host and
/// its one ticker, on the machine's clock, until every match has ended. Prints matches per second and peak memory.
/// </summary>
public static class MatchBench
{
    private static readonly int[] Counts = [1_000, 5_000, 20_000];

    public static async Task<int> RunAsync(string[] args)
    {
        var counts = BenchServer.Counts(args, Counts);
        var settings = new MatchHostSettings { BotDelay = TimeSpan.Zero, BotDelayJitter = TimeSpan.Zero, TickInterval = null, KeepEnded = TimeSpan.Zero };
        var options = new StandInServerOptions { MatchHost = s => new MatchHost(s.MatchParts, settings), Console = TextWriter.Null };
        var (server, _) = await BenchServer.StartAsync("match", options);
        await using var _ = server;
        var host = (MatchHost)server.Services.MatchHost;

        Console.WriteLine($"match bench: all seats bots, no bot delay, one ticker, {Environment.ProcessorCount} cores");
        Console.WriteLine("seats  matches at once  seconds  matches/s  ticks  peak working set MB  peak managed MB");
        // A small round first, so that the JIT and the pools are warm.
        Run(host, 2, 200, quiet: true);
        foreach (var seats in new[] { 2, 4 })
        {
            foreach (var n in counts)
                Run(host, seats, n, quiet: false);
        }
        return 0;
    }

    private static void Run(MatchHost host, int seats, int count, bool quiet)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var round = Guid.NewGuid().ToString("N")[..8];
        var keys = Enumerable.Range(0, count).Select(i => $"bench:{round}:{i}").ToList();
        var watch = Stopwatch.StartNew();
        foreach (var key in keys)
            host.StartMatch(new MatchStart(key, key, "bench", "Bench", seats, 0, [], [], seats, true, null));
        long peakManaged = 0, peakSet = 0;
        var ticks = 0;
        while (host.Ticker.Scheduled > 0)
        {
            host.Ticker.Tick();
            ticks++;
            if (ticks % 50 == 0)
            {
                peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
                peakSet = Math.Max(peakSet, Environment.WorkingSet);
            }
        }
        watch.Stop();
        peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
        peakSet = Math.Max(peakSet, Environment.WorkingSet);
        if (quiet)
            return;
        var seconds = watch.Elapsed.TotalSeconds;
        // Each tick moves every running match by one bot step, so the ticks are the steps of the longest match.
        Console.WriteLine($"{seats,5} {count,16} {seconds,8:0.00} {count / seconds,10:0} {ticks,6} {peakSet / 1e6,19:0} {peakManaged / 1e6,16:0}");
    }
}
