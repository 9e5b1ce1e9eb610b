using Npgsql;

namespace Ludo.Server.Storage;

/// <summary>What the <c>Server:Database</c> setting may say: nothing or "sqlite" for the file in the data folder, else a PostgreSQL connection string.</summary>
public static class DatabaseSetting
{
    public const string SqliteName = "sqlite";

    public static bool IsSqlite(string? setting) =>
        string.IsNullOrWhiteSpace(setting) || string.Equals(setting.Trim(), SqliteName, StringComparison.OrdinalIgnoreCase);

    /// <summary>Why the setting cannot be used, or null when it can. Never repeats the text: it may hold a password.</summary>
    public static string? Problem(string? setting)
    {
        if (IsSqlite(setting))
            return null;
        try
        {
            Postgres(setting!);
            return null;
        }
        catch (ArgumentException e)
        {
            return $"Server:Database must be empty, \"{SqliteName}\" or a PostgreSQL connection string (Host=…;Database=…;Username=…): {e.Message}";
        }
    }

    /// <exception cref="ArgumentException">The text is no connection string, or names no host or no database.</exception>
    public static NpgsqlConnectionStringBuilder Postgres(string setting)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(setting);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException)
        {
            throw new ArgumentException("it does not read as a connection string", e);
        }
        if (string.IsNullOrWhiteSpace(builder.Host))
            throw new ArgumentException("it names no Host");
        if (string.IsNullOrWhiteSpace(builder.Database))
            throw new ArgumentException("it names no Database");
        return builder;
    }
}
