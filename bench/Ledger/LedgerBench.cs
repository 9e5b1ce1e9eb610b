using System.Diagnostics;
using Ludo.Bench.Frame;
using Ludo.Server.Money;
using Ludo.Server.Storage;

namespace Ludo.Bench.Ledger;

/// <summary>
/// Money operations per second on the wallet, on SQLite (one file, synchronous=FULL) and on PostgreSQL (a local
/// cluster with fsync on), with 1 and 16 callers at once. Two loads: "own" moves each caller's winnings to its own
/// deposit (no row shared between callers), "shared" takes deposits for each caller's account from the one gateway
/// account (every operation locks that row). Each row is one fresh database and a fixed time; latencies are whole
/// operations, their transaction and commit included.
/// </summary>
internal static class LedgerBench
{
    public static int Run(string[] args)
    {
        var seconds = FrameBench.Option(args, "--seconds", 3);
        var given = args.FirstOrDefault(a => a.StartsWith("--postgres=", StringComparison.Ordinal))?["--postgres=".Length..];
        using var cluster = given is null ? new BenchPostgres() : null;
        var postgres = given ?? cluster!.ConnectionString;
        Console.WriteLine($"ledger bench: {seconds} s per row, one fresh database each; SQLite synchronous=FULL, PostgreSQL 15 with fsync on");
        Console.WriteLine("backend     callers  load    operations      ops/s   p50 ms   p99 ms  retries");
        foreach (var backend in new[] { "sqlite", "postgres" })
        {
            foreach (var callers in new[] { 1, 16 })
            {
                foreach (var load in new[] { "own", "shared" })
                {
                    using var database = Fresh(backend, postgres);
                    var row = Measure(database, callers, load, TimeSpan.FromSeconds(seconds));
                    Console.WriteLine($"{backend,-10} {callers,8}  {load,-6} {row.Operations,11} {row.PerSecond,10:F0} {row.P50,8:F2} {row.P99,8:F2} {row.Retries,8}");
                }
            }
        }
        return 0;
    }

    private static ServerDatabase Fresh(string backend, string postgres)
    {
        if (backend == "sqlite")
            return new ServerDatabase(Directory.CreateTempSubdirectory("ludo-bench-ledger-").FullName);
        // A schema of its own per row on the one database: the tables start empty.
        var schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        using (var admin = ServerDatabase.Postgres(postgres))
            admin.Write((c, t) => c.Execute(t, $"CREATE SCHEMA {schema}"));
        return ServerDatabase.Postgres(postgres + $";Search Path={schema}");
    }

    private static (long Operations, double PerSecond, double P50, double P99, long Retries) Measure(ServerDatabase database, int callers, string load, TimeSpan span)
    {
        var wallet = new SqliteWallet(database, new WalletSettings(), TimeProvider.System);
        for (var caller = 1; caller <= callers; caller++)
        {
            if (!wallet.ReferralReward(caller, 1_000_000 + caller, 1_000_000_000).Ok)
                throw new InvalidOperationException("the bench funding was refused");
        }
        var latencies = new List<double>[callers];
        var start = new Barrier(callers + 1);
        var stopAt = 0L;
        var threads = Enumerable.Range(0, callers).Select(index => new Thread(() =>
        {
            var caller = index + 1;
            var mine = latencies[index] = new List<double>(100_000);
            start.SignalAndWait();
            for (var n = 0; Stopwatch.GetTimestamp() < Interlocked.Read(ref stopAt); n++)
            {
                var began = Stopwatch.GetTimestamp();
                var result = load == "own"
                    ? wallet.TransferWinnings($"bench-{caller}-{n}", caller, 100)
                    : wallet.Deposit($"bench-{caller}-{n}", caller, 100);
                if (!result.Ok)
                    throw new InvalidOperationException($"a bench operation was refused: {result.Status}");
                mine.Add(Stopwatch.GetElapsedTime(began).TotalMilliseconds);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        var before = wallet.Retries;
        Interlocked.Exchange(ref stopAt, Stopwatch.GetTimestamp() + (long)(span.TotalSeconds * Stopwatch.Frequency));
        var watch = Stopwatch.StartNew();
        start.SignalAndWait();
        threads.ForEach(t => t.Join());
        var elapsed = watch.Elapsed.TotalSeconds;
        if (!wallet.CheckInvariants().Ok)
            throw new InvalidOperationException("the ledger is broken after the bench");
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return (all.Length, all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99), wallet.Retries - before);
    }

    private static double Percentile(double[] sorted, double share) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];
}
