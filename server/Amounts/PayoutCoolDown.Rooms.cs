using Ludo.Server.Storage;
using System.Data.Common;

namespace Ludo.Server.Amounts;

/// <summary>
/// A taken-over account could lose its money on purpose to an accomplice in a paid friend room. From its device
/// change on, for the cool-down, it may not move winnings to the deposit nor play paid friend rooms; prizes won
/// against it wait out the same cool-down; and a pair where one always wins puts the winner under review.
/// </summary>
public sealed partial class PayoutCoolDown
{
    /// <summary>The release time of a wait that only support ends; later than every stored time.</summary>
    public static readonly DateTimeOffset ForSupport = DateTimeOffset.MaxValue;

    private const string RoomSqliteV1 = """
        CREATE TABLE IF NOT EXISTS prize_holds (
            account_id INTEGER PRIMARY KEY,
            until TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS room_wins (
            match_key TEXT NOT NULL,
            winner_id INTEGER NOT NULL,
            loser_id INTEGER NOT NULL,
            settled_at TEXT NOT NULL,
            PRIMARY KEY (match_key, winner_id, loser_id)
        );
        CREATE INDEX IF NOT EXISTS room_wins_pair ON room_wins(winner_id, loser_id, settled_at);
        CREATE TABLE IF NOT EXISTS payout_reviews (
            account_id INTEGER PRIMARY KEY,
            state TEXT NOT NULL CHECK (state IN ('review', 'cleared')),
            changed_at TEXT NOT NULL
        );
        """;

    private const string RoomPostgresV1 = """
        CREATE TABLE prize_holds (
            account_id BIGINT PRIMARY KEY,
            until TEXT NOT NULL
        );
        CREATE TABLE room_wins (
            match_key TEXT NOT NULL,
            winner_id BIGINT NOT NULL,
            loser_id BIGINT NOT NULL,
            settled_at TEXT NOT NULL,
            PRIMARY KEY (match_key, winner_id, loser_id)
        );
        CREATE INDEX room_wins_pair ON room_wins(winner_id, loser_id, settled_at);
        CREATE TABLE payout_reviews (
            account_id BIGINT PRIMARY KEY,
            state TEXT NOT NULL CHECK (state IN ('review', 'cleared')),
            changed_at TEXT NOT NULL
        );
        """;

    /// <summary>Paid friend rooms within <see cref="CollusionWindow"/> that put a winner under review; 0 never does.</summary>
    public int CollusionRooms { get; }

    public TimeSpan CollusionWindow { get; }

    /// <summary>
    /// Until when a withdrawal asked for now waits, and why; null when it need not. A review lasts until support ends
    /// it (<see cref="ForSupport"/>); otherwise the later of the payout-change cool-down and the prize hold.
    /// </summary>
    public PayoutWait? Wait(long accountId) => database.Read(c =>
        IsUnderReview(c, null, accountId)
            ? new PayoutWait(ForSupport, PayoutWaitReason.Review)
            : CoolDownWait(c, null, accountId));

    /// <summary>
    /// Until when the account's winnings may not move to the deposit, and why: its own cool-down after a device change,
    /// or prizes it won against an account in one (moved to the deposit, they could be lost on to a third account).
    /// </summary>
    public PayoutWait? TransferBarredUntil(long accountId) => database.Read(c => Latest(
        (DeviceCoolDownUntil(c, null, accountId), PayoutWaitReason.DeviceChange),
        (PrizeHoldUntil(c, null, accountId), PayoutWaitReason.PrizeHold)));

    /// <summary>Until when the cool-down after the account's latest device change runs (it starts at the change itself); null when none runs.</summary>
    public DateTimeOffset? DeviceCoolDownUntil(long accountId) => database.Read(c => DeviceCoolDownUntil(c, null, accountId));

