using Ludo.Server.Money;
using Ludo.Server.Storage;

namespace Ludo.Tests.Server;

/// <summary>The ledger is reconciled before the server serves anyone, and on an operator's demand.</summary>
public sealed class LedgerCheckTests
{
    [Fact]
    public async Task TamperedJournal_StopsTheStart_NamingTheInvariant_AndCheckLedgerFailsOnIt()
    {
        var dataDir = await LedgerWithMoneyAsync();
        var database = new ServerDatabase(dataDir);
        database.Write((c, t) => c.Execute(t,
            "DROP TRIGGER money_postings_no_update; UPDATE money_postings SET amount = amount + 100 WHERE id = (SELECT MAX(id) FROM money_postings)"));
        database.ClearPool();

        var (exit, output, error) = await ServerProcess.RunAsync("--Server:Port=0", $"--Server:DataDir={dataDir}");
        Assert.Equal(1, exit);
        Assert.DoesNotContain("listening", output);
        Assert.Contains($"invariant \"{LedgerInvariants.CachedBalances}\" fails", error);
        Assert.Contains($"invariant \"{LedgerInvariants.WholeOperations}\" fails", error);

        var check = await ServerProcess.RunAsync("check-ledger", $"--Server:DataDir={dataDir}");
        Assert.Equal(1, check.Exit);
        Assert.Contains($"FAILED {LedgerInvariants.CachedBalances}", check.Output);
        Assert.Contains($"ok     {LedgerInvariants.SumZero}", check.Output);
    }

    [Fact]
    public async Task CheckLedger_OnAWholeLedger_PrintsEveryInvariantOk()
    {
        var dataDir = await LedgerWithMoneyAsync();

        var (exit, output, _) = await ServerProcess.RunAsync("check-ledger", $"--Server:DataDir={dataDir}");

        Assert.Equal(0, exit);
        foreach (var name in typeof(LedgerInvariants).GetFields().Select(f => (string)f.GetValue(null)!).Where(n => n != LedgerInvariants.Readable))
            Assert.Contains($"ok     {name}", output);
        Assert.DoesNotContain("FAILED", output);
    }

    [Fact]
    public async Task CheckLedger_WithoutADatabase_CreatesNoneAndFails()
    {
        var dataDir = TestServers.NewDataDir();

        var (exit, _, error) = await ServerProcess.RunAsync("check-ledger", $"--Server:DataDir={dataDir}");

        Assert.Equal(2, exit);
        Assert.Contains("no server database", error);
        Assert.False(File.Exists(Path.Combine(dataDir, ServerDatabase.FileName)));
    }

    // A server that took a deposit and a referral reward, stopped again.
    private static async Task<string> LedgerWithMoneyAsync()
    {
        var dataDir = TestServers.NewDataDir();
        await using (var server = await TestServers.StartAsync(("DataDir", dataDir)))
        {
            Assert.True(server.Services.Cashier.Deposit("order-1", 1, 5_000).Ok);
            Assert.True(server.Services.Wallet.ReferralReward(1, 2, 700).Ok);
            Assert.True(server.Services.Ledger.Check()!.Ok);
        }
        return dataDir;
    }
}
