using System.Globalization;
using Ludo.Server.Storage;
using System.Data.Common;

namespace Ludo.Server.Amounts;

/// <summary>
/// Who took over an account can change where its winnings go: after a device change, every change of payout details
/// is noted, and a withdrawal asked for within the cool-down after one waits here until the cool-down ends. The
/// money is held in the ledger all along (winnings to payouts-pending), so waiting moves nothing. The friend-room
/// guards that keep a taken-over account's money from leaving by another player live in <c>PayoutCoolDown.Rooms.cs</c>.
/// </summary>
public sealed partial class PayoutCoolDown
{
    public static readonly SchemaModule Module = new("payout-guards", [new SchemaStep(SqliteV1 + RoomSqliteV1, PostgresV1 + RoomPostgresV1)]);

    private const string SqliteV1 = """
        CREATE TABLE IF NOT EXISTS payout_guards (
            account_id INTEGER PRIMARY KEY,
            device_changed_at TEXT NULL,
            payout_changed_at TEXT NULL
        );
        CREATE TABLE IF NOT EXISTS withdrawal_waits (
            request_id TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL,
            paise INTEGER NOT NULL,
            release_at TEXT NOT NULL,
            state TEXT NOT NULL CHECK (state IN ('waiting', 'released', 'returned'))
        );
        CREATE INDEX IF NOT EXISTS withdrawal_waits_due ON withdrawal_waits(state, release_at);
        CREATE INDEX IF NOT EXISTS withdrawal_waits_account ON withdrawal_waits(account_id, state);
        """;

    // The waits keep SQLite's insertion order under the name SQLite gives it (rowid), so one query serves both.
    private const string PostgresV1 = """
        CREATE TABLE payout_guards (
            account_id BIGINT PRIMARY KEY,
            device_changed_at TEXT NULL,
            payout_changed_at TEXT NULL
        );
        CREATE TABLE withdrawal_waits (
            rowid BIGINT GENERATED ALWAYS AS IDENTITY UNIQUE,
            request_id TEXT PRIMARY KEY,
            account_id BIGINT NOT NULL,
            paise BIGINT NOT NULL,
            release_at TEXT NOT NULL,
            state TEXT NOT NULL CHECK (state IN ('waiting', 'released', 'returned'))
        );
        CREATE INDEX withdrawal_waits_due ON withdrawal_waits(state, release_at);
        CREATE INDEX withdrawal_waits_account ON withdrawal_waits(account_id, state);
        """;

    private readonly ServerDatabase database;
    private readonly TimeProvider clock;

    /// <param name="collusionRooms">Paid friend rooms one player wins against the same other, never losing to them, within
    /// <paramref name="collusionWindow"/>, that put the winner's withdrawals under review; 0 never does.</param>
    public PayoutCoolDown(ServerDatabase database, TimeProvider clock, TimeSpan length, int collusionRooms = 5, TimeSpan? collusionWindow = null)
    {
        this.database = database;
        this.clock = clock;
        Length = length;
        CollusionRooms = collusionRooms;
        CollusionWindow = collusionWindow ?? TimeSpan.FromHours(24);
        database.Migrate(Module);
    }

    /// <summary>How long a withdrawal waits after a guarded change of payout details.</summary>
    public TimeSpan Length { get; }

    /// <summary>The account moved to another device: from now on its payout changes are guarded.</summary>
    public void NoteDeviceChange(long accountId) =>
        database.Write((c, t) => c.Execute(t,
            "INSERT INTO payout_guards (account_id, device_changed_at) VALUES ($a, $at) ON CONFLICT (account_id) DO UPDATE SET device_changed_at = $at",
            ("$a", accountId), ("$at", Stamp(clock.GetUtcNow()))));

    /// <summary>Notes a change of the account's payout details; true when it is guarded (a device change came before it).</summary>
    public bool NotePayoutChange(long accountId) =>
        database.Write((c, t) => c.Execute(t,
            "UPDATE payout_guards SET payout_changed_at = $at WHERE account_id = $a AND device_changed_at IS NOT NULL",
            ("$a", accountId), ("$at", Stamp(clock.GetUtcNow()))) == 1);

    /// <summary>When a withdrawal asked for now may be paid out, or null when it need not wait: the latest of every reason (see <see cref="Wait"/>).</summary>
    public DateTimeOffset? WaitsUntil(long accountId) => Wait(accountId)?.Until;

    // The end of the cool-down after a guarded change of payout details, if it is still running.
    private DateTimeOffset? PayoutChangeWaitsUntil(DbConnection connection, DbTransaction? transaction, long accountId) =>
        Running(connection.Scalar(transaction, "SELECT payout_changed_at FROM payout_guards WHERE account_id = $a", ("$a", accountId)), Length);

    /// <summary>Notes a withdrawal that waits until <paramref name="releaseAt"/>; written before the hold, so no crash lets it skip the wait.</summary>
    public void AddWait(string requestId, long accountId, long paise, DateTimeOffset releaseAt) =>
        database.Write((c, t) => c.Execute(t,
            "INSERT INTO withdrawal_waits (request_id, account_id, paise, release_at, state) VALUES ($r, $a, $p, $at, 'waiting') ON CONFLICT DO NOTHING",
            ("$r", requestId), ("$a", accountId), ("$p", paise), ("$at", Stamp(releaseAt))));

    /// <summary>Forgets the wait of a withdrawal the wallet refused.</summary>
    public void DropWait(string requestId) =>
        database.Write((c, t) => c.Execute(t, "DELETE FROM withdrawal_waits WHERE request_id = $r AND state = 'waiting'", ("$r", requestId)));

    /// <summary>Whether the withdrawal is still waiting out a cool-down; a payout must not be made for it.</summary>
    public bool IsWaiting(string requestId) =>
        database.Read(c => c.Scalar(null, "SELECT state FROM withdrawal_waits WHERE request_id = $r", ("$r", requestId))) is "waiting";

    /// <summary>Ends the wait of every withdrawal whose cool-down is over, once each; returns those released.</summary>
    public IReadOnlyList<(string RequestId, long AccountId, long Paise)> ReleaseDue() =>
        database.Write((c, t) => c.Query(t,
            "UPDATE withdrawal_waits SET state = 'released' WHERE state = 'waiting' AND release_at <= $now RETURNING request_id, account_id, paise",
            r => (r.GetString(0), r.GetInt64(1), r.GetInt64(2)), ("$now", Stamp(clock.GetUtcNow()))));

    /// <summary>The withdrawals of an account still waiting out a cool-down.</summary>
    public IReadOnlyList<string> WaitingOf(long accountId) =>
        database.Read(c => c.Query(null, "SELECT request_id FROM withdrawal_waits WHERE account_id = $a AND state = 'waiting' ORDER BY release_at",
            r => r.GetString(0), ("$a", accountId)));

    /// <summary>The withdrawal went back to the player's winnings; it is never released.</summary>
    public void MarkReturned(string requestId) =>
        database.Write((c, t) => c.Execute(t, "UPDATE withdrawal_waits SET state = 'returned' WHERE request_id = $r", ("$r", requestId)));

    // One form for every stored time, so that the text order is the time order.
    private static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private static DateTimeOffset Parse(string text) => DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
}
