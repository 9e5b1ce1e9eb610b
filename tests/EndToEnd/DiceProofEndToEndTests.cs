using Ludo.Platform.Logging;
using Ludo.Server.Match;
using Ludo.Tests.Server.Match;
using Ludo.Tests.Server.Match.Wire;
using Xunit.Abstractions;

namespace Ludo.Tests.EndToEnd;

/// <summary>
/// The client against the stand-in server on committed dice, over real sockets: a 2-seat match against a bot played
/// by clicks to the end shows every roll verified; a server that alters one roll is named on the result panel.
/// </summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class DiceProofEndToEndTests(ITestOutputHelper output)
{
    private static readonly MatchHostSettings Settings = MatchWireHarness.TestSettings with
    {
        Rules = MatchWireHarness.TestSettings.Rules with { TimeLimit = TimeSpan.FromMinutes(2) },
    };

    [Theory]
    [InlineData(-1, 51)]
    [InlineData(6, 52)]
    public async Task MatchAgainstABot_ToTheEnd_TheResultPanelChecksEveryRoll(int altered, int random)
    {
        await using var h = await MatchWireHarness.StartAsync(random, Settings,
            seats => altered < 0 ? new SeededDice(seats) : new AlteredDice(seats, altered));
        var c = SeatedClient.Start(h.Server.Port, "9123456751");
        try
        {
            c.SignUp(h.Server);
            var key = MatchAgainstBotsTests.Seat(h, c, "free-1v1", 2);
            MatchAgainstBotsTests.PlayToEnd(h, c, key, 2);

            c.Until(() => c.Ui.Result.GameOverPanel.ActiveSelf, "the result panel");
            var dice = h.Host.Journal.FindDice(key)!;
            Assert.True(dice.Rolls.Count > altered + 1, $"only {dice.Rolls.Count} rolls");
            // The phone's seed came before the first roll and counted at its seat.
            Assert.Equal(c.Match.Dice!.ClientSeed, dice.ClientSeeds[c.Match.you]);
            var shown = altered < 0 ? $"All {dice.Rolls.Count} rolls verified" : $"Roll {altered + 1} showed {dice.Rolls[altered].Value}, the seed gives ";
            Assert.StartsWith(shown, c.Ui.Result.diceCheckTxt.Content);
            Assert.Equal(altered < 0, c.Ui.Result.diceTick.ActiveSelf);
            Assert.DoesNotContain(c.Log.Entries, e => e.Level >= LogLevel.Error);
            output.WriteLine(c.Ui.Result.diceCheckTxt.Content);
        }
        catch
        {
            foreach (var e in c.Log.Entries.TakeLast(30))
                output.WriteLine(e.Message);
            throw;
        }
        finally
        {
            c.Quit();
        }
    }
}
