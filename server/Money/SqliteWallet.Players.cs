/*
 * Moves money between a player's balances and the house accounts for deposits, bonuses, referral
 * rewards, transfers and withdrawals. Each method checks its input, builds an idempotency key and
 * a request text, then hands Run a body that asks Replay for an earlier result before committing
 * legs that sum to zero. A withdrawal takes two calls: HoldWithdrawal parks winnings in the
 * pending account, and CompleteWithdrawal later sends them to payouts or back to the player.
 * Reverse works from the journal instead, negating the postings of an earlier operation.
 */
namespace Ludo.Server.Money;

// Money in, bonuses, transfers and withdrawals.
public sealed partial class SqliteWallet
{
    /// <summary>
    /// The order id alone makes the key, while account and amount form the request text. Order A1
    /// for account 7 and 5000 paise has key "deposit:A1" and request "7|5000", and posts -5000 to
    /// the gateway account and +5000 to the deposit balance.
    /// </summary>
    public MoneyResult Deposit(string orderId, long accountId, long paise)
    {
        if (CheckInput(accountId, paise, orderId) is { } bad)
            return bad;
        var key = MoneyKeys.Deposit(orderId);
        var request = $"{accountId}|{paise}";
        return Run(accountId, "deposit", ledger => Replay(ledger, key, request, accountId)
            ?? ledger.Commit(key, "deposit", request, accountId,
                [(ledger.House(AccountNames.Gateway), -paise), (ledger.DepositOf(accountId), paise)]));
    }

    /// <summary>
    /// The key holds only the account id, so an account has one first-deposit bonus whatever the
    /// amount; the amount is the request text.
    /// </summary>
    public MoneyResult FirstDepositBonus(long accountId, long paise)
    {
        if (CheckInput(accountId, paise) is { } bad)
            return bad;
        var key = MoneyKeys.FirstDepositBonus(accountId);
        var request = $"{paise}";
        return Run(accountId, "bonus", ledger => Replay(ledger, key, request, accountId)
            ?? ledger.Commit(key, "bonus", request, accountId,
                [(ledger.House(AccountNames.HousePromotions), -paise), (ledger.DepositOf(accountId), paise)]));
    }

    /// <summary>
    /// Keyed by the referred player, so each referred player earns one reward and the referrer is
    /// part of the request text. The reward goes to winnings, which HoldWithdrawal can draw on,
    /// unlike the deposit balance that a bonus goes to.
    /// </summary>
    public MoneyResult ReferralReward(long referrerId, long referredId, long paise)
    {
        if (CheckInput(referrerId, paise) is { } bad)
            return bad;
        // CheckInput was given only the referrer, so the other id is checked here.
        if (referredId <= 0)
            return Refused(MoneyStatus.UnknownAccount, referrerId);
        if (referredId == referrerId)
            return Refused(MoneyStatus.SelfReferral, referrerId);
        var key = MoneyKeys.Referral(referredId);
        var request = $"{referrerId}|{paise}";
        return Run(referrerId, "referral", ledger => Replay(ledger, key, request, referrerId)
            ?? ledger.Commit(key, "referral", request, referrerId,
                [(ledger.House(AccountNames.HousePromotions), -paise), (ledger.WinningsOf(referrerId), paise)]));
    }

    /// <summary>
    /// Both legs belong to the same player, so the player's total stays the same. Money moved this
    /// way can no longer be withdrawn, because HoldWithdrawal takes from winnings only.
    /// </summary>
    public MoneyResult TransferWinnings(string requestKey, long accountId, long paise)
    {
        if (CheckInput(accountId, paise, requestKey) is { } bad)
            return bad;
        var key = MoneyKeys.Transfer(requestKey);
        var request = $"{accountId}|{paise}";
        return Run(accountId, "transfer", ledger => Replay(ledger, key, request, accountId)
            ?? ledger.Commit(key, "transfer", request, accountId,
                [(ledger.WinningsOf(accountId), -paise), (ledger.DepositOf(accountId), paise)]));
    }

