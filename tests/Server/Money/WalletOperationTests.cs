/*
 * Puts the wallet's single-amount operations through shared tests by looking each one up by name
 * in a table of delegates. Funded gives player 1 equal deposit and winnings, runs the operation's
 * Prepare step and hands back its Act, so a test only chooses amounts. Each Act uses fixed ids,
 * which is why a second call with the same amount is a replay and one with another amount a
 * conflict. Requests with malformed ids, accounts or prize lists go through a separate switch.
 */
using Ludo.Server.Money;

using Ludo.Tests.Databases;

namespace Ludo.Tests.Server.Money;

/// <summary>Every one-amount operation through the same tables: done, refused for bad amounts, replayed, in conflict, short of funds.</summary>
public sealed class WalletOperationTests
{
    private const long Player = 1;
    private const long Funds = 10_000;
    private const long Amount = 500;
    /// <summary>
    /// Prepare places this stake before a roulette win is tried, so that operation starts from
    /// 9,000 in deposit instead of 10,000.
    /// </summary>
    private const long RouletteStake = 1_000;

    /// <summary>
    /// The harness and the test data share this instance, so MaxAmountPaise + 1 is exactly one
    /// above the limit the wallet applies.
    /// </summary>
    private static readonly WalletSettings Settings = new();

    /// <summary>Player 1 starts with <see cref="Funds"/> in deposit and in winnings; each operation acts with one amount.</summary>
    private static readonly Dictionary<string, (Action<SqliteWallet> Prepare, Func<SqliteWallet, long, MoneyResult> Act)> Operations = new()
    {
        ["Deposit"] = (_ => { }, (w, a) => w.Deposit("order-1", Player, a)),
        ["FirstDepositBonus"] = (_ => { }, (w, a) => w.FirstDepositBonus(Player, a)),
        ["ReferralReward"] = (_ => { }, (w, a) => w.ReferralReward(Player, 2, a)),
        ["PayEntry"] = (_ => { }, (w, a) => w.PayEntry("table-1", Player, a)),
        ["TransferWinnings"] = (_ => { }, (w, a) => w.TransferWinnings("transfer-1", Player, a)),
        ["HoldWithdrawal"] = (_ => { }, (w, a) => w.HoldWithdrawal("withdraw-1", Player, a)),
        ["RouletteStake"] = (_ => { }, (w, a) => w.RouletteStake("wheel-1", Player, a)),
        ["RouletteWin"] = (w => Assert.True(w.RouletteStake("wheel-1", Player, RouletteStake).Ok), (w, a) => w.RouletteWin("wheel-1", "spin-1", a)),
    };

    public static TheoryData<string> OperationNames => [.. Operations.Keys];

    public static TheoryData<string, long> BadAmounts
    {
        get
        {
            var data = new TheoryData<string, long>();
            foreach (var name in Operations.Keys)
            {
                // Covers both sides of the valid range: zero and just below it, one above the
                // limit, and the two ends of long. long.MinValue matters because its negation does
                // not fit in a long, so code that flips the sign before checking would go wrong.
                foreach (var amount in new[] { 0, -1, -Amount, long.MinValue, Settings.MaxAmountPaise + 1, long.MaxValue })
                    data.Add(name, amount);
            }
            return data;
        }
    }

    /// <summary>
    /// The two numbers are the expected deposit and winnings, starting from 10,000 in each. A
    /// transfer moves 500 from winnings to deposit, giving 10,500 and 9,500. A hold takes its
    /// amount from winnings at once. The roulette win shows only the earlier stake, 9,000 and
    /// 10,000.
    /// </summary>
    [Theory]
    [BackendData("Deposit", Funds + Amount, Funds)]
    [BackendData("FirstDepositBonus", Funds + Amount, Funds)]
    [BackendData("ReferralReward", Funds, Funds + Amount)]
    [BackendData("PayEntry", Funds - Amount, Funds)]
    [BackendData("TransferWinnings", Funds + Amount, Funds - Amount)]
    [BackendData("HoldWithdrawal", Funds, Funds - Amount)]
    [BackendData("RouletteStake", Funds - Amount, Funds)]
    [BackendData("RouletteWin", Funds - RouletteStake, Funds)]
    public void Operation_MovesTheAmount_AndTellsListenersAfterwards(string backend, string name, long deposit, long winnings)
    {
        using var harness = Funded(backend, name, out var act);

        var result = act(harness.Wallet, Amount);

        Assert.Equal(new MoneyResult(true, MoneyStatus.Success, new Balances(deposit, winnings)), result);
        Assert.Equal(result.Balances, harness.Wallet.GetBalances(Player));
        // A recorded roulette win moves nothing, so nobody is told.
        Assert.Equal(name == "RouletteWin" ? [] : new[] { Player }, harness.Changed.ToArray());
        harness.AssertWhole();
    }

