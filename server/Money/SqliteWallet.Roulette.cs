/*
 * Runs a roulette session through three kinds of call: RouletteStake moves the stake from the
 * deposit balance into the session's escrow, RouletteWin raises the recorded wins, and RouletteEnd
 * pays the player and empties the escrow. The money_roulette row carries stake, wins and the ended
 * flag between calls, and Session reads it at the start of each win and end. Money moves only at
 * the stake and at the end. Each call has its own key, so a repeat is looked up before the
 * session's state is judged.
 */
namespace Ludo.Server.Money;

// Roulette sessions: the stake in escrow, the wins the desk recorded (bounded by the stake), and one end that pays back.
public sealed partial class SqliteWallet
{
    public MoneyResult RouletteStake(string sessionKey, long accountId, long paise)
    {
        if (CheckInput(accountId, paise, sessionKey) is { } bad)
            return bad;
        var key = MoneyKeys.RouletteStake(sessionKey);
        var request = $"{accountId}|{paise}";
        return Run(accountId, "roulette-stake", ledger =>
        {
            if (Replay(ledger, key, request, accountId) is { } replay)
                return replay;
            // The escrow account comes first because both the session row and the stake's leg
            // refer to its id.
            var escrow = ledger.Escrow(sessionKey);
            ledger.Execute(
                "INSERT INTO money_roulette(session_key, player_id, escrow_id, stake, wins, ended) VALUES ($s, $p, $e, $stake, 0, 0)",
                ("$s", sessionKey), ("$p", accountId), ("$e", escrow), ("$stake", paise));
            return ledger.Commit(key, "roulette-stake", request, accountId, [(ledger.DepositOf(accountId), -paise), (escrow, paise)]);
        });
    }

    /// <remarks>The recorded wins of a session may add up to at most its stake times <see cref="WalletSettings.RouletteMaxWinMultiple"/>.</remarks>
    public MoneyResult RouletteWin(string sessionKey, string winKey, long paise)
    {
        if (!GoodKeyPart(sessionKey) || !GoodKeyPart(winKey))
            return new MoneyResult(false, MoneyStatus.BadRequest, default);
        if (paise <= 0 || paise > settings.MaxAmountPaise)
            return new MoneyResult(false, paise <= 0 ? MoneyStatus.AmountNotPositive : MoneyStatus.AmountTooLarge, default);
        var key = MoneyKeys.RouletteWin(sessionKey, winKey);
        var request = $"{paise}";
        return Run(0, "roulette-win", ledger =>
        {
            var session = Session(ledger, sessionKey) ?? throw new MoneyRefusedException(MoneyStatus.NoSuchSession, 0);
            if (Replay(ledger, key, request, session.Player) is { } replay)
                return replay;
            if (session.Ended)
                throw new MoneyRefusedException(MoneyStatus.SessionOver, session.Player);
            // Checked arithmetic throws on overflow instead of wrapping round to a small number
            // that would pass the limit. With a stake of 100 and a multiple of 10, recorded wins
            // of 900 leave room for 100 more.
            var wins = checked(session.Wins + paise);
            if (wins > checked(session.Stake * settings.RouletteMaxWinMultiple))
                throw new MoneyRefusedException(MoneyStatus.WinTooLarge, session.Player);
            ledger.Execute("UPDATE money_roulette SET wins = $w WHERE session_key = $s", ("$w", wins), ("$s", sessionKey));
            // No legs: the win is journalled under its key so that a repeat is not added twice,
            // and it only raises what RouletteEnd may pay.
            return ledger.Commit(key, "roulette-win", request, session.Player, []);
        });
    }

    public MoneyResult RouletteEnd(string sessionKey, long chipsLeftPaise)
    {
        if (!GoodKeyPart(sessionKey))
            return new MoneyResult(false, MoneyStatus.BadRequest, default);
        // Nothing left is a sound end: the whole stake stays with the house.
        if (chipsLeftPaise < 0 || chipsLeftPaise > settings.MaxAmountPaise)
            return new MoneyResult(false, chipsLeftPaise < 0 ? MoneyStatus.AmountNotPositive : MoneyStatus.AmountTooLarge, default);
        var key = MoneyKeys.RouletteEnd(sessionKey);
        // The chips as reported, not the capped payment, so a repeat is compared with what the
        // caller sent.
        var request = $"{chipsLeftPaise}";
        return Run(0, "roulette-end", ledger =>
        {
            var session = Session(ledger, sessionKey) ?? throw new MoneyRefusedException(MoneyStatus.NoSuchSession, 0);
            // Looked up before the ended flag is tested; otherwise a repeated end would be refused
            // rather than given its first result.
            if (Replay(ledger, key, request, session.Player, MoneyStatus.SessionOver) is { } replay)
                return replay;
            if (session.Ended)
                throw new MoneyRefusedException(MoneyStatus.SessionOver, session.Player);
            // Caps the payment at stake plus recorded wins. With a stake of 1000, wins of 500 and
            // 2000 chips reported, the player gets 1500: escrow -1000, deposit +1500, promotions
            // -500.
            var pay = Math.Min(chipsLeftPaise, checked(session.Stake + session.Wins));
            var legs = new List<(long, long)> { (session.EscrowId, -session.Stake), (ledger.DepositOf(session.Player), pay) };
            // The last leg balances the other two. Promotions fund a payment above the stake, and
            // commission keeps the rest of a smaller one: 400 chips on a stake of 1000 leave it
            // 600, and a payment equal to the stake leaves it zero.
            if (pay > session.Stake)
                legs.Add((ledger.House(AccountNames.HousePromotions), session.Stake - pay));
            else
                legs.Add((ledger.House(AccountNames.HouseCommission), session.Stake - pay));
            ledger.Execute("UPDATE money_roulette SET ended = 1 WHERE session_key = $s", ("$s", sessionKey));
            return ledger.Commit(key, "roulette-end", request, session.Player, legs);
        });
    }

    private sealed record SessionState(long Player, long EscrowId, long Stake, long Wins, bool Ended);

    /// <summary>
    /// Null when there is no such session, which callers turn into a refusal. Both callers go on to
    /// update the row, so the query carries the ledger's ForUpdate clause.
    /// </summary>
    private static SessionState? Session(Ledger ledger, string sessionKey)
    {
        using var command = ledger.Command(
            "SELECT player_id, escrow_id, stake, wins, ended FROM money_roulette WHERE session_key = $s" + ledger.ForUpdate, ("$s", sessionKey));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new SessionState(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4) != 0)
            : null;
    }
}
