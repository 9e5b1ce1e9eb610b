/*
 * Checks the start-up rule that ties the configured return limit to the roulette's real odds. Read
 * builds settings from an in-memory configuration holding at most the one limit, so a bad value
 * surfaces as the exception of ServerSettings.Read. One test runs the server program itself, to
 * show that the same error ends the process before it listens.
 */
using Ludo.Server.Hosting;
using Ludo.Tests.Server;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Roulette;

/// <summary>The server refuses to start when a roulette bet returns more per chip than Server:Money:RouletteMaxReturn.</summary>
public sealed class RouletteReturnCheckTests
{
    /// <summary>
    /// The fixed order and the four-digit rounding are part of the expected text: 12/13 =
    /// 0.92307..., shown as 0.9231.
    /// </summary>
    private const string Outside = "black returns 12/13 (0.9231), red returns 12/13 (0.9231), low returns 12/13 (0.9231), high returns 12/13 (0.9231)";

    [Theory]
    [InlineData("0.97")]
    [InlineData("0.93")]
    [InlineData("1")]
    public void ALimitAboveEveryBetsReturn_IsTaken(string limit) =>
        Assert.Equal(decimal.Parse(limit, System.Globalization.CultureInfo.InvariantCulture), Read(limit).Money.RouletteMaxReturn);

    /// <summary>
    /// Null leaves the key out of the configuration altogether, so the built-in default applies.
    /// </summary>
    [Fact]
    public void TheDefaultLimit_Is097() => Assert.Equal(0.97m, Read(null).Money.RouletteMaxReturn);

    // Numbers return 2091/2600 (0.8042), outside bets 12/13 (0.9231).
    [Theory]
    [InlineData("0.9", "Server:Money:RouletteMaxReturn is 0.9, but the roulette's " + Outside)]
    [InlineData("0.8043", "Server:Money:RouletteMaxReturn is 0.8043, but the roulette's " + Outside)]
    [InlineData("0.8", "Server:Money:RouletteMaxReturn is 0.8, but the roulette's number 0 returns 2091/2600 (0.8042), number 1 returns 2091/2600 (0.8042),")]
    [InlineData("0", "Server:Money:RouletteMaxReturn must be above 0 and at most 1")]
    [InlineData("1.01", "Server:Money:RouletteMaxReturn must be above 0 and at most 1")]
    public void ALimitBelowABetsReturn_FailsNamingTheBets(string limit, string message)
    {
        // 0.8043 lies just above 2091/2600 = 0.80423..., so numbers pass and outside bets alone
        // are named; 0.8 lies below both, so the list opens with the numbers. 0 and 1.01 fail the
        // range check instead.
        var error = Assert.Throws<InvalidOperationException>(() => Read(limit));

        Assert.StartsWith(message, error.Message);
        // StartsWith sees just the first two numbers of the 0.8 message. This checks its tail,
        // number 12 followed by the outside bets, and that the other messages lack it.
        Assert.Equal(limit == "0.8", error.Message.Contains("number 12 returns 2091/2600 (0.8042), " + Outside, StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheServerProgram_DoesNotStart_NamingTheOutsideBets()
    {
        // Port 0 lets the system pick a free port, so a port in use cannot be the reason for the
        // failed start.
        var (exit, output, error) = await ServerProcess.RunAsync("--Server:Port=0", "--Server:Money:RouletteMaxReturn=0.9");

        Assert.Equal(1, exit);
        Assert.DoesNotContain("listening on", output);
        Assert.Contains("stand-in server did not start: Server:Money:RouletteMaxReturn is 0.9, but the roulette's " + Outside, error);
    }

    private static ServerSettings Read(string? limit) =>
        ServerSettings.Read(new ConfigurationBuilder().AddInMemoryCollection(
            limit is null ? [] : [KeyValuePair.Create("Server:Money:RouletteMaxReturn", (string?)limit)]).Build());
}
