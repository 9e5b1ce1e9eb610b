/*
 * Collects entry fees in a pot, gives them back one by one, or settles the pot into prizes and
 * commission. PayEntry, RefundEntry and Settle each read the pot's row first, then judge the
 * player's latest entry, write the state rows and commit the legs in the same transaction. A pot
 * is open while its settled_by is null; settling empties it and ends both entries and refunds.
 * Entries are numbered in rounds, so a refunded player can join again under a fresh key.
 */
namespace Ludo.Server.Money;

// Entry fees, refunds and settlements of table and room pots.
public sealed partial class SqliteWallet
{
    public MoneyResult PayEntry(string potKey, long accountId, long feePaise)
    {
        if (CheckInput(accountId, feePaise, potKey) is { } bad)
            return bad;
        // The fee alone, because the entry key already names the pot and the player.
        var request = $"{feePaise}";
        return Run(accountId, "entry", ledger =>
        {
            // The pot's row first: every entry, refund and settlement of one pot takes its turn on it.
            var pot = Pot(ledger, potKey, create: true)!;
            var entry = LatestEntry(ledger, potKey, accountId);
            // An unrefunded entry means the fee is already paid, so the stored key is replayed.
            // This comes before the settled test, so a repeated payment still gets its answer
            // after the table has finished.
            if (entry is { RefundKey: null })
                return Replay(ledger, entry.EntryKey, request, accountId)
                    ?? throw new InvalidOperationException($"entry {entry.EntryKey} has no journal record");
            if (pot.SettledBy is not null)
                throw new MoneyRefusedException(MoneyStatus.TableFinished, accountId);
            // A player refunded from this table who joins it again pays a fresh entry under the next round's key.
            var round = (entry?.Round ?? 0) + 1;
            // Player 7 at pot T1 first pays under "entry:T1:7" and, after a refund, under
            // "entry:T1:7:2".
            var key = MoneyKeys.Entry(potKey, accountId, round);
            ledger.Execute(
                "INSERT INTO money_entries(pot_key, player_id, round, fee, entry_key) VALUES ($pot, $p, $round, $fee, $k)",
                ("$pot", potKey), ("$p", accountId), ("$round", round), ("$fee", feePaise), ("$k", key));
            return ledger.Commit(key, "entry", request, accountId,
                [(ledger.DepositOf(accountId), -feePaise), (pot.AccountId, feePaise)]);
        });
    }

    public MoneyResult RefundEntry(string potKey, string matchKey, long accountId)
    {
        // A refund takes no amount from its caller, so 1 merely satisfies the amount check; what
        // is returned is the fee stored with the entry.
        if (CheckInput(accountId, 1, potKey, matchKey) is { } bad)
            return bad;
        var request = potKey;
        return Run(accountId, "refund", ledger =>
        {
            var pot = Pot(ledger, potKey, create: false);
            var entry = (pot is null ? null : LatestEntry(ledger, potKey, accountId)) ?? throw new MoneyRefusedException(MoneyStatus.NoEntry, accountId);
            // The latest entry is already refunded, so its stored key is replayed and the match
            // key of this call plays no part.
            if (entry.RefundKey is { } done)
                return Replay(ledger, done, request, accountId)
                    ?? throw new InvalidOperationException($"refund {done} has no journal record");
            // Settlement has emptied the pot, so there is no fee left in it to give back.
            if (pot!.SettledBy is not null)
                throw new MoneyRefusedException(MoneyStatus.AlreadySettled, accountId);
            var key = MoneyKeys.Refund(matchKey, accountId, entry.Round);
            // The key names the match, not the pot: one used for another pot is a conflict, not this refund.
            if (Replay(ledger, key, request, accountId) is { } replay)
                return replay;
            // Marks only this round. The entry then stops counting towards the pot's expected
            // balance, and PayEntry may open the next round.
            ledger.Execute("UPDATE money_entries SET refund_key = $k WHERE pot_key = $pot AND player_id = $p AND round = $round",
                ("$k", key), ("$pot", potKey), ("$p", accountId), ("$round", entry.Round));
            return ledger.Commit(key, "refund", request, accountId,
                [(pot.AccountId, -entry.Fee), (ledger.DepositOf(accountId), entry.Fee)]);
        });
    }

