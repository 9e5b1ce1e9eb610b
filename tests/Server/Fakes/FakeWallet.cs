/*
 * Keeps player balances, pots and roulette sessions in memory for server tests, with all amounts
 * in paise. Keyed operations run through Once, which takes the gate, replays the first result for
 * a repeated key and otherwise runs a lambda that changes the money, usually through Move;
 * RouletteWin does its own key check. Whatever leaves a player goes to a pot or to Outside, and
 * the reverse, so Total is zero after each operation. A withdrawal takes two calls, hold and then
 * complete, and a roulette session runs from stake through wins to end.
 */
using Ludo.Server.Money;

namespace Ludo.Tests.Server.Fakes;

/// <summary>
/// An in-memory wallet with the contract's rules (idempotency keys, no player balance below zero, pots,
/// roulette escrow), counting every movement so that tests can say "no money moved".
/// </summary>
internal sealed class FakeWallet : IWallet
{
    private readonly Lock gate = new();
    private readonly Dictionary<long, (long Deposit, long Winnings)> players = new();
    private readonly Dictionary<string, long> pots = new(StringComparer.Ordinal);
    /// <summary>
    /// The fee each account paid into each pot. RefundEntry removes the record, so it gives back
    /// exactly what was paid, and only once.
    /// </summary>
    private readonly Dictionary<string, Dictionary<long, long>> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MoneyResult> done = new(StringComparer.Ordinal);
    /// <summary>
    /// Withdrawals between hold and completion; their money is already counted in Outside.
    /// </summary>
    private readonly Dictionary<string, (long Account, long Paise)> holds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Account, long Stake, long Wins)> roulette = new(StringComparer.Ordinal);

    public event Action<long>? BalancesChanged;

    /// <summary>Money outside the players and pots: gateway, promotions, house, payouts. The sum of all is always zero.</summary>
    public long Outside { get; private set; }

    /// <summary>Movements that changed a balance.</summary>
    public int Movements { get; private set; }

    public long PotOf(string potKey)
    {
        lock (gate)
            return pots.GetValueOrDefault(potKey);
    }

    public long Total()
    {
        lock (gate)
            return players.Values.Sum(p => p.Deposit + p.Winnings) + pots.Values.Sum() + Outside;
    }

    /// <summary>Puts winnings on an account, as a settled match would.</summary>
    public void GiveWinnings(long accountId, long paise)
    {
        // Bypasses Once, so this needs no key and leaves Movements as it was.
        lock (gate)
        {
            var b = players.GetValueOrDefault(accountId);
            players[accountId] = (b.Deposit, b.Winnings + paise);
            Outside -= paise;
        }
        BalancesChanged?.Invoke(accountId);
    }

    public Balances GetBalances(long accountId)
    {
        lock (gate)
        {
            var b = players.GetValueOrDefault(accountId);
            return new Balances(b.Deposit, b.Winnings);
        }
    }

    /// <summary>
    /// The key is the order alone: the same order sent again, even with another amount, adds
    /// nothing and returns the first result.
    /// </summary>
    public MoneyResult Deposit(string orderId, long accountId, long paise) =>
        Once($"deposit:{orderId}", accountId, () => Move(accountId, paise, 0, -paise));

    public MoneyResult FirstDepositBonus(long accountId, long paise) =>
        Once($"bonus:first:{accountId}", accountId, () => Move(accountId, paise, 0, -paise));

    /// <summary>
    /// Keyed by the referred player, so one referred account earns one reward whoever is named as
    /// referrer.
    /// </summary>
    public MoneyResult ReferralReward(long referrerId, long referredId, long paise) =>
        Once($"refer:{referredId}", referrerId, () => Move(referrerId, 0, paise, -paise));

    public MoneyResult PayEntry(string potKey, long accountId, long feePaise) =>
        Once($"entry:{potKey}:{accountId}", accountId, () =>
        {
            // Move comes before the pot is touched, so a refusal leaves everything unchanged. Only
            // the deposit pays: with 300 deposit and 900 winnings, a fee of 500 is refused.
            if (feePaise <= 0 || !Move(accountId, -feePaise, 0, 0))
                return false;
            pots[potKey] = pots.GetValueOrDefault(potKey) + feePaise;
            if (!entries.TryGetValue(potKey, out var paid))
                entries[potKey] = paid = new Dictionary<long, long>();
            paid[accountId] = feePaise;
            return true;
        });

    public MoneyResult RefundEntry(string potKey, string matchKey, long accountId) =>
        Once($"refund:{matchKey}:{accountId}", accountId, () =>
        {
            if (!entries.TryGetValue(potKey, out var paid) || !paid.Remove(accountId, out var fee))
                return false;
            pots[potKey] -= fee;
            // The recorded fee is above zero, so Move cannot refuse here, after the pot was
            // already reduced.
            return Move(accountId, fee, 0, 0);
        });

    public MoneyResult Settle(string potKey, string matchKey, IReadOnlyList<(long AccountId, long Paise)> prizes) =>
        throw new NotSupportedException("matches are not played here");

    public MoneyResult TransferWinnings(string requestKey, long accountId, long paise) =>
        Once($"transfer:{requestKey}", accountId, () =>
        {
            var b = players.GetValueOrDefault(accountId);
            if (paise <= 0 || b.Winnings < paise)
                return false;
            players[accountId] = (b.Deposit + paise, b.Winnings - paise);
            return true;
        });

    public MoneyResult HoldWithdrawal(string requestId, long accountId, long paise) =>
        Once($"withdraw:{requestId}", accountId, () =>
        {
            if (paise <= 0 || !Move(accountId, 0, -paise, paise))
                return false;
            holds[requestId] = (accountId, paise);
            return true;
        });

    public MoneyResult CompleteWithdrawal(string requestId, bool paid)
    {
        lock (gate)
        {
            // Removing the hold makes completion a one-time step; a second call finds nothing and
            // fails.
            if (!holds.Remove(requestId, out var hold))
                return new MoneyResult(false, "No such withdrawal", default);
            // A paid withdrawal moves nothing more, because the hold already put the money
            // Outside; an unpaid one reverses the hold.
            if (!paid)
                Move(hold.Account, 0, hold.Paise, -hold.Paise);
            return new MoneyResult(true, "success", Balances(hold.Account));
        }
    }

    public MoneyResult RouletteStake(string sessionKey, long accountId, long paise) =>
        Once($"roulette:stake:{sessionKey}", accountId, () =>
        {
            if (paise <= 0 || !Move(accountId, -paise, 0, 0))
                return false;
            pots[sessionKey] = paise;
            roulette[sessionKey] = (accountId, paise, 0);
            return true;
        });

    public MoneyResult RouletteWin(string sessionKey, string winKey, long paise)
    {
        lock (gate)
        {
            // A win moves no money. It only raises the ceiling up to which RouletteEnd pays out.
            if (!roulette.TryGetValue(sessionKey, out var s) || paise <= 0)
                return new MoneyResult(false, "No such session", default);
            if (done.TryGetValue(winKey, out var first))
                return first with { Replayed = true };
            roulette[sessionKey] = (s.Account, s.Stake, s.Wins + paise);
            return done[winKey] = new MoneyResult(true, "success", Balances(s.Account));
        }
    }

    public MoneyResult RouletteEnd(string sessionKey, long chipsLeftPaise)
    {
        long account;
        // Once needs the account before it runs, so the session is looked up under a lock of its
        // own. Sessions are not removed, so the lookup inside the lambda still finds it.
        lock (gate)
        {
            if (!roulette.TryGetValue(sessionKey, out var s))
                return new MoneyResult(false, "No such session", default);
            account = s.Account;
        }
        return Once($"roulette:end:{sessionKey}", account, () =>
        {
            var s = roulette[sessionKey];
            // The payout lies between zero and stake plus wins, and the escrowed stake is used
            // first. With stake 1000 and wins 500, 1200 chips pay 1000 from escrow and 200 from
            // Outside; 300 chips pay 300 from escrow and the other 700 goes Outside.
            var paid = Math.Clamp(chipsLeftPaise, 0, s.Stake + s.Wins);
            var fromEscrow = Math.Min(paid, s.Stake);
            pots[sessionKey] = 0;
            Outside += s.Stake - fromEscrow;
            Move(account, paid, 0, -(paid - fromEscrow));
            return true;
        });
    }

    /// <summary>
    /// Only successes are remembered. A refused key stays free, so an entry refused for lack of
    /// money can succeed after a deposit. Every refusal gets the same message, whatever the cause.
    /// </summary>
    private MoneyResult Once(string key, long accountId, Func<bool> operation)
    {
        MoneyResult result;
        lock (gate)
        {
            // A replay carries the balances of the first run, not the current ones, and neither
            // counts as a movement nor raises the event.
            if (done.TryGetValue(key, out var first))
                return first with { Replayed = true };
            if (!operation())
                return new MoneyResult(false, "Insufficient balance", Balances(accountId));
            Movements++;
            result = done[key] = new MoneyResult(true, "success", Balances(accountId));
        }
        // Raised outside the lock, so a handler that waits for another thread using the wallet
        // does not deadlock.
        BalancesChanged?.Invoke(accountId);
        return result;
    }

    // Changes a player's balances and the outside by the given amounts; refuses to take a player below zero.
    private bool Move(long accountId, long deposit, long winnings, long outside)
    {
        // Both balances are checked before anything is written, so a change applies whole or not
        // at all. The caller must hold the gate.
        var b = players.GetValueOrDefault(accountId);
        if (b.Deposit + deposit < 0 || b.Winnings + winnings < 0)
            return false;
        players[accountId] = (b.Deposit + deposit, b.Winnings + winnings);
        Outside += outside;
        return true;
    }

    private Balances Balances(long accountId)
    {
        var b = players.GetValueOrDefault(accountId);
        return new Balances(b.Deposit, b.Winnings);
    }
}
