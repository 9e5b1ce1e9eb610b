using System.Diagnostics;
using Ludo.Server.Money;
using Ludo.Server.Storage;
using Xunit.Abstractions;

namespace Ludo.Tests.Server.Money;

/// <summary>
/// Crashes at random instants. With automatic checkpoints off the main file stays still, so a copy of it and of the
/// WAL taken while writers run, without pausing them, is exactly what a crash at that instant leaves on disk:
/// possibly half a transaction at the WAL's end. SQLite recovers each copy on open; the books must be whole.
/// </summary>
public sealed class WalletCrashTests(ITestOutputHelper output)
{
    private const int Workers = 4;
    private const int Players = 20;
    private const int Snapshots = 10;

    [Fact]
    public void CopyTakenMidRun_RecoversToWholeBooks_WithEveryFinishedDepositKept_AndRunsOn()
    {
        using var harness = new WalletHarness(walAutoCheckpointPages: 0);
        // Closing the last connection would checkpoint; one held open keeps the main file still to the end.
        using var keepOpen = harness.Database.Open();
        var tally = new MoneyTally();
        using var stop = new CancellationTokenSource();
        var threads = Enumerable.Range(0, Workers).Select(worker => new Thread(() =>
        {
            var workload = new RandomWorkload(harness.Wallet, worker, Players, tally);
            try
            {
                for (var step = 0; step < 2_000 && !stop.IsCancellationRequested; step++)
                    workload.Step();
            }
            catch (Exception e)
            {
                tally.Faults.Enqueue($"a worker threw: {e}");
            }
        })).ToList();
        threads.ForEach(t => t.Start());

        var instants = new Random(4242);
        var operationCounts = new List<long>();
        var cutMidTransaction = 0;
        try
        {
            for (var snapshot = 0; snapshot < Snapshots; snapshot++)
            {
                Thread.Sleep(instants.Next(20, 120));
                var copy = WalletHarness.NewFolder();
                var startedAt = Stopwatch.GetTimestamp();
                CopyAsACrashLeavesIt(harness.Directory, copy, cutAt: null);
                var wal = new FileInfo(Path.Combine(copy, ServerDatabase.FileName + "-wal")).Length;
                operationCounts.Add(CheckRecovered(copy, tally, startedAt, $"copy {snapshot}"));

                // A disk that kept only part of what was written: the same files with the WAL cut at a random byte.
                var cut = WalletHarness.NewFolder();
                CopyAsACrashLeavesIt(harness.Directory, cut, cutAt: instants.NextInt64(wal / 2, wal));
                if (FramesAfterLastCommit(Path.Combine(cut, ServerDatabase.FileName + "-wal")) > 0)
                    cutMidTransaction++;
                CheckRecovered(cut, null, startedAt, $"cut copy {snapshot}");
            }
        }
        finally
        {
            stop.Cancel();
            threads.ForEach(t => t.Join());
        }

        Assert.Empty(tally.Faults);
        Assert.Equal(0, tally.Unavailable);
        // The copies were taken while the books were growing, not all at one quiet moment.
        Assert.True(operationCounts.Distinct().Count() >= Snapshots / 2, string.Join(", ", operationCounts));
        // Most cuts fall inside a transaction's frames; at least one must, or the recovery path went untried.
        Assert.True(cutMidTransaction > 0, "no cut fell inside a transaction");
        harness.AssertWhole();
        output.WriteLine($"operations seen by the copies: {string.Join(", ", operationCounts)}");
        output.WriteLine($"cuts inside a transaction: {cutMidTransaction} of {Snapshots}");
    }

    private static void CopyAsACrashLeavesIt(string from, string to, long? cutAt)
    {
        Directory.CreateDirectory(to);
        // The shared-memory index is rebuilt from the WAL on open, as after a reboot.
        File.Copy(Path.Combine(from, ServerDatabase.FileName), Path.Combine(to, ServerDatabase.FileName));
        var wal = Path.Combine(to, ServerDatabase.FileName + "-wal");
        File.Copy(Path.Combine(from, ServerDatabase.FileName + "-wal"), wal);
        if (cutAt is { } length)
        {
            using var file = new FileStream(wal, FileMode.Open, FileAccess.Write);
            file.SetLength(Math.Min(length, file.Length));
        }
    }

    /// <summary>WAL frames after the last commit frame (or a torn frame): the part of a transaction a crash cut off.</summary>
    private static long FramesAfterLastCommit(string wal)
    {
        var bytes = File.ReadAllBytes(wal);
        if (bytes.Length < 32)
            return 0;
        var pageSize = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(8));
        var frame = 24 + pageSize;
        long frames = 0, afterCommit = 0;
        for (var at = 32; at + 24 <= bytes.Length; at += frame)
        {
            frames++;
            afterCommit = at + frame <= bytes.Length && System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at + 4)) != 0
                ? 0
                : afterCommit + 1;
        }
        return afterCommit;
    }

    /// <summary>
    /// Opens a copy as a restarted server would, checks it, runs more work on it, checks again; gives its operation count.
    /// With <paramref name="before"/>, also checks that every deposit finished before the copy began is in it.
    /// </summary>
    private static long CheckRecovered(string copy, MoneyTally? before, long copyStartedAt, string name)
    {
        using var recovered = new WalletHarness(directory: copy);
        var report = recovered.Wallet.CheckInvariants();
        Assert.True(report.Ok, $"{name}: {report}");
        // synchronous=FULL: a deposit whose call had returned before the copy began is on disk.
        foreach (var (key, doneAt) in before?.CommittedDeposits.ToArray() ?? [])
        {
            if (doneAt < copyStartedAt)
                Assert.True(recovered.HasOperation(key), $"{name} lost {key}");
        }

        // Restarted, the same workers send their calls again: whatever the crash kept replays, the rest runs now.
        var after = new MoneyTally();
        for (var worker = 0; worker < Workers; worker++)
        {
            var workload = new RandomWorkload(recovered.Wallet, worker, Players, after, resumed: true);
            for (var step = 0; step < 30; step++)
                workload.Step();
            workload.Finish();
        }
        Assert.Empty(after.Faults);
        recovered.AssertWhole();
        return report.Operations;
    }
}
