using Ludo.Server.Storage;

namespace Ludo.Server.Accounts;

/// <summary>
/// Wrong sign-in codes per number, whatever the code and the link that typed them, kept in the server database so that
/// a restart forgets nothing. Past <see cref="SignInSettings.WrongTriesPerDay"/> wrong codes in 24 hours the number's
/// codes are locked: the first lock lasts an hour and each further one twice the one before, up to
/// <see cref="LongestLock"/>. A right code clears the count and the locks. Rows live on disk, not in memory, and old
/// ones are swept as new wrong tries come in.
/// </summary>
public sealed class WrongCodeTries
{
    public static readonly TimeSpan Window = TimeSpan.FromHours(24);

    public static readonly TimeSpan FirstLock = TimeSpan.FromHours(1);

    /// <summary>Doubling stops here: a guesser waits a month for each further handful of tries.</summary>
    public static readonly TimeSpan LongestLock = TimeSpan.FromDays(30);

    /// <summary>
    /// A number with no lock for this long starts again from the first lock. Waiting a year buys a guesser a few dozen
    /// short-lock guesses, fewer than guessing on would have, so the sweep costs nothing in safety.
    /// </summary>
    public static readonly TimeSpan ForgetLocksAfter = TimeSpan.FromDays(365);

    public static readonly SchemaModule Module = new("sign-in-tries", [new SchemaStep(SqliteV1, PostgresV1)]);

    private const string SqliteV1 = """
        CREATE TABLE IF NOT EXISTS sign_in_wrong_tries (
            number TEXT NOT NULL,
            at_ms INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS sign_in_wrong_tries_number ON sign_in_wrong_tries (number, at_ms);
        CREATE INDEX IF NOT EXISTS sign_in_wrong_tries_at ON sign_in_wrong_tries (at_ms);
        CREATE TABLE IF NOT EXISTS sign_in_locks (
            number TEXT PRIMARY KEY,
            locks INTEGER NOT NULL,
            locked_until_ms INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS sign_in_locks_until ON sign_in_locks (locked_until_ms);
        """;

    private const string PostgresV1 = """
        CREATE TABLE sign_in_wrong_tries (
            number TEXT NOT NULL,
            at_ms BIGINT NOT NULL
        );
        CREATE INDEX sign_in_wrong_tries_number ON sign_in_wrong_tries (number, at_ms);
        CREATE INDEX sign_in_wrong_tries_at ON sign_in_wrong_tries (at_ms);
        CREATE TABLE sign_in_locks (
            number TEXT PRIMARY KEY,
            locks BIGINT NOT NULL,
            locked_until_ms BIGINT NOT NULL
        );
        CREATE INDEX sign_in_locks_until ON sign_in_locks (locked_until_ms);
        """;

    private readonly ServerDatabase database;
    private readonly TimeProvider clock;
    private readonly int triesPerDay;

    public WrongCodeTries(ServerDatabase database, TimeProvider clock, SignInSettings settings)
    {
        this.database = database;
        this.clock = clock;
        triesPerDay = settings.WrongTriesPerDay;
        database.Migrate(Module);
    }

    /// <summary>How long the <paramref name="lockNumber"/>th lock in a row lasts (from 1): an hour, two, four, … at most <see cref="LongestLock"/>.</summary>
    public static TimeSpan LockFor(int lockNumber)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lockNumber, 1);
        // Eleven doublings of an hour are past the cap already; stopping there keeps the shift from overflowing.
        return lockNumber > 11 ? LongestLock : TimeSpan.FromTicks(Math.Min(FirstLock.Ticks << (lockNumber - 1), LongestLock.Ticks));
    }

    /// <summary>When the number's lock ends; null when its codes may be texted and checked now.</summary>
    public DateTimeOffset? LockedUntil(string number)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var until = database.Read(c => c.Scalar(null, "SELECT locked_until_ms FROM sign_in_locks WHERE number = $n AND locked_until_ms > $now",
            ("$n", number), ("$now", now)));
        return until is long ms ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : null;
    }

    /// <summary>
    /// Counts a wrong code typed for <paramref name="number"/>. When the number is locked after it, the lock's end, and
    /// whether this try started the lock (a try that slipped in during a lock is not counted).
    /// </summary>
    public (DateTimeOffset Until, bool Started)? NoteWrong(string number)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var result = database.Write<(long Until, bool Started)?>((c, t) =>
        {
            c.Execute(t, "DELETE FROM sign_in_wrong_tries WHERE at_ms <= $old", ("$old", now - (long)Window.TotalMilliseconds));
            c.Execute(t, "DELETE FROM sign_in_locks WHERE locked_until_ms <= $old", ("$old", now - (long)ForgetLocksAfter.TotalMilliseconds));
            var locks = c.Query(t, "SELECT locks, locked_until_ms FROM sign_in_locks WHERE number = $n",
                r => (Count: (int)r.GetInt64(0), Until: r.GetInt64(1)), ("$n", number)).FirstOrDefault();
            if (locks.Until > now)
                return (locks.Until, false);
            c.Execute(t, "INSERT INTO sign_in_wrong_tries (number, at_ms) VALUES ($n, $now)", ("$n", number), ("$now", now));
            var wrong = c.Number(t, "SELECT COUNT(*) FROM sign_in_wrong_tries WHERE number = $n", ("$n", number));
            if (wrong < triesPerDay)
                return null;
            // The tries that earned this lock are spent: after it the number starts a fresh count, towards a longer lock.
            c.Execute(t, "DELETE FROM sign_in_wrong_tries WHERE number = $n", ("$n", number));
            var lockEnd = now + (long)LockFor(locks.Count + 1).TotalMilliseconds;
            c.Execute(t, "INSERT INTO sign_in_locks (number, locks, locked_until_ms) VALUES ($n, $count, $until) " +
                "ON CONFLICT (number) DO UPDATE SET locks = $count, locked_until_ms = $until",
                ("$n", number), ("$count", locks.Count + 1), ("$until", lockEnd));
            return (lockEnd, true);
        });
        return result is { } r ? (DateTimeOffset.FromUnixTimeMilliseconds(r.Until), r.Started) : null;
    }

    /// <summary>A right code: the number's wrong tries and locks are forgotten.</summary>
    public void Clear(string number) =>
        database.Write((c, t) =>
            c.Execute(t, "DELETE FROM sign_in_wrong_tries WHERE number = $n", ("$n", number))
            + c.Execute(t, "DELETE FROM sign_in_locks WHERE number = $n", ("$n", number)));
}