    [Theory]
    [BackendMemberData(nameof(BadAmounts))]
    public void BadAmount_IsRefusedAndMovesNothing(string backend, string name, long amount)
    {
        using var harness = Funded(backend, name, out var act);
        var before = harness.State();

        var result = act(harness.Wallet, amount);

        Assert.False(result.Ok);
        // The sign alone picks the status, which works because BadAmounts holds no valid amount:
        // whatever is positive there is above the limit.
        Assert.Equal(amount <= 0 ? MoneyStatus.AmountNotPositive : MoneyStatus.AmountTooLarge, result.Status);
        Assert.Equal(before, harness.State());
        Assert.Empty(harness.Changed);
    }

    [Theory]
    [BackendMemberData(nameof(OperationNames))]
    public void Replay_GetsTheFirstResult_AndMovesNothing(string backend, string name)
    {
        using var harness = Funded(backend, name, out var act);
        var first = act(harness.Wallet, Amount);
        var after = harness.State();
        // Funded cleared the queue, so this is 0 for the roulette win and 1 for the others. The
        // replay must leave it unchanged.
        var told = harness.Changed.Count;

        var again = act(harness.Wallet, Amount);

        // The replay must repeat the first call's balances and status too; only the flag differs.
        Assert.Equal(first with { Replayed = true }, again);
        Assert.Equal(after, harness.State());
        Assert.Equal(told, harness.Changed.Count);
        harness.AssertWhole();
    }

    [Theory]
    [BackendMemberData(nameof(OperationNames))]
    public void SameKeyWithOtherAmount_IsRefusedAndMovesNothing(string backend, string name)
    {
        using var harness = Funded(backend, name, out var act);
        Assert.True(act(harness.Wallet, Amount).Ok);
        var after = harness.State();

        // 501 is well within the player's funds, so only the key already recorded with 500 can
        // cause the refusal.
        var other = act(harness.Wallet, Amount + 1);

        Assert.Equal((false, MoneyStatus.Conflict, false), (other.Ok, other.Status, other.Replayed));
        Assert.Equal(after, harness.State());
    }

    /// <summary>
    /// Operations that only credit the player are absent because no balance limits them. The
    /// roulette win draws on no balance either, but 10,001 against a stake of 1,000 is refused with
    /// a status of its own.
    /// </summary>
    [Theory]
    [BackendData("PayEntry", MoneyStatus.NotEnoughDeposit)]
    [BackendData("TransferWinnings", MoneyStatus.NotEnoughWinnings)]
    [BackendData("HoldWithdrawal", MoneyStatus.NotEnoughWinnings)]
    [BackendData("RouletteStake", MoneyStatus.NotEnoughDeposit)]
    [BackendData("RouletteWin", MoneyStatus.WinTooLarge)]
    public void MoreThanTheBalanceHolds_IsRefusedAndMovesNothing(string backend, string name, string status)
    {
        // Both balances together would cover it: an operation draws on its own balance only.
        using var harness = Funded(backend, name, out var act);
        var before = harness.State();

        var result = act(harness.Wallet, Funds + 1);

        // A refusal still reports the player's current balances.
        Assert.Equal(new MoneyResult(false, status, harness.Wallet.GetBalances(Player)), result);
        Assert.Equal(before, harness.State());
        Assert.Empty(harness.Changed);
        harness.AssertWhole();
    }

    [Theory]
    [BackendMemberData(nameof(OperationNames))]
    public void RefusedAttempt_DoesNotUseUpTheKey(string backend, string name)
    {
        using var harness = Funded(backend, name, out var act);
        // The first amount is above the single-amount limit and the second is zero, so two
        // different checks refuse the same key. Had either refusal been recorded, the valid call
        // below would come back as a replay or a conflict.
        Assert.False(act(harness.Wallet, Funds + 1 + Settings.MaxAmountPaise).Ok);
        Assert.False(act(harness.Wallet, 0).Ok);

        var result = act(harness.Wallet, Amount);

        Assert.True(result.Ok);
        Assert.False(result.Replayed);
    }

