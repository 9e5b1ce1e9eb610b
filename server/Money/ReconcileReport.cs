namespace Ludo.Server.Money;

/// <summary>What a reconciliation of the ledger found, invariant by invariant; <see cref="Ok"/> when nothing is wrong.</summary>
public sealed record ReconcileReport(IReadOnlyList<InvariantResult> Checks, long Accounts, long Operations, long Postings, long TotalPaise)
{
    public bool Ok => Checks.All(c => c.Ok);

    /// <summary>Every finding of every invariant, in check order.</summary>
    public IReadOnlyList<string> Problems => [.. Checks.SelectMany(c => c.Problems)];

    /// <summary>The invariants that do not hold.</summary>
    public IEnumerable<InvariantResult> Failed => Checks.Where(c => !c.Ok);

    public override string ToString() =>
        Ok ? $"ledger whole: {Accounts} accounts, {Operations} operations, {Postings} postings"
           : $"ledger broken: {string.Join("; ", Failed.Select(c => $"{c.Name}: {string.Join("; ", c.Problems.Take(5))}"))}";
}
