namespace Ludo.Server.Storage;

/// <summary>
/// The tables of one store and their history: step n takes the module from version n - 1 to n. Steps are only ever
/// appended; a shipped step is never edited, so every database goes through the same changes in the same order.
/// </summary>
public sealed record SchemaModule(string Name, IReadOnlyList<SchemaStep> Steps)
{
    public int Version => Steps.Count;
}
