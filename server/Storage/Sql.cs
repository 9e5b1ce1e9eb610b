using System.Data.Common;
using System.Globalization;

namespace Ludo.Server.Storage;

/// <summary>
/// Parameterised statements on an open connection of either engine, inside the caller's transaction when it has one.
/// Values are always bound as parameters (null as SQL NULL), never spliced into the text.
/// </summary>
public static class Sql
{
    public static DbCommand Command(this DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        var dialect = SqlDialect.Of(connection);
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = parameters.Length == 0 ? sql : dialect.Text(sql);
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = dialect.ParameterName(name);
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>Runs a statement; returns the rows it changed.</summary>
    public static int Execute(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// The first column of the first row; null when there is no row or it holds NULL. Whole numbers come back as long
    /// and truth values as 1 or 0 on both engines (PostgreSQL answers int4, numeric sums and booleans where SQLite has
    /// only its integer).
    /// </summary>
    public static object? Scalar(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(transaction, sql, parameters);
        return command.ExecuteScalar() switch
        {
            DBNull => null,
            int i => (long)i,
            short s => (long)s,
            bool b => b ? 1L : 0L,
            decimal d when d == decimal.Truncate(d) => decimal.ToInt64(d),
            var value => value,
        };
    }

    /// <summary>A whole-number scalar; 0 when there is none.</summary>
    public static long Number(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters) =>
        connection.Scalar(transaction, sql, parameters) is { } value ? Convert.ToInt64(value, CultureInfo.InvariantCulture) : 0L;

    /// <summary>Every row, each made by <paramref name="row"/>.</summary>
    public static List<T> Query<T>(this DbConnection connection, DbTransaction? transaction, string sql, Func<DbDataReader, T> row,
        params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(transaction, sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(row(reader));
        return rows;
    }
}
