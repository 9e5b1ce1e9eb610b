/*
 * Defines the SQLite storage under the double-entry ledger: accounts with a running balance, the
 * journal that explains it, and state rows for pots, entries, withdrawals and roulette sessions.
 * Ledger.Commit updates the balances, then inserts one operation and a posting for each account
 * whose net change is not zero, within one transaction. Balance and postings must therefore change
 * together, or the two stop agreeing. Because journal rows cannot be altered, undoing an operation
 * takes a new one with opposite legs.
 */
namespace Ludo.Server.Money;

/// <summary>The wallet's tables. Operations and postings are the journal and refuse UPDATE and DELETE; the rest is state beside it.</summary>
internal static class LedgerSchema
{
    /// <summary>
    /// IF NOT EXISTS makes the script repeatable, but a column or CHECK edited here does not reach
    /// a table that already exists. The typeof checks are needed because SQLite would otherwise let
    /// an INTEGER column hold a float. The unique op_key lets a key be journalled only once, and
    /// the unique name is what Ledger's ON CONFLICT(name) relies on. The legs column keeps the
    /// number of postings: moving 500 paise from a deposit to a pot stores 2, with postings of -500
    /// and +500. Having round in the entries key allows one player several entries in the same pot.
    /// </summary>
    public const string Ddl = """
        CREATE TABLE IF NOT EXISTS money_accounts (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL UNIQUE,
            player_id INTEGER NULL,
            kind TEXT NOT NULL,
            may_go_negative INTEGER NOT NULL,
            balance INTEGER NOT NULL DEFAULT 0,
            CHECK (typeof(balance) = 'integer'),
            CHECK (may_go_negative = 1 OR balance >= 0)
        );
        CREATE INDEX IF NOT EXISTS money_accounts_player ON money_accounts(player_id);

        CREATE TABLE IF NOT EXISTS money_operations (
            id INTEGER PRIMARY KEY,
            op_key TEXT NOT NULL UNIQUE,
            kind TEXT NOT NULL,
            request TEXT NOT NULL,
            status TEXT NOT NULL,
            subject INTEGER NOT NULL,
            deposit INTEGER NOT NULL,
            winnings INTEGER NOT NULL,
            legs INTEGER NOT NULL,
            created_at TEXT NOT NULL
        );

        CREATE TABLE IF NOT EXISTS money_postings (
            id INTEGER PRIMARY KEY,
            operation_id INTEGER NOT NULL REFERENCES money_operations(id),
            account_id INTEGER NOT NULL REFERENCES money_accounts(id),
            amount INTEGER NOT NULL,
            CHECK (typeof(amount) = 'integer' AND amount <> 0)
        );
        CREATE INDEX IF NOT EXISTS money_postings_operation ON money_postings(operation_id);
        CREATE INDEX IF NOT EXISTS money_postings_account ON money_postings(account_id);

        CREATE TRIGGER IF NOT EXISTS money_operations_no_update BEFORE UPDATE ON money_operations
        BEGIN SELECT RAISE(ABORT, 'the money journal is append-only'); END;
        CREATE TRIGGER IF NOT EXISTS money_operations_no_delete BEFORE DELETE ON money_operations
        BEGIN SELECT RAISE(ABORT, 'the money journal is append-only'); END;
        CREATE TRIGGER IF NOT EXISTS money_postings_no_update BEFORE UPDATE ON money_postings
        BEGIN SELECT RAISE(ABORT, 'the money journal is append-only'); END;
        CREATE TRIGGER IF NOT EXISTS money_postings_no_delete BEFORE DELETE ON money_postings
        BEGIN SELECT RAISE(ABORT, 'the money journal is append-only'); END;

        CREATE TABLE IF NOT EXISTS money_pots (
            pot_key TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES money_accounts(id),
            settled_by TEXT NULL
        );

        CREATE TABLE IF NOT EXISTS money_entries (
            pot_key TEXT NOT NULL REFERENCES money_pots(pot_key),
            player_id INTEGER NOT NULL,
            round INTEGER NOT NULL,
            fee INTEGER NOT NULL,
            entry_key TEXT NOT NULL,
            refund_key TEXT NULL,
            PRIMARY KEY (pot_key, player_id, round)
        );

        CREATE TABLE IF NOT EXISTS money_withdrawals (
            request_id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL,
            paise INTEGER NOT NULL,
            state TEXT NOT NULL CHECK (state IN ('pending', 'paid', 'voided'))
        );

        CREATE TABLE IF NOT EXISTS money_roulette (
            session_key TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL,
            escrow_id INTEGER NOT NULL REFERENCES money_accounts(id),
            stake INTEGER NOT NULL,
            wins INTEGER NOT NULL,
            ended INTEGER NOT NULL
        );
        """;
}
