/*
 * Checks SpinDraw in two ways: known inputs must give exact results, and many draws from fresh
 * random seeds must fit the expected shares. The second check counts numbers and multiplier
 * lights, then compares each set of counts with its shares through ChiSquare.
 */
using System.Security.Cryptography;
using Ludo.Protocol.Roulette;

namespace Ludo.Tests.Roulette;

/// <summary>The server's draw: fixed inputs give fixed spins, and fresh seeds give the wheel's distributions.</summary>
public sealed class SpinDrawTests
{
    /// <summary>
    /// The 32 bytes 0, 1, 2 up to 31, so the fixed results can be recomputed by hand elsewhere.
    /// </summary>
    private static readonly byte[] Counting = [.. Enumerable.Range(0, 32).Select(i => (byte)i)];

    // Worked out apart from our code (HMAC-SHA256 of the seed bytes 00..1f).
    [Theory]
    [InlineData("0000000000000000", 0, 47, 0.04954954755451069, 7, 10)]
    [InlineData("0000000000000000", 9, 2, 0.11163472212962045, 1, 10)]
    [InlineData("a1b2c3d4e5f60718", 0, 1, 0.8022486596801714, 0, 10)]
    [InlineData("a1b2c3d4e5f60718", 1, 117, 0.6382994113749588, 12, 10)]
    [InlineData("a1b2c3d4e5f60718", 41, 61, 0.986805185067502, 8, 20)]
    [InlineData("a1b2c3d4e5f60718", 225, 80, 0.9905624674851058, 1, 50)]
    [InlineData("a1b2c3d4e5f60718", 258, 40, 0.9751157244266829, 0, 5)]
    [InlineData("a1b2c3d4e5f60718", 40098, 106, 0.9999725873882581, 1, 100)]
    public void FixedSeedClientSeedAndSpin_GiveAFixedResult(string clientSeed, int spin, int ring, double fraction, int number, int multiplier)
    {
        var draw = SpinDraw.From(Counting, clientSeed, spin);

        // The fraction is compared exactly, so a change in rounding fails as well.
        Assert.Equal((ring, fraction, number, multiplier), (draw.Ring, draw.Fraction, draw.Number, draw.Multiplier));
    }

    [Fact]
    public void TheCommitment_IsTheSeedsSha256InLowerHex() =>
        Assert.Equal("630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd", SpinDraw.HashOf(Counting));

    // Thresholds: the chi-square values a fair draw exceeds with probability 1e-6 (12 and 4 degrees of freedom).
    [Fact]
    public void HundredThousandSpins_FitTheNumbersAndTheMultiplierLights()
    {
        const int spins = 100_000;
        var seed = RandomNumberGenerator.GetBytes(32);
        var clientSeed = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var numbers = new int[13];
        var lights = new int[5];
        // The seed pair stays the same and only the spin index changes, as within one session.
        for (var i = 0; i < spins; i++)
        {
            var draw = SpinDraw.From(seed, clientSeed, i);
            numbers[draw.Number]++;
            lights[RouletteWheel.MultiplierLight(RouletteWheel.MultiplierSteps(draw.Fraction))]++;
        }

        // Thirteen equal shares expect about 7692 hits each.
        Assert.InRange(ChiSquare(numbers, [.. Enumerable.Repeat(1.0 / 13, 13)], spins), 0, 50.83);
        // The shares add up to 1 and follow the index order of MultiplierLight; the rarest,
        // 0.0001, still expects 10 hits.
        Assert.InRange(ChiSquare(lights, [0.97, 0.01, 0.0001, 0.01, 0.0099], spins), 0, 33.38);
    }

    /// <summary>
    /// Sums (count - expected)² / expected; a share of zero would divide by zero.
    /// </summary>
    private static double ChiSquare(int[] counts, double[] shares, int total) =>
        counts.Select((c, i) => Math.Pow(c - shares[i] * total, 2) / (shares[i] * total)).Sum();
}
