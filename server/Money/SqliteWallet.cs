using System.Diagnostics;
using System.Globalization;
using System.Data.Common;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Money;

/// <summary>
/// The wallet on the server's database, SQLite (its first engine, hence the name) or PostgreSQL. Every operation is one
/// transaction that checks its idempotency key, writes postings summing to zero and the first result, and commits whole
/// or not at all. Safe to call from any thread and from several servers on one PostgreSQL database: SQLite serialises
/// the writers with BEGIN IMMEDIATE; on PostgreSQL an operation locks the rows it changes (the pot, the session or the
/// withdrawal first, then the accounts in id order), so two operations on one account take turns in the database.
/// </summary>
public sealed partial class SqliteWallet : IWallet
{
    /// <summary>Whole attempts of an operation the database turned away (busy, a deadlock broken, a key taken meanwhile).</summary>
    public const int Attempts = 8;

    private readonly ServerDatabase database;
    private readonly WalletSettings settings;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private long retries;

    /// <exception cref="ArgumentException">A setting is out of range.</exception>
    public SqliteWallet(ServerDatabase database, WalletSettings settings, TimeProvider clock, ILogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(clock);
        settings.Validate();
        this.database = database;
        this.settings = settings;
        this.clock = clock;
        this.log = log ?? NullLogger.Instance;
        database.Migrate(LedgerSchema.Module);
    }

    public event Action<long>? BalancesChanged;

    /// <summary>Told of every operation once it is over: its kind, its outcome (done, replayed, refused, failed) and how long it took.</summary>
    public Action<string, string, TimeSpan>? Observer { get; set; }

    /// <summary>Called with the operation's kind after its postings are written and before it commits; tests throw here to cut a transaction short.</summary>
    internal Action<string>? FaultHook { get; set; }

    public Balances GetBalances(long accountId) =>
        accountId <= 0 ? default : database.Read(connection => Ledger.ReadBalances(connection, null, accountId));

    /// <summary>The balance of any ledger account by name (see <see cref="AccountNames"/>); zero for one never used.</summary>
    public long GetAccountBalance(string accountName) =>
        database.Read(connection => connection.Scalar(null, "SELECT balance FROM money_accounts WHERE name = $n", ("$n", accountName)) is long balance ? balance : 0L);

    /// <summary>Runs <paramref name="work"/> as one transaction and tells listeners about changed players once it has committed.</summary>
    private MoneyResult Run(long subject, string what, Func<Ledger, MoneyResult> work)
    {
        var started = Stopwatch.GetTimestamp();
        long[] changed = [];
        MoneyResult result;
        try
        {
            result = WithRetry(() => database.WriteLocking((connection, transaction) =>
            {
                var ledger = new Ledger(connection, transaction, clock.GetUtcNow().LocalDateTime.ToString("O", CultureInfo.InvariantCulture), FaultHook);
                var done = work(ledger);
                changed = done.Replayed ? [] : [.. ledger.ChangedPlayers];
                return done;
            }));
        }
        catch (MoneyRefusedException refused)
        {
            Observed(what, "refused", started);
            return Refused(refused.Status, refused.Subject);
        }
        catch (Exception e)
        {
            // Rolled back: nothing moved. Disk full, a corrupt file or a fault of ours must not take the server down.
            Observed(what, "failed", started);
            log.LogError(e, $"money operation {what} failed");
            return Refused(MoneyStatus.Unavailable, subject);
        }
        Observed(what, !result.Ok ? "refused" : result.Replayed ? "replayed" : "done", started);
        foreach (var player in changed)
            Notify(player);
        return result;
    }

    private void Observed(string what, string outcome, long started)
    {
        try
        {
            Observer?.Invoke(what, outcome, Stopwatch.GetElapsedTime(started));
        }
        catch (Exception e)
        {
            log.LogWarning(e, "the operations observer failed");
        }
    }

    /// <summary>Operations run again after the database turned one away (a deadlock broken, a key taken meanwhile, SQLite busy).</summary>
    public long Retries => Interlocked.Read(ref retries);

    private T WithRetry<T>(Func<T> write)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return write();
            }
            // SQLite's busy timeout already waited; a few more whole attempts cover a writer that held the lock longer.
            // On PostgreSQL a deadlock the database broke is run again, and so is a key another server committed while
            // this one ran: the next attempt finds it and answers as a replay.
            catch (DbException e) when (attempt < Attempts && (SqlDialect.IsTransient(e) || SqlDialect.IsUniqueViolation(e)))
            {
                Interlocked.Increment(ref retries);
                Thread.Sleep(Random.Shared.Next(1, 10 * attempt));
            }
        }
    }

    /// <summary>The first result when <paramref name="key"/> is already done with the same request; refused when it was done with another.</summary>
    private static MoneyResult? Replay(Ledger ledger, string key, string request, long subject, string conflict = MoneyStatus.Conflict)
    {
        var earlier = ledger.Find(key);
        if (earlier is null)
            return null;
        if (earlier.Request != request)
            throw new MoneyRefusedException(conflict, subject);
        return earlier.Result with { Replayed = true };
    }

    private void Notify(long player)
    {
        var handlers = BalancesChanged;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<long>>())
        {
            try
            {
                handler(player);
            }
            catch (Exception e)
            {
                log.LogWarning(e, $"a balances listener failed for account {player}");
            }
        }
    }

    private MoneyResult Refused(string status, long subject)
    {
        Balances balances = default;
        if (subject > 0)
        {
            try
            {
                balances = GetBalances(subject);
            }
            catch (Exception e)
            {
                log.LogWarning(e, "could not read balances for a refused operation");
            }
        }
        return new MoneyResult(false, status, balances);
    }

    /// <summary>The refusal for bad input, or null when the account, the amount and every key part are sound.</summary>
    private MoneyResult? CheckInput(long accountId, long paise, params string?[] keyParts)
    {
        if (accountId <= 0)
            return new MoneyResult(false, MoneyStatus.UnknownAccount, default);
        if (!keyParts.All(GoodKeyPart))
            return Refused(MoneyStatus.BadRequest, accountId);
        if (paise <= 0)
            return Refused(MoneyStatus.AmountNotPositive, accountId);
        if (paise > settings.MaxAmountPaise)
            return Refused(MoneyStatus.AmountTooLarge, accountId);
        return null;
    }

    private bool GoodKeyPart(string? part) =>
        !string.IsNullOrWhiteSpace(part) && part.Length <= settings.MaxKeyPartLength && !part.Any(char.IsControl);
}
