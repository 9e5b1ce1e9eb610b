using System.Diagnostics;
using Ludo.Server.Money;

namespace Ludo.Tests.Server.Money;

/// <summary>
/// One worker's random stream of wallet calls over shared players, from a fixed random source: deposits (some
/// with keys other workers send too), bonuses, entries, refunds, settlements, transfers, withdrawals, roulette
/// sessions, bad amounts and replays. It notes in the tally what moved and anything the wallet got wrong.
/// <paramref name="resumed"/>: the same stream sent again after a restart, when earlier calls may already be done.
/// </summary>
internal sealed class RandomWorkload(IWallet wallet, int worker, int players, MoneyTally tally, bool resumed = false)
{
    private const int SharedKeys = 30;
    private static readonly long[] BadAmounts = [0, -1, -100, long.MinValue, long.MaxValue, 100_000_000_001];

    private readonly Random random = new(7919 * (worker + 1));
    private readonly List<(string Pot, Dictionary<long, long> Entries)> pots = [];
    private readonly List<(string Id, long Paise)> holds = [];
    private readonly List<(string What, Func<MoneyResult> Act, MoneyResult First)> replayable = [];
    private int counter;

    public void Step()
    {
        var roll = random.Next(100);
        switch (roll)
        {
            case < 18: NewDeposit(); break;
            case < 24: SharedDeposit(); break;
            case < 28: Bonus(); break;
            case < 31: Referral(); break;
            case < 46: Entry(); break;
            case < 53: Refund(); break;
            case < 58: Settle(); break;
            case < 66: Transfer(); break;
            case < 73: Hold(); break;
            case < 80: Complete(); break;
            case < 86: Roulette(); break;
            default: Replay(); break;
        }
    }

    /// <summary>Settles every open pot with no prizes and voids every hold, so that only player balances and commission remain.</summary>
    public void Finish()
    {
        foreach (var (pot, entries) in pots)
        {
            var result = wallet.Settle(pot, pot + "-m", []);
            var expected = (entries.Count == 0 && result.Status == MoneyStatus.NoEntry) || (resumed && result.Status == MoneyStatus.AlreadySettled);
            if (!result.Ok && !expected)
                Fault($"closing {pot}: {result}");
        }
        pots.Clear();
        foreach (var (id, _) in holds)
            Check(wallet.CompleteWithdrawal(id, false), $"voiding {id}", mustSucceed: true);
        holds.Clear();
    }

    private void NewDeposit()
    {
        var order = $"w{worker}-o{counter++}";
        var player = Player();
        var amount = Amount();
        var result = Remember("deposit", () => wallet.Deposit(order, player, amount), _ => Add(ref tally.Deposited, amount), amount);
        if (result is { Ok: true, Replayed: false })
            tally.CommittedDeposits.Enqueue((MoneyKeys.Deposit(order), Stopwatch.GetTimestamp()));
    }

    private void Bonus()
    {
        var player = Player();
        Remember("bonus", () => wallet.FirstDepositBonus(player, 5_000), _ => Add(ref tally.Given, 5_000));
    }

    private void Referral()
    {
        var (referrer, referred) = (Player(), 1_000 + random.Next(200));
        Remember("referral", () => wallet.ReferralReward(referrer, referred, 2_000), _ => Add(ref tally.Given, 2_000));
    }

    private void Transfer()
    {
        var (request, player, amount) = ($"w{worker}-x{counter++}", Player(), Amount());
        Remember("transfer", () => wallet.TransferWinnings(request, player, amount), _ => { }, amount);
    }

    private void SharedDeposit()
    {
        // Every worker sends the same details under a shared key: exactly one of them may move the money.
        var k = random.Next(SharedKeys);
        var order = $"shared-{k}";
        var result = wallet.Deposit(order, 1 + k % players, 1_000 + k);
        Check(result, order, mustSucceed: true);
        if (result is { Ok: true, Replayed: false })
        {
            Add(ref tally.Deposited, 1_000 + k);
            tally.SharedKeyMoves.AddOrUpdate(order, 1, (_, n) => n + 1);
            tally.CommittedDeposits.Enqueue((MoneyKeys.Deposit(order), Stopwatch.GetTimestamp()));
        }
        else
        {
            tally.SharedKeyMoves.TryAdd(order, 0);
        }
    }

    private void Entry()
    {
        if (pots.Count < 3)
            pots.Add(($"w{worker}-t{counter++}", []));
        var (pot, entries) = pots[random.Next(pots.Count)];
        var player = Player();
        var fee = random.Next(20) == 0 ? BadAmounts[random.Next(BadAmounts.Length)] : new long[] { 100, 500, 1_000 }[random.Next(3)];
        var result = wallet.PayEntry(pot, player, fee);
        Check(result, $"entry {pot}", fee <= 0 || fee > 100_000_000_000 ? false : null);
        if (result is { Ok: true, Replayed: false })
        {
            if (entries.ContainsKey(player))
                Fault($"{player} paid twice into {pot}");
            entries[player] = fee;
        }
        if (result is { Ok: true, Replayed: true } && !entries.ContainsKey(player) && !resumed)
            Fault($"an entry of {player} into {pot} replayed without a first");
    }