    /// <summary>
    /// A paid friend room's result, noted before its prizes are paid so that no crash lets a prize skip its hold: every
    /// winner's withdrawals wait until the cool-downs of the others in the room end, and every win counts towards a
    /// review. Noting the same room again changes nothing. Returns the accounts this put under review.
    /// </summary>
    public IReadOnlyList<long> NoteRoomResult(string matchKey, IReadOnlyList<(long AccountId, long Paise)> prizes) =>
        database.Write<IReadOnlyList<long>>((c, t) =>
        {
            var now = clock.GetUtcNow();
            var won = prizes.GroupBy(p => p.AccountId).ToDictionary(g => g.Key, g => g.Sum(p => p.Paise));
            var coolingUntil = won.Keys.ToDictionary(a => a, a => DeviceCoolDownUntil(c, t, a));
            var flagged = new List<long>();
            foreach (var (winner, paise) in won.Where(w => w.Value > 0))
            {
                if (won.Keys.Where(other => other != winner).Select(other => coolingUntil[other]).Max() is { } until)
                {
                    c.Execute(t, "INSERT INTO prize_holds (account_id, until) VALUES ($a, $u) " +
                        $"ON CONFLICT (account_id) DO UPDATE SET until = {database.Dialect.Greatest}(prize_holds.until, excluded.until)",
                        ("$a", winner), ("$u", Stamp(until)));
                }
                foreach (var loser in won.Where(l => l.Value < paise).Select(l => l.Key))
                {
                    c.Execute(t, "INSERT INTO room_wins (match_key, winner_id, loser_id, settled_at) VALUES ($m, $w, $l, $at) ON CONFLICT DO NOTHING",
                        ("$m", matchKey), ("$w", winner), ("$l", loser), ("$at", Stamp(now)));
                    if (AlwaysBeats(c, t, winner, loser, now) && StartReview(c, t, winner, now))
                        flagged.Add(winner);
                }
            }
            return flagged;
        });

    /// <summary>
    /// A withdrawal asked for before its account came under review waits for support too, whether it was pending payout
    /// or waiting out a cool-down; false when it was returned to the player already.
    /// </summary>
    public bool HoldForReview(string requestId, long accountId, long paise) =>
        database.Write((c, t) => c.Execute(t, """
            INSERT INTO withdrawal_waits (request_id, account_id, paise, release_at, state) VALUES ($r, $a, $p, $max, 'waiting')
            ON CONFLICT (request_id) DO UPDATE SET release_at = excluded.release_at, state = 'waiting' WHERE withdrawal_waits.state <> 'returned'
            """, ("$r", requestId), ("$a", accountId), ("$p", paise), ("$max", Stamp(ForSupport))) == 1);

    /// <summary>Whether support still has to review the account's withdrawals.</summary>
    public bool IsUnderReview(long accountId) => database.Read(c => IsUnderReview(c, null, accountId));

    /// <summary>The withdrawals of an account waiting for support's review.</summary>
    public IReadOnlyList<string> ReviewWaitsOf(long accountId) =>
        database.Read(c => c.Query(null, "SELECT request_id FROM withdrawal_waits WHERE account_id = $a AND state = 'waiting' AND release_at = $max ORDER BY rowid",
            r => r.GetString(0), ("$a", accountId), ("$max", Stamp(ForSupport))));

    /// <summary>Support ends the account's review: later withdrawals wait only for cool-downs, and only rooms from now on count towards another. False when there was none.</summary>
    public bool EndReview(long accountId) =>
        database.Write((c, t) => c.Execute(t, "UPDATE payout_reviews SET state = 'cleared', changed_at = $now WHERE account_id = $a AND state = 'review'",
            ("$a", accountId), ("$now", Stamp(clock.GetUtcNow()))) == 1);

