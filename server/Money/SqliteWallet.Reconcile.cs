/*
 * Audits the whole ledger by running queries that look for rows breaking each invariant, all
 * within one database snapshot so that concurrent operations cannot make the figures disagree.
 * CheckInvariants drives a Checker, which runs the SQL and appends one InvariantResult per check
 * to a shared list, whether or not it found problems. That list, with the table counts and the
 * total balance, becomes the report. A database error drops the results so far and gives a report
 * with a single unreadable finding and zero counts.
 */
using Ludo.Server.Storage;
using System.Data.Common;

namespace Ludo.Server.Money;

// Reconciliation: the journal, the cached balances and the state beside them must tell the same story.
public sealed partial class SqliteWallet
{
    /// <summary>
    /// Checks, on one consistent snapshot: cached balances equal the journal; all balances sum to zero; no player or
    /// holding account below zero; every operation's postings are whole (its recorded leg count) and sum to zero;
    /// settled pots are empty and open ones hold exactly their unrefunded fees; withdrawals, roulette sessions and
    /// entries agree with the journal.
    /// </summary>
    public ReconcileReport CheckInvariants()
    {
        var checks = new List<InvariantResult>();
        try
        {
            return database.Snapshot((connection, transaction) =>
            {
                var check = new Checker(connection, transaction, checks);
                // The left join keeps accounts without postings, whose cached balance must then be
                // zero. The cast lets the sum be read as a 64-bit integer where the database
                // returns sums in a wider type.
                check.Rows(LedgerInvariants.CachedBalances,
                    """
                    SELECT a.name, a.balance, CAST(COALESCE(SUM(p.amount), 0) AS BIGINT) FROM money_accounts a
                    LEFT JOIN money_postings p ON p.account_id = a.id GROUP BY a.id HAVING a.balance <> COALESCE(SUM(p.amount), 0)
                    """,
                    r => $"{r.GetString(0)} caches {r.GetInt64(1)} but its postings sum to {r.GetInt64(2)}");
                // Each operation's legs cancel out, so the balances of players, pots and house
                // together must come to zero. The same figure goes into the report as its total.
                var total = check.Number("SELECT COALESCE(SUM(balance), 0) FROM money_accounts");
                check.Holds(LedgerInvariants.SumZero, total == 0, $"the balances sum to {total}, not zero");
                // Only accounts flagged as unable to go negative are tested, since a
                // counter-account such as the gateway falls with each deposit.
                check.Rows(LedgerInvariants.NotNegative, "SELECT name, balance FROM money_accounts WHERE may_go_negative = 0 AND balance < 0",
                    r => $"{r.GetString(0)} is below zero: {r.GetInt64(1)}");
                // An operation without postings is kept by the left join and passes when its
                // recorded leg count is zero, as for a roulette win, which commits no legs. The
                // count finds a missing leg even when the remaining ones happen to cancel out.
                check.Rows(LedgerInvariants.WholeOperations,
                    """
                    SELECT o.op_key, o.legs, COUNT(p.id), CAST(COALESCE(SUM(p.amount), 0) AS BIGINT) FROM money_operations o
                    LEFT JOIN money_postings p ON p.operation_id = o.id GROUP BY o.id
                    HAVING COUNT(p.id) <> o.legs OR COALESCE(SUM(p.amount), 0) <> 0
                    """,
                    r => $"{r.GetString(0)} has {r.GetInt64(2)} of {r.GetInt64(1)} postings summing to {r.GetInt64(3)}");
                // Three entries of 100 with one refunded mean an open pot must hold 200; once
                // settled it must hold 0, whatever its entries say.
                check.Rows(LedgerInvariants.Pots,
                    """
                    SELECT t.pot_key, a.balance,
                        CAST((SELECT COALESCE(SUM(e.fee), 0) FROM money_entries e WHERE e.pot_key = t.pot_key AND e.refund_key IS NULL) AS BIGINT)
                    FROM money_pots t JOIN money_accounts a ON a.id = t.account_id
                    WHERE (t.settled_by IS NOT NULL AND a.balance <> 0)
                       OR (t.settled_by IS NULL AND a.balance <> (SELECT COALESCE(SUM(e.fee), 0) FROM money_entries e
                                                                  WHERE e.pot_key = t.pot_key AND e.refund_key IS NULL))
                    """,
                    r => $"pot {r.GetString(0)} holds {r.GetInt64(1)} with unrefunded fees of {r.GetInt64(2)}");
                // Finds state rows whose operation is absent from the journal. Entries and refunds
                // carry their keys, but the settle, withdraw and roulette keys are spelled out in
                // the SQL and must be changed together with the formats in MoneyKeys.
                check.Rows(LedgerInvariants.StateMatchesJournal,
                    """
                    SELECT 'pot ' || pot_key FROM money_pots
                    WHERE settled_by IS NOT NULL AND NOT EXISTS (SELECT 1 FROM money_operations WHERE op_key = 'settle:' || settled_by)
                    UNION ALL SELECT 'entry ' || entry_key FROM money_entries
                    WHERE NOT EXISTS (SELECT 1 FROM money_operations WHERE op_key = entry_key)
                       OR (refund_key IS NOT NULL AND NOT EXISTS (SELECT 1 FROM money_operations WHERE op_key = refund_key))
                    UNION ALL SELECT 'withdrawal ' || request_id FROM money_withdrawals
                    WHERE NOT EXISTS (SELECT 1 FROM money_operations WHERE op_key = 'withdraw:' || request_id)
                       OR (state <> 'pending' AND NOT EXISTS (SELECT 1 FROM money_operations WHERE op_key = 'withdraw:' || request_id || ':done'))
                    UNION ALL SELECT 'roulette session ' || session_key FROM money_roulette
                    WHERE NOT EXISTS (SELECT 1 FROM money_operations WHERE op_key = 'roulette:stake:' || session_key)
                       OR (ended = 1 AND NOT EXISTS (SELECT 1 FROM money_operations WHERE op_key = 'roulette:end:' || session_key))
                    """,
                    r => $"{r.GetString(0)} disagrees with the journal");
                // Pending withdrawals of 300 and 200 require 500 in the pending account. Voided
                // ones belong to neither comparison, as their money went back to winnings.
                var pending = check.Number("SELECT COALESCE(SUM(paise), 0) FROM money_withdrawals WHERE state = 'pending'");
                // Summing by name gives zero when the account has no row yet, so a ledger without
                // withdrawals passes.
                var heldPending = check.Number($"SELECT COALESCE(SUM(balance), 0) FROM money_accounts WHERE name = '{AccountNames.PayoutsPending}'");
                var paid = check.Number("SELECT COALESCE(SUM(paise), 0) FROM money_withdrawals WHERE state = 'paid'");
                var paidOut = check.Number($"SELECT COALESCE(SUM(balance), 0) FROM money_accounts WHERE name = '{AccountNames.Payouts}'");
                // Two comparisons share one invariant, and each adds its own problem, so the
                // result lists none, one or both.
                check.Holds(LedgerInvariants.Withdrawals, [
                    .. pending == heldPending ? Array.Empty<string>() : [$"pending withdrawals of {pending} but {AccountNames.PayoutsPending} holds {heldPending}"],
                    .. paid == paidOut ? Array.Empty<string>() : [$"paid withdrawals of {paid} but {AccountNames.Payouts} holds {paidOut}"]]);
                // Recorded wins do not enter into this: they post no money, so the escrow of an
                // open session stays at exactly the stake until the end empties it.
                check.Rows(LedgerInvariants.Roulette,
                    """
                    SELECT r.session_key, a.balance, r.stake, r.ended FROM money_roulette r JOIN money_accounts a ON a.id = r.escrow_id
                    WHERE (r.ended = 1 AND a.balance <> 0) OR (r.ended = 0 AND a.balance <> r.stake)
                    """,
                    r => $"roulette session {r.GetString(0)} (ended {r.GetInt64(3)}) escrows {r.GetInt64(1)} of a stake of {r.GetInt64(2)}");
                // Counted in the same snapshot as the checks, so the counts describe the very
                // ledger that was checked.
                return new ReconcileReport(checks,
                    check.Number("SELECT COUNT(*) FROM money_accounts"),
                    check.Number("SELECT COUNT(*) FROM money_operations"),
                    check.Number("SELECT COUNT(*) FROM money_postings"),
                    total);
            });
        }
        catch (DbException e)
        {
            // An overflowing sum or an unreadable file is itself a finding.
            return new ReconcileReport([new InvariantResult(LedgerInvariants.Readable, [$"the ledger could not be read: {e.Message}"])], 0, 0, 0, 0);
        }
    }

