using Ludo.Server.Match.Engine;

namespace Ludo.Tests.Server.Match;

/// <summary>
/// The production die is uniform: a chi-square goodness-of-fit test over 60,000 rolls, 5 degrees of freedom,
/// failing above 35.89, the critical value at p = 0.000001. So strict a level keeps a fair die from failing the
/// build by chance (once in a million runs) while a die one percentage point off on a face still fails (statistic ≈ 43).
/// </summary>
public sealed class CryptoDiceTests
{
    private const int Rolls = 60_000;
    private const double CriticalValue = 35.89;

    [Fact]
    public void CryptoDice_IsUniformOverItsSixFaces()
    {
        var dice = new CryptoDice();
        var counts = new long[7];
        for (var i = 0; i < Rolls; i++)
        {
            var value = dice.Roll(6);
            Assert.InRange(value, 1, 6);
            counts[value]++;
        }

        var statistic = ChiSquare(counts[1..]);
        Assert.True(statistic <= CriticalValue, $"chi-square {statistic:F2} above {CriticalValue} for counts {string.Join(", ", counts[1..])}");
    }

    [Theory]
    // A die that shows six 11,000 times in 60,000 (one point over a sixth) is caught.
    [InlineData(11_000, false)]
    [InlineData(10_000, true)]
    public void ChiSquare_CatchesABiasedDie(int sixes, bool fair)
    {
        var rest = (Rolls - sixes) / 5;
        long[] counts = [rest, rest, rest, rest, rest, sixes];

        Assert.Equal(fair, ChiSquare(counts) <= CriticalValue);
    }

    private static double ChiSquare(long[] counts)
    {
        var expected = (double)counts.Sum() / counts.Length;
        return counts.Sum(c => (c - expected) * (c - expected) / expected);
    }
}