    /// <summary>
    /// Support ends the review wait of one withdrawal: it is released now (<c>StillWaitsUntil</c> null) or, when a
    /// cool-down of its account still runs, waits on until that ends. <c>Held</c> is false when it did not wait for review.
    /// </summary>
    public (bool Held, long AccountId, long Paise, DateTimeOffset? StillWaitsUntil) ReleaseReviewed(string requestId) =>
        database.Write((c, t) =>
        {
            var rows = c.Query(t, "SELECT account_id, paise FROM withdrawal_waits WHERE request_id = $r AND state = 'waiting' AND release_at = $max",
                r => (r.GetInt64(0), r.GetInt64(1)), ("$r", requestId), ("$max", Stamp(ForSupport)));
            if (rows.Count == 0)
                return (false, 0L, 0L, (DateTimeOffset?)null);
            var (account, paise) = rows[0];
            if (CoolDownWait(c, t, account) is { } wait)
            {
                c.Execute(t, "UPDATE withdrawal_waits SET release_at = $at WHERE request_id = $r", ("$r", requestId), ("$at", Stamp(wait.Until)));
                return (true, account, paise, wait.Until);
            }
            c.Execute(t, "UPDATE withdrawal_waits SET state = 'released' WHERE request_id = $r", ("$r", requestId));
            return (true, account, paise, null);
        });

    private PayoutWait? CoolDownWait(DbConnection c, DbTransaction? t, long accountId) => Latest(
        (PayoutChangeWaitsUntil(c, t, accountId), PayoutWaitReason.PayoutChange),
        (PrizeHoldUntil(c, t, accountId), PayoutWaitReason.PrizeHold));

    private DateTimeOffset? DeviceCoolDownUntil(DbConnection c, DbTransaction? t, long accountId) =>
        Running(c.Scalar(t, "SELECT device_changed_at FROM payout_guards WHERE account_id = $a", ("$a", accountId)), Length);

    private DateTimeOffset? PrizeHoldUntil(DbConnection c, DbTransaction? t, long accountId) =>
        Running(c.Scalar(t, "SELECT until FROM prize_holds WHERE account_id = $a", ("$a", accountId)), TimeSpan.Zero);

    // The end of a span that started at a stored time, while it is still ahead.
    private DateTimeOffset? Running(object? stored, TimeSpan length)
    {
        if (stored is not string text)
            return null;
        var end = Parse(text) + length;
        return end > clock.GetUtcNow() ? end : null;
    }

    private static bool IsUnderReview(DbConnection c, DbTransaction? t, long accountId) =>
        c.Scalar(t, "SELECT state FROM payout_reviews WHERE account_id = $a", ("$a", accountId)) is "review";

    // Enough paid rooms within the window, all won by the same one of the two; rooms before support's last review of the winner do not count.
    private bool AlwaysBeats(DbConnection c, DbTransaction t, long winner, long loser, DateTimeOffset now)
    {
        if (CollusionRooms <= 0)
            return false;
        var since = Stamp(now - CollusionWindow);
        if (c.Scalar(t, "SELECT changed_at FROM payout_reviews WHERE account_id = $a", ("$a", winner)) is string cleared && string.CompareOrdinal(cleared, since) > 0)
            since = cleared;
        long Wins(long a, long b) => c.Number(t, "SELECT COUNT(*) FROM room_wins WHERE winner_id = $w AND loser_id = $l AND settled_at > $since",
            ("$w", a), ("$l", b), ("$since", since));
        return Wins(winner, loser) >= CollusionRooms && Wins(loser, winner) == 0;
    }

    // True when the account was not under review before.
    private static bool StartReview(DbConnection c, DbTransaction t, long accountId, DateTimeOffset now) =>
        c.Execute(t, """
            INSERT INTO payout_reviews (account_id, state, changed_at) VALUES ($a, 'review', $now)
            ON CONFLICT (account_id) DO UPDATE SET state = 'review', changed_at = $now WHERE payout_reviews.state <> 'review'
            """, ("$a", accountId), ("$now", Stamp(now))) == 1;

    private static PayoutWait? Latest(params (DateTimeOffset? At, PayoutWaitReason Why)[] reasons)
    {
        PayoutWait? latest = null;
        foreach (var (at, why) in reasons)
        {
            if (at is { } until && (latest is null || until > latest.Until))
                latest = new PayoutWait(until, why);
        }
        return latest;
    }
}
