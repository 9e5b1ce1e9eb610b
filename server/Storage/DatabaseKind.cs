namespace Ludo.Server.Storage;

/// <summary>Which database engine holds the server's stores.</summary>
public enum DatabaseKind
{
    /// <summary>One file in the data folder: the embedded default for one process.</summary>
    Sqlite,

    /// <summary>A PostgreSQL database that several server processes may share.</summary>
    Postgres,
}
