using Ludo.Server.Storage;

namespace Ludo.Server.Lobby;

/// <summary>
/// Fees in pots that have not been handed to a match yet, written before the fee is taken. After a restart
/// every one left is refunded, so no fee stays stuck in the pot of a table that will never start.
/// </summary>
public sealed class OpenEntries
{
    public static readonly SchemaModule Module = new("lobby-entries", [new SchemaStep(SqliteV1, PostgresV1)]);

    private const string SqliteV1 = """
        CREATE TABLE IF NOT EXISTS lobby_open_entries (
            pot_key TEXT NOT NULL,
            account_id INTEGER NOT NULL,
            match_key TEXT NOT NULL,
            label TEXT NOT NULL,
            PRIMARY KEY (pot_key, account_id)
        );
        """;

    private const string PostgresV1 = """
        CREATE TABLE lobby_open_entries (
            pot_key TEXT NOT NULL,
            account_id BIGINT NOT NULL,
            match_key TEXT NOT NULL,
            label TEXT NOT NULL,
            PRIMARY KEY (pot_key, account_id)
        );
        """;

    private readonly ServerDatabase database;

    public OpenEntries(ServerDatabase database)
    {
        this.database = database;
        database.Migrate(Module);
    }

    public void Add(OpenEntry entry) =>
        database.Write((c, t) => c.Execute(t, "INSERT INTO lobby_open_entries (pot_key, account_id, match_key, label) VALUES ($p, $a, $m, $l) " +
            "ON CONFLICT (pot_key, account_id) DO UPDATE SET match_key = excluded.match_key, label = excluded.label",
            ("$p", entry.PotKey), ("$a", entry.AccountId), ("$m", entry.MatchKey), ("$l", entry.Label)));

    public void Remove(string potKey, long accountId) =>
        database.Write((c, t) => c.Execute(t, "DELETE FROM lobby_open_entries WHERE pot_key = $p AND account_id = $a", ("$p", potKey), ("$a", accountId)));

    public void RemovePot(string potKey) =>
        database.Write((c, t) => c.Execute(t, "DELETE FROM lobby_open_entries WHERE pot_key = $p", ("$p", potKey)));

    public IReadOnlyList<OpenEntry> All() =>
        database.Read(c => c.Query(null, "SELECT pot_key, match_key, account_id, label FROM lobby_open_entries ORDER BY pot_key, account_id",
            r => new OpenEntry(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3))));
}