    /// <summary>
    /// Pays the prizes into winnings, sends the rest of the pot to commission and closes the pot.
    /// The prizes are checked and merged before the transaction starts, so a malformed list is
    /// refused without touching the ledger.
    /// </summary>
    public MoneyResult Settle(string potKey, string matchKey, IReadOnlyList<(long AccountId, long Paise)> prizes)
    {
        if (!GoodKeyPart(potKey) || !GoodKeyPart(matchKey) || prizes is null)
            return new MoneyResult(false, MoneyStatus.BadRequest, default);
        if (prizes.Count > settings.MaxPrizeLegs)
            return new MoneyResult(false, MoneyStatus.TooManyPrizes, default);
        // Summed wide: many legs at the largest amount must be refused, not overflow.
        var wide = new SortedDictionary<long, Int128>();
        foreach (var (accountId, paise) in prizes)
        {
            if (accountId <= 0)
                return new MoneyResult(false, MoneyStatus.UnknownAccount, default);
            // A place that wins nothing is a zero prize; a negative one is a fault.
            if (paise < 0)
                return new MoneyResult(false, MoneyStatus.AmountNotPositive, default);
            // Adds up prizes for the same account: 100 and 50 for player 7 become one prize of
            // 150.
            wide[accountId] = wide.GetValueOrDefault(accountId) + paise;
        }
        if (wide.Values.Any(paise => paise > settings.MaxAmountPaise))
            return new MoneyResult(false, MoneyStatus.AmountTooLarge, default);
        // The narrowing to long loses nothing, as the test above has held each merged prize to the
        // largest allowed amount.
        var merged = wide.ToDictionary(p => p.Key, p => (long)p.Value);
        var wideTotal = wide.Values.Aggregate(Int128.Zero, (sum, paise) => sum + paise);
        if (wideTotal > settings.MaxAmountPaise)
            return new MoneyResult(false, MoneyStatus.PrizesExceedPot, default);
        var total = (long)wideTotal;
        var key = MoneyKeys.Settle(matchKey);
        // Sorted by account and without zero prizes, so a retry that lists them in another order
        // gives the same text. On T1, prizes of 300 to 7, 0 to 9 and 100 to 3 give
        // "T1|3=100,7=300".
        var request = $"{potKey}|{string.Join(",", merged.Where(p => p.Value > 0).OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"))}";
        return Run(0, "settle", ledger =>
        {
            // Locked before the key is looked up: a settlement another server committed meanwhile is then a replay.
            var pot = Pot(ledger, potKey, create: false);
            if (Replay(ledger, key, request, 0, MoneyStatus.AlreadySettled) is { } replay)
                return replay;
            if (pot is null)
                throw new MoneyRefusedException(MoneyStatus.NoEntry, 0);
            if (pot.SettledBy is not null)
                throw new MoneyRefusedException(MoneyStatus.AlreadySettled, 0);
            // The pot's actual balance is the limit, so refunded fees are already out of it.
            var held = ledger.Balance(pot.AccountId);
            if (total > held)
                throw new MoneyRefusedException(MoneyStatus.PrizesExceedPot, 0);
            // Takes out the whole balance, not just the prizes. With 1000 held and prizes of 900,
            // the legs are pot -1000, winners +900 and commission +100.
            var legs = new List<(long, long)> { (pot.AccountId, -held) };
            foreach (var (accountId, paise) in merged.Where(p => p.Value > 0).OrderBy(p => p.Key))
            {
                // A winner needs a latest entry that is not refunded; the exception leaves the
                // whole settlement undone, not just this prize.
                if (LatestEntry(ledger, potKey, accountId) is not { RefundKey: null })
                    throw new MoneyRefusedException(MoneyStatus.PrizeWithoutEntry, 0);
                legs.Add((ledger.WinningsOf(accountId), paise));
            }
            legs.Add((ledger.House(AccountNames.HouseCommission), held - total));
            // From here on PayEntry refuses new entries and RefundEntry refuses refunds. The match
            // key is stored because reconciliation finds the settle operation through it.
            ledger.Execute("UPDATE money_pots SET settled_by = $m WHERE pot_key = $pot", ("$m", matchKey), ("$pot", potKey));
            return ledger.Commit(key, "settle", request, 0, legs);
        });
    }

    private sealed record PotState(long AccountId, string? SettledBy);

    private sealed record EntryState(int Round, long Fee, string EntryKey, string? RefundKey);

    /// <summary>
    /// With create set, the account and row are made if missing and an existing row is left alone,
    /// so the result is not null, as PayEntry relies on. Without it, null means nobody has opened
    /// this pot.
    /// </summary>
    private static PotState? Pot(Ledger ledger, string potKey, bool create)
    {
        if (create)
        {
            var account = ledger.PotAccount(potKey);
            ledger.Execute("INSERT INTO money_pots(pot_key, account_id) VALUES ($pot, $a) ON CONFLICT(pot_key) DO NOTHING",
                ("$pot", potKey), ("$a", account));
        }
        using var command = ledger.Command("SELECT account_id, settled_by FROM money_pots WHERE pot_key = $pot" + ledger.ForUpdate, ("$pot", potKey));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new PotState(reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetString(1)) : null;
    }

    /// <summary>
    /// The highest round speaks for the player, since PayEntry opens a new round only once the one
    /// before is refunded. Null means the player never entered this pot.
    /// </summary>
    private static EntryState? LatestEntry(Ledger ledger, string potKey, long accountId)
    {
        using var command = ledger.Command(
            "SELECT round, fee, entry_key, refund_key FROM money_entries WHERE pot_key = $pot AND player_id = $p ORDER BY round DESC LIMIT 1",
            ("$pot", potKey), ("$p", accountId));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new EntryState((int)reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3))
            : null;
    }
}
