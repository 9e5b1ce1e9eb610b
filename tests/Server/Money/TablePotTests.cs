/*
 * Exercises the wallet's pot of entry fees, from payment through refund to settlement, by calling
 * the wallet and then reading balances back. Most tests start from FourSeated, which leaves 1,000
 * from each of four players in one pot. Refusals are proved by comparing harness.State() before
 * and after the call, which also shows that no operation was recorded. Successful paths check the
 * exact split between deposit, winnings, commission and pot, and usually end with AssertWhole, the
 * wallet's own check of its books.
 */
using Ludo.Server.Money;

using Ludo.Tests.Databases;

namespace Ludo.Tests.Server.Money;

/// <summary>Entry fees into a table's pot, refunds out of it, and the settlement that empties it.</summary>
public sealed class TablePotTests
{
    private const string Table = "table-7";
    private const string Match = "match-7";
    /// <summary>
    /// Four of these make a pot of 4,000, and the prize figures in the tests are chosen around that
    /// total.
    /// </summary>
    private const long Fee = 1_000;
    private static readonly long[] Players = [1, 2, 3, 4];

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void Settle_PaysPrizesToWinnings_RemainderToCommission_AndEmptiesThePot(string backend)
    {
        using var harness = FourSeated(backend);
        var w = harness.Wallet;
        // Seating the players already queued change notices, so without this the final check for
        // players 1 and 2 would see those as well.
        harness.Changed.Clear();

        // The pot holds 4 × 1,000 = 4,000 and the prizes take 3,200, so 800 is left for
        // commission.
        var result = w.Settle(Table, Match, [(1, 2_000), (2, 1_200)]);

        Assert.Equal((true, MoneyStatus.Success, false), (result.Ok, result.Status, result.Replayed));
        Assert.Equal(new Balances(5_000 - Fee, 2_000), w.GetBalances(1));
        Assert.Equal(new Balances(5_000 - Fee, 1_200), w.GetBalances(2));
        Assert.Equal(new Balances(5_000 - Fee, 0), w.GetBalances(3));
        Assert.Equal(800, w.GetAccountBalance(AccountNames.HouseCommission));
        Assert.Equal(0, w.GetAccountBalance(AccountNames.Pot(Table)));
        // Sorting makes the check independent of the order of notices, while a second notice for
        // one winner would still fail it. Players 3 and 4 win nothing and must not appear.
        Assert.Equal([1L, 2L], harness.Changed.Order().ToArray());
        harness.AssertWhole();
    }

    /// <summary>
    /// Each row is judged against a pot of 4,000. The first totals 4,001, one above it. The huge
    /// prize breaks the limit on a single amount, so it gets a different status from prizes that
    /// are merely above the pot. The last row totals 2,000 and would fit, so only player 9's
    /// missing entry can refuse it.
    /// </summary>
    public static TheoryData<string, (long, long)[], string> RefusedSettlements => new()
    {
        { "prizes above the pot", [(1, 3_000), (2, 1_001)], MoneyStatus.PrizesExceedPot },
        { "one prize above the pot", [(1, 4_001)], MoneyStatus.PrizesExceedPot },
        { "a negative prize", [(1, 3_000), (2, -1)], MoneyStatus.AmountNotPositive },
        { "a huge prize", [(1, long.MaxValue)], MoneyStatus.AmountTooLarge },
        { "prizes adding up past any pot", [(1, 100_000_000_000), (2, 100_000_000_000)], MoneyStatus.PrizesExceedPot },
        { "a prize to a player who never entered", [(1, 1_000), (9, 1_000)], MoneyStatus.PrizeWithoutEntry },
    };

