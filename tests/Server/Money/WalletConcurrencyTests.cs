/*
 * Runs 16 threads of random calls on one wallet and reconciles the ledger with a tally the
 * workloads share. The threads are joined first, then each workload is finished on the test's own
 * thread, and only then are the totals read. The house and outside accounts must match the tally
 * exactly, and the player balances must account for the rest.
 */
using Ludo.Server.Money;
using Xunit.Abstractions;

using Ludo.Tests.Databases;

namespace Ludo.Tests.Server.Money;

/// <summary>Many threads of random operations on shared players: the books must balance to the paisa afterwards.</summary>
public sealed class WalletConcurrencyTests(ITestOutputHelper output)
{
    private const int Workers = 16;
    private const int StepsPerWorker = 250;
    private const int Players = 20;

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void ConcurrentRandomOperations_KeepEveryInvariant(string backend)
    {
        using var harness = new WalletHarness(backend);
        var tally = new MoneyTally();
        var workloads = Enumerable.Range(0, Workers).Select(w => new RandomWorkload(harness.Wallet, w, Players, tally)).ToList();

        var threads = workloads.Select(workload => new Thread(() =>
        {
            // An exception that escaped a thread would end the whole test process, so it is queued
            // and reported by the assertion after the joins.
            try
            {
                for (var step = 0; step < StepsPerWorker; step++)
                    workload.Step();
            }
            catch (Exception e)
            {
                tally.Faults.Enqueue($"a worker threw: {e}");
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // This must follow the joins: a worker still running could open another pot or hold, and
        // the zero pending balance and the closing sum would no longer apply.
        workloads.ForEach(w => w.Finish());

        Assert.Empty(tally.Faults);
        Assert.Equal(0, tally.Unavailable);
        // Of 4,000 steps more than 2,000 must have counted as calls, so a run that did almost
        // nothing cannot pass.
        Assert.True(tally.Done > Workers * StepsPerWorker / 2, $"only {tally.Done} calls ran");
        // The check on the next line passes on an empty collection, so at least one shared key
        // must have moved money.
        Assert.NotEmpty(tally.SharedKeyMoves);
        Assert.All(tally.SharedKeyMoves, key => Assert.True(key.Value == 1, $"{key.Key} moved money {key.Value} times"));
        var report = harness.Wallet.CheckInvariants();
        Assert.True(report.Ok, report.ToString());
        output.WriteLine($"{tally.Done} calls; {report}");
        var w = harness.Wallet;
        // Accounts that money comes from run negative: a deposit of 500 leaves the gateway at
        // -500, hence the minus sign here and for promotions.
        Assert.Equal(-tally.Deposited, w.GetAccountBalance(AccountNames.Gateway));
        Assert.Equal(tally.PaidOut, w.GetAccountBalance(AccountNames.Payouts));
        Assert.Equal(-tally.Given, w.GetAccountBalance(AccountNames.HousePromotions));
        Assert.Equal(0, w.GetAccountBalance(AccountNames.PayoutsPending));
        // With every pot closed and every hold voided, the players and the house hold what came in less what went out.
        var held = Enumerable.Range(1, Players).Select(p => w.GetBalances(p)).Sum(b => b.DepositPaise + b.WinningsPaise)
            + w.GetAccountBalance(AccountNames.HouseCommission);
        Assert.Equal(tally.Deposited + tally.Given - tally.PaidOut, held);
    }
}
