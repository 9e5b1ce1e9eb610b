using System.Globalization;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Amounts;

/// <summary>
/// Roulette sessions. The wheel turns on the phone, so the server only bounds what it pays: the stake goes to
/// escrow, the reported wins are capped, and the end pays back at most the stake plus the recorded wins.
/// One open session per account, kept in the database so that a restart does not strand the escrow.
/// </summary>
public sealed class RouletteDesk
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS roulette_sessions (
            session_key TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL,
            stake_paise INTEGER NOT NULL,
            wins_paise INTEGER NOT NULL DEFAULT 0,
            win_count INTEGER NOT NULL DEFAULT 0,
            opened_at TEXT NOT NULL,
            remote TEXT NOT NULL,
            open INTEGER NOT NULL DEFAULT 1
        );
        CREATE INDEX IF NOT EXISTS roulette_sessions_open ON roulette_sessions(account_id, open);
        """;

    private readonly ServerDatabase database;
    private readonly Cashier cashier;
    private readonly TimeProvider clock;
    private readonly MoneySettings settings;
    private readonly ILogger log;
    private readonly Lock gate = new();

    public RouletteDesk(ServerDatabase database, Cashier cashier, TimeProvider clock, MoneySettings settings, ILogger log)
    {
        this.database = database;
        this.cashier = cashier;
        this.clock = clock;
        this.settings = settings;
        this.log = log;
        database.EnsureSchema(Schema);
    }

    /// <summary>Takes a stake into a new session; a session still open is closed first with nothing paid back.</summary>
    public bool Stake(long accountId, long paise, string remoteAddress)
    {
        lock (gate)
        {
            if (OpenSession(accountId) is { } old)
                Close(old, 0, "replaced by a new stake");
            var key = $"roulette:{accountId}:{Guid.NewGuid():N}";
            Execute("INSERT INTO roulette_sessions (session_key, account_id, stake_paise, opened_at, remote) VALUES ($k, $a, $s, $at, $r)",
                ("$k", key), ("$a", accountId), ("$s", paise), ("$at", clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture)), ("$r", remoteAddress));
            var result = cashier.RouletteStake(key, accountId, paise);
            if (result.Ok)
                return true;
            Execute("DELETE FROM roulette_sessions WHERE session_key = $k", ("$k", key));
            log.LogInformation($"roulette stake of account {accountId} refused: {result.Status}");
            return false;
        }
    }

    /// <summary>Records one win of the open session; all wins of a session together stay within the stake times the win factor.</summary>
    public bool Win(long accountId, long paise)
    {
        lock (gate)
        {
            if (OpenSession(accountId) is not { } session)
                return false;
            var capped = Math.Min(paise, session.StakePaise * settings.RouletteMaxWinFactor - session.WinsPaise);
            if (capped <= 0)
            {
                log.LogInformation($"roulette win of account {accountId} refused, the session's wins are at their cap");
                return false;
            }
            var result = cashier.RouletteWin(session.Key, $"{session.Key}:win:{session.WinCount + 1}", capped);
            if (!result.Ok)
                return false;
            Execute("UPDATE roulette_sessions SET wins_paise = wins_paise + $p, win_count = win_count + 1 WHERE session_key = $k",
                ("$p", capped), ("$k", session.Key));
            return true;
        }
    }

    /// <summary>Ends the open session, paying back the chips left (the wallet caps them).</summary>
    public bool End(long accountId, long chipsLeftPaise)
    {
        lock (gate)
        {
            if (OpenSession(accountId) is not { } session)
                return false;
            return Close(session, chipsLeftPaise, "ended");
        }
    }

    /// <summary>Closes sessions nobody ended in time: a player with chips left always reports them, so none are owed.</summary>
    public void ExpireOld()
    {
        var limit = clock.GetUtcNow() - TimeSpan.FromMinutes(settings.RouletteSessionMinutes);
        lock (gate)
        {
            foreach (var session in AllOpen().Where(s => s.OpenedAt <= limit))
                Close(session, 0, "expired");
        }
    }

    public RouletteSession? OpenSession(long accountId) => AllOpen(accountId).FirstOrDefault();

    private bool Close(RouletteSession session, long chipsLeftPaise, string why)
    {
        var result = cashier.RouletteEnd(session.Key, session.AccountId, chipsLeftPaise);
        if (!result.Ok)
        {
            log.LogWarning($"roulette session of account {session.AccountId} not closed ({why}): {result.Status}");
            return false;
        }
        Execute("UPDATE roulette_sessions SET open = 0 WHERE session_key = $k", ("$k", session.Key));
        log.LogInformation($"roulette session of account {session.AccountId} {why}");
        return true;
    }

    private IReadOnlyList<RouletteSession> AllOpen(long? accountId = null) =>
        database.Read(c => c.Query(null, accountId is null
                ? "SELECT session_key, account_id, stake_paise, wins_paise, win_count, opened_at, remote FROM roulette_sessions WHERE open = 1"
                : "SELECT session_key, account_id, stake_paise, wins_paise, win_count, opened_at, remote FROM roulette_sessions WHERE open = 1 AND account_id = $a",
            r => new RouletteSession(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt32(4),
                DateTimeOffset.Parse(r.GetString(5), CultureInfo.InvariantCulture), r.GetString(6)),
            ("$a", accountId)));

    private void Execute(string sql, params (string Name, object? Value)[] parameters) =>
        database.Write((c, t) => c.Execute(t, sql, parameters));
}
