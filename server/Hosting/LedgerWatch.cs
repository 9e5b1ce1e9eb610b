using Ludo.Server.Money;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>Runs the ledger's reconciliation where it counts: before the server serves anyone, and on a schedule while it runs.</summary>
public sealed class LedgerWatch
{
    private readonly SqliteWallet? wallet;
    private readonly ILogger log;

    /// <param name="wallet">Null when the wallet is not the SQLite ledger (a test's stand-in): nothing is checked.</param>
    public LedgerWatch(SqliteWallet? wallet, ILogger log)
    {
        this.wallet = wallet;
        this.log = log;
    }

    /// <summary>Raised after every check with its report.</summary>
    public event Action<ReconcileReport>? Checked;

    /// <summary>The latest report; null before the first check or without a ledger.</summary>
    public ReconcileReport? Latest { get; private set; }

    /// <exception cref="InvalidOperationException">An invariant does not hold; the message names it.</exception>
    public void CheckAtStart()
    {
        if (Check() is { Ok: false } report)
            throw new InvalidOperationException($"the ledger failed its check, nothing is served: {Describe(report)}");
    }

    /// <summary>Checks now; a failure is an error line, never an exception.</summary>
    public ReconcileReport? Check()
    {
        if (wallet is null)
            return null;
        var report = wallet.CheckInvariants();
        Latest = report;
        if (report.Ok)
            log.LogInformation(report.ToString());
        else
            log.LogError($"ledger check failed: {Describe(report)}");
        Checked?.Invoke(report);
        return report;
    }

    private static string Describe(ReconcileReport report) =>
        string.Join("; ", report.Failed.Select(c => $"invariant \"{c.Name}\" fails ({string.Join("; ", c.Problems.Take(3))}{(c.Problems.Count > 3 ? $"; {c.Problems.Count - 3} more" : "")})"));
}
