using Microsoft.Data.Sqlite;

namespace Ludo.Server.Storage;

/// <summary>
/// The server's SQLite database: one file in the data folder, WAL journal, full sync, and write
/// transactions that take the write lock up front (BEGIN IMMEDIATE) so they never deadlock on upgrade.
/// </summary>
public sealed class ServerDatabase
{
    public const string FileName = "ludo.db";

    /// <summary>SQLite's own default: the WAL is copied back into the main file once it holds this many pages.</summary>
    public const int DefaultWalAutoCheckpointPages = 1000;

    private readonly string connectionString;
    private readonly int walAutoCheckpointPages;

    public ServerDatabase(string dataDirectory)
        : this(dataDirectory, DefaultWalAutoCheckpointPages)
    {
    }

    /// <param name="walAutoCheckpointPages">0 turns automatic checkpoints off, so that the main file stays still
    /// while the WAL grows (crash tests copy the files while writers run).</param>
    public ServerDatabase(string dataDirectory, int walAutoCheckpointPages)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(walAutoCheckpointPages);
        this.walAutoCheckpointPages = walAutoCheckpointPages;
        Directory.CreateDirectory(dataDirectory);
        FilePath = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
        connection.Execute(null, "PRAGMA journal_mode=WAL;");
    }

    public string FilePath { get; }

    /// <summary>An open connection with the pragmas every connection needs.</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // The checkpoint figure is an int setting, not peer text.
        connection.Execute(null,
            $"PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000; PRAGMA wal_autocheckpoint={walAutoCheckpointPages};");
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction: committed whole when it returns, rolled back when it throws.</summary>
    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        using var connection = Open();
        using var transaction = (SqliteTransaction)connection.BeginTransaction(deferred: false);
        var result = work(connection, transaction);
        transaction.Commit();
        return result;
    }

    /// <summary>Runs <paramref name="work"/> on a connection for reading.</summary>
    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Open();
        return work(connection);
    }

    /// <summary>Creates a module's tables and indexes if they are missing (statements must use IF NOT EXISTS).</summary>
    public void EnsureSchema(string ddl)
    {
        using var connection = Open();
        connection.Execute(null, ddl);
    }

    /// <summary>Closes the idle pooled connections to this file, so that it can be moved or deleted.</summary>
    public void ClearPool()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
