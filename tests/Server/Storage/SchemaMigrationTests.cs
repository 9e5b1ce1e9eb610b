/*
 * Checks that the server's tables reach their current schema steps from three starting points: a
 * populated SQLite file that counts as version 0, an empty database, and one whose money step is
 * too high. Each case takes a store from TestDatabases, prepares it, then migrates it through
 * OperatorCommands in process, through ServerProcess, or by constructing a wallet. SchemaVersions
 * is compared with one table of expected steps, so a new schema step has to be entered there too.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Hosting;
using Ludo.Server.Money;
using Ludo.Server.Notifications;
using Ludo.Server.Storage;
using Ludo.Tests.Databases;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Server.Storage;

/// <summary>Numbered schema steps: today's SQLite files migrate in place, empty databases are created, a newer one is refused.</summary>
public sealed class SchemaMigrationTests : IDisposable
{
    // Every store's tables at their latest step.
    private static readonly Dictionary<string, int> Latest = new()
    {
        ["accounts"] = 1, ["history"] = 2, ["kyc-owners"] = 1, ["lobby-entries"] = 1, ["match-journal"] = 3, ["money"] = 1,
        ["notifications"] = 1, ["payout-guards"] = 1, ["roulette-desk"] = 1, ["sign-in-tries"] = 1, ["signed-out-accounts"] = 1,
    };

    private readonly TestDatabases databases = new();

    [Fact]
    public void TodaysSqliteFile_MigratesInPlace_KeepingItsMoneyAccountsAndNotices()
    {
        var store = databases.Make(Backends.Sqlite);
        using (var file = new SqliteConnection($"Data Source={Path.Combine(store.Directory, ServerDatabase.FileName)}"))
        {
            file.Open();
            file.Execute(null, "PRAGMA journal_mode=WAL;");
            file.Execute(null, LegacySqliteSchema.Ddl);
            // The rows have to agree with each other: the postings -900 and +900 sum to zero and
            // equal the two balances, and the operation records 2 legs. The account is inserted
            // without an id, while player_id, subject and account_id say 1, so it must be the
            // first row of its table.
            file.Execute(null, """
                INSERT INTO player_accounts (account_key, mobile, name, address, referral_code, created_at)
                VALUES ('9000000001', '9000000001', 'Asha', 'Pune', 'ABCD2345', '2026-01-01T00:00:00.0000000+00:00');
                INSERT INTO money_accounts (id, name, player_id, kind, may_go_negative, balance)
                VALUES (1, 'gateway', NULL, 'source', 1, -900), (2, 'player:1:deposit', 1, 'deposit', 0, 900);
                INSERT INTO money_operations (id, op_key, kind, request, status, subject, deposit, winnings, legs, created_at)
                VALUES (1, 'deposit:order-1', 'deposit', '1|900', 'success', 1, 900, 0, 2, '2026-01-01T00:00:00.0000000');
                INSERT INTO money_postings (operation_id, account_id, amount) VALUES (1, 1, -900), (1, 2, 900);
                INSERT INTO player_notifications (account_id, message, created_at) VALUES (1, 'Welcome', '2026-01-01T00:00:00.0000000+00:00');
                """);
        }
        // Disposing a pooled connection leaves its file handle open in the pool; clearing the
        // pools closes it before the migration opens the file.
        SqliteConnection.ClearAllPools();

        var (exit, output) = Migrate(store);

        Assert.Equal(0, exit);
        Assert.Contains("money: version 0 to 1", output);
        using var database = store.Open();
        // Whole dictionaries are compared, so a missing or extra module fails as well as a wrong
        // step.
        Assert.Equal(Latest, database.SchemaVersions());
        var wallet = new SqliteWallet(database, new WalletSettings(), new FakeTimeProvider());
        Assert.Equal(new Balances(900, 0), wallet.GetBalances(1));
        // Order id "order-1" meets the old row keyed 'deposit:order-1', so the answer is a replay
        // and the balance stays 900 instead of becoming 1800.
        Assert.Equal(new MoneyResult(true, MoneyStatus.Success, new Balances(900, 0), Replayed: true), wallet.Deposit("order-1", 1, 900));
        Assert.True(wallet.CheckInvariants().Ok, wallet.CheckInvariants().ToString());
        Assert.Equal("Asha", new AccountStore(database).FindById(1)?.Name);
        Assert.Equal(["Welcome"], new NotificationStore(database, TimeProvider.System).Personal(1).Select(n => n.Message));
        Assert.Contains("money: at version 1", Migrate(store).Output);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task MigrateCommand_CreatesEveryTable_TwoAtOnceToo_AndAgainChangesNothing(string backend)
    {
        var store = databases.Make(backend);
        string[] where = [$"--Server:DataDir={store.Directory}", $"--Server:Database={store.Setting}"];

        // Both runs start before either is awaited, so they can meet on the same empty database,
        // and each must still exit with 0.
        var both = await Task.WhenAll(ServerProcess.RunAsync(["migrate", .. where]), ServerProcess.RunAsync(["migrate", .. where]));
        var again = await ServerProcess.RunAsync(["migrate", .. where]);
        var check = await ServerProcess.RunAsync(["check-ledger", .. where]);

        Assert.All(both, run => Assert.True(run.Exit == 0, run.Error));
        Assert.Equal(Latest, store.Open().SchemaVersions());
        Assert.Equal(0, again.Exit);
        Assert.Contains("money: at version 1", again.Output);
        // An upgrade prints "version 0 to 1", so the absence of " to " shows that no module moved
        // a step.
        Assert.DoesNotContain(" to ", again.Output);
        Assert.Equal(0, check.Exit);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void ADatabaseANewerServerMigrated_IsRefused(string backend)
    {
        var store = databases.Make(backend);
        using (var first = store.Open())
        {
            _ = new SqliteWallet(first, new WalletSettings(), new FakeTimeProvider());
            // The first wallet has already put the money tables at version 1; only the recorded
            // number is raised here, the tables stay as they are.
            first.Write((c, t) => c.Execute(t, "UPDATE schema_version SET version = 2 WHERE module = 'money'"));
        }

        var error = Assert.Throws<InvalidOperationException>(() => new SqliteWallet(store.Open(), new WalletSettings(), new FakeTimeProvider()));

        Assert.Contains("money tables", error.Message);
        Assert.Contains("version 2, newer than this server's 1", error.Message);
    }

    public void Dispose() => databases.Dispose();

    /// <summary>
    /// Runs the command inside the test process and returns its exit code and normal output; error
    /// text goes to a writer that is dropped.
    /// </summary>
    private static (int Exit, string Output) Migrate(TestDatabase store)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:DataDir"] = store.Directory,
            ["Server:Database"] = store.Setting,
        }).Build();
        var output = new StringWriter();
        var exit = OperatorCommands.Run("migrate", configuration, output, new StringWriter());
        return (exit, output.ToString());
    }
}
