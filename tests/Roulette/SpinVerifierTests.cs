using Ludo.Client.Roulette;
using Ludo.Protocol.Payloads;

namespace Ludo.Tests.Roulette;

/// <summary>The client's check of a finished session: forged draws and wins are caught, a win the cap held back is not a forgery.</summary>
public sealed class SpinVerifierTests
{
    private const string SeedHex = "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f";
    private const string SeedHash = "630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd";
    private const string ClientSeed = "a1b2c3d4e5f60718";

    // The draws of this seed and client seed (see SpinDrawTests): spin 0 stops on 0 with ×10, spin 1 on 12 with ×10,
    // spin 41 on 8 with ×20, spin 258 on 0 with ×5. The wins worked out by hand: 3 loses; 5 chips on 12 × 10 plus
    // high 2 = 52; 1 on 8 × 20 plus black 2 = 22; 1 on 0 × 5 and low loses on 0 = 5.
    private static List<SpinRecord> Honest() =>
    [
        new(0, [new("3", 1)], 0, -1, 0),
        new(1, [new("12", 5), new("16", 1)], 12, 10, 52),
        new(41, [new("8", 1), new("13", 1)], 8, 20, 22),
        new(258, [new("0", 1), new("15", 1)], 0, 5, 5),
    ];

    [Theory]
    [InlineData("nothing", "All 4 spins verified")]
    [InlineData("a multiplier", "Spin 42 does not match the server's seed")]
    [InlineData("a number", "Spin 2 does not match the server's seed")]
    [InlineData("a win above the rule", "Spin 2 does not match the server's seed")]
    [InlineData("a win on a lost spin", "Spin 1 does not match the server's seed")]
    [InlineData("a negative win", "Spin 259 does not match the server's seed")]
    [InlineData("one capped win", "All 4 spins verified; the session's win cap held back 12 chips of 1 win")]
    [InlineData("two capped wins", "All 4 spins verified; the session's win cap held back 64 chips of 2 wins")]
    [InlineData("the seed", "The revealed seed does not match the one promised: spins not verified")]
    public void Check_OfASessionWithForged(string forged, string verdict)
    {
        var spins = Honest();
        var seedHash = SeedHash;
        switch (forged)
        {
            case "a multiplier":
                spins[2] = spins[2] with { Value = 50 };
                break;
            case "a number":
                spins[1] = spins[1] with { Number = 11 };
                break;
            case "a win above the rule":
                spins[1] = spins[1] with { Win = 53 };
                break;
            case "a win on a lost spin":
                spins[0] = spins[0] with { Win = 2 };
                break;
            case "a negative win":
                spins[3] = spins[3] with { Win = -1 };
                break;
            case "one capped win":
                spins[1] = spins[1] with { Win = 40 };
                break;
            case "two capped wins":
                spins[1] = spins[1] with { Win = 0 };
                spins[2] = spins[2] with { Win = 10 };
                break;
            case "the seed":
                seedHash = "730dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd";
                break;
        }

        Assert.Equal(verdict, SpinVerifier.Check(SeedHex, seedHash, ClientSeed, spins));
    }
}
