using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Ludo.Server.Storage;

/// <summary>
/// The few places where SQLite and PostgreSQL read the same statement differently. Everything else every store
/// writes is SQL both engines take as it is (ON CONFLICT upserts, RETURNING, partial indexes).
/// </summary>
public sealed partial class SqlDialect
{
    public static readonly SqlDialect Sqlite = new(DatabaseKind.Sqlite);

    public static readonly SqlDialect Postgres = new(DatabaseKind.Postgres);

    private readonly ConcurrentDictionary<string, string> rewritten = new(StringComparer.Ordinal);

    private SqlDialect(DatabaseKind kind) => Kind = kind;

    public DatabaseKind Kind { get; }

    /// <summary>
    /// Appended to a SELECT of rows the transaction goes on to change. PostgreSQL locks them until the commit, so that
    /// writers on other connections (other servers) wait their turn; SQLite's BEGIN IMMEDIATE already holds the whole
    /// database, and it knows no such clause.
    /// </summary>
    public string ForUpdate => Kind == DatabaseKind.Postgres ? " FOR UPDATE" : "";

    /// <summary>The larger of two values in one row: SQLite's two-argument MAX, PostgreSQL's GREATEST.</summary>
    public string Greatest => Kind == DatabaseKind.Postgres ? "GREATEST" : "MAX";

    /// <summary>The dialect of an open connection.</summary>
    public static SqlDialect Of(DbConnection connection) => connection is NpgsqlConnection ? Postgres : Sqlite;

    /// <summary>A unique, foreign-key or check constraint refused the statement.</summary>
    public static bool IsConstraint(DbException e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19,
        PostgresException p => p.SqlState.StartsWith("23", StringComparison.Ordinal),
        _ => false,
    };

    /// <summary>A unique key was taken, perhaps by a transaction that committed while this one ran.</summary>
    public static bool IsUniqueViolation(DbException e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode is 2067 or 1555,
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    /// <summary>
    /// The whole transaction may simply be run again: SQLite was busy past its timeout, or PostgreSQL broke a deadlock
    /// (40P01) or could not serialise it with another (40001).
    /// </summary>
    public static bool IsTransient(DbException e) => e switch
    {
        SqliteException s => (s.SqliteErrorCode & 0xFF) is 5 or 6,
        PostgresException p => p.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected,
        _ => false,
    };

    /// <summary>
    /// The statement text as the engine reads it. Stores name parameters SQLite's way ($name); Npgsql takes @name, so
    /// those are rewritten here, once per distinct text. No statement of ours has a dollar sign anywhere else.
    /// </summary>
    public string Text(string sql) =>
        Kind == DatabaseKind.Sqlite || !sql.Contains('$') ? sql : rewritten.GetOrAdd(sql, s => Parameter().Replace(s, "@$1"));

    /// <summary>A parameter's name as the engine binds it.</summary>
    public string ParameterName(string name) =>
        Kind == DatabaseKind.Postgres && name.StartsWith('$') ? name[1..] : name;

    [GeneratedRegex(@"\$([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex Parameter();
}
