using Ludo.Server.Storage;
using System.Data.Common;

namespace Ludo.Server.Money;

/// <summary>
/// The double-entry core, used inside one write transaction: finds or opens accounts, applies legs that sum to
/// zero with the non-negative check, and appends the operation with its first result and postings to the journal.
/// </summary>
internal sealed class Ledger(DbConnection connection, DbTransaction transaction, string now, Action<string>? beforeCommit)
{
    private readonly HashSet<long> changedPlayers = [];

    /// <summary>What to append to a SELECT of a row this operation goes on to change, so that other writers wait for it.</summary>
    public string ForUpdate { get; } = SqlDialect.Of(connection).ForUpdate;

    /// <summary>Players whose balances this transaction changed, to tell once it has committed.</summary>
    public IReadOnlyCollection<long> ChangedPlayers => changedPlayers;

    /// <summary>An operation already in the journal: what it was asked and what it answered.</summary>
    public sealed record Stored(string Kind, string Request, long Subject, MoneyResult Result);

    public long DepositOf(long playerId) => Account(AccountNames.Deposit(playerId), playerId, "deposit");

    public long WinningsOf(long playerId) => Account(AccountNames.Winnings(playerId), playerId, "winnings");

    public long House(string name) => Account(name, null, AccountNames.MayGoNegative(name) ? "source" : "house");

    public long PotAccount(string potKey) => Account(AccountNames.Pot(potKey), null, "pot");

    public long Escrow(string sessionKey) => Account(AccountNames.RouletteEscrow(sessionKey), null, "escrow");

    public long Balance(long accountId) =>
        (long)(Scalar("SELECT balance FROM money_accounts WHERE id = $id" + ForUpdate, ("$id", accountId)) ?? 0L);

    public Balances PlayerBalances(long playerId) => ReadBalances(connection, transaction, playerId);

    public Stored? Find(string key)
    {
        using var command = Command(
            "SELECT kind, request, subject, status, deposit, winnings FROM money_operations WHERE op_key = $k", ("$k", key));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        var result = new MoneyResult(true, reader.GetString(3), new Balances(reader.GetInt64(4), reader.GetInt64(5)));
        return new Stored(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), result);
    }

    /// <summary>The postings of an operation, for reversing it.</summary>
    public List<(long Account, long Delta)> PostingsOf(string key)
    {
        using var command = Command(
            "SELECT p.account_id, p.amount FROM money_postings p JOIN money_operations o ON o.id = p.operation_id WHERE o.op_key = $k ORDER BY p.id",
            ("$k", key));
        using var reader = command.ExecuteReader();
        var legs = new List<(long, long)>();
        while (reader.Read())
            legs.Add((reader.GetInt64(0), reader.GetInt64(1)));
        return legs;
    }

    /// <summary>
    /// Applies <paramref name="legs"/> (signed: positive raises an account) and journals them under <paramref name="key"/>.
    /// A player or holding account that would go below zero refuses the whole operation.
    /// </summary>
    public MoneyResult Commit(string key, string kind, string request, long subject, IEnumerable<(long Account, long Delta)> legs)
    {
        // Netting per account first, so that the order of legs inside one operation never trips the check.
        var net = new SortedDictionary<long, long>();
        long sum = 0;
        foreach (var (account, delta) in legs)
        {
            net[account] = checked(net.GetValueOrDefault(account) + delta);
            sum = checked(sum + delta);
        }
        if (sum != 0)
            throw new InvalidOperationException($"legs of {kind} sum to {sum}, not zero");

        var moved = net.Where(leg => leg.Value != 0).ToList();
        foreach (var (account, delta) in moved)
            Apply(account, delta, subject);

        var balances = subject > 0 ? PlayerBalances(subject) : default;
        var operationId = (long)Scalar(
            """
            INSERT INTO money_operations(op_key, kind, request, status, subject, deposit, winnings, legs, created_at)
            VALUES ($k, $kind, $r, $s, $subject, $d, $w, $legs, $at) RETURNING id
            """,
            ("$k", key), ("$kind", kind), ("$r", request), ("$s", MoneyStatus.Success), ("$subject", subject),
            ("$d", balances.DepositPaise), ("$w", balances.WinningsPaise), ("$legs", moved.Count), ("$at", now))!;
        foreach (var (account, delta) in moved)
        {
            Execute("INSERT INTO money_postings(operation_id, account_id, amount) VALUES ($o, $a, $m)",
                ("$o", operationId), ("$a", account), ("$m", delta));
        }
        beforeCommit?.Invoke(kind);
        return new MoneyResult(true, MoneyStatus.Success, balances);
    }

    public int Execute(string sql, params (string Name, object? Value)[] parameters) => connection.Execute(transaction, sql, parameters);

    public object? Scalar(string sql, params (string Name, object? Value)[] parameters) => connection.Scalar(transaction, sql, parameters);

    public DbCommand Command(string sql, params (string Name, object? Value)[] parameters) => connection.Command(transaction, sql, parameters);

    /// <summary>A player's two balances; zero for a player the ledger has not seen.</summary>
    public static Balances ReadBalances(DbConnection connection, DbTransaction? transaction, long playerId)
    {
        long deposit = 0, winnings = 0;
        foreach (var (kind, balance) in connection.Query(transaction, "SELECT kind, balance FROM money_accounts WHERE player_id = $p",
            r => (r.GetString(0), r.GetInt64(1)), ("$p", playerId)))
        {
            if (kind == "deposit")
                deposit = balance;
            else if (kind == "winnings")
                winnings = balance;
        }
        return new Balances(deposit, winnings);
    }

    private long Account(string name, long? playerId, string kind)
    {
        // Nearly every account exists already: one statement then, which counts on PostgreSQL, where each is a round trip.
        if (Scalar("SELECT id FROM money_accounts WHERE name = $n", ("$n", name)) is long known)
            return known;
        Execute(
            "INSERT INTO money_accounts(name, player_id, kind, may_go_negative) VALUES ($n, $p, $kind, $neg) ON CONFLICT(name) DO NOTHING",
            ("$n", name), ("$p", playerId), ("$kind", kind), ("$neg", AccountNames.MayGoNegative(name) ? 1 : 0));
        return (long)Scalar("SELECT id FROM money_accounts WHERE name = $n", ("$n", name))!;
    }

    private void Apply(long account, long delta, long subject)
    {
        long balance, playerId;
        bool mayGoNegative;
        string kind;
        // Locked, and read after the lock: the balance checked is the one the update replaces, whoever else spends from it.
        using (var command = Command("SELECT balance, may_go_negative, kind, player_id FROM money_accounts WHERE id = $id" + ForUpdate, ("$id", account)))
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read())
                throw new InvalidOperationException($"account {account} does not exist");
            balance = reader.GetInt64(0);
            mayGoNegative = reader.GetInt64(1) != 0;
            kind = reader.GetString(2);
            playerId = reader.IsDBNull(3) ? 0 : reader.GetInt64(3);
        }
        // Checked in C#: SQLite would quietly turn an overflowing integer into a float.
        var after = checked(balance + delta);
        if (after < 0 && !mayGoNegative)
        {
            var status = kind switch
            {
                "deposit" => MoneyStatus.NotEnoughDeposit,
                "winnings" => MoneyStatus.NotEnoughWinnings,
                _ => MoneyStatus.NotEnoughFunds,
            };
            throw new MoneyRefusedException(status, subject);
        }
        Execute("UPDATE money_accounts SET balance = $b WHERE id = $id", ("$b", after), ("$id", account));
        if (playerId > 0)
            changedPlayers.Add(playerId);
    }
}