    public MoneyResult HoldWithdrawal(string requestId, long accountId, long paise)
    {
        if (CheckInput(accountId, paise, requestId) is { } bad)
            return bad;
        var key = MoneyKeys.Withdraw(requestId);
        var request = $"{accountId}|{paise}";
        return Run(accountId, "withdraw-hold", ledger =>
        {
            if (Replay(ledger, key, request, accountId) is { } replay)
                return replay;
            // Written after the replay check, so a repeated request does not insert a second row.
            // The pending state is what CompleteWithdrawal requires and what reconciliation adds
            // up against the pending account.
            ledger.Execute("INSERT INTO money_withdrawals(request_id, player_id, paise, state) VALUES ($r, $p, $m, 'pending')",
                ("$r", requestId), ("$p", accountId), ("$m", paise));
            return ledger.Commit(key, "withdraw-hold", request, accountId,
                [(ledger.WinningsOf(accountId), -paise), (ledger.House(AccountNames.PayoutsPending), paise)]);
        });
    }

    /// <summary>
    /// Ends a held withdrawal once: paid sends the money on to the payouts account, otherwise it
    /// returns to winnings. Both outcomes share one key and differ in the request text. The player
    /// is known only once the row is read, so Run starts with account 0.
    /// </summary>
    public MoneyResult CompleteWithdrawal(string requestId, bool paid)
    {
        if (!GoodKeyPart(requestId))
            return new MoneyResult(false, MoneyStatus.BadRequest, default);
        var key = MoneyKeys.WithdrawCompleted(requestId);
        var request = paid ? "paid" : "voided";
        return Run(0, "withdraw-complete", ledger =>
        {
            long player, paise;
            string state;
            using (var command = ledger.Command("SELECT player_id, paise, state FROM money_withdrawals WHERE request_id = $r" + ledger.ForUpdate, ("$r", requestId)))
            using (var reader = command.ExecuteReader())
            {
                if (!reader.Read())
                    throw new MoneyRefusedException(MoneyStatus.NoSuchWithdrawal, 0);
                (player, paise, state) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2));
            }
            // The same outcome again is a replay; the other outcome after the first is refused.
            if (Replay(ledger, key, request, player, MoneyStatus.WithdrawalCompleted) is { } replay)
                return replay;
            // Guards the row itself, for the case where it has left the pending state but the key
            // gave no replay.
            if (state != "pending")
                throw new MoneyRefusedException(MoneyStatus.WithdrawalCompleted, player);
            // The request text doubles as the new state, so "paid" here must stay the word that
            // reconciliation sums by.
            ledger.Execute("UPDATE money_withdrawals SET state = $s WHERE request_id = $r", ("$s", request), ("$r", requestId));
            var to = paid ? ledger.House(AccountNames.Payouts) : ledger.WinningsOf(player);
            return ledger.Commit(key, paid ? "withdraw-paid" : "withdraw-void", request, player,
                [(ledger.House(AccountNames.PayoutsPending), -paise), (to, paise)]);
        });
    }

    /// <summary>
    /// Corrects a deposit, bonus, referral reward or transfer by posting its legs reversed, once. Key "reverse:{operationKey}".
    /// Refused when the player has already spent the money. Table, withdrawal and roulette operations have their own way back.
    /// </summary>
    public MoneyResult Reverse(string operationKey)
    {
        // An operation key joins a prefix with several parts, as a roulette win does with its
        // session and win keys, so it may be longer than a single key part.
        if (string.IsNullOrWhiteSpace(operationKey) || operationKey.Length > 4 * settings.MaxKeyPartLength || operationKey.Any(char.IsControl))
            return new MoneyResult(false, MoneyStatus.BadRequest, default);
        var key = MoneyKeys.Reversal(operationKey);
        return Run(0, "reverse", ledger =>
        {
            var original = ledger.Find(operationKey) ?? throw new MoneyRefusedException(MoneyStatus.NoSuchOperation, 0);
            if (Replay(ledger, key, "", original.Subject) is { } replay)
                return replay;
            // The legs of these kinds are their whole effect. The other kinds also keep rows in
            // tables of their own, which reversed legs alone would leave out of step; a reversal
            // has kind "reverse" and so cannot be reversed either.
            if (original.Kind is not ("deposit" or "bonus" or "referral" or "transfer"))
                throw new MoneyRefusedException(MoneyStatus.NotReversible, original.Subject);
            // A deposit posted as gateway -5000 and player +5000 comes back as gateway +5000 and
            // player -5000.
            var legs = ledger.PostingsOf(operationKey).Select(leg => (leg.Account, -leg.Delta));
            return ledger.Commit(key, "reverse", "", original.Subject, legs);
        });
    }
}
