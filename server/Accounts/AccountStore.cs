using System.Globalization;
using System.Security.Cryptography;
using Ludo.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Accounts;

/// <summary>Player accounts in the server database. Every statement is parameterised; column names come from fixed tables only.</summary>
public sealed class AccountStore
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS player_accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_key TEXT NOT NULL UNIQUE,
            mobile TEXT NOT NULL,
            name TEXT NOT NULL,
            address TEXT NOT NULL,
            referral_code TEXT NOT NULL UNIQUE,
            referred_by INTEGER NULL REFERENCES player_accounts(id),
            device_id TEXT NULL UNIQUE,
            password_hash TEXT NULL,
            account_holder_name TEXT NOT NULL DEFAULT '',
            account_number TEXT NOT NULL DEFAULT '',
            ifsc_code TEXT NOT NULL DEFAULT '',
            upi_id TEXT NOT NULL DEFAULT '',
            paytm TEXT NOT NULL DEFAULT '',
            pan TEXT NOT NULL DEFAULT '',
            aadhar_masked TEXT NOT NULL DEFAULT '',
            played INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS account_emails (
            email TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL UNIQUE REFERENCES player_accounts(id)
        );
        """;

    private const string Columns = "id, account_key, mobile, name, address, referral_code, referred_by, device_id, password_hash, " +
        "account_holder_name, account_number, ifsc_code, upi_id, paytm, pan, aadhar_masked, played, created_at";

    // Letters and digits that cannot be mistaken for one another when read aloud or typed.
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    private readonly ServerDatabase database;

    public AccountStore(ServerDatabase database)
    {
        this.database = database;
        database.EnsureSchema(Schema);
    }

    public Account? FindByKey(string key) => FindOne("account_key = $v", key);

    public Account? FindById(long id) => FindOne("id = $v", id);

    /// <summary>
    /// The account that signs in with <paramref name="email"/> and a password: the phone account it was added to, or an
    /// older account the e-mail form made with the e-mail as its key. A phone number is no e-mail, so it finds nothing here.
    /// </summary>
    public Account? FindByEmail(string email) =>
        FindOne("id = (SELECT account_id FROM account_emails WHERE email = $v)", email)
        ?? (email.Contains('@') ? FindByKey(email) : null);

    public Account? FindByDevice(string deviceId) => FindOne("device_id = $v", deviceId);

    public Account? FindByReferralCode(string code) => FindOne("referral_code = $v", code);

    /// <summary>Creates an account with its own new referral code; null when the key or the device is taken.</summary>
    public Account? Create(string key, string mobile, string name, string address, long? referredBy, string? deviceId, string? passwordHash, DateTimeOffset now)
    {
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var code = RandomNumberGenerator.GetString(CodeAlphabet, 8);
            try
            {
                var id = database.Write((c, t) => (long)c.Scalar(t,
                    "INSERT INTO player_accounts (account_key, mobile, name, address, referral_code, referred_by, device_id, password_hash, created_at) " +
                    "VALUES ($key, $mobile, $name, $address, $code, $ref, $device, $hash, $at) RETURNING id",
                    ("$key", key), ("$mobile", mobile), ("$name", name), ("$address", address), ("$code", code), ("$ref", referredBy),
                    ("$device", deviceId), ("$hash", passwordHash), ("$at", now.ToString("O", CultureInfo.InvariantCulture)))!);
                return FindById(id);
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19)
            {
                // A unique column clashed: the key or device is taken, or (rarely) the drawn code; only the code is worth another try.
                if (FindByKey(key) is not null || (deviceId is not null && FindByDevice(deviceId) is not null))
                    return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Adds an e-mail and its password to an account that has neither; false when the account already has a password or
    /// the e-mail signs in to an account already, an older e-mail account included. One e-mail, one account.
    /// </summary>
    public bool AddEmail(long id, string email, string passwordHash)
    {
        try
        {
            return database.Write((c, t) =>
            {
                if (c.Scalar(t, "SELECT 1 FROM player_accounts WHERE account_key = $e", ("$e", email)) is not null
                    || c.Scalar(t, "SELECT password_hash IS NULL FROM player_accounts WHERE id = $id", ("$id", id)) is not 1L)
                    return false;
                c.Execute(t, "INSERT INTO account_emails (email, account_id) VALUES ($e, $id)", ("$e", email), ("$id", id));
                return c.Execute(t, "UPDATE player_accounts SET password_hash = $h WHERE id = $id", ("$h", passwordHash), ("$id", id)) == 1;
            });
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            // The e-mail or the account took an e-mail a moment ago on another link.
            return false;
        }
    }

    /// <summary>Binds <paramref name="deviceId"/> to the account; false when another account holds that device.</summary>
    public bool SetDevice(long id, string deviceId)
    {
        try
        {
            return Update(id, "device_id", deviceId);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            return false;
        }
    }

    public bool SetPayout(long id, PayoutField field, string value) => Update(id, ColumnOf(field), value);

    /// <summary>Stores the bank details of one request together.</summary>
    public bool SetBankDetails(long id, string holderName, string accountNumber, string ifsc, string upi, string paytm) =>
        database.Write((c, t) => c.Execute(t,
            "UPDATE player_accounts SET account_holder_name = $n, account_number = $a, ifsc_code = $i, upi_id = $u, paytm = $p WHERE id = $id",
            ("$n", holderName), ("$a", accountNumber), ("$i", ifsc), ("$u", upi), ("$p", paytm), ("$id", id)) == 1);

    public void AddPlayed(long id) =>
        database.Write((c, t) => c.Execute(t, "UPDATE player_accounts SET played = played + 1 WHERE id = $id", ("$id", id)));

    private static string ColumnOf(PayoutField field) => field switch
    {
        PayoutField.AccountHolderName => "account_holder_name",
        PayoutField.AccountNumber => "account_number",
        PayoutField.IfscCode => "ifsc_code",
        PayoutField.UpiId => "upi_id",
        PayoutField.Paytm => "paytm",
        PayoutField.Pan => "pan",
        PayoutField.AadharMasked => "aadhar_masked",
        _ => throw new ArgumentOutOfRangeException(nameof(field)),
    };

    // column is always one of the fixed names above, never client text.
    private bool Update(long id, string column, object value) =>
        database.Write((c, t) => c.Execute(t, $"UPDATE player_accounts SET {column} = $v WHERE id = $id", ("$v", value), ("$id", id)) == 1);

    // where is always one of the fixed conditions above, never client text.
    private Account? FindOne(string where, object value) =>
        database.Read(c => c.Query(null, $"SELECT {Columns} FROM player_accounts WHERE {where}", ReadAccount, ("$v", value)).FirstOrDefault());

    private static Account ReadAccount(SqliteDataReader r) => new()
    {
        Id = r.GetInt64(0),
        Key = r.GetString(1),
        Mobile = r.GetString(2),
        Name = r.GetString(3),
        Address = r.GetString(4),
        ReferralCode = r.GetString(5),
        ReferredBy = r.IsDBNull(6) ? null : r.GetInt64(6),
        DeviceId = r.IsDBNull(7) ? null : r.GetString(7),
        PasswordHash = r.IsDBNull(8) ? null : r.GetString(8),
        AccountHolderName = r.GetString(9),
        AccountNumber = r.GetString(10),
        IfscCode = r.GetString(11),
        UpiId = r.GetString(12),
        Paytm = r.GetString(13),
        Pan = r.GetString(14),
        AadharMasked = r.GetString(15),
        Played = r.GetInt32(16),
        CreatedAt = DateTimeOffset.Parse(r.GetString(17), CultureInfo.InvariantCulture),
    };
}
