namespace Ludo.Tests.Databases;

/// <summary>The database engines every store test runs on: the one source of the backend column of their tables.</summary>
public static class Backends
{
    public const string Sqlite = "sqlite";

    public const string Postgres = "postgres";

    public static IReadOnlyList<string> Names { get; } = [Sqlite, Postgres];

    public static TheoryData<string> All => [.. Names];
}
