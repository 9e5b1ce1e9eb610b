/*
 * Holds one SQL script that creates the tables, indexes and triggers of an older server database
 * in SQLite: accounts, the money journal, matches, notifications, payouts, roulette and sign-in
 * limits. It is only text; whoever needs such a database runs it on a connection of its own. Each
 * statement says IF NOT EXISTS, so a second run changes nothing, but a table that already exists
 * under one of the names is left as it is, whatever its columns. Each table comes before its
 * indexes and triggers, an order SQLite needs because it refuses either on a missing table.
 */
namespace Ludo.Tests.Server.Storage;

/// <summary>
/// Every table as the server made them before schema versions were kept: what a SQLite file of a server from then
/// holds. Frozen here on purpose, so the migration test opens the files of that time, whatever the steps become.
/// </summary>
internal static class LegacySqliteSchema
{
    /// <summary>
    /// Rows put into these tables must obey their rules. SQLite column types are only a preference,
    /// so the typeof checks are what keep a balance or amount of 1.5 out. An account with
    /// may_go_negative 0 and a balance of 100 cannot be lowered by 150. Triggers abort updates and
    /// deletes in money_operations and money_postings, so a correction there needs new rows, and
    /// abort updates of withdrawal_destinations. device_id is unique, yet many accounts may have
    /// none, since SQLite treats NULLs as distinct. REFERENCES clauses are enforced only on
    /// connections with foreign_keys switched on.
    /// </summary>
    public const string Ddl = """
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

        CREATE TABLE IF NOT EXISTS player_history (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL,
            at TEXT NOT NULL,
            method TEXT NOT NULL,
            paise INTEGER NOT NULL,
            game_name TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS player_history_account ON player_history(account_id, id);
        CREATE TABLE IF NOT EXISTS player_withdrawals (
            request_id TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL,
            at TEXT NOT NULL,
            paise INTEGER NOT NULL,
            status TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS player_withdrawals_account ON player_withdrawals(account_id, at);
        CREATE TABLE IF NOT EXISTS withdrawal_destinations (
            request_id TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL,
            method TEXT NOT NULL,
            address TEXT NOT NULL
        );
        CREATE TRIGGER IF NOT EXISTS withdrawal_destinations_fixed BEFORE UPDATE ON withdrawal_destinations
        BEGIN SELECT RAISE(ABORT, 'a withdrawal pays where it was asked to'); END;

        CREATE TABLE IF NOT EXISTS kyc_owners (
            document TEXT NOT NULL,
            digest TEXT NOT NULL,
            account_id INTEGER NOT NULL,
            claimed_at TEXT NOT NULL,
            PRIMARY KEY (document, digest)
        );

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

        CREATE TABLE IF NOT EXISTS player_notifications (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NULL,
            message TEXT NOT NULL,
            created_at TEXT NOT NULL,
            read INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS player_notifications_account ON player_notifications(account_id, id);

        CREATE TABLE IF NOT EXISTS lobby_open_entries (
            pot_key TEXT NOT NULL,
            account_id INTEGER NOT NULL,
            match_key TEXT NOT NULL,
            label TEXT NOT NULL,
            PRIMARY KEY (pot_key, account_id)
        );

        CREATE TABLE IF NOT EXISTS prize_holds (
            account_id INTEGER PRIMARY KEY,
            until TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS room_wins (
            match_key TEXT NOT NULL,
            winner_id INTEGER NOT NULL,
            loser_id INTEGER NOT NULL,
            settled_at TEXT NOT NULL,
            PRIMARY KEY (match_key, winner_id, loser_id)
        );
        CREATE INDEX IF NOT EXISTS room_wins_pair ON room_wins(winner_id, loser_id, settled_at);
        CREATE TABLE IF NOT EXISTS payout_reviews (
            account_id INTEGER PRIMARY KEY,
            state TEXT NOT NULL CHECK (state IN ('review', 'cleared')),
            changed_at TEXT NOT NULL
        );

        CREATE TABLE IF NOT EXISTS payout_guards (
            account_id INTEGER PRIMARY KEY,
            device_changed_at TEXT NULL,
            payout_changed_at TEXT NULL
        );
        CREATE TABLE IF NOT EXISTS withdrawal_waits (
            request_id TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL,
            paise INTEGER NOT NULL,
            release_at TEXT NOT NULL,
            state TEXT NOT NULL CHECK (state IN ('waiting', 'released', 'returned'))
        );
        CREATE INDEX IF NOT EXISTS withdrawal_waits_due ON withdrawal_waits(state, release_at);
        CREATE INDEX IF NOT EXISTS withdrawal_waits_account ON withdrawal_waits(account_id, state);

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

        CREATE TABLE IF NOT EXISTS sign_in_wrong_tries (
            number TEXT NOT NULL,
            at_ms INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS sign_in_wrong_tries_number ON sign_in_wrong_tries (number, at_ms);
        CREATE INDEX IF NOT EXISTS sign_in_wrong_tries_at ON sign_in_wrong_tries (at_ms);
        CREATE TABLE IF NOT EXISTS sign_in_locks (
            number TEXT PRIMARY KEY,
            locks INTEGER NOT NULL,
            locked_until_ms INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS sign_in_locks_until ON sign_in_locks (locked_until_ms);
        """;
}
