using System.Globalization;
using System.Security.Cryptography;
using Ludo.Protocol.Payloads;
using Ludo.Protocol.Roulette;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Amounts;

/// <summary>
/// Roulette sessions. The stake goes to escrow as whole chips (one per rupee); the server draws every spin from a
/// seed it committed to, counts the chips itself, and the end pays back exactly those chips, once. What the phone
/// claims ("GameWin", the chips of "GameEnd") moves nothing. The wins recorded on the ledger stay within the stake
/// times <see cref="MoneySettings.RouletteMaxWinFactor"/>, a second line of defence.
/// One open session per account, kept in the database so that a restart does not strand the escrow.
/// </summary>
public sealed class RouletteDesk
{
    /// <summary>Most chips on the board in one spin: each of the 17 bets holds every chip value once at most.</summary>
    public const int MaxBets = 17 * 8;

    public static readonly SchemaModule Module = new("roulette-desk", [new SchemaStep(SqliteV1, PostgresV1)]);

    private const string SqliteV1 = """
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
        CREATE TABLE IF NOT EXISTS roulette_draws (
            session_key TEXT PRIMARY KEY,
            ticket TEXT NOT NULL UNIQUE,
            seed TEXT NOT NULL,
            chips INTEGER NOT NULL,
            next_spin INTEGER NOT NULL DEFAULT 0,
            client_seed TEXT NOT NULL DEFAULT ''
        );
        """;

    private const string PostgresV1 = """
        CREATE TABLE roulette_sessions (
            session_key TEXT PRIMARY KEY,
            account_id BIGINT NOT NULL,
            stake_paise BIGINT NOT NULL,
            wins_paise BIGINT NOT NULL DEFAULT 0,
            win_count INTEGER NOT NULL DEFAULT 0,
            opened_at TEXT NOT NULL,
            remote TEXT NOT NULL,
            open BIGINT NOT NULL DEFAULT 1
        );
        CREATE INDEX roulette_sessions_open ON roulette_sessions(account_id, open);
        CREATE TABLE roulette_draws (
            session_key TEXT PRIMARY KEY,
            ticket TEXT NOT NULL UNIQUE,
            seed TEXT NOT NULL,
            chips BIGINT NOT NULL,
            next_spin INTEGER NOT NULL DEFAULT 0,
            client_seed TEXT NOT NULL DEFAULT ''
        );
        """;

