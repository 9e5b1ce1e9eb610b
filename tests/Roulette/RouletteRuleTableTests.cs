/*
 * Pins the shared roulette rules to figures worked out by hand: what a chip pays on each number,
 * the exact return of a bet and the shares of the multiplier bands. The parts build on each other,
 * since a number's return follows from the band shares and the start-up limit is compared with
 * that return. A change to a payout or a share should therefore show up in several of these tests.
 */
using Ludo.Protocol.Payloads;
using Ludo.Protocol.Roulette;

namespace Ludo.Tests.Roulette;

/// <summary>The board's rule table against payouts and returns written out by hand.</summary>
public sealed class RouletteRuleTableTests
{
    // What one chip on the bet pays when the wheel stops on each number, the multiplier being 10. 0 is the house
    // number: it loses every outside bet.
    //                                         numbers: 0 1 2 3 4 5 6 7 8 9 10 11 12
    [Theory]
    [InlineData("13", "black", "BLACK", "0 0 2 0 2 0 2 0 2 0 2 0 2")]
    [InlineData("14", "red", "RED", "0 2 0 2 0 2 0 2 0 2 0 2 0")]
    [InlineData("15", "low", "LOW 1-6", "0 2 2 2 2 2 2 0 0 0 0 0 0")]
    [InlineData("16", "high", "HIGH 7-12", "0 0 0 0 0 0 0 2 2 2 2 2 2")]
    [InlineData("0", "number 0", "0", "10 0 0 0 0 0 0 0 0 0 0 0 0")]
    [InlineData("6", "number 6", "6", "0 0 0 0 0 0 10 0 0 0 0 0 0")]
    [InlineData("7", "number 7", "7", "0 0 0 0 0 0 0 10 0 0 0 0 0")]
    [InlineData("12", "number 12", "12", "0 0 0 0 0 0 0 0 0 0 0 0 10")]
    public void OneChip_PaysOnEachNumber_AsWrittenOut(string on, string title, string label, string pays)
    {
        var expected = pays.Split(' ').Select(int.Parse).ToArray();
        RouletteBet[] board = [new(on, 1)];

        // Hits splits the board into chips on the drawn number and matching outside bets, and Win
        // turns both into chips. "6" on 6 gives 1 and 0, so 1 × 10 = 10; "13" on 2 gives 0 and 1,
        // so 2 whatever the multiplier.
        var paid = Enumerable.Range(0, 13).Select(n => RouletteRules.Hits(board, n)).Select(h => RouletteRules.Win(h.Usage, h.Others, 10)).ToArray();

        Assert.Equal(expected, paid);
        var kind = RouletteRules.Kinds[RouletteRules.KeyOf(on)];
        Assert.Equal((title, label), (kind.Title, kind.Label));
    }

    [Fact]
    public void TheHouseNumber_IsZeroAlone() => Assert.Equal([0], RouletteRules.HouseNumbers);

    // A number: 1/13 × the mean multiplier (10 × 0.97 + 5 × 0.01 + 20 × 0.01 + 50 × 0.0099 + 100 × 0.0001 = 10.455),
    // 10.455 / 13 = 10455 / 13000 = 2091 / 2600. An outside bet: 6 of 13 numbers pay 2 for 1, 12/13.
    [Theory]
    [InlineData(0, 2091, 2600)]
    [InlineData(5, 2091, 2600)]
    [InlineData(12, 2091, 2600)]
    [InlineData(RouletteRules.Black, 12, 13)]
    [InlineData(RouletteRules.Red, 12, 13)]
    [InlineData(RouletteRules.Low, 12, 13)]
    [InlineData(RouletteRules.High, 12, 13)]
    public void ExactReturn_OfEachBet(int key, long numerator, long denominator)
    {
        var r = RouletteRules.ReturnOf(key);

        // Numerator and denominator are compared separately, so the fraction must come in lowest
        // terms: 10455/13000 would fail although it equals 2091/2600.
        Assert.Equal((numerator, denominator), (r.Numerator, r.Denominator));
    }

    [Fact]
    public void MultiplierBands_HaveTheWheelsShares_InTenThousandths() =>
        Assert.Equal([(100, 1), (50, 99), (20, 100), (5, 100), (10, 9700)], RouletteWheel.MultiplierShares());

    /// <summary>
    /// The limits sit within rounding distance of the fractions. 12/13 = 0.92307... is not above
    /// 0.9231, and 2091/2600 = 0.80423... is above 0.8042, though both look equal at four digits.
    /// </summary>
    [Theory]
    [InlineData(12, 13, "0.92", true)]
    [InlineData(12, 13, "0.9231", false)]
    [InlineData(2091, 2600, "0.8042", true)]
    [InlineData(2091, 2600, "0.8043", false)]
    [InlineData(14, 13, "1", true)]
    public void IsAbove_ComparesExactly(long numerator, long denominator, string limit, bool above) =>
        Assert.Equal(above, new ExactReturn(numerator, denominator).IsAbove(decimal.Parse(limit, System.Globalization.CultureInfo.InvariantCulture)));
}