    /// <summary>
    /// Runs each query on the snapshot's connection and transaction, and writes to the caller's
    /// list rather than returning results, so the order of calls is the order of checks in the
    /// report.
    /// </summary>
    private sealed class Checker(DbConnection connection, DbTransaction transaction, List<InvariantResult> checks)
    {
        /// <summary>
        /// The SQL must select violations only: each row it returns becomes one problem, and no
        /// rows means the invariant holds.
        /// </summary>
        public void Rows(string name, string sql, Func<DbDataReader, string> describe)
        {
            var problems = new List<string>();
            using (var command = Command(sql))
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                    problems.Add(describe(reader));
            }
            checks.Add(new InvariantResult(name, problems));
        }

        /// <summary>
        /// Turns a yes-or-no check into a list of no problems or one.
        /// </summary>
        public void Holds(string name, bool ok, string problem) => Holds(name, ok ? [] : [problem]);

        public void Holds(string name, IReadOnlyList<string> problems) => checks.Add(new InvariantResult(name, problems));

        /// <summary>
        /// Expects a query that yields one number, which is why the sums are wrapped in COALESCE:
        /// SUM over no rows is NULL.
        /// </summary>
        public long Number(string sql) => connection.Number(transaction, sql);

        private DbCommand Command(string sql) => connection.Command(transaction, sql);
    }
}
