using System.Globalization;
using Ludo.Server.Storage;

namespace Ludo.Server.Sandbox;

/// <summary>
/// Which account each verified Aadhaar or PAN belongs to, for good: the first account it was verified for. Only a
/// one-way digest of the number is stored, never the number.
/// </summary>
public sealed class KycOwners
{
    public static readonly SchemaModule Module = new("kyc-owners", [new SchemaStep(SqliteV1, PostgresV1)]);

    private const string SqliteV1 = """
        CREATE TABLE IF NOT EXISTS kyc_owners (
            document TEXT NOT NULL,
            digest TEXT NOT NULL,
            account_id INTEGER NOT NULL,
            claimed_at TEXT NOT NULL,
            PRIMARY KEY (document, digest)
        );
        """;

    private const string PostgresV1 = """
        CREATE TABLE kyc_owners (
            document TEXT NOT NULL,
            digest TEXT NOT NULL,
            account_id BIGINT NOT NULL,
            claimed_at TEXT NOT NULL,
            PRIMARY KEY (document, digest)
        );
        """;

    private readonly ServerDatabase database;
    private readonly TimeProvider clock;

    public KycOwners(ServerDatabase database, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
        database.Migrate(Module);
    }

    /// <summary>Makes <paramref name="account"/> the owner of the number unless another account is; true when it is the owner now.</summary>
    public bool Claim(long account, KycDocument document, string digest) => database.Write((connection, transaction) =>
    {
        connection.Execute(transaction, "INSERT INTO kyc_owners (document, digest, account_id, claimed_at) VALUES ($document, $digest, $account, $at) ON CONFLICT DO NOTHING",
            ("$document", Name(document)), ("$digest", digest), ("$account", account),
            ("$at", clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture)));
        return OwnerOf(connection, transaction, document, digest) == account;
    });

    /// <summary>The account the number belongs to; null while no account verified it.</summary>
    public long? Owner(KycDocument document, string digest) => database.Read(connection => OwnerOf(connection, null, document, digest));

    private static long? OwnerOf(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction? transaction, KycDocument document, string digest) =>
        connection.Scalar(transaction, "SELECT account_id FROM kyc_owners WHERE document = $document AND digest = $digest",
            ("$document", Name(document)), ("$digest", digest)) is { } id ? Convert.ToInt64(id, CultureInfo.InvariantCulture) : null;

    private static string Name(KycDocument document) => document == KycDocument.Aadhaar ? "aadhaar" : "pan";
}
