using Ludo.Server.Storage;

namespace Ludo.Server.Accounts;

/// <summary>
/// Accounts whose player logged out on their phone ("LogOut"), kept in the server database so a restart forgets
/// none: until the number proves itself again with a code on the signing-in link, its known device alone signs nobody
/// in. One row per account; a verified sign-in removes it.
/// </summary>
public sealed class LoggedOutAccounts
{
    public static readonly SchemaModule Module = new("signed-out-accounts", [new SchemaStep(SqliteV1, PostgresV1)]);

    private const string SqliteV1 = """
        CREATE TABLE IF NOT EXISTS signed_out_accounts (
            account_id INTEGER PRIMARY KEY,
            at_ms INTEGER NOT NULL
        );
        """;

    private const string PostgresV1 = """
        CREATE TABLE signed_out_accounts (
            account_id BIGINT PRIMARY KEY,
            at_ms BIGINT NOT NULL
        );
        """;

    private readonly ServerDatabase database;
    private readonly TimeProvider clock;

    public LoggedOutAccounts(ServerDatabase database, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
        database.Migrate(Module);
    }

    public void Note(long accountId)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        database.Write((c, t) => c.Execute(t,
            "INSERT INTO signed_out_accounts (account_id, at_ms) VALUES ($a, $now) ON CONFLICT (account_id) DO UPDATE SET at_ms = $now",
            ("$a", accountId), ("$now", now)));
    }

    public bool Has(long accountId) =>
        database.Read(c => c.Scalar(null, "SELECT 1 FROM signed_out_accounts WHERE account_id = $a", ("$a", accountId))) is not null;

    public void Clear(long accountId) =>
        database.Write((c, t) => c.Execute(t, "DELETE FROM signed_out_accounts WHERE account_id = $a", ("$a", accountId)));
}
