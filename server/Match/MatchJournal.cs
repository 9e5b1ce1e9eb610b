using System.Globalization;
using Ludo.Server.Storage;
using System.Data.Common;

namespace Ludo.Server.Match;

/// <summary>
/// The durable trail of every match with people in it, so that a restart loses no money: a match cut short is
/// refunded, a result already fixed is settled and closed. The end runs in three idempotent steps: the result
/// (places and prizes), the settlement of the pot (the wallet's own key settle:{match}), and the close, which in
/// one transaction writes each player's history row and adds one to their match count.
/// </summary>
public sealed class MatchJournal
{
    public static readonly SchemaModule Module = new("match-journal", [new SchemaStep(SqliteV1, PostgresV1), new SchemaStep(SqliteV2, PostgresV2),
        new SchemaStep(SqliteV3, PostgresV3)]);

    private const string SqliteV1 = """
        CREATE TABLE IF NOT EXISTS match_runs (
            match_key TEXT PRIMARY KEY,
            pot_key TEXT NOT NULL,
            label TEXT NOT NULL,
            entry_paise INTEGER NOT NULL,
            state TEXT NOT NULL,
            started_at TEXT NOT NULL,
            ended_at TEXT NULL
        );
        CREATE INDEX IF NOT EXISTS match_runs_open ON match_runs(state) WHERE state IN ('running', 'ended');
        CREATE TABLE IF NOT EXISTS match_run_players (
            match_key TEXT NOT NULL REFERENCES match_runs(match_key),
            account_id INTEGER NOT NULL,
            seat INTEGER NOT NULL,
            place INTEGER NULL,
            prize_paise INTEGER NULL,
            PRIMARY KEY (match_key, account_id)
        );
        """;

    private const string PostgresV1 = """
        CREATE TABLE match_runs (
            match_key TEXT PRIMARY KEY,
            pot_key TEXT NOT NULL,
            label TEXT NOT NULL,
            entry_paise BIGINT NOT NULL,
            state TEXT NOT NULL,
            started_at TEXT NOT NULL,
            ended_at TEXT NULL
        );
        CREATE INDEX match_runs_open ON match_runs(state) WHERE state IN ('running', 'ended');
        CREATE TABLE match_run_players (
            match_key TEXT NOT NULL REFERENCES match_runs(match_key),
            account_id BIGINT NOT NULL,
            seat INTEGER NOT NULL,
            place INTEGER NULL,
            prize_paise BIGINT NULL,
            PRIMARY KEY (match_key, account_id)
        );
        """;

    // The dice and the seats as the result showed them, for receipts and support; and which history row is which match.
    // The history store creates the last table too, whichever of the two opens first.
    private const string SqliteV2 = """
        CREATE TABLE IF NOT EXISTS match_dice (
            match_key TEXT PRIMARY KEY REFERENCES match_runs(match_key),
            seed_hash TEXT NOT NULL,
            seed TEXT NOT NULL,
            client_seeds TEXT NOT NULL,
            rolls TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS match_run_seats (
            match_key TEXT NOT NULL REFERENCES match_runs(match_key),
            seat INTEGER NOT NULL,
            name TEXT NOT NULL,
            place INTEGER NOT NULL,
            score INTEGER NOT NULL,
            bot INTEGER NOT NULL,
            PRIMARY KEY (match_key, seat)
        );
        CREATE TABLE IF NOT EXISTS history_matches (
            history_id INTEGER PRIMARY KEY,
            match_key TEXT NOT NULL
        );
        """;

    private const string PostgresV2 = """
        CREATE TABLE IF NOT EXISTS match_dice (
            match_key TEXT PRIMARY KEY REFERENCES match_runs(match_key),
            seed_hash TEXT NOT NULL,
            seed TEXT NOT NULL,
            client_seeds TEXT NOT NULL,
            rolls TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS match_run_seats (
            match_key TEXT NOT NULL REFERENCES match_runs(match_key),
            seat INTEGER NOT NULL,
            name TEXT NOT NULL,
            place INTEGER NOT NULL,
            score INTEGER NOT NULL,
            bot INTEGER NOT NULL,
            PRIMARY KEY (match_key, seat)
        );
        CREATE TABLE IF NOT EXISTS history_matches (
            history_id BIGINT PRIMARY KEY,
            match_key TEXT NOT NULL
        );
        """;