    [Theory]
    [BackendMemberData(nameof(RefusedSettlements))]
    public void RefusedSettlement_MovesNothing_AndTheRightOneStillSettles(string backend, string what, (long, long)[] prizes, string status)
    {
        using var harness = FourSeated(backend);
        var w = harness.Wallet;
        var before = harness.State();

        var refused = w.Settle(Table, Match, prizes);

        Assert.True(!refused.Ok && refused.Status == status, $"{what}: {refused}");
        Assert.Equal(before, harness.State());
        // Using the same table and match shows that the refusal neither finished the table nor
        // used up the settlement. A prize of 4,000 takes the whole pot.
        Assert.True(w.Settle(Table, Match, [(1, 4_000)]).Ok);
        Assert.Equal(0, w.GetAccountBalance(AccountNames.Pot(Table)));
        harness.AssertWhole();
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void Settle_WithLegsThatWouldOverflow_IsRefused(string backend)
    {
        // The limits are raised so that the sum itself is tested: 10,000 legs of 10^15 add up to
        // 10^19, while a long ends near 9.22 × 10^18. A sum that wrapped would come out negative
        // and look smaller than the pot.
        var settings = new WalletSettings { MaxAmountPaise = 1_000_000_000_000_000, MaxPrizeLegs = 10_000 };
        using var harness = new WalletHarness(backend, settings);
        Assert.True(harness.Wallet.Deposit("order-1", 1, Fee).Ok);
        Assert.True(harness.Wallet.PayEntry(Table, 1, Fee).Ok);
        var before = harness.State();

        // Legs for one player are added together first, so the merged prize breaks the
        // single-amount limit. With 10,000 different winners each leg is within that limit and
        // only the total fails. Most of those winners never entered, so the status also shows that
        // the pot total is judged before entries.
        var sameWinner = harness.Wallet.Settle(Table, Match, [.. Enumerable.Repeat((1L, settings.MaxAmountPaise), 10_000)]);
        var manyWinners = harness.Wallet.Settle(Table, Match, [.. Enumerable.Range(1, 10_000).Select(p => ((long)p, settings.MaxAmountPaise))]);

        Assert.Equal((false, MoneyStatus.AmountTooLarge), (sameWinner.Ok, sameWinner.Status));
        Assert.Equal((false, MoneyStatus.PrizesExceedPot), (manyWinners.Ok, manyWinners.Status));
        Assert.Equal(before, harness.State());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void Settle_OncePerMatch_AndTheFinishedTableTakesNoMoreMoney(string backend)
    {
        using var harness = FourSeated(backend);
        var w = harness.Wallet;
        // Player 1's legs merge to 3,000, and the zero leg for player 2 is accepted, leaving 1,000
        // for commission.
        var first = w.Settle(Table, Match, [(1, 2_500), (1, 500), (2, 0)]);
        var after = harness.State();

        // The calls run in this order against the finished table. The first replays although it
        // leaves out player 2's zero leg, so a prize of zero does not count when two settlements
        // are compared.
        var outcomes = new[]
        {
            w.Settle(Table, Match, [(1, 3_000)]), // the same prizes, merged the same way: a replay
            w.Settle(Table, Match, [(2, 3_000)]),
            w.Settle(Table, "match-other", [(1, 100)]),
            w.PayEntry(Table, 5, Fee),
            w.RefundEntry(Table, Match, 3),
        };

        Assert.Equal(first with { Replayed = true }, outcomes[0]);
        // Another winner or another match id is answered as already settled, and so is a refund. A
        // new entry gets its own status, TableFinished.
        Assert.Equal(
            [MoneyStatus.AlreadySettled, MoneyStatus.AlreadySettled, MoneyStatus.TableFinished, MoneyStatus.AlreadySettled],
            outcomes.Skip(1).Select(o => o.Ok ? "done" : o.Status));
        Assert.Equal(after, harness.State());
        Assert.Equal(1_000, w.GetAccountBalance(AccountNames.HouseCommission));
        harness.AssertWhole();
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void Settle_OfATableNobodyPaidInto_IsRefused(string backend)
    {
        using var harness = new WalletHarness(backend);

        // The empty prize list is not the cause of the refusal: the same list succeeds on a table
        // whose entries were all refunded. What is missing here is any entry at all.
        var result = harness.Wallet.Settle("free-table", Match, []);

        Assert.Equal((false, MoneyStatus.NoEntry), (result.Ok, result.Status));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void Refund_GivesTheFeeBackToDeposit_Once(string backend)
    {
        using var harness = FourSeated(backend);
        var w = harness.Wallet;

        var refund = w.RefundEntry(Table, Match, 3);
        var again = w.RefundEntry(Table, Match, 3);
        var none = w.RefundEntry(Table, Match, 8);

        // Seating left 4,000 in deposit, and the returned fee of 1,000 brings it back to 5,000.
        Assert.Equal(new MoneyResult(true, MoneyStatus.Success, new Balances(5_000, 0)), refund);
        Assert.Equal(refund with { Replayed = true }, again);
        Assert.Equal((false, MoneyStatus.NoEntry), (none.Ok, none.Status));
        Assert.Equal(3 * Fee, w.GetAccountBalance(AccountNames.Pot(Table)));
        // The refunded player takes no prize, and what is left is exactly the other three fees.
        Assert.Equal(MoneyStatus.PrizeWithoutEntry, w.Settle(Table, Match, [(3, 1)]).Status);
        Assert.True(w.Settle(Table, Match, [(1, 3_000)]).Ok);
        harness.AssertWhole();
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void RejoinAfterRefund_PaysANewEntry_UnderTheNextRound(string backend)
    {
        using var harness = FourSeated(backend);
        var w = harness.Wallet;
        Assert.True(w.RefundEntry(Table, Match, 4).Ok);

        // The refund ended player 4's first round, so this entry gets a key of its own instead of
        // replaying the first. The call after it has no refund in between, stays in round 2 and
        // therefore replays.
        var rejoin = w.PayEntry(Table, 4, Fee);
        var replay = w.PayEntry(Table, 4, Fee);

        Assert.Equal((true, false, new Balances(5_000 - Fee, 0)), (rejoin.Ok, rejoin.Replayed, rejoin.Balances));
        Assert.True(replay.Replayed);
        Assert.True(harness.HasOperation(MoneyKeys.Entry(Table, 4, round: 2)));
        // Match and player are the same as in the first refund. Only the round in the key tells
        // them apart; without it this would come back as a replay and the second fee would stay in
        // the pot.
        var secondRefund = w.RefundEntry(Table, Match, 4);
        Assert.True(secondRefund is { Ok: true, Replayed: false });
        Assert.True(harness.HasOperation(MoneyKeys.Refund(Match, 4, round: 2)));
        Assert.Equal(new Balances(5_000, 0), w.GetBalances(4));
        harness.AssertWhole();
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void Settle_AfterEveryoneWasRefunded_ClosesAnEmptyPot(string backend)
    {
        using var harness = FourSeated(backend);
        var w = harness.Wallet;
        foreach (var player in Players)
            Assert.True(w.RefundEntry(Table, Match, player).Ok);

        // The pot is at zero, but the table has had entries, so this closes it rather than being
        // refused with NoEntry.
        var result = w.Settle(Table, Match, []);

        Assert.True(result.Ok);
        Assert.Equal(0, w.GetAccountBalance(AccountNames.HouseCommission));
        // Player 1 has the full 5,000 back, so the refusal comes from the finished table and not
        // from a lack of funds.
        Assert.Equal(MoneyStatus.TableFinished, w.PayEntry(Table, 1, Fee).Status);
        harness.AssertWhole();
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void RefundKeyOfAnotherTable_IsAConflict(string backend)
    {
        using var harness = FourSeated(backend);
        var w = harness.Wallet;
        Assert.True(w.PayEntry("table-8", 1, Fee).Ok);
        Assert.True(w.RefundEntry(Table, Match, 1).Ok);
        var before = harness.State();

        // A refund key is built from match, player and round, not from the table, so this call
        // meets the key already used for table-7. Answering it as a replay would report a refund
        // while the fee stayed in table-8's pot.
        var result = w.RefundEntry("table-8", Match, 1);

        Assert.Equal((false, MoneyStatus.Conflict), (result.Ok, result.Status));
        Assert.Equal(before, harness.State());
    }

    /// <summary>
    /// Leaves each player with 4,000 in deposit and nothing in winnings. The steps are asserted so
    /// that a failed set-up shows here rather than as a wrong balance later. The caller owns the
    /// harness and disposes it.
    /// </summary>
    private static WalletHarness FourSeated(string backend)
    {
        var harness = new WalletHarness(backend);
        foreach (var player in Players)
        {
            Assert.True(harness.Wallet.Deposit($"order-{player}", player, 5_000).Ok);
            Assert.True(harness.Wallet.PayEntry(Table, player, Fee).Ok);
        }
        return harness;
    }
}