    /// <summary>
    /// Each text must match an arm of the switch in the test that uses it, since that is how the
    /// call is chosen. A row without an arm ends in the ArgumentException.
    /// </summary>
    public static TheoryData<string, string> BadRequests => new()
    {
        { "deposit to account 0", MoneyStatus.UnknownAccount },
        { "deposit to a negative account", MoneyStatus.UnknownAccount },
        { "deposit with an empty order id", MoneyStatus.BadRequest },
        { "deposit with a blank order id", MoneyStatus.BadRequest },
        { "deposit with a control character", MoneyStatus.BadRequest },
        { "deposit with an overlong order id", MoneyStatus.BadRequest },
        { "entry with an empty table", MoneyStatus.BadRequest },
        { "refund for account 0", MoneyStatus.UnknownAccount },
        { "referral of account 0", MoneyStatus.UnknownAccount },
        { "referral of oneself", MoneyStatus.SelfReferral },
        { "settle without prizes list", MoneyStatus.BadRequest },
        { "settle paying account 0", MoneyStatus.UnknownAccount },
        { "settle with too many prizes", MoneyStatus.TooManyPrizes },
        { "complete an empty request", MoneyStatus.BadRequest },
        { "win in an empty session", MoneyStatus.BadRequest },
        { "reverse an empty key", MoneyStatus.BadRequest },
    };

    [Theory]
    [BackendMemberData(nameof(BadRequests))]
    public void BadRequest_IsRefusedAndMovesNothing(string backend, string what, string status)
    {
        // The harness is wanted only for its funded player, so the returned delegate is dropped
        // and the calls are written out below.
        using var harness = Funded(backend, "PayEntry", out _);
        var w = harness.Wallet;
        // Gives table-1 a paid entry and a pot of 500, so the refund and settlement cases are
        // refused for their bad argument and not because nobody entered.
        Assert.True(w.PayEntry("table-1", Player, Amount).Ok);
        var before = harness.State();

        // Each call is meant to have one thing wrong. The overlong id and the long prize list go
        // one past the configured limit, and paying account 0 a prize of 1 stays within the pot,
        // so the account decides. The null! only quiets the compiler; the wallet really receives
        // null.
        var result = what switch
        {
            "deposit to account 0" => w.Deposit("o", 0, Amount),
            "deposit to a negative account" => w.Deposit("o", -7, Amount),
            "deposit with an empty order id" => w.Deposit("", Player, Amount),
            "deposit with a blank order id" => w.Deposit("  ", Player, Amount),
            "deposit with a control character" => w.Deposit("o\n1", Player, Amount),
            "deposit with an overlong order id" => w.Deposit(new string('o', Settings.MaxKeyPartLength + 1), Player, Amount),
            "entry with an empty table" => w.PayEntry("", Player, Amount),
            "refund for account 0" => w.RefundEntry("table-1", "match-1", 0),
            "referral of account 0" => w.ReferralReward(Player, 0, Amount),
            "referral of oneself" => w.ReferralReward(Player, Player, Amount),
            "settle without prizes list" => w.Settle("table-1", "match-1", null!),
            "settle paying account 0" => w.Settle("table-1", "match-1", [(0, 1)]),
            "settle with too many prizes" => w.Settle("table-1", "match-1", [.. Enumerable.Repeat((Player, 1L), Settings.MaxPrizeLegs + 1)]),
            "complete an empty request" => w.CompleteWithdrawal("", true),
            "win in an empty session" => w.RouletteWin("", "spin", Amount),
            "reverse an empty key" => w.Reverse(""),
            _ => throw new ArgumentException(what),
        };

        Assert.Equal((false, status), (result.Ok, result.Status));
        Assert.Equal(before, harness.State());
    }

    /// <summary>
    /// The reward is what fills winnings, as a deposit credits only the other balance. It names
    /// player 99, and the deposit uses the id "funds", so neither shares a key with the operations
    /// under test, which use player 2 and "order-1". The caller disposes the harness.
    /// </summary>
    private static WalletHarness Funded(string backend, string name, out Func<SqliteWallet, long, MoneyResult> act)
    {
        var harness = new WalletHarness(backend, Settings);
        var wallet = harness.Wallet;
        Assert.True(wallet.Deposit("funds", Player, Funds).Ok);
        Assert.True(wallet.ReferralReward(Player, 99, Funds).Ok);
        var (prepare, run) = Operations[name];
        prepare(wallet);
        // Comes after Prepare because funding and the roulette stake raise notices too, and the
        // tests count only those from their own call.
        harness.Changed.Clear();
        act = run;
        return harness;
    }
}
