namespace Ludo.Server.Money;

/// <summary>What a reconciliation of the ledger found; <see cref="Ok"/> when nothing is wrong.</summary>
public sealed record ReconcileReport(IReadOnlyList<string> Problems, long Accounts, long Operations, long Postings, long TotalPaise)
{
    public bool Ok => Problems.Count == 0;

    public override string ToString() =>
        Ok ? $"ledger whole: {Accounts} accounts, {Operations} operations, {Postings} postings"
           : $"ledger has {Problems.Count} problem(s): {string.Join("; ", Problems.Take(20))}";
}
