namespace Ludo.Server.Storage;

/// <summary>One numbered change of a module's tables, written once per engine; each runs inside the migrator's transaction.</summary>
public sealed record SchemaStep(string Sqlite, string Postgres);
