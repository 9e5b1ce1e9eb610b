using System.Collections.Concurrent;
using Ludo.Server.Money;
using Ludo.Server.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Server.Money;

/// <summary>A wallet on its own database file in a fresh folder, with what it told its listeners.</summary>
internal sealed class WalletHarness : IDisposable
{
    public WalletHarness(WalletSettings? settings = null, string? directory = null, int walAutoCheckpointPages = ServerDatabase.DefaultWalAutoCheckpointPages)
    {
        Directory = directory ?? NewFolder();
        Database = new ServerDatabase(Directory, walAutoCheckpointPages);
        Wallet = new SqliteWallet(Database, settings ?? new WalletSettings(), new FakeTimeProvider());
        Wallet.BalancesChanged += Changed.Enqueue;
    }

    public string Directory { get; }

    public ServerDatabase Database { get; }

    public SqliteWallet Wallet { get; }

    public ConcurrentQueue<long> Changed { get; } = new();

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "ludo-money-" + Guid.NewGuid().ToString("N"));

    /// <summary>Every account's balance by name, and the journal's size, as text: equal before and after means nothing moved.</summary>
    public string State() =>
        Database.Read(connection =>
        {
            var balances = new SortedDictionary<string, long>(StringComparer.Ordinal);
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "SELECT name, balance FROM money_accounts WHERE balance <> 0";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                    balances[reader.GetString(0)] = reader.GetInt64(1);
            }
            var accounts = string.Join(", ", balances.Select(b => $"{b.Key}={b.Value}"));
            return $"{accounts}; {Count(connection, "money_operations")} operations, {Count(connection, "money_postings")} postings";
        });

    /// <summary>Whether the journal holds an operation under <paramref name="key"/>.</summary>
    public bool HasOperation(string key) =>
        Database.Read(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM money_operations WHERE op_key = $k";
            command.Parameters.AddWithValue("$k", key);
            return (long)command.ExecuteScalar()! == 1;
        });

    public void AssertWhole()
    {
        var report = Wallet.CheckInvariants();
        Assert.True(report.Ok, report.ToString());
    }

    public void Dispose()
    {
        Database.ClearPool();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private static long Count(Microsoft.Data.Sqlite.SqliteConnection connection, string table)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM {table}";
        return (long)command.ExecuteScalar()!;
    }
}
