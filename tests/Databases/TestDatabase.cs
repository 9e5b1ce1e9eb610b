using Ludo.Server.Storage;

namespace Ludo.Tests.Databases;

/// <summary>
/// A fresh, empty server database on one backend: a SQLite file in a new folder, or a database of its own on the
/// run's PostgreSQL cluster. Disposing removes it.
/// </summary>
public sealed class TestDatabase : IDisposable
{
    private readonly List<ServerDatabase> opened = [];

    private TestDatabase(string backend, string directory, string setting)
    {
        Backend = backend;
        Directory = directory;
        Setting = setting;
    }

    public string Backend { get; }

    /// <summary>The data folder (SQLite's file is here; on PostgreSQL it holds nothing of the stores).</summary>
    public string Directory { get; }

    /// <summary>What <c>Server:Database</c> says for this database: "sqlite" or the connection string.</summary>
    public string Setting { get; }

    public bool IsPostgres => Backend == Backends.Postgres;

    /// <param name="directory">An existing data folder to use (SQLite: a file made earlier).</param>
    public static TestDatabase Create(string backend, string? directory = null)
    {
        var folder = directory ?? Path.Combine(Path.GetTempPath(), "ludo-db-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        return backend switch
        {
            Backends.Sqlite => new TestDatabase(backend, folder, DatabaseSetting.SqliteName),
            Backends.Postgres => new TestDatabase(backend, folder, PostgresCluster.Shared.CreateDatabase()),
            _ => throw new ArgumentException($"no backend {backend}", nameof(backend)),
        };
    }

    /// <summary>A new handle on the database, with a pool of its own, as another server would open it.</summary>
    public ServerDatabase Open(int walAutoCheckpointPages = ServerDatabase.DefaultWalAutoCheckpointPages)
    {
        var database = IsPostgres ? ServerDatabase.Postgres(Setting) : new ServerDatabase(Directory, walAutoCheckpointPages);
        lock (opened)
            opened.Add(database);
        return database;
    }

    public void Dispose()
    {
        lock (opened)
        {
            foreach (var database in opened)
                database.Dispose();
        }
        if (IsPostgres)
            PostgresCluster.Shared.DropDatabase(Setting);
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