    private void Refund()
    {
        var open = pots.Where(p => p.Entries.Count > 0).ToList();
        if (open.Count == 0)
            return;
        var (pot, entries) = open[random.Next(open.Count)];
        var player = entries.Keys.ElementAt(random.Next(entries.Count));
        var result = wallet.RefundEntry(pot, pot + "-m", player);
        Check(result, $"refund {pot}", mustSucceed: true);
        if (result is { Ok: true, Replayed: false })
            entries.Remove(player);
    }

    private void Settle()
    {
        var open = pots.Where(p => p.Entries.Count > 0).ToList();
        if (open.Count == 0)
            return;
        var (pot, entries) = open[random.Next(open.Count)];
        var held = entries.Values.Sum();
        // Up to a tenth over the pot now and then: that settlement must be refused whole.
        var budget = held * random.Next(60, 111) / 100;
        var winners = entries.Keys.OrderBy(_ => random.Next()).Take(random.Next(1, 3)).ToList();
        var first = budget * random.Next(50, 101) / 100;
        var prizes = winners.Count == 1 ? [(winners[0], budget)] : new List<(long, long)> { (winners[0], first), (winners[1], budget - first) };
        var result = Remember("settle", () => wallet.Settle(pot, pot + "-m", prizes), _ => { }, budget > held ? -1 : 1);
        if (result.Ok)
            pots.RemoveAll(p => p.Pot == pot);
        else if (budget <= held)
            Fault($"settling {pot} for {budget} of {held}: {result}");
    }

    private void Hold()
    {
        var (id, player, amount) = ($"w{worker}-h{counter++}", Player(), Amount());
        Remember("hold", () => wallet.HoldWithdrawal(id, player, amount), _ => holds.Add((id, amount)), amount);
    }

    private void Complete()
    {
        if (holds.Count == 0)
            return;
        var index = random.Next(holds.Count);
        var (id, paise) = holds[index];
        holds.RemoveAt(index);
        var paid = random.Next(2) == 0;
        Remember("complete", () => wallet.CompleteWithdrawal(id, paid), _ => { if (paid) Add(ref tally.PaidOut, paise); }, 1);
    }

    private void Roulette()
    {
        var session = $"w{worker}-r{counter++}";
        var stake = (long)random.Next(100, 5_000);
        var staked = wallet.RouletteStake(session, Player(), stake);
        // A stake the deposit cannot cover is refused; that is all.
        Check(staked, session, null);
        if (!staked.Ok)
            return;
        long wins = 0;
        for (var spin = random.Next(3); spin > 0; spin--)
        {
            var win = (long)random.Next(1, (int)stake);
            var recorded = wallet.RouletteWin(session, $"spin-{spin}", win);
            Check(recorded, session, mustSucceed: true);
            if (recorded is { Ok: true, Replayed: false })
                wins += win;
        }
        var chipsLeft = (long)random.Next(0, (int)stake * 2);
        Remember("roulette end", () => wallet.RouletteEnd(session, chipsLeft), _ =>
        {
            var pay = Math.Min(chipsLeft, stake + wins);
            if (pay > stake)
                Add(ref tally.Given, pay - stake);
        }, 1);
    }

    private void Replay()
    {
        if (replayable.Count == 0)
            return;
        var (what, act, first) = replayable[random.Next(replayable.Count)];
        var again = act();
        if (again != first with { Replayed = true })
            Fault($"replay of {what}: first {first}, then {again}");
    }

    /// <summary>Runs a call; when it moved money, counts it and keeps it for a later replay. A positive <paramref name="amount"/> must not be refused as bad input.</summary>
    private MoneyResult Remember(string what, Func<MoneyResult> act, Action<MoneyResult> moved, long amount = 1)
    {
        var result = act();
        Check(result, what, amount <= 0 || amount > 100_000_000_000 ? false : null);
        if (result is { Ok: true, Replayed: false })
        {
            moved(result);
            replayable.Add((what, act, result));
        }
        return result;
    }

    private void Check(MoneyResult result, string what, bool? mustSucceed)
    {
        Interlocked.Increment(ref tally.Done);
        if (result.Status == MoneyStatus.Unavailable)
            Interlocked.Increment(ref tally.Unavailable);
        if (mustSucceed == true && !result.Ok)
            Fault($"{what} refused: {result}");
        if (mustSucceed == false && result.Ok)
            Fault($"{what} accepted a bad amount: {result}");
        if (result.Balances.DepositPaise < 0 || result.Balances.WinningsPaise < 0)
            Fault($"{what} left a balance below zero: {result}");
    }

    private long Player() => 1 + random.Next(players);

    private long Amount() => random.Next(30) == 0 ? BadAmounts[random.Next(BadAmounts.Length)] : random.Next(100, 20_000);

    private void Fault(string text) => tally.Faults.Enqueue($"worker {worker}: {text}");

    private static void Add(ref long total, long amount) => Interlocked.Add(ref total, amount);
}
