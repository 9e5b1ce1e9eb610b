using Ludo.Server.Money;

using Ludo.Tests.Databases;

namespace Ludo.Tests.Server.Money;

/// <summary>A roulette session's escrow: the stake in, wins recorded, the chips left back, capped at stake plus wins.</summary>
public sealed class RouletteTests
{
    private const long Player = 3;
    private const long Funds = 100_000;
    private const string Session = "wheel-9";

    [Theory]
    [BackendData(1_000, "", 0, 0, 1_000, 0)]
    [BackendData(1_000, "", 400, 400, 600, 0)]
    [BackendData(1_000, "", 1_000, 1_000, 0, 0)]
    [BackendData(1_000, "", 5_000, 1_000, 0, 0)]
    [BackendData(1_000, "300", 800, 800, 200, 0)]
    [BackendData(1_000, "300,200", 1_300, 1_300, 0, 300)]
    [BackendData(1_000, "300,200", 9_000, 1_500, 0, 500)]
    public void End_PaysTheChipsLeft_CappedAtStakePlusWins(string backend, long stake, string wins, long chipsLeft, long paid, long toCommission, long fromPromotions)
    {
        using var harness = new WalletHarness(backend);
        var w = harness.Wallet;
        Assert.True(w.Deposit("order-1", Player, Funds).Ok);
        Assert.True(w.RouletteStake(Session, Player, stake).Ok);
        var spin = 0;
        foreach (var win in wins.Split(',', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(w.RouletteWin(Session, $"spin-{++spin}", long.Parse(win)).Ok);

        var end = w.RouletteEnd(Session, chipsLeft);

        Assert.Equal(new MoneyResult(true, MoneyStatus.Success, new Balances(Funds - stake + paid, 0)), end);
        Assert.Equal(toCommission, w.GetAccountBalance(AccountNames.HouseCommission));
        Assert.Equal(-fromPromotions, w.GetAccountBalance(AccountNames.HousePromotions));
        Assert.Equal(0, w.GetAccountBalance(AccountNames.RouletteEscrow(Session)));
        harness.AssertWhole();
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void EndedSession_TakesNoMoreWinsOrEnds_AndAReplayGetsTheFirstEnd(string backend)
    {
        using var harness = Staked(backend, 1_000);
        var w = harness.Wallet;
        var end = w.RouletteEnd(Session, 700);
        var after = harness.State();

        var replay = w.RouletteEnd(Session, 700);
        var otherEnd = w.RouletteEnd(Session, 900);
        var lateWin = w.RouletteWin(Session, "spin-late", 100);

        Assert.Equal(end with { Replayed = true }, replay);
        Assert.Equal((false, MoneyStatus.SessionOver), (otherEnd.Ok, otherEnd.Status));
        Assert.Equal((false, MoneyStatus.SessionOver), (lateWin.Ok, lateWin.Status));
        Assert.Equal(after, harness.State());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void Wins_AddUpToTheStakeTimesTheMultipleAtMost(string backend)
    {
        using var harness = Staked(backend, 1_000, new WalletSettings { RouletteMaxWinMultiple = 3 });
        var w = harness.Wallet;
        Assert.True(w.RouletteWin(Session, "spin-1", 2_000).Ok);
        Assert.True(w.RouletteWin(Session, "spin-2", 1_000).Ok);

        var over = w.RouletteWin(Session, "spin-3", 1);

        Assert.Equal((false, MoneyStatus.WinTooLarge), (over.Ok, over.Status));
        Assert.Equal(new Balances(Funds - 1_000 + 4_000, 0), w.RouletteEnd(Session, long.MaxValue / 1_000_000_000).Balances);
        harness.AssertWhole();
    }

    [Theory]
    [BackendData("unknown session end", MoneyStatus.NoSuchSession)]
    [BackendData("unknown session win", MoneyStatus.NoSuchSession)]
    [BackendData("negative chips left", MoneyStatus.AmountNotPositive)]
    [BackendData("huge chips left", MoneyStatus.AmountTooLarge)]
    [BackendData("stake under another account", MoneyStatus.Conflict)]
    public void BadSessionRequest_IsRefusedAndMovesNothing(string backend, string what, string status)
    {
        using var harness = Staked(backend, 1_000);
        var w = harness.Wallet;
        var before = harness.State();

        var result = what switch
        {
            "unknown session end" => w.RouletteEnd("wheel-x", 10),
            "unknown session win" => w.RouletteWin("wheel-x", "spin-1", 10),
            "negative chips left" => w.RouletteEnd(Session, -1),
            "huge chips left" => w.RouletteEnd(Session, long.MaxValue),
            "stake under another account" => w.RouletteStake(Session, Player + 1, 1_000),
            _ => throw new ArgumentException(what),
        };

        Assert.Equal((false, status), (result.Ok, result.Status));
        Assert.Equal(before, harness.State());
    }

    private static WalletHarness Staked(string backend, long stake, WalletSettings? settings = null)
    {
        var harness = new WalletHarness(backend, settings);
        Assert.True(harness.Wallet.Deposit("order-1", Player, Funds).Ok);
        Assert.True(harness.Wallet.RouletteStake(Session, Player, stake).Ok);
        return harness;
    }
}
