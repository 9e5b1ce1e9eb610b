using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Ludo.Server.Storage;

/// <summary>
/// The server's database, SQLite or PostgreSQL. SQLite: one file in the data folder, WAL journal, full sync, and
/// write transactions that take the write lock up front (BEGIN IMMEDIATE) so they never deadlock on upgrade.
/// PostgreSQL: a pool of connections to a database other servers may share; a plain write runs SERIALIZABLE and is
/// run again when the database could not order it with another, and the ledger's writes lock the rows they change.
/// </summary>
public sealed class ServerDatabase : IDisposable
{
    public const string FileName = "ludo.db";

    /// <summary>SQLite's own default: the WAL is copied back into the main file once it holds this many pages.</summary>
    public const int DefaultWalAutoCheckpointPages = 1000;

    /// <summary>Whole attempts of a write the engine turned away for a moment (busy, deadlock, serialisation).</summary>
    public const int WriteAttempts = 10;

    // Any fixed number: every migrator on one PostgreSQL database queues on it, whichever server runs it.
    private const long MigrationLockKey = 0x4c75646f_4d696772;

    private readonly string connectionString = "";
    private readonly int walAutoCheckpointPages;
    private readonly NpgsqlDataSource? postgres;
    private readonly ConcurrentDictionary<string, bool> migrated = new(StringComparer.Ordinal);

    public ServerDatabase(string dataDirectory)
        : this(dataDirectory, DefaultWalAutoCheckpointPages)
    {
    }

