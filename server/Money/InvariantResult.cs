namespace Ludo.Server.Money;

/// <summary>One invariant of the ledger and what breaks it; <see cref="Ok"/> when nothing does.</summary>
public sealed record InvariantResult(string Name, IReadOnlyList<string> Problems)
{
    public bool Ok => Problems.Count == 0;
}