    // A cluster's matches: how each began (seats, die seed) and every step since, so another node can play it on.
    private const string SqliteV3 = """
        CREATE TABLE IF NOT EXISTS match_starts (
            match_key TEXT PRIMARY KEY REFERENCES match_runs(match_key),
            start TEXT NOT NULL,
            seed TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS match_steps (
            match_key TEXT NOT NULL REFERENCES match_runs(match_key),
            n INTEGER NOT NULL,
            kind TEXT NOT NULL,
            seat INTEGER NOT NULL,
            token INTEGER NOT NULL,
            at_ticks INTEGER NOT NULL,
            rolls TEXT NOT NULL,
            PRIMARY KEY (match_key, n)
        );
        """;

    private const string PostgresV3 = """
        CREATE TABLE IF NOT EXISTS match_starts (
            match_key TEXT PRIMARY KEY REFERENCES match_runs(match_key),
            start TEXT NOT NULL,
            seed TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS match_steps (
            match_key TEXT NOT NULL REFERENCES match_runs(match_key),
            n INTEGER NOT NULL,
            kind TEXT NOT NULL,
            seat INTEGER NOT NULL,
            token INTEGER NOT NULL,
            at_ticks BIGINT NOT NULL,
            rolls TEXT NOT NULL,
            PRIMARY KEY (match_key, n)
        );
        """;

    private readonly ServerDatabase database;
    private readonly TimeProvider clock;

    public MatchJournal(ServerDatabase database, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
        database.Migrate(Module);
    }

    /// <summary>Notes a match that has begun with these people; a second call for the same match changes nothing.</summary>
    public void Open(string matchKey, string potKey, string label, long entryPaise, IReadOnlyList<(long AccountId, int Seat)> players) =>
        database.Write((c, t) =>
        {
            var added = c.Execute(t, "INSERT INTO match_runs (match_key, pot_key, label, entry_paise, state, started_at) VALUES ($m, $p, $l, $e, 'running', $at) ON CONFLICT DO NOTHING",
                ("$m", matchKey), ("$p", potKey), ("$l", label), ("$e", entryPaise), ("$at", Stamp()));
            if (added == 1)
            {
                foreach (var (account, seat) in players)
                    c.Execute(t, "INSERT INTO match_run_players (match_key, account_id, seat) VALUES ($m, $a, $s)", ("$m", matchKey), ("$a", account), ("$s", seat));
            }
            return added;
        });

    /// <summary>
    /// Notes a match that can be played on elsewhere: the run as <see cref="Open"/> writes it, with how it began (the
    /// start as JSON, the die's seed), in one transaction, so a run is never found without what resuming it needs.
    /// </summary>
    public void OpenResumable(string matchKey, string potKey, string label, long entryPaise, IReadOnlyList<(long AccountId, int Seat)> players,
        string start, string seed) =>
        database.Write((c, t) =>
        {
            var added = c.Execute(t, "INSERT INTO match_runs (match_key, pot_key, label, entry_paise, state, started_at) VALUES ($m, $p, $l, $e, 'running', $at) ON CONFLICT DO NOTHING",
                ("$m", matchKey), ("$p", potKey), ("$l", label), ("$e", entryPaise), ("$at", Stamp()));
            if (added == 1)
            {
                foreach (var (account, seat) in players)
                    c.Execute(t, "INSERT INTO match_run_players (match_key, account_id, seat) VALUES ($m, $a, $s)", ("$m", matchKey), ("$a", account), ("$s", seat));
                c.Execute(t, "INSERT INTO match_starts (match_key, start, seed) VALUES ($m, $st, $sd)", ("$m", matchKey), ("$st", start), ("$sd", seed));
            }
            return added;
        });

    /// <summary>Appends step <paramref name="step"/>.N of a match; a step written before (the same number) changes nothing.</summary>
    public void AppendStep(string matchKey, MatchStep step) =>
        database.Write((c, t) => c.Execute(t,
            "INSERT INTO match_steps (match_key, n, kind, seat, token, at_ticks, rolls) VALUES ($m, $n, $k, $s, $t, $at, $r) ON CONFLICT DO NOTHING",
            ("$m", matchKey), ("$n", step.N), ("$k", step.Kind), ("$s", step.Seat), ("$t", step.Token), ("$at", step.At.Ticks), ("$r", step.Rolls)));