    /// <param name="walAutoCheckpointPages">0 turns automatic checkpoints off, so that the main file stays still
    /// while the WAL grows (crash tests copy the files while writers run).</param>
    public ServerDatabase(string dataDirectory, int walAutoCheckpointPages)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(walAutoCheckpointPages);
        Dialect = SqlDialect.Sqlite;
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
        Description = $"SQLite {FilePath}";
        using var connection = Open();
        connection.Execute(null, "PRAGMA journal_mode=WAL;");
    }

    private ServerDatabase(NpgsqlConnectionStringBuilder builder)
    {
        Dialect = SqlDialect.Postgres;
        FilePath = "";
        Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        postgres = new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
    }

    /// <summary>The database a <c>Server:Database</c> setting names: empty or "sqlite" for the file in <paramref name="dataDirectory"/>, else a PostgreSQL connection string.</summary>
    public static ServerDatabase Open(string? database, string dataDirectory) =>
        DatabaseSetting.IsSqlite(database) ? new ServerDatabase(dataDirectory) : Postgres(database!);

    /// <summary>A PostgreSQL database by its connection string (Host=…;Database=…;Username=…).</summary>
    /// <exception cref="ArgumentException">The text is no connection string or names no host or database.</exception>
    public static ServerDatabase Postgres(string connectionString) => new(DatabaseSetting.Postgres(connectionString));

    public DatabaseKind Kind => Dialect.Kind;

    public SqlDialect Dialect { get; }

    /// <summary>The SQLite file; empty on PostgreSQL.</summary>
    public string FilePath { get; }

    /// <summary>Where the data lives, for log lines: never a password.</summary>
    public string Description { get; }

    /// <summary>An open connection with the pragmas every SQLite connection needs.</summary>
    public DbConnection Open()
    {
        if (postgres is not null)
            return postgres.OpenConnection();
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // The checkpoint figure is an int setting, not peer text.
        connection.Execute(null,
            $"PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000; PRAGMA wal_autocheckpoint={walAutoCheckpointPages};");
        return connection;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction: committed whole when it returns, rolled back when it
    /// throws. On PostgreSQL it runs SERIALIZABLE, as if it had the database to itself like under SQLite's write lock,
    /// and is run again (a bounded number of times) when the database turned it away to keep that so; so
    /// <paramref name="work"/> must do nothing but its statements.
    /// </summary>
    public T Write<T>(Func<DbConnection, DbTransaction, T> work) =>
        Retrying(() => InTransaction(postgres is null ? null : IsolationLevel.Serializable, work));

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction that orders itself against other writers by the rows it
    /// locks (<see cref="SqlDialect.ForUpdate"/>): READ COMMITTED on PostgreSQL, BEGIN IMMEDIATE on SQLite. Run once;
    /// the caller decides what is worth another attempt (<see cref="SqlDialect.IsTransient"/>).
    /// </summary>
    public T WriteLocking<T>(Func<DbConnection, DbTransaction, T> work) =>
        InTransaction(postgres is null ? null : IsolationLevel.ReadCommitted, work);

    /// <summary>Runs <paramref name="work"/> on a connection for reading, each statement on its own.</summary>
    public T Read<T>(Func<DbConnection, T> work)
    {
        using var connection = Open();
        return work(connection);
    }

    /// <summary>Runs <paramref name="work"/> on one consistent snapshot: every statement sees the same committed state.</summary>
    public T Snapshot<T>(Func<DbConnection, DbTransaction, T> work)
    {
        using var connection = Open();
        using var transaction = connection is SqliteConnection sqlite
            ? sqlite.BeginTransaction(deferred: true)
            : connection.BeginTransaction(IsolationLevel.RepeatableRead);
        var result = work(connection, transaction);
        transaction.Commit();
        return result;
    }

    /// <summary>
    /// Brings <paramref name="module"/>'s tables to its latest version: the steps the database has not had yet run in
    /// order, in one transaction with the new version in <c>schema_version</c>. A database from before versions were
    /// kept takes step 1 (which creates only what is missing) and is at version 1 after it. Servers starting together
    /// on one PostgreSQL database take turns.
    /// </summary>
    /// <exception cref="InvalidOperationException">The database is newer than this server: a later server migrated it.</exception>
    public void Migrate(SchemaModule module)
    {
        if (migrated.ContainsKey(module.Name))
            return;
        Retrying(() => InTransaction(postgres is null ? null : IsolationLevel.ReadCommitted, (c, t) =>
        {
            if (postgres is not null)
                c.Execute(t, "SELECT pg_advisory_xact_lock($key)", ("$key", MigrationLockKey));
            c.Execute(t, """
                CREATE TABLE IF NOT EXISTS schema_version (
                    module TEXT PRIMARY KEY,
                    version INTEGER NOT NULL,
                    migrated_at TEXT NOT NULL
                )
                """);
            var version = (int)c.Number(t, "SELECT version FROM schema_version WHERE module = $m", ("$m", module.Name));
            if (version > module.Version)
                throw new InvalidOperationException(
                    $"the {module.Name} tables of {Description} are at version {version}, newer than this server's {module.Version}");
            foreach (var step in module.Steps.Skip(version))
                c.Execute(t, Kind == DatabaseKind.Postgres ? step.Postgres : step.Sqlite);
            if (version < module.Version)
            {
                c.Execute(t, "INSERT INTO schema_version (module, version, migrated_at) VALUES ($m, $v, $at) " +
                    "ON CONFLICT (module) DO UPDATE SET version = excluded.version, migrated_at = excluded.migrated_at",
                    ("$m", module.Name), ("$v", module.Version), ("$at", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
            }
            return version;
        }));
        migrated[module.Name] = true;
    }

    /// <summary>Each module's version as the database records it.</summary>
    public IReadOnlyDictionary<string, int> SchemaVersions() =>
        Read(c => c.Scalar(null, Kind == DatabaseKind.Postgres
                ? "SELECT to_regclass('schema_version') IS NOT NULL"
                : "SELECT EXISTS (SELECT 1 FROM sqlite_master WHERE name = 'schema_version')") is 1L
            ? c.Query(null, "SELECT module, version FROM schema_version", r => (r.GetString(0), (int)r.GetInt64(1)))
                .ToDictionary(v => v.Item1, v => v.Item2, StringComparer.Ordinal)
            : new Dictionary<string, int>(StringComparer.Ordinal));

    /// <summary>Closes the idle pooled connections, so that the SQLite file can be moved or deleted.</summary>
    public void ClearPool()
    {
        if (postgres is not null)
        {
            postgres.Clear();
            return;
        }
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public void Dispose()
    {
        ClearPool();
        postgres?.Dispose();
    }

    private T InTransaction<T>(IsolationLevel? isolation, Func<DbConnection, DbTransaction, T> work)
    {
        using var connection = Open();
        using var transaction = connection is SqliteConnection sqlite
            ? sqlite.BeginTransaction(deferred: false)
            : connection.BeginTransaction(isolation ?? IsolationLevel.ReadCommitted);
        var result = work(connection, transaction);
        transaction.Commit();
        return result;
    }

    private static T Retrying<T>(Func<T> write)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return write();
            }
            catch (DbException e) when (attempt < WriteAttempts && SqlDialect.IsTransient(e))
            {
                // Spread out, so that two writers who collided do not collide again on the same beat.
                Thread.Sleep(Random.Shared.Next(1, 5 * attempt + 2));
            }
        }
    }
}
