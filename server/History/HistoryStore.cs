using System.Globalization;
using Ludo.Server.Storage;

namespace Ludo.Server.History;

/// <summary>
/// The rows players see in their transaction and withdrawal histories. Written after the wallet has committed a
/// movement, so a crash in between can lose a row of this display list, never money. A withdrawal's destination is
/// the exception: it is written before its hold and never changed, since the payout goes there.
/// </summary>
public sealed class HistoryStore
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS player_history (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL,
            at TEXT NOT NULL,
            method TEXT NOT NULL,
            paise INTEGER NOT NULL,
            game_name TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS player_history_account ON player_history(account_id, id);
        CREATE TABLE IF NOT EXISTS history_matches (
            history_id INTEGER PRIMARY KEY,
            match_key TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS player_withdrawals (
            request_id TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL,
            at TEXT NOT NULL,
            paise INTEGER NOT NULL,
            status TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS player_withdrawals_account ON player_withdrawals(account_id, at);
        CREATE TABLE IF NOT EXISTS withdrawal_steps (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            request_id TEXT NOT NULL,
            at TEXT NOT NULL,
            status TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS withdrawal_steps_request ON withdrawal_steps(request_id, id);
        CREATE TABLE IF NOT EXISTS withdrawal_destinations (
            request_id TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL,
            method TEXT NOT NULL,
            address TEXT NOT NULL
        );
        CREATE TRIGGER IF NOT EXISTS withdrawal_destinations_fixed BEFORE UPDATE ON withdrawal_destinations
        BEGIN SELECT RAISE(ABORT, 'a withdrawal pays where it was asked to'); END;
        """;

    private const string WithdrawalColumns = """
        w.request_id, w.account_id, w.at, w.paise, w.status, d.method, d.address
        FROM player_withdrawals w LEFT JOIN withdrawal_destinations d ON d.request_id = w.request_id
        """;

    private readonly ServerDatabase database;
    private readonly TimeProvider clock;

    public HistoryStore(ServerDatabase database, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
        database.EnsureSchema(Schema);
    }

    public void Record(long accountId, string method, long paise, string gameName) =>
        database.Write((c, t) => c.Execute(t, "INSERT INTO player_history (account_id, at, method, paise, game_name) VALUES ($a, $at, $m, $p, $g)",
            ("$a", accountId), ("$at", Stamp()), ("$m", method), ("$p", paise), ("$g", gameName)));

    /// <summary>Up to <paramref name="count"/> rows from <paramref name="offset"/>, newest first.</summary>
    public IReadOnlyList<HistoryEntry> Page(long accountId, int offset, int count) =>
        database.Read(c => c.Query(null, """
                SELECT h.at, h.method, h.paise, h.game_name, m.match_key FROM player_history h LEFT JOIN history_matches m ON m.history_id = h.id
                WHERE h.account_id = $a ORDER BY h.id DESC LIMIT $n OFFSET $o
                """,
            r => new HistoryEntry(DateTimeOffset.Parse(r.GetString(0), CultureInfo.InvariantCulture), r.GetString(1), r.GetInt64(2), r.GetString(3), r.IsDBNull(4) ? "" : r.GetString(4)),
            ("$a", accountId), ("$n", count), ("$o", offset)));

    /// <summary>A withdrawal's status changed (not its first): the account, the withdrawal as it stands now.</summary>
    public event Action<WithdrawalEntry>? WithdrawalStatusChanged;

    public void RecordWithdrawal(string requestId, long accountId, long paise, string status) =>
        database.Write((c, t) =>
        {
            var at = Stamp();
            if (c.Execute(t, "INSERT OR IGNORE INTO player_withdrawals (request_id, account_id, at, paise, status) VALUES ($r, $a, $at, $p, $s)",
                    ("$r", requestId), ("$a", accountId), ("$at", at), ("$p", paise), ("$s", status)) == 1)
                c.Execute(t, "INSERT INTO withdrawal_steps (request_id, at, status) VALUES ($r, $at, $s)", ("$r", requestId), ("$at", at), ("$s", status));
            return 0;
        });

    /// <summary>Notes where a withdrawal pays; written before its hold, so no held withdrawal lacks one. The first write stands.</summary>
    public void RecordDestination(string requestId, long accountId, WithdrawalDestination destination) =>
        database.Write((c, t) => c.Execute(t, "INSERT OR IGNORE INTO withdrawal_destinations (request_id, account_id, method, address) VALUES ($r, $a, $m, $d)",
            ("$r", requestId), ("$a", accountId), ("$m", destination.Method), ("$d", destination.Address)));

    /// <summary>Forgets the destination of a withdrawal the wallet refused to hold.</summary>
    public void DropDestination(string requestId) =>
        database.Write((c, t) => c.Execute(t,
            "DELETE FROM withdrawal_destinations WHERE request_id = $r AND NOT EXISTS (SELECT 1 FROM player_withdrawals WHERE request_id = $r)", ("$r", requestId)));

    /// <summary>Where a withdrawal pays, or null when it was asked before destinations were kept (or never held).</summary>
    public WithdrawalDestination? DestinationOf(string requestId) =>
        database.Read(c => c.Query(null, "SELECT method, address FROM withdrawal_destinations WHERE request_id = $r",
            r => new WithdrawalDestination(r.GetString(0), r.GetString(1)), ("$r", requestId)).FirstOrDefault());

    /// <summary>Moves a withdrawal to <paramref name="status"/>; a real change is a step of its timeline and is told to listeners.</summary>
    public void SetWithdrawalStatus(string requestId, string status)
    {
        var changed = database.Write((c, t) =>
        {
            if (c.Execute(t, "UPDATE player_withdrawals SET status = $s WHERE request_id = $r AND status <> $s", ("$s", status), ("$r", requestId)) != 1)
                return false;
            c.Execute(t, "INSERT INTO withdrawal_steps (request_id, at, status) VALUES ($r, $at, $s)", ("$r", requestId), ("$at", Stamp()), ("$s", status));
            return true;
        });
        if (changed && WithdrawalStatusChanged is { } listeners && FindWithdrawal(requestId) is { } row)
            listeners(row);
    }

    /// <summary>Every status a withdrawal has had, oldest first, each with when it began.</summary>
    public IReadOnlyList<WithdrawalStep> Steps(string requestId) =>
        database.Read(c => c.Query(null, "SELECT at, status FROM withdrawal_steps WHERE request_id = $r ORDER BY id",
            r => new WithdrawalStep(DateTimeOffset.Parse(r.GetString(0), CultureInfo.InvariantCulture), r.GetString(1)), ("$r", requestId)));

    public WithdrawalEntry? FindWithdrawal(string requestId) =>
        database.Read(c => c.Query(null, $"SELECT {WithdrawalColumns} WHERE w.request_id = $r", ReadWithdrawal, ("$r", requestId)).FirstOrDefault());

    /// <summary>Up to <paramref name="count"/> withdrawals from <paramref name="offset"/>, newest first.</summary>
    public IReadOnlyList<WithdrawalEntry> Withdrawals(long accountId, int offset, int count) =>
        database.Read(c => c.Query(null, $"SELECT {WithdrawalColumns} WHERE w.account_id = $a ORDER BY w.at DESC, w.rowid DESC LIMIT $n OFFSET $o",
            ReadWithdrawal, ("$a", accountId), ("$n", count), ("$o", offset)));

    private string Stamp() => clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    private static WithdrawalEntry ReadWithdrawal(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        new(r.GetString(0), r.GetInt64(1), DateTimeOffset.Parse(r.GetString(2), CultureInfo.InvariantCulture), r.GetInt64(3), r.GetString(4),
            r.IsDBNull(5) ? null : new WithdrawalDestination(r.GetString(5), r.GetString(6)));
}