    /// <summary>How a resumable match began, or null for one without (a single server's, or unknown).</summary>
    public (string Start, string Seed)? StartOf(string matchKey) => database.Read(c => c.Query(null,
        "SELECT start, seed FROM match_starts WHERE match_key = $m",
        r => ((string Start, string Seed)?)(r.GetString(0), r.GetString(1)), ("$m", matchKey)).FirstOrDefault());

    /// <summary>Every step of a match in order.</summary>
    public IReadOnlyList<MatchStep> Steps(string matchKey) => database.Read(c => c.Query(null,
        "SELECT n, kind, seat, token, at_ticks, rolls FROM match_steps WHERE match_key = $m ORDER BY n",
        r => new MatchStep(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), TimeSpan.FromTicks(r.GetInt64(4)), r.GetString(5)),
        ("$m", matchKey)));

    /// <summary>The running matches that can be played on from their journal.</summary>
    public IReadOnlyList<string> Resumable() => database.Read(c => c.Query(null,
        "SELECT r.match_key FROM match_runs r JOIN match_starts s ON s.match_key = r.match_key WHERE r.state = 'running' ORDER BY r.match_key",
        r => r.GetString(0)));

    /// <summary>The running match the account plays in (the latest when the journal knows more than one), or null.</summary>
    public string? RunningMatchOf(long accountId) => database.Read(c => c.Query(null,
        "SELECT r.match_key FROM match_runs r JOIN match_run_players p ON p.match_key = r.match_key WHERE p.account_id = $a AND r.state = 'running' ORDER BY r.started_at DESC, r.match_key DESC",
        r => r.GetString(0), ("$a", accountId)).FirstOrDefault());

    /// <summary>Fixes the result of a running match; false when it was fixed (or the match refunded) before.</summary>
    public bool RecordResult(string matchKey, IReadOnlyList<(long AccountId, int Place, long PrizePaise)> results) =>
        database.Write((c, t) =>
        {
            if (c.Execute(t, "UPDATE match_runs SET state = 'ended', ended_at = $at WHERE match_key = $m AND state = 'running'", ("$m", matchKey), ("$at", Stamp())) != 1)
                return false;
            foreach (var (account, place, prize) in results)
                c.Execute(t, "UPDATE match_run_players SET place = $pl, prize_paise = $pr WHERE match_key = $m AND account_id = $a",
                    ("$m", matchKey), ("$a", account), ("$pl", place), ("$pr", prize));
            return true;
        });

    /// <summary>
    /// Closes an ended match whose pot is settled: one history row per player (the prize, or a played row of 0)
    /// and one more match for each, in one transaction and once only. False when it was closed before.
    /// </summary>
    public bool Close(string matchKey, string gameName) =>
        database.Write((c, t) =>
        {
            if (c.Execute(t, "UPDATE match_runs SET state = 'closed' WHERE match_key = $m AND state = 'ended'", ("$m", matchKey)) != 1)
                return false;
            var at = Stamp();
            foreach (var p in Players(c, t, matchKey))
            {
                var prize = p.PrizePaise ?? 0;
                var row = c.Scalar(t, "INSERT INTO player_history (account_id, at, method, paise, game_name) VALUES ($a, $at, $method, $p, $g) RETURNING id",
                    ("$a", p.AccountId), ("$at", at), ("$method", prize > 0 ? "Winning" : "Played"), ("$p", prize), ("$g", gameName));
                // The row opens the match's receipt.
                c.Execute(t, "INSERT INTO history_matches (history_id, match_key) VALUES ($h, $m)", ("$h", Convert.ToInt64(row, CultureInfo.InvariantCulture)), ("$m", matchKey));
                c.Execute(t, "UPDATE player_accounts SET played = played + 1 WHERE id = $a", ("$a", p.AccountId));
            }
            return true;
        });

    /// <summary>Marks a match cut short whose entries have gone back.</summary>
    public bool MarkRefunded(string matchKey) =>
        database.Write((c, t) => c.Execute(t, "UPDATE match_runs SET state = 'refunded' WHERE match_key = $m AND state = 'running'", ("$m", matchKey)) == 1);

    /// <summary>
    /// Keeps a finished match's dice for support: the seed, the client seeds in seat order (comma-joined, hex only)
    /// and every roll as "seat:value", comma-joined in the order thrown. Written once; a second call changes nothing.
    /// </summary>
    public void RecordDice(string matchKey, JournalDice dice) =>
        database.Write((c, t) => c.Execute(t,
            "INSERT INTO match_dice (match_key, seed_hash, seed, client_seeds, rolls) VALUES ($m, $h, $s, $c, $r) ON CONFLICT DO NOTHING",
            ("$m", matchKey), ("$h", dice.SeedHash), ("$s", dice.Seed), ("$c", string.Join(",", dice.ClientSeeds)),
            ("$r", string.Join(",", dice.Rolls.Select(r => $"{r.Seat.ToString(CultureInfo.InvariantCulture)}:{r.Value.ToString(CultureInfo.InvariantCulture)}")))));

    /// <summary>Every seat of a finished match as its result rows showed it, bots included; written once.</summary>
    public void RecordSeats(string matchKey, IReadOnlyList<JournalSeat> seats) =>
        database.Write((c, t) =>
        {
            foreach (var s in seats)
                c.Execute(t, "INSERT INTO match_run_seats (match_key, seat, name, place, score, bot) VALUES ($m, $s, $n, $p, $sc, $b) ON CONFLICT DO NOTHING",
                    ("$m", matchKey), ("$s", s.Seat), ("$n", s.Name), ("$p", s.Place), ("$sc", s.Score), ("$b", s.Bot ? 1 : 0));
            return seats.Count;
        });

    public IReadOnlyList<JournalSeat> Seats(string matchKey) => database.Read(c => c.Query(null,
        "SELECT seat, name, place, score, bot FROM match_run_seats WHERE match_key = $m ORDER BY place, seat",
        r => new JournalSeat(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4) == 1), ("$m", matchKey)));

    /// <summary>When a journalled match started and ended (UTC, round-trip text); null when unknown.</summary>
    public (string Started, string? Ended)? Times(string matchKey) => database.Read(c => c.Query(null,
        "SELECT started_at, ended_at FROM match_runs WHERE match_key = $m",
        r => ((string Started, string? Ended)?)(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)), ("$m", matchKey)).FirstOrDefault());

    /// <summary>The dice of a journalled match, or null when none were kept (a match cut short, or dice without a seed).</summary>
    public JournalDice? FindDice(string matchKey) => database.Read(c => c.Query(null,
            "SELECT seed_hash, seed, client_seeds, rolls FROM match_dice WHERE match_key = $m",
            r => new JournalDice(r.GetString(0), r.GetString(1), r.GetString(2).Split(','), ParseRolls(r.GetString(3))), ("$m", matchKey))
        .FirstOrDefault());

    private static List<DiceRoll> ParseRolls(string text) =>
        text.Length == 0
            ? []
            : [.. text.Split(',').Select(pair => pair.Split(':')).Select(p => new DiceRoll(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture)))];

    public JournalRun? Find(string matchKey) => database.Read(c => Runs(c, "WHERE match_key = $m", ("$m", matchKey)).FirstOrDefault());

    /// <summary>Matches still running or not yet closed, as a restart finds them.</summary>
    public IReadOnlyList<JournalRun> Unfinished() => database.Read(c => Runs(c, "WHERE state IN ('running', 'ended') ORDER BY started_at, match_key"));

    // where is always one of the fixed conditions above, never peer text.
    private static List<JournalRun> Runs(DbConnection c, string where, params (string, object?)[] args) =>
        c.Query(null, "SELECT match_key, pot_key, label, entry_paise, state FROM match_runs " + where,
                r => (Key: r.GetString(0), Pot: r.GetString(1), Label: r.GetString(2), Entry: r.GetInt64(3), State: r.GetString(4)), args)
            .ConvertAll(x => new JournalRun(x.Key, x.Pot, x.Label, x.Entry, x.State, Players(c, null, x.Key)));

    private static List<JournalPlayer> Players(DbConnection c, DbTransaction? t, string matchKey) =>
        c.Query(t, "SELECT account_id, seat, place, prize_paise FROM match_run_players WHERE match_key = $m ORDER BY seat",
            r => new JournalPlayer(r.GetInt64(0), r.GetInt32(1), r.IsDBNull(2) ? null : r.GetInt32(2), r.IsDBNull(3) ? null : r.GetInt64(3)),
            ("$m", matchKey));

    private string Stamp() => clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

}
