/*
 * Keeps notifications in one table, where a null account_id marks a general one and any other
 * value the account a personal one belongs to. Both add methods go through Insert and both list
 * methods through List, while HasUnread and MarkRead touch personal rows only. The constructor
 * ensures the schema first, so the queries find their table. AddPersonal raises PersonalAdded once
 * its row is written; a general notification raises no event.
 */
using System.Globalization;
using Ludo.Server.Storage;

namespace Ludo.Server.Notifications;

/// <summary>General and personal notifications in the server database.</summary>
public sealed class NotificationStore
{
    /// <summary>
    /// IF NOT EXISTS lets the script run again on a database that already has the table. The index
    /// matches List, which filters on account_id and orders by id.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS player_notifications (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NULL,
            message TEXT NOT NULL,
            created_at TEXT NOT NULL,
            read INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS player_notifications_account ON player_notifications(account_id, id);
        """;

    /// <summary>Most notifications one list request returns, newest first.</summary>
    public const int ListLimit = 50;

    private readonly ServerDatabase database;
    private readonly TimeProvider clock;

    public NotificationStore(ServerDatabase database, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
        database.EnsureSchema(Schema);
    }

    /// <summary>Raised with the account id after a personal notification was added.</summary>
    public event Action<long>? PersonalAdded;

    public long AddGeneral(string message) => Insert(null, message);

    public long AddPersonal(long accountId, string message)
    {
        var id = Insert(accountId, message);
        // Handlers run on the caller's thread after Insert has returned, so an exception from one
        // reaches the caller in place of the id.
        PersonalAdded?.Invoke(accountId);
        return id;
    }

    /// <summary>Adds <paramref name="message"/> as a general notification when there is none yet.</summary>
    public void EnsureGeneral(string message)
    {
        if (string.IsNullOrWhiteSpace(message))
            return;
        // Any general row counts, whatever its text, so a changed message is not added once one
        // exists.
        var count = database.Read(c => (long)c.Scalar(null, "SELECT COUNT(*) FROM player_notifications WHERE account_id IS NULL")!);
        if (count == 0)
            AddGeneral(message);
    }

    public IReadOnlyList<Notification> General() => List(null);

    public IReadOnlyList<Notification> Personal(long accountId) => List(accountId);

    public bool HasUnread(long accountId) =>
        database.Read(c => (long)c.Scalar(null, "SELECT EXISTS (SELECT 1 FROM player_notifications WHERE account_id = $a AND read = 0)", ("$a", accountId))! != 0);

    /// <summary>Marks every personal notification of the account read; true when any was unread.</summary>
    public bool MarkRead(long accountId) =>
        database.Write((c, t) => c.Execute(t, "UPDATE player_notifications SET read = 1 WHERE account_id = $a AND read = 0", ("$a", accountId)) > 0);

    /// <summary>
    /// The read column is left to its default of 0, so a new row starts unread. The time is stored
    /// as round-trip "O" text, which List parses back.
    /// </summary>
    private long Insert(long? accountId, string message) =>
        database.Write((c, t) => (long)c.Scalar(t, "INSERT INTO player_notifications (account_id, message, created_at) VALUES ($a, $m, $at) RETURNING id",
            ("$a", accountId), ("$m", message), ("$at", clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture)))!);

    /// <summary>
    /// General rows need their own statement because in SQL account_id = NULL matches nothing.
    /// </summary>
    private IReadOnlyList<Notification> List(long? accountId) =>
        database.Read(c => c.Query(null, accountId is null
                ? "SELECT id, account_id, message, created_at, read FROM player_notifications WHERE account_id IS NULL ORDER BY id DESC LIMIT $n"
                : "SELECT id, account_id, message, created_at, read FROM player_notifications WHERE account_id = $a ORDER BY id DESC LIMIT $n",
            r => new Notification(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetInt64(1), r.GetString(2),
                DateTimeOffset.Parse(r.GetString(3), CultureInfo.InvariantCulture), r.GetInt64(4) != 0),
            ("$a", accountId), ("$n", ListLimit)));
}
