using System.Security.Cryptography;
using Ludo.Protocol.Dice;
using Ludo.Server.Match;

namespace Ludo.Tests.Server.Match;

/// <summary>The committed die: fixed inputs give fixed rolls, fresh seeds a fair die, and client seeds count only before the first roll.</summary>
public sealed class SeededDiceTests
{
    private static readonly byte[] Counting = [.. Enumerable.Range(0, 32).Select(i => (byte)i)];

    // Worked out apart from our code: Python's hmac over the seed bytes 00..1f. Rolls 2 and 26 of the first pair
    // have a first digest byte of 252 or more, so the next byte decides (for roll 2, the first byte mod 6 gives another face).
    [Theory]
    [InlineData("0123456789abcdef", "fedcba9876543210", 0, 4)]
    [InlineData("0123456789abcdef", "fedcba9876543210", 1, 6)]
    [InlineData("0123456789abcdef", "fedcba9876543210", 2, 5)]
    [InlineData("0123456789abcdef", "fedcba9876543210", 26, 1)]
    [InlineData("0123456789abcdef", "fedcba9876543210", 57, 1)]
    [InlineData("0123456789abcdef", "", 0, 1)]
    [InlineData("", "0123456789abcdef", 0, 6)]
    public void FixedSeedClientSeedsAndRoll_GiveAFixedValue(string seat0, string seat1, int roll, int value) =>
        Assert.Equal(value, DiceDraw.Roll(Counting, [seat0, seat1], roll));

    [Theory]
    [InlineData(new[] { "", "", "", "" }, 3, 6)]
    [InlineData(new[] { "a1b2c3d4e5f60718", "", "0000000000000000", "" }, 12, 2)]
    public void FourSeats_JoinAllTheirSeedsInSeatOrder(string[] seeds, int roll, int value) =>
        Assert.Equal(value, DiceDraw.Roll(Counting, seeds, roll));

    [Fact]
    public void TheMessage_IsTheSeedsJoinedByColonsThenTheRoll() =>
        Assert.Equal(":abc:7", DiceDraw.Message(["", "abc"], 7));

    [Fact]
    public void TheCommitment_IsTheSeedsSha256InLowerHex() =>
        Assert.Equal("630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd", new SeededDice(2, Counting).SeedHash);

    // 5 degrees of freedom: a fair die exceeds 35.89 with probability 1e-6, so a fair draw fails about once in a million builds.
    [Fact]
    public void HundredThousandRolls_AreUniformOverSixFaces_AndNeverZeroOrSeven()
    {
        const int rolls = 100_000;
        var dice = new SeededDice(2, RandomNumberGenerator.GetBytes(32));
        Assert.Null(dice.Offer(0, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))));
        var counts = new long[8];
        for (var i = 0; i < rolls; i++)
        {
            var value = dice.Roll(6);
            Assert.InRange(value, 0, 7);
            counts[value]++;
        }

        Assert.Equal(0, counts[0]);
        Assert.Equal(0, counts[7]);
        var statistic = counts[1..7].Sum(c => Math.Pow(c - rolls / 6.0, 2) / (rolls / 6.0));
        Assert.True(statistic <= 35.89, $"chi-square {statistic:F2} for counts {string.Join(", ", counts[1..7])}");
    }

    [Fact]
    public void ClientSeeds_CountOnlyBeforeTheFirstRoll_OncePerSeat()
    {
        var dice = new SeededDice(2, Counting);
        Assert.Null(dice.Offer(1, "FEDCBA9876543210"));
        Assert.NotNull(dice.Offer(1, "0123456789abcdef"));
        Assert.NotNull(dice.Offer(0, "not hex at all!!"));
        Assert.NotNull(dice.Offer(2, "0123456789abcdef"));

        Assert.Equal(6, dice.Roll(6));
        Assert.NotNull(dice.Offer(0, "0123456789abcdef"));

        Assert.Equal(["", "fedcba9876543210"], dice.ClientSeeds);
        // Python's hmac over ":fedcba9876543210:1": the late seed changed nothing.
        Assert.Equal(3, dice.Roll(6));
    }
}
