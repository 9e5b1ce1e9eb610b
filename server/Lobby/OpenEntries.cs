using Ludo.Server.Storage;

namespace Ludo.Server.Lobby;

/// <summary>
/// Fees in pots that have not been handed to a match yet, written before the fee is taken. After a restart
/// every one left is refunded, so no fee stays stuck in the pot of a table that will never start.
/// </summary>
public sealed class OpenEntries
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS lobby_open_entries (
            pot_key TEXT NOT NULL,
            account_id INTEGER NOT NULL,
            match_key TEXT NOT NULL,
            label TEXT NOT NULL,
            PRIMARY KEY (pot_key, account_id)
        );
        """;

    private readonly ServerDatabase database;

    public OpenEntries(ServerDatabase database)
    {
        this.database = database;
        database.EnsureSchema(Schema);
    }

    public void Add(OpenEntry entry) =>
        database.Write((c, t) =>
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = t;
            cmd.CommandText = "INSERT OR REPLACE INTO lobby_open_entries (pot_key, account_id, match_key, label) VALUES ($p, $a, $m, $l)";
            cmd.Parameters.AddWithValue("$p", entry.PotKey);
            cmd.Parameters.AddWithValue("$a", entry.AccountId);
            cmd.Parameters.AddWithValue("$m", entry.MatchKey);
            cmd.Parameters.AddWithValue("$l", entry.Label);
            return cmd.ExecuteNonQuery();
        });

    public void Remove(string potKey, long accountId) =>
        database.Write((c, t) =>
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = t;
            cmd.CommandText = "DELETE FROM lobby_open_entries WHERE pot_key = $p AND account_id = $a";
            cmd.Parameters.AddWithValue("$p", potKey);
            cmd.Parameters.AddWithValue("$a", accountId);
            return cmd.ExecuteNonQuery();
        });

    public void RemovePot(string potKey) =>
        database.Write((c, t) =>
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = t;
            cmd.CommandText = "DELETE FROM lobby_open_entries WHERE pot_key = $p";
            cmd.Parameters.AddWithValue("$p", potKey);
            return cmd.ExecuteNonQuery();
        });

    public IReadOnlyList<OpenEntry> All() =>
        database.Read(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT pot_key, match_key, account_id, label FROM lobby_open_entries ORDER BY pot_key, account_id";
            using var r = cmd.ExecuteReader();
            var list = new List<OpenEntry>();
            while (r.Read())
                list.Add(new OpenEntry(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3)));
            return list;
        });
}