    private const string Columns = """
        SELECT s.session_key, s.account_id, s.stake_paise, s.wins_paise, s.win_count, s.opened_at, s.remote,
               d.ticket, d.seed, d.chips, d.next_spin, d.client_seed
        FROM roulette_sessions s JOIN roulette_draws d ON d.session_key = s.session_key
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
        database.Migrate(Module);
    }

    /// <summary>
    /// Takes a stake of whole rupees into a new session and answers its ticket and seed hash; null when refused.
    /// A session still open is ended first, paying back the chips the server counted for it.
    /// </summary>
    public RouletteTicket? Stake(long accountId, long paise, string remoteAddress)
    {
        if (paise <= 0 || paise % 100 != 0)
            return null;
        lock (gate)
        {
            if (OpenSession(accountId) is { } old)
                Close(old, "replaced by a new stake");
            var key = $"roulette:{accountId}:{Guid.NewGuid():N}";
            var ticket = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            var seed = RandomNumberGenerator.GetBytes(32);
            database.Write((c, t) =>
            {
                c.Execute(t, "INSERT INTO roulette_sessions (session_key, account_id, stake_paise, opened_at, remote) VALUES ($k, $a, $s, $at, $r)",
                    ("$k", key), ("$a", accountId), ("$s", paise), ("$at", clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture)), ("$r", remoteAddress));
                return c.Execute(t, "INSERT INTO roulette_draws (session_key, ticket, seed, chips) VALUES ($k, $t, $seed, $c)",
                    ("$k", key), ("$t", ticket), ("$seed", Convert.ToHexStringLower(seed)), ("$c", paise / 100));
            });
            var result = cashier.RouletteStake(key, accountId, paise);
            if (result.Ok)
                return new RouletteTicket(ticket, SpinDraw.HashOf(seed));
            database.Write((c, t) =>
                c.Execute(t, "DELETE FROM roulette_draws WHERE session_key = $k", ("$k", key))
                + c.Execute(t, "DELETE FROM roulette_sessions WHERE session_key = $k", ("$k", key)));
            log.LogInformation($"roulette stake of account {accountId} refused: {result.Status}");
            return null;
        }
    }

    /// <summary>
    /// Draws spin <paramref name="spin"/> of the ticket's session for the bets on the board and counts its chips.
    /// Refused: an unknown or ended ticket, a spin that is not the next one, another client seed than the
    /// session's first, an empty board, a bet the board does not have, or bets costing more than the chips.
    /// The win answered is the one credited, below the rule's figure once the session's cap holds it.
    /// </summary>
    public SpinOutcome Spin(string ticket, int spin, string clientSeed, IReadOnlyList<RouletteBet> bets)
    {
        if (!SpinDraw.IsHex(ticket, 32) || !SpinDraw.IsHex(clientSeed, 16))
            return SpinOutcome.Refused("bad ticket or client seed");
        if (bets.Count is 0 or > MaxBets)
            return SpinOutcome.Refused("no bets or too many");
        var cost = 0L;
        var seen = new HashSet<(int, int)>();
        foreach (var bet in bets)
        {
            var key = RouletteRules.KeyOf(bet?.on);
            if (bet is null || key < 0 || bet.chips is < 1 or > 1_000_000 || !seen.Add((key, bet.chips)))
                return SpinOutcome.Refused("a bet the board does not have");
            cost += RouletteRules.Cost(key, bet.chips);
        }
        lock (gate)
        {
            if (ByTicket(ticket) is not { } session)
                return SpinOutcome.Refused("no such session");
            if (spin != session.NextSpin)
                return SpinOutcome.Refused($"spin {session.NextSpin} is next");
            if (session.ClientSeed.Length > 0 && session.ClientSeed != clientSeed)
                return SpinOutcome.Refused("the session's client seed changed");
            if (cost > session.Chips)
                return SpinOutcome.Refused("bets above the chips");
            var draw = SpinDraw.From(Convert.FromHexString(session.Seed), clientSeed, spin);
            var (usage, others) = RouletteRules.Hits(bets, draw.Number);
            var won = usage > 0 || others > 0;
            var value = won ? draw.Multiplier : -1;
            var win = won ? RouletteRules.Win(usage, others, value) : 0;
            // The spin is taken and its bets paid for in one statement, so that of two servers sharing the database
            // (a link to each with one ticket) only one draws spin n, and no chips are spent twice.
            var left = database.Write((c, t) => c.Query(t,
                "UPDATE roulette_draws SET chips = chips - $cost, next_spin = next_spin + 1, client_seed = $cs " +
                "WHERE session_key = $k AND next_spin = $n AND chips >= $cost RETURNING chips",
                r => r.GetInt64(0), ("$cost", cost), ("$cs", clientSeed), ("$k", session.Key), ("$n", spin)));
            if (left.Count == 0)
                return SpinOutcome.Refused($"spin {spin} was taken");
            var credited = Record(session, spin, win);
            if (credited > 0)
                database.Write((c, t) => c.Execute(t, "UPDATE roulette_draws SET chips = chips + $w WHERE session_key = $k", ("$w", credited), ("$k", session.Key)));
            // The answer is the win credited: below the rule's figure once the session's cap holds it.
            return new SpinOutcome(draw.Number, value, (int)credited, left[0] + credited);
        }
    }

    /// <summary>Ends the ticket's session, paying back the chips the server counted; answers the seed, or null when there is no open session.</summary>
    public string? End(string ticket)
    {
        lock (gate)
            return ByTicket(ticket) is { } session && Close(session, "ended") ? session.Seed : null;
    }

    /// <summary>Ends the account's open session (its own signed-in link asked); answers the seed, or null when there is none.</summary>
    public string? EndFor(long accountId)
    {
        lock (gate)
            return OpenSession(accountId) is { } session && Close(session, "ended") ? session.Seed : null;
    }

    /// <summary>Closes sessions nobody ended in time, paying back the chips they hold.</summary>
    public void ExpireOld()
    {
        var limit = clock.GetUtcNow() - TimeSpan.FromMinutes(settings.RouletteSessionMinutes);
        lock (gate)
        {
            foreach (var session in AllOpen().Where(s => s.OpenedAt <= limit))
                Close(session, "expired");
        }
    }

    public RouletteSession? OpenSession(long accountId) => AllOpen(accountId).FirstOrDefault();

    // A win goes on the ledger so that the end may pay it; beyond the session's cap the chips are not credited.
    private long Record(RouletteSession session, int spin, long win)
    {
        var room = Math.Max(0, checked(session.StakePaise * settings.RouletteMaxWinFactor) - session.WinsPaise) / 100;
        var credited = Math.Min(win, room);
        if (credited < win)
            log.LogWarning($"roulette win of account {session.AccountId} capped at {credited} of {win} chips");
        if (credited == 0)
            return 0;
        var result = cashier.RouletteWin(session.Key, $"spin-{spin}", credited * 100);
        if (!result.Ok)
        {
            log.LogWarning($"roulette win of account {session.AccountId} not recorded: {result.Status}");
            return 0;
        }
        database.Write((c, t) => c.Execute(t, "UPDATE roulette_sessions SET wins_paise = wins_paise + $p, win_count = win_count + 1 WHERE session_key = $k",
            ("$p", credited * 100), ("$k", session.Key)));
        return credited;
    }

    private bool Close(RouletteSession session, string why)
    {
        var result = cashier.RouletteEnd(session.Key, session.AccountId, session.Chips * 100);
        if (!result.Ok)
        {
            log.LogWarning($"roulette session of account {session.AccountId} not closed ({why}): {result.Status}");
            return false;
        }
        database.Write((c, t) => c.Execute(t, "UPDATE roulette_sessions SET open = 0 WHERE session_key = $k", ("$k", session.Key)));
        log.LogInformation($"roulette session of account {session.AccountId} {why} after {session.NextSpin} spins");
        return true;
    }

    private RouletteSession? ByTicket(string ticket) =>
        SpinDraw.IsHex(ticket, 32) ? Read(" WHERE s.open = 1 AND d.ticket = $t", ("$t", ticket.ToLowerInvariant())).FirstOrDefault() : null;

    private IReadOnlyList<RouletteSession> AllOpen(long? accountId = null) =>
        accountId is null ? Read(" WHERE s.open = 1") : Read(" WHERE s.open = 1 AND s.account_id = $a", ("$a", accountId));

    private List<RouletteSession> Read(string where, params (string Name, object? Value)[] parameters) =>
        database.Read(c => c.Query(null, Columns + where,
            r => new RouletteSession(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt32(4),
                DateTimeOffset.Parse(r.GetString(5), CultureInfo.InvariantCulture), r.GetString(6),
                r.GetString(7), r.GetString(8), r.GetInt64(9), r.GetInt32(10), r.GetString(11)),
            parameters));
}
