using System.Collections.Concurrent;
using Ludo.Server.Money;
using Ludo.Server.Storage;
using Ludo.Tests.Databases;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Server.Money;

/// <summary>A wallet on a database of its own on one backend (a file in a fresh folder, or a fresh PostgreSQL database), with what it told its listeners.</summary>
internal sealed class WalletHarness : IDisposable
{
    private readonly TestDatabase store;

    public WalletHarness(string backend = Backends.Sqlite, WalletSettings? settings = null, string? directory = null,
        int walAutoCheckpointPages = ServerDatabase.DefaultWalAutoCheckpointPages)
    {
        store = TestDatabase.Create(backend, directory);
        Database = store.Open(walAutoCheckpointPages);
        Wallet = new SqliteWallet(Database, settings ?? new WalletSettings(), new FakeTimeProvider());
        Wallet.BalancesChanged += Changed.Enqueue;
    }

    public string Directory => store.Directory;

    public TestDatabase Store => store;

    public ServerDatabase Database { get; }

    public SqliteWallet Wallet { get; }

    public ConcurrentQueue<long> Changed { get; } = new();

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "ludo-money-" + Guid.NewGuid().ToString("N"));

    /// <summary>Every account's balance by name, and the journal's size, as text: equal before and after means nothing moved.</summary>
    public string State() =>
        Database.Read(connection =>
        {
            var balances = new SortedDictionary<string, long>(StringComparer.Ordinal);
            foreach (var (name, balance) in connection.Query(null, "SELECT name, balance FROM money_accounts WHERE balance <> 0",
                r => (r.GetString(0), r.GetInt64(1))))
                balances[name] = balance;
            var accounts = string.Join(", ", balances.Select(b => $"{b.Key}={b.Value}"));
            return $"{accounts}; {Count(connection, "money_operations")} operations, {Count(connection, "money_postings")} postings";
        });

    /// <summary>Whether the journal holds an operation under <paramref name="key"/>.</summary>
    public bool HasOperation(string key) =>
        Database.Read(connection => connection.Number(null, "SELECT COUNT(*) FROM money_operations WHERE op_key = $k", ("$k", key)) == 1);

    public void AssertWhole()
    {
        var report = Wallet.CheckInvariants();
        Assert.True(report.Ok, report.ToString());
    }

    public void Dispose() => store.Dispose();

    private static long Count(System.Data.Common.DbConnection connection, string table) =>
        connection.Number(null, $"SELECT COUNT(*) FROM {table}");
}
