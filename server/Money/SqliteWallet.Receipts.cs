/*
 * Rebuilds the money of one match from the journal, inside a single database read. The first query
 * collects the operations that touched the pot, and the second splits the settlement's legs into
 * fees, prizes and commission. Before settlement the operation ids are present while the sums are
 * still zero.
 */
using Ludo.Server.Storage;

namespace Ludo.Server.Money;

/// <summary>A match's money as the ledger recorded it, for the player's receipt.</summary>
public sealed partial class SqliteWallet
{
    public MatchMoney? MatchMoney(string potKey, string matchKey) => database.Read(c =>
    {
        // The entries into the pot (with their refunds) and the settlement, each an operation that posted legs.
        var ids = c.Query(null, """
            SELECT o.id FROM money_operations o
            WHERE (o.op_key IN (SELECT entry_key FROM money_entries WHERE pot_key = $pot)
                   OR o.op_key IN (SELECT refund_key FROM money_entries WHERE pot_key = $pot AND refund_key IS NOT NULL)
                   OR o.op_key = $settle)
              AND EXISTS (SELECT 1 FROM money_postings p WHERE p.operation_id = o.id)
            ORDER BY o.id
            """, r => r.GetInt64(0), ("$pot", potKey), ("$settle", MoneyKeys.Settle(matchKey)));
        // No entry, refund or settlement with postings means there is nothing to show, which null
        // tells apart from a match with zero sums.
        if (ids.Count == 0)
            return null;
        long fees = 0, pool = 0, commission = 0;
        var prizes = new Dictionary<long, long>();
        foreach (var (name, player, amount) in c.Query(null, """
                     SELECT a.name, a.player_id, p.amount FROM money_postings p
                     JOIN money_operations o ON o.id = p.operation_id JOIN money_accounts a ON a.id = p.account_id
                     WHERE o.op_key = $settle
                     """, r => (r.GetString(0), r.IsDBNull(1) ? (long?)null : r.GetInt64(1), r.GetInt64(2)), ("$settle", MoneyKeys.Settle(matchKey))))
        {
            // Settlement takes money out of the pot, so its leg is negative and is subtracted.
            // Legs of pot -10000, winner +9000 and commission +1000 give fees 10000, pool 9000 and
            // commission 1000.
            if (name == AccountNames.Pot(potKey))
                fees -= amount;
            else if (name == AccountNames.HouseCommission)
                commission += amount;
            else if (player is { } id)
            {
                pool += amount;
                prizes[id] = prizes.GetValueOrDefault(id) + amount;
            }
        }
        return new MatchMoney(fees, pool, commission, prizes, ids);
    });
}
