/*
 * Runs the server's command line against a prepared database and judges it by exit code and
 * printed text, once per backend. LedgerWithMoneyAsync fills a ledger through an in-process server
 * and stops that server before a test tampers with the data or checks it. The exit codes expected
 * are 0 for a whole ledger, 1 for a broken invariant and 2 when there is no usable database.
 */
using Ludo.Server.Money;
using Ludo.Server.Storage;
using Ludo.Tests.Databases;

namespace Ludo.Tests.Server;

/// <summary>The ledger is reconciled before the server serves anyone, and on an operator's demand, on either backend.</summary>
public sealed class LedgerCheckTests : IDisposable
{
    private readonly TestDatabases databases = new();

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TamperedJournal_StopsTheStart_NamingTheInvariant_AndCheckLedgerFailsOnIt(string backend)
    {
        var store = await LedgerWithMoneyAsync(backend);
        using (var database = store.Open())
        {
            // A trigger guards the postings against updates, so it is disabled or dropped first,
            // or the tampering itself would fail. Adding 100 to the newest posting leaves it at
            // odds with the cached balance and with the rest of its operation.
            database.Write((c, t) => c.Execute(t, (store.IsPostgres
                    ? "ALTER TABLE money_postings DISABLE TRIGGER money_postings_append_only; "
                    : "DROP TRIGGER money_postings_no_update; ")
                + "UPDATE money_postings SET amount = amount + 100 WHERE id = (SELECT MAX(id) FROM money_postings)"));
        }

        var (exit, output, error) = await ServerProcess.RunAsync(["--Server:Port=0", .. Where(store)]);
        Assert.Equal(1, exit);
        // The start must fail before the server opens for links, so the line that announces
        // listening may not appear.
        Assert.DoesNotContain("listening", output);
        Assert.Contains($"invariant \"{LedgerInvariants.CachedBalances}\" fails", error);
        Assert.Contains($"invariant \"{LedgerInvariants.WholeOperations}\" fails", error);

        var check = await ServerProcess.RunAsync(["check-ledger", .. Where(store)]);
        Assert.Equal(1, check.Exit);
        Assert.Contains($"FAILED {LedgerInvariants.CachedBalances}", check.Output);
        // An invariant that still holds is printed as ok beside the failed ones, so the check
        // reports each by itself and does not stop at the first failure.
        Assert.Contains($"ok     {LedgerInvariants.SumZero}", check.Output);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task CheckLedger_OnAWholeLedger_PrintsEveryInvariantOk(string backend)
    {
        var store = await LedgerWithMoneyAsync(backend);

        var (exit, output, _) = await ServerProcess.RunAsync(["check-ledger", .. Where(store)]);

        Assert.Equal(0, exit);
        // Names are read by reflection, so an invariant added to LedgerInvariants is expected here
        // without a change to this test. Each public field there must be a static string, or
        // GetValue(null) or the cast throws. Readable is left out, as no ok line is asked of it.
        foreach (var name in typeof(LedgerInvariants).GetFields().Select(f => (string)f.GetValue(null)!).Where(n => n != LedgerInvariants.Readable))
            Assert.Contains($"ok     {name}", output);
        Assert.DoesNotContain("FAILED", output);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task CheckLedger_WithoutADatabase_CreatesNoneAndFails(string backend)
    {
        var store = databases.Make(backend);

        var (exit, _, error) = await ServerProcess.RunAsync(["check-ledger", .. Where(store)]);

        Assert.Equal(2, exit);
        Assert.Contains(store.IsPostgres ? "run migrate first" : "no server database", error);
        // The check must not create what it failed to find: no database file on either backend
        // and, on Postgres, no recorded schema version.
        Assert.False(File.Exists(Path.Combine(store.Directory, ServerDatabase.FileName)));
        if (store.IsPostgres)
            Assert.Empty(store.Open().SchemaVersions());
    }

    public void Dispose() => databases.Dispose();

    /// <summary>
    /// The same directory and database setting that the in-process server was started with, so the
    /// command examines that very ledger.
    /// </summary>
    private static string[] Where(TestDatabase store) => [$"--Server:DataDir={store.Directory}", $"--Server:Database={store.Setting}"];

    // A server that took a deposit and a referral reward, stopped again.
    private async Task<TestDatabase> LedgerWithMoneyAsync(string backend)
    {
        var store = databases.Make(backend);
        await using (var server = await TestServers.StartAsync(("DataDir", store.Directory), ("Database", store.Setting)))
        {
            // Each step is asserted, so a test cannot go on to tamper with or approve a ledger
            // that never received its postings.
            Assert.True(server.Services.Cashier.Deposit("order-1", 1, 5_000).Ok);
            Assert.True(server.Services.Wallet.ReferralReward(1, 2, 700).Ok);
            Assert.True(server.Services.Ledger.Check()!.Ok);
        }
        return store;
    }
}
